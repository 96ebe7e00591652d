using System.Collections.Concurrent;
using KeraLua;
using Native = KeraLua.Lua;

namespace Engine.Lua;

public sealed partial class LuaState
{
    /// <summary>
    /// Function handles by registry reference, held weakly: a handle lives as long as its owners or its callbacks
    /// hold it, and the same script function gets the same handle meanwhile.
    /// </summary>
    internal Dictionary<int, WeakReference<ScriptFunction>> Functions { get; } = new();

    // references of handles collected without a release, queued by the finalizer thread for the state's thread
    private readonly ConcurrentQueue<int> _collectedFunctions = new();

    /// <summary>How many script functions hold a registry reference: a leak shows here.</summary>
    public int FunctionHandleCount => Functions.Count;

    /// <summary>Pushes any value: nil, numbers, strings, booleans, handles, or a script object for the rest.</summary>
    public void PushAny(Native lua, object? value)
    {
        switch (value)
        {
            case null: lua.PushNil(); break;
            case string s: LuaStrings.Push(lua.Handle, s); break;
            case bool b: lua.PushBoolean(b); break;
            case int i: lua.PushInteger(i); break;
            case long i: lua.PushInteger(i); break;
            case double d: lua.PushNumber(d); break;
            case float f: lua.PushNumber(f); break;
            case short i: lua.PushInteger(i); break;
            case byte i: lua.PushInteger(i); break;
            case sbyte i: lua.PushInteger(i); break;
            case ushort i: lua.PushInteger(i); break;
            case uint i: lua.PushInteger(i); break;
            case ulong i: lua.PushInteger(unchecked((long)i)); break;
            case char c: lua.PushInteger(c); break;
            case decimal m: lua.PushNumber((double)m); break;
            case Enum e: lua.PushInteger(Convert.ToInt64(e)); break;
            case ScriptRef handle: handle.Push(lua); break;
            default: Objects.Push(lua, value); break;
        }
    }

    /// <summary>
    /// Reads any value: integers as long, other numbers as double, tables and functions as handles the caller
    /// owns, script objects as their object (a destroyed one as null).
    /// </summary>
    public object? ToAny(Native lua, int index)
    {
        switch (lua.Type(index))
        {
            case LuaType.Boolean: return lua.ToBoolean(index);
            case LuaType.Number: return lua.IsInteger(index) ? (object)lua.ToInteger(index) : lua.ToNumber(index);
            case LuaType.String: return LuaStrings.Read(lua.Handle, index);
            case LuaType.Table: return TableAt(lua, index);
            case LuaType.Function: return FunctionAt(lua, index);
            case LuaType.UserData: return Objects.Get(lua, index);
            default: return null;
        }
    }

    /// <summary>A handle on the table at the index; the caller owns it.</summary>
    internal ScriptTable TableAt(Native lua, int index)
    {
        lua.PushCopy(index);
        return new ScriptTable(this, lua.Ref(LuaRegistry.Index));
    }

    /// <summary>The handle of the function at the index, with one more reference the caller owns.</summary>
    internal ScriptFunction FunctionAt(Native lua, int index)
    {
        var function = FindOrCreateFunction(lua, index);
        // the handle lookup is where handles grow, so it is where collected ones are let go
        if (!_collectedFunctions.IsEmpty) ReleaseCollectedFunctions(lua);
        return function;
    }

    private ScriptFunction FindOrCreateFunction(Native lua, int index)
    {
        index = lua.AbsIndex(index);
        PushRuntimeField(lua, FunctionRefsField);
        lua.PushCopy(index);
        lua.RawGet(-2);
        if (lua.IsInteger(-1) && Functions.TryGetValue((int)lua.ToInteger(-1), out var slot) && slot.TryGetTarget(out var known))
        {
            lua.Pop(2);
            known.AddRef();
            return known;
        }
        // a collected handle's reference may still wait in the queue: the function gets a reference of its own,
        // and the queued one is freed without touching the new one's entry
        lua.Pop(1);
        lua.PushCopy(index);
        int reference = lua.Ref(LuaRegistry.Index);
        lua.PushCopy(index);
        lua.PushInteger(reference);
        lua.RawSet(-3);
        lua.Pop(1);
        var created = new ScriptFunction(this, reference);
        Functions[reference] = new WeakReference<ScriptFunction>(created);
        return created;
    }

    /// <summary>
    /// Lets go of an object handed to the scripts for one call, once the call is over: a script that kept it finds
    /// a released object, and nothing of it stays with the state.
    /// </summary>
    public void Release(object value)
    {
        CheckUsable();
        Objects.Release(_lua, value);
    }

    /// <summary>Queues the reference of a function handle collected while unreleased; safe from any thread.</summary>
    internal void QueueCollected(int reference)
    {
        if (!IsDisposed) _collectedFunctions.Enqueue(reference);
    }

    private void ReleaseCollectedFunctions(Native lua)
    {
        while (_collectedFunctions.TryDequeue(out int reference)) ForgetFunction(lua, reference);
    }

    /// <summary>Frees a handle's registry reference (and its cache entry for functions).</summary>
    internal void Release(ScriptRef handle)
    {
        if (IsDisposed) return;
        CheckUsable();
        if (handle is ScriptFunction) ForgetFunction(_lua, handle.Reference);
        else _lua.Unref(LuaRegistry.Index, handle.Reference);
    }

    // the function's lookup entry is cleared only while it still names this reference: a newer handle may own it
    private void ForgetFunction(Native lua, int reference)
    {
        PushRuntimeField(lua, FunctionRefsField);
        lua.RawGetInteger(Registry, reference);
        lua.PushCopy(-1);
        lua.RawGet(-3);
        bool current = lua.IsInteger(-1) && lua.ToInteger(-1) == reference;
        lua.Pop(1);
        if (current)
        {
            lua.PushNil();
            lua.RawSet(-3);
            lua.Pop(1);
        }
        else
        {
            lua.Pop(2);
        }
        Functions.Remove(reference);
        lua.Unref(LuaRegistry.Index, reference);
    }

    /// <summary>The callback for a script function (or an existing delegate); the same function gives the same callback.</summary>
    public T? ToDelegate<T>(Native lua, int index) where T : Delegate
    {
        switch (lua.Type(index))
        {
            case LuaType.None:
            case LuaType.Nil:
                return null;
            case LuaType.Function:
                var function = FunctionAt(lua, index);
                try
                {
                    return function.GetDelegate<T>();
                }
                finally
                {
                    function.Dispose();
                }
            case LuaType.UserData when Objects.Get(lua, index) is T existing:
                return existing;
            default:
                throw new LuaException("expect valid Delegate");
        }
    }
}
