using KeraLua;

namespace Engine.Lua;

/// <summary>
/// A handle on a script table. Reads and writes are raw: no metamethod runs. A write the scripts' heap has no room
/// for throws its failure and leaves the table as it was.
/// </summary>
public sealed class ScriptTable : ScriptRef
{
    internal ScriptTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>The value under the key (see <see cref="LuaState.ToAny"/>); tables and functions come as owned handles.</summary>
    public object? this[string key]
    {
        get
        {
            var lua = Native();
            int top = lua.GetTop();
            try
            {
                PushField(key);
                return State.ToAny(lua, -1);
            }
            finally
            {
                lua.SetTop(top);
            }
        }
        set
        {
            var lua = Native();
            int top = lua.GetTop();
            try
            {
                Push(lua);
                lua.PushString(key);
                State.PushAny(lua, value);
                // a value the heap had no room for is not set in place of the one there
                State.ThrowIfOverdrawn();
                lua.RawSet(-3);
            }
            finally
            {
                lua.SetTop(top);
            }
        }
    }

    public object? this[long index]
    {
        get
        {
            var lua = Native();
            int top = lua.GetTop();
            try
            {
                Push(lua);
                lua.RawGetInteger(-1, index);
                return State.ToAny(lua, -1);
            }
            finally
            {
                lua.SetTop(top);
            }
        }
        set
        {
            var lua = Native();
            int top = lua.GetTop();
            try
            {
                Push(lua);
                State.PushAny(lua, value);
                State.ThrowIfOverdrawn();
                lua.RawSetInteger(-2, index);
            }
            finally
            {
                lua.SetTop(top);
            }
        }
    }

    /// <summary>The function under the key, or null when the value is not a function.</summary>
    public ScriptFunction? GetFunction(string key)
    {
        var lua = Native();
        int top = lua.GetTop();
        try
        {
            PushField(key);
            return lua.Type(-1) == LuaType.Function ? State.FunctionAt(lua, -1) : null;
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    /// <summary>The raw length (border) of the table's sequence part.</summary>
    public long Length
    {
        get
        {
            var lua = Native();
            Push(lua);
            long length = (long)lua.RawLen(-1);
            lua.Pop(1);
            return length;
        }
    }

    // checked before the first native call: a disposed state's stack must not be touched
    private KeraLua.Lua Native()
    {
        CheckAlive();
        return State.Native;
    }

    private void PushField(string key)
    {
        var lua = State.Native;
        Push(lua);
        lua.PushString(key);
        lua.RawGet(-2);
    }
}
