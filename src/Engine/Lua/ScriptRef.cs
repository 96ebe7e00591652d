using Native = KeraLua.Lua;

namespace Engine.Lua;

/// <summary>
/// A registry reference to a script value, counted: each owner releases its reference once with
/// <see cref="Dispose"/>, and the script value is let go when the last one is released. All handles of a state
/// become invalid when the state is disposed; using one then is a <see cref="LuaException"/>.
/// </summary>
public abstract class ScriptRef : IDisposable
{
    private int _count = 1;
    private bool _released;

    private protected ScriptRef(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    public LuaState State { get; }

    /// <summary>True while the handle is referenced and its state is alive.</summary>
    public bool IsAlive => !_released && !State.IsDisposed;

    internal int Reference { get; }

    /// <summary>Takes one more reference, for a second owner.</summary>
    public void AddRef()
    {
        CheckAlive();
        _count++;
    }

    public void Dispose()
    {
        if (_count <= 0 || State.IsDisposed) return;
        State.CheckUsable();
        if (--_count > 0 || KeptByCallbacks) return;
        _released = true;
        GC.SuppressFinalize(this);
        State.Release(this);
    }

    /// <summary>True when callbacks made from the handle keep it, and its reference, after its last owner is gone.</summary>
    private protected virtual bool KeptByCallbacks => false;

    private protected bool IsReleased => _released;

    /// <summary>Pushes the referenced value onto the given thread of the handle's state.</summary>
    internal void Push(Native lua)
    {
        CheckAlive();
        lua.RawGetInteger(LuaState.Registry, Reference);
    }

    private protected void CheckAlive()
    {
        State.CheckUsable();
        if (_released) throw new LuaException($"{GetType().Name} used after it was released");
    }
}
