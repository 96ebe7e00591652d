using System.Globalization;
using KeraLua;

namespace Engine.Lua;

/// <summary>
/// Memory the host makes on a script's behalf outside the scripts' heap, sized by the script's own numbers (an
/// array, a buffer): counted against the heap's limit while the script holds what was made, and refused past what
/// the limit leaves. The count is the made object's until its userdata is collected.
/// </summary>
public sealed unsafe partial class LuaState
{
    private readonly Dictionary<object, long> _charges = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Makes <paramref name="what"/> of <paramref name="bytes"/> for the script running on this thread, counted
    /// against its heap; past what the heap's limit leaves it is refused, with the heap's message naming it. Made
    /// for the host's own code (no script runs on this thread) it is not counted.
    /// </summary>
    public static T MadeForScript<T>(long bytes, string what, Func<T> make) where T : class
    {
        var state = RunningOnThisThread();
        if (state == null) return make();
        var heap = state._heap;
        // what the scripts let go of does not count against them
        if (bytes > heap->Limit - heap->Used) LuaGc(state._collector, GcCollect, 0);
        if (bytes > heap->Limit - heap->Used)
        {
            throw new LuaException(string.Create(CultureInfo.InvariantCulture,
                $"not enough memory for {what} ({bytes} bytes; the scripts' heap limit is {heap->Limit / (1024.0 * 1024.0):0.#} MB)"));
        }
        var made = make();
        state._charges[made] = state._charges.GetValueOrDefault(made) + bytes;
        heap->Used += bytes;
        if (heap->Used > heap->Peak) heap->Peak = heap->Used;
        return made;
    }

    /// <summary>What was made for a script is let go of by it: its count leaves the heap.</summary>
    internal void ReleaseCharge(object made)
    {
        if (_charges.Remove(made, out long bytes)) _heap->Used -= bytes;
    }

    // A thread of the state's own for a collection the host makes inside a bound call, whose caller's thread it does
    // not know: a collection runs finalisers on the thread it is made on, which must be one that runs nothing else.
    // Made with the state, held by the registry.
    private IntPtr _collector;

    private void MakeCollectorThread()
    {
        _collector = NewThread(Handle);
        _lua.Ref(LuaRegistry.Index);
        GiveHostHook(_collector);
    }

    // the state whose call runs on this thread: a bound member's caller
    private static LuaState? RunningOnThisThread()
    {
        int thread = Environment.CurrentManagedThreadId;
        var last = _lastFound;
        if (last != null && last._threadId == thread && last._depth > 0) return last;
        foreach (var state in States.Values)
        {
            if (state._threadId == thread && state._depth > 0 && !state.IsDisposed) return state;
        }
        return null;
    }
}
