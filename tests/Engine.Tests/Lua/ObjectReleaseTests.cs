using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>An object the host lent the scripts for one call is let go of when the host releases it, not when the scripts' collector runs.</summary>
public class ObjectReleaseTests
{
    [Fact]
    public void AReleasedObjectIsLetGoAtOnceAndAScriptThatKeptItFindsItReleasedByName()
    {
        using var lua = new BoundState();
        lua.Run("function take(a) kept = a return a:Speak() end function hold(a) second = a end");
        using var take = lua.State.GetFunction("take")!;
        using var hold = lua.State.GetFunction("hold")!;
        int before = lua.State.Objects.Count;
        var lent = new Dog("rex");

        Assert.Equal("woof", take.Invoke<Dog, string>(lent));
        lua.State.Release(lent);

        Assert.Equal(before, lua.State.Objects.Count);
        foreach (var use in new[] { "return kept:Speak()", "return kept.Name", "kept.Name = 'x'" })
            Assert.Contains("expect a live Engine.Tests.Lua.", Assert.Throws<LuaScriptException>(() => lua.Run(use)).Message);
        Assert.Contains("at position 1, got a released object", Assert.Throws<LuaScriptException>(() => lua.Run("return kept:Speak()")).Message);
        // the next object takes the freed id: the released block reaches it neither now nor through its finaliser
        hold.Call(new Dog("max"));
        Assert.Equal(true, lua.Run("return kept ~= second and rawequal(getmetatable(kept), getmetatable(second))"));
        lua.Run("kept = nil collectgarbage() collectgarbage()");
        Assert.Equal("max", lua.Run("return second.Name"));
        // handed over again, the object is the scripts' as any other
        Assert.Equal("woof", take.Invoke<Dog, string>(lent));
        Assert.Equal("rex", lua.Run("return kept.Name"));
    }

    [Fact]
    public void ReleasingWhatTheScriptsNeverHeldOrTheCollectorTookAlreadyChangesNothing()
    {
        using var lua = new BoundState();
        using var hold = Hold(lua);
        var held = new Dog("max");
        hold.Call(held);
        int count = lua.State.Objects.Count;

        lua.State.Release(new Dog("never"));
        lua.State.Release(12);
        Assert.Equal(count, lua.State.Objects.Count);

        // collected: its finaliser frees the id, once
        var gone = new Dog("gone");
        hold.Call(gone);
        hold.Call(held);
        lua.Run("collectgarbage() collectgarbage()");
        lua.State.Release(gone);
        Assert.Equal(count, lua.State.Objects.Count);
        Assert.Equal("max", lua.Run("return second.Name"));
    }

    private static ScriptFunction Hold(BoundState lua)
    {
        lua.Run("function hold(a) second = a end");
        return lua.State.GetFunction("hold")!;
    }
}
