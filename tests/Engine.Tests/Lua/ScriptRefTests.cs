/*
 * Pins how long the function and table handles of a Lua state stay usable: while an owner holds
 * them and their state lives, and no longer. Each test builds its own BoundState, defines script
 * functions through Run and takes handles from State. Use after the end raises LuaException, while
 * a further Dispose is accepted.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

public class ScriptRefTests
{
    [Fact]
    public void AFunctionHandleLivesUntilItsLastOwnerReleasesIt()
    {
        using var lua = new BoundState();
        lua.Run("function f() return 1 end");
        var f = lua.State.GetFunction("f")!;
        var again = lua.State.GetFunction("f")!;
        // Both lookups give one object with two owners, so the first Dispose leaves it callable
        // and only the second ends it, for f and again alike.
        Assert.Same(f, again);
        f.Dispose();
        Assert.True(again.IsAlive);
        Assert.Equal(1, again.Invoke<int>());
        again.Dispose();
        Assert.False(f.IsAlive);
        var error = Assert.Throws<LuaException>(() => f.Call());
        Assert.Contains("released", error.Message);
        f.Dispose();
    }

    [Fact]
    public void AReleasedFunctionIsHandedOutAfreshNextTime()
    {
        using var lua = new BoundState();
        lua.Run("function f() return 2 end");
        var f = lua.State.GetFunction("f")!;
        f.Dispose();
        using var next = lua.State.GetFunction("f")!;
        Assert.NotSame(f, next);
        Assert.Equal(2, next.Invoke<int>());
    }

    [Fact]
    public void EveryHandleIsInvalidOnceItsStateIsDisposed()
    {
        var lua = new BoundState();
        lua.Run("function f() end");
        var f = lua.State.GetFunction("f")!;
        var table = lua.State.CreateTable();
        lua.Dispose();
        Assert.False(f.IsAlive);
        Assert.False(table.IsAlive);
        Assert.Throws<LuaException>(() => f.Call());
        Assert.Throws<LuaException>(() => table["x"]);
        f.Dispose();
        table.Dispose();
    }

    [Fact]
    public void TablesReadAndWriteRawValues()
    {
        using var lua = new BoundState();
        using var table = lua.State.CreateTable();
        table["name"] = "n";
        table[1] = 10;
        table[2] = 2.5;
        Assert.Equal("n", table["name"]);
        // Lua integers come back as long, so the int 10 reads as 10L.
        Assert.Equal(10L, table[1]);
        // Only the entries at 1 and 2 count; the name key does not.
        Assert.Equal(2L, table.Length);
        lua.Run("function read(t) return t.name .. t[1] end");
        Assert.Equal("n10", lua.State.GetFunction("read")!.Invoke<ScriptTable, string>(table));
        // The field holds a string, and the lookup answers null instead of throwing.
        Assert.Null(table.GetFunction("name"));
    }
}
