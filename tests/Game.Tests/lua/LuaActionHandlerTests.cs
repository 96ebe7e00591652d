/*
 * Checks that a LuaActionHandler made from a script function passes on one to three arguments,
 * returns only the first result, and gives null once its state is disposed or when it wraps no
 * function.
 */
using Engine.Lua;
using Game.lua;

namespace Game.Tests.lua;

public class LuaActionHandlerTests
{
    [Fact]
    public void InvokeReturnsTheFirstResultWhileTheStateLives()
    {
        var state = new LuaState();
        state.DoString("function add(a, b, c) return (a or 0) + (b or 0) + (c or 0), 'ignored' end");
        LuaActionHandler handler = state.GetFunction("add");
        Assert.Equal(1L, handler.Invoke(1L));
        Assert.Equal(3L, handler.Invoke(1L, 2L));
        Assert.Equal(6L, handler.Invoke(1L, 2L, 3L));
        ScriptFunction? back = handler;
        Assert.Same(handler.luaFunction, back);
        state.Dispose();
        Assert.Null(handler.Invoke(1L));
        Assert.Null(default(LuaActionHandler).Invoke(1L));
    }
}
