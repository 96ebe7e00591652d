/*
 * Checks bound C# members as scripts see them: what they return, how they fail and which objects
 * they accept as a target. Most tests run a script in a BoundState and inspect its results or the
 * LuaScriptException it throws. Those that look at function kinds, hooks or metatables ask for
 * hostdebug. Two tests keep a pair of states alive at once, to show that a call made from a
 * coroutine finds the objects of its own state.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>The bound members are plain C functions to the scripts: results alone, failures raised after the call returns.</summary>
public class DirectMemberTests
{
    /// <summary>
    /// select('#', ...) counts the returned values, so an added status value would show: Twice(21)
    /// must give the count 1 and the value 42. Say returns nothing and counts 0, while TryFind
    /// counts 2.
    /// </summary>
    [Theory]
    [InlineData("return select('#', Engine.Tests.Lua.Maths.Twice(21)), Engine.Tests.Lua.Maths.Twice(21)", 1L, 42L)]
    [InlineData("local d = Engine.Tests.Lua.Dog('x') return select('#', d:Bark(2)), d:Bark(2)", 1L, 6L)]
    [InlineData("return type(Engine.Tests.Lua.Maths.Twice), hostdebug.getinfo(Engine.Tests.Lua.Maths.Twice).what", "function", "C")]
    [InlineData("local a = Engine.Tests.Lua.Animal() return hostdebug.getinfo(a.Describe).what, hostdebug.getinfo(a.Speak).what", "C", "C")]
    [InlineData("return select('#', Engine.Tests.Lua.Animal():Describe(1, 2)), Engine.Tests.Lua.Animal():Describe(1)", 1L, "int 1")]
    [InlineData("local a = Engine.Tests.Lua.Animal() return select('#', a:Say('x')), select('#', a:TryFind('ab'))", 0L, 2L)]
    public void TheScriptsCallTheFunctionItselfAndGetOnlyTheResults(string source, object first, object second)
    {
        using var lua = new BoundState(hostDebug: true);
        // The inner function lets the source use locals and its own return, and table.pack keeps
        // both results for the two reads below.
        lua.Run("results = table.pack((function() " + source + " end)())");
        Assert.Equal(first, lua.Run("return results[1]"));
        Assert.Equal(second, lua.Run("return results[2]"));
    }

    /// <summary>
    /// Cases that need locals, an assignment or a return are wrapped in a function called on the
    /// spot, because the test places the text after "local y = ", where an expression is needed.
    /// </summary>
    [Theory]
    [InlineData("Engine.Tests.Lua.Maths.Twice('x')", "bad argument #1 to 'Twice' (number expected, got string)")]
    [InlineData("Engine.Tests.Lua.Maths.NonNegative(-1)", "negative")]
    [InlineData("Engine.Tests.Lua.Dog('x').Bark(nil, 1)", "expect a live Engine.Tests.Lua.Dog at position 1")]
    [InlineData("Engine.Tests.Lua.Animal():Describe(true)", "No matched override function Describe to call")]
    [InlineData("Engine.Tests.Lua.Animal():Throw()", "thrown from C#")]
    [InlineData("(function() return Engine.Tests.Lua.Animal().Age end)()", "age unknown")]
    [InlineData("Engine.Tests.Lua.Animal(false)", "No matched override function Animal to call")]
    [InlineData("(function() return Engine.Tests.Lua.Maths.Twice('x') end)()", "bad argument #1 to 'Twice'")]
    [InlineData("(function() local a = Engine.Tests.Lua.Animal() a.IsDestroyed = true return a.Name end)()", "expect a live Engine.Tests.Lua.Animal at position 1, got userdata")]
    [InlineData("(function() local a = Engine.Tests.Lua.Animal() a.Name = {} end)()", "bad argument #2 to 'Name' (string expected, got table)")]
    [InlineData("(function() Engine.Tests.Lua.Animal.Transform = 3 end)()", "expect valid Delegate")]
    public void AFailureIsAScriptErrorAtTheCallersLine(string call, string message)
    {
        using var lua = new BoundState();
        // The call sits on the second line of the chunk, so the prefix "chunk:2: " proves that the
        // error names the caller's line.
        var error = Assert.Throws<LuaScriptException>(() => lua.Run("local x = 1\nlocal y = " + call + "\nreturn y"));
        Assert.Contains("chunk:2: ", error.Message);
        Assert.Contains(message, error.Message);
    }

    // a light userdata, another library's userdata, a value kept in its own block, a block whose finaliser ran,
    // values of an object block's length
    [Theory]
    [InlineData("local v = 1 local function f() return v end return d.Bark(hostdebug.upvalueid(f, 1), 1)", "Dog", "userdata")]
    [InlineData("return d.Bark(foreign, 1)", "Dog", "userdata")]
    [InlineData("return d.Bark(Engine.Tests.Lua.Spot(1, 2), 1)", "Dog", "userdata")]
    [InlineData("return d.Bark(Engine.Tests.Lua.Animal('a'), 1)", "Dog", "userdata")]
    [InlineData("hostdebug.getmetatable(d).__gc(d) return d:Bark(1)", "Dog", "userdata")]
    [InlineData("hostdebug.getmetatable(d).__gc(d) return d.Name", "Animal", "userdata")]
    // a target is found by the size of an object's block first: other values of that length are still refused
    [InlineData("return d.Bark('abcdefgh', 1)", "Dog", "string")]
    [InlineData("return d.Bark({1, 2, 3, 4, 5, 6, 7, 8}, 1)", "Dog", "table")]
    [InlineData("return d.Bark(nil, 1)", "Dog", "nil")]
    public void OnlyALiveObjectOfTheClassIsATarget(string source, string expected, string got)
    {
        using var lua = new BoundState(hostDebug: true);
        // Provides the userdata that the case with foreign passes as a target.
        HostDebug.OfferForeignUserdata(lua.State);
        var error = Assert.Throws<LuaScriptException>(() => lua.Run("local d = Engine.Tests.Lua.Dog('x')\n" + source));
        // The class named is not always that of d: Name read through a Dog is reported as Animal.
        Assert.Contains($"chunk:2: expect a live Engine.Tests.Lua.{expected} at position 1, got {got}", error.Message);
    }

    [Fact]
    public void AnIdFreedByAHandCalledFinaliserReachesNeitherItsNextOwnerNorAFreeAgain()
    {
        // Calling __gc by hand frees the object's id while the script still holds its block, so
        // the object made next can take that id. The stale block must then fail on access and not
        // reach the new object.
        using var lua = new BoundState(hostDebug: true);
        lua.Run("""
            old = Engine.Tests.Lua.Animal('old')
            hostdebug.getmetatable(old).__gc(old)
            new = Engine.Tests.Lua.Animal('new')
            """);
        Assert.Equal(false, lua.Run("return (pcall(function() return old.Name end))"));
        // the old block's real finaliser must not free the id the new object took
        lua.Run("old = nil collectgarbage() collectgarbage()");
        Assert.Equal("new", lua.Run("return new.Name"));
    }

    [Fact]
    public void PcallAndCoroutinesCatchItAndTheHooksAreAsBefore()
    {
        using var lua = new BoundState(hostDebug: true);
        // The fields in order: the failed call is caught, the counter hook is still set after it,
        // the failure is caught inside a coroutine, and no hook remains once cleared. Then comes 1
        // result + Twice(1) = 3, then Twice(3) = 6, and NonNegative accepts 0.
        Assert.Equal("false|true|false|true|3|6|0", lua.Run("""
            local seen = 0
            local function counter() seen = seen + 1 end
            hostdebug.sethook(counter, "c")
            local ok1, e1 = pcall(Engine.Tests.Lua.Maths.Twice, 'x')
            local kept = hostdebug.gethook() == counter
            hostdebug.sethook()
            local ok2 = coroutine.wrap(function() return pcall(function() return Engine.Tests.Lua.Maths.Twice({}) end) end)()
            local clean = hostdebug.gethook() == nil
            local after = select('#', Engine.Tests.Lua.Maths.Twice(1)) + Engine.Tests.Lua.Maths.Twice(1)
            return table.concat({ tostring(ok1), tostring(kept), tostring(ok2), tostring(clean), after,
                Engine.Tests.Lua.Maths.Twice(3), Engine.Tests.Lua.Maths.NonNegative(0) }, "|")
            """));
    }

    [Fact]
    public void AMemberCalledInACoroutineFindsTheStateOfThatCoroutine()
    {
        // two states whose coroutines take turns: each member call must find its own state's objects, whichever
        // state was looked up last
        using var first = new BoundState();
        using var second = new BoundState();
        // The "..." is replaced with a quoted name before the chunk runs. The coroutine stays
        // suspended in its yield between steps, and each turn calls members both from it and from
        // a second coroutine nested in it.
        const string setup = """
            local d = Engine.Tests.Lua.Dog(...)
            step = coroutine.wrap(function()
                local n = 0
                while true do
                    n = n + 1
                    coroutine.yield(d.Name .. ":" .. d:Fetch(n) .. ":" .. coroutine.wrap(function() return d:Bark(n) end)())
                end
            end)
            """;
        first.Run(setup.Replace("...", "'first'"));
        second.Run(setup.Replace("...", "'second'"));
        for (int n = 1; n <= 3; n++)
        {
            // Fetch gives n * 10 and Bark n * 3, so the second turn reads "first:20:6" and
            // "second:20:6". A mixed-up state would show in the name.
            Assert.Equal($"first:{n * 10}:{n * 3}", first.Run("return step()"));
            Assert.Equal($"second:{n * 10}:{n * 3}", second.Run("return step()"));
        }
    }

    [Fact]
    public void ACoroutineMadeWhereAnotherStatesCollectedOneWasFindsItsOwnState()
    {
        // a state remembers the coroutine it was last found from: once that one is collected, its block is likely
        // the next coroutine the other state makes, which must not pass for the first state's
        using var first = new BoundState();
        using var second = new BoundState();
        const string setup = "local d = Engine.Tests.Lua.Dog(...) function name() return coroutine.wrap(function() return d.Name end)() end";
        first.Run(setup.Replace("...", "'first'"));
        second.Run(setup.Replace("...", "'second'"));
        // Reuse of the collected block is likely but not certain, so the turn is repeated.
        for (int i = 0; i < 20; i++)
        {
            // The collection runs after name() has finished with its coroutine, so that one can be
            // gone before the second state makes its own.
            Assert.Equal("first", first.Run("local n = name() collectgarbage() return n"));
            Assert.Equal("second", second.Run("return name()"));
        }
    }

    [Fact]
    public void InsideADebugHookTheFailureIsRaisedAndLeavesNoHookBehind()
    {
        using var lua = new BoundState(hostDebug: true);
        // The count of 1 fires the hook at the next instruction. It clears itself before the
        // failing call, because the error skips whatever would follow, and it sets ran to prove
        // that it was entered.
        lua.Run("""
        local ran = false
        results = table.pack(pcall(function()
          hostdebug.sethook(function() ran = true hostdebug.sethook() Engine.Tests.Lua.Maths.Twice('x') end, "", 1)
          local a = 1
          local b = a + 1
        end))
        hostdebug.sethook()
        results.after = ran and hostdebug.gethook() == nil and Engine.Tests.Lua.Maths.Twice(2) == 4
        """);
        Assert.Equal(false, lua.Run("return results[1]"));
        Assert.Contains("bad argument #1 to 'Twice' (number expected, got string)", (string)lua.Run("return results[2]")!);
        // True only if the hook ran, none is set any more and a valid call still works.
        Assert.Equal(true, lua.Run("return results.after"));
    }
}
