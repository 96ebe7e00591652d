/*
 * Checks the Lua state as a host: running source, turning errors into exceptions, loading modules,
 * calling functions by handle, and refusing use from another thread or after disposal. Scripts run
 * through BoundState.Run, and module sources are put in its Modules before a script requires them,
 * or served by a Loader set on the state. Many tests finish by checking that Top is 0, because a
 * value left on the Lua stack by one call would stay there for all later ones.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

public class LuaStateTests
{
    /// <summary>
    /// Only the first result is converted, and a chunk that returns nothing gives null just as nil
    /// does. The Chinese text checks that strings cross as UTF-8: Lua's # counts bytes, and that
    /// one character takes 3.
    /// </summary>
    [Theory]
    [InlineData("return 42", 42L)]
    [InlineData("return 1.5", 1.5)]
    [InlineData("return 'text'", "text")]
    [InlineData("return '未知的类型：' .. #'未'", "未知的类型：3")]
    [InlineData("return true", true)]
    [InlineData("return nil", null)]
    [InlineData("local x = 1", null)]
    public void DoStringReturnsTheFirstResultConverted(string source, object? expected)
    {
        using var lua = new BoundState();
        Assert.Equal(expected, lua.Run(source));
        Assert.Equal(0, lua.Top);
    }

    /// <summary>
    /// The error is raised inside a module's local function, so the message must point at boom:1,
    /// where error was called, and not just at the chunk that required it.
    /// </summary>
    [Fact]
    public void ScriptErrorsComeBackWithTheScriptsTraceback()
    {
        using var lua = new BoundState();
        lua.Modules["boom"] = "local function inner() error('kaput') end\nreturn function() inner() end";
        var error = Assert.Throws<LuaScriptException>(() => lua.Run("require('boom')()"));
        Assert.Contains("kaput", error.Message);
        Assert.Contains("stack traceback", error.Message);
        Assert.Contains("boom:1", error.Message);
        Assert.Equal(0, lua.Top);
    }

    /// <summary>
    /// A chunk that fails to compile never runs, yet callers get the same exception type as for a
    /// runtime error and the stack is left empty.
    /// </summary>
    [Fact]
    public void SyntaxErrorsAreScriptErrors()
    {
        using var lua = new BoundState();
        Assert.Throws<LuaScriptException>(() => lua.Run("return +"));
        Assert.Equal(0, lua.Top);
    }

    /// <summary>
    /// pcall receives the C# exception's message as an ordinary Lua error string, with the script's
    /// own position put in front.
    /// </summary>
    [Fact]
    public void AnExceptionInABoundMemberIsAScriptErrorTheScriptCanCatch()
    {
        using var lua = new BoundState();
        var result = lua.Run("""
            local ok, message = pcall(function() Engine.Tests.Lua.Animal():Throw() end)
            return tostring(ok) .. '|' .. message
            """);
        Assert.Equal("false|chunk:1: thrown from C#", result);
    }

    [Fact]
    public void AnUncaughtExceptionInABoundMemberReachesTheCSharpCaller()
    {
        using var lua = new BoundState();
        var error = Assert.Throws<LuaScriptException>(() => lua.Run("Engine.Tests.Lua.Animal():Throw()"));
        Assert.Contains("thrown from C#", error.Message);
    }

    /// <summary>
    /// The error starts in Lua, passes through the C# method that invoked the callback, returns to
    /// the calling script and leaves through Run. The 41 is the argument CallBack supplies, so its
    /// presence shows that the original message survived the trip.
    /// </summary>
    [Fact]
    public void AScriptErrorInsideACallbackFromAWrapperCrossesBothBoundaries()
    {
        using var lua = new BoundState();
        var error = Assert.Throws<LuaScriptException>(() =>
            lua.Run("Engine.Tests.Lua.Animal():CallBack(function(x) error('inner ' .. x) end)"));
        Assert.Contains("inner 41", error.Message);
        Assert.Equal(0, lua.Top);
    }

    /// <summary>
    /// A coroutine has a Lua stack of its own, so bound members must read arguments and leave
    /// results on the stack that called them. coroutine.wrap passes errors on to its caller, where
    /// resume would return false, so the second script's exception reaches C#.
    /// </summary>
    [Fact]
    public void BoundMembersWorkInsideCoroutines()
    {
        using var lua = new BoundState();
        Assert.Equal("int 2|3|woof", lua.Run("""
            return coroutine.wrap(function()
              local a = Engine.Tests.Lua.Animal('c')
              coroutine.yield(a:Describe(2) .. '|' .. Engine.Tests.Lua.Animal.Add(1, 2) .. '|' .. Engine.Tests.Lua.Dog():Speak())
            end)()
            """));
        var error = Assert.Throws<LuaScriptException>(() =>
            lua.Run("return coroutine.wrap(function() Engine.Tests.Lua.Animal():Throw() end)()"));
        Assert.Contains("thrown from C#", error.Message);
        Assert.Equal(0, lua.Top);
    }

    /// <summary>
    /// The loader receives the dotted name unchanged and returns null for a module it doesn't have.
    /// Both locals hold the same cached table, so raising n through a shows as 2 through b, and the
    /// loader has run once.
    /// </summary>
    [Fact]
    public void RequireUsesTheLoaderOnceAndFindsDottedNames()
    {
        using var lua = new BoundState();
        int loads = 0;
        lua.State.Loader = name =>
        {
            loads++;
            return name == "ui.dlg.main" ? "return { n = 1 }"u8.ToArray() : null;
        };
        Assert.Equal(2L, lua.Run("local a = require 'ui.dlg.main'; local b = require 'ui.dlg.main'; a.n = a.n + 1; return b.n"));
        Assert.Equal(1, loads);
    }

    [Fact]
    public void RequireOfAMissingModuleNamesIt()
    {
        using var lua = new BoundState();
        var error = Assert.Throws<LuaScriptException>(() => lua.Run("require 'nowhere'"));
        Assert.Contains("module 'nowhere' not found", error.Message);
    }

    /// <summary>
    /// A module that is found but doesn't compile must not be reported as missing; the text differs
    /// from the one for an absent module.
    /// </summary>
    [Fact]
    public void RequireOfAModuleThatDoesNotCompileReportsTheModule()
    {
        using var lua = new BoundState();
        lua.Modules["bad"] = "return +";
        var error = Assert.Throws<LuaScriptException>(() => lua.Run("require 'bad'"));
        Assert.Contains("error loading module 'bad'", error.Message);
    }

    [Theory]
    [InlineData("local x = 1", "module 'empty' returned nothing, not a table")]
    [InlineData("return true", "module 'empty' returned a boolean, not a table")]
    [InlineData("return 'text'", "module 'empty' returned a string, not a table")]
    public void RequireOfAModuleThatReturnsNoTableNamesTheModule(string source, string message)
    {
        using var lua = new BoundState();
        lua.Modules["empty"] = source;
        var error = Assert.Throws<LuaScriptException>(() => lua.Run("local m = require 'empty'\nreturn m.value"));
        Assert.Contains(message, error.Message);
        Assert.Contains("chunk:1:", error.Message);
    }

    /// <summary>
    /// Two exceptions to the table rule: a function is a valid module value, and a module that
    /// returns nothing is accepted if it has put its own value in package.loaded.
    /// </summary>
    [Theory]
    [InlineData("return function() return 5 end", "return require('m')()")]
    [InlineData("package.loaded['m'] = { v = 5 }", "return require('m').v")]
    public void AModuleMayReturnAFunctionOrFillItsOwnEntry(string source, string use)
    {
        using var lua = new BoundState();
        lua.Modules["m"] = source;
        Assert.Equal(5L, lua.Run(use));
    }

    /// <summary>
    /// Stock Lua installs four searchers, three of which look for files on disk, so a count of 2
    /// shows that the standard set is not in place.
    /// </summary>
    [Fact]
    public void RequireDoesNotSearchTheFileSystem()
    {
        using var lua = new BoundState();
        Assert.Equal(2L, lua.Run("return #package.searchers"));
    }

    [Fact]
    public void DoFileRunsTheLoadersModule()
    {
        using var lua = new BoundState();
        lua.Modules["main"] = "return 7";
        Assert.Equal(7L, lua.State.DoFile("main"));
        // Assert.Throws wants this exact type, so a file the loader can't supply is a plain
        // LuaException and not the LuaScriptException used for errors in scripts.
        Assert.Throws<LuaException>(() => lua.State.DoFile("absent"));
    }

    /// <summary>
    /// The name is followed table by table. A value that isn't a function gives null, and so does a
    /// path that breaks off at a missing table, without raising an error.
    /// </summary>
    [Fact]
    public void GetFunctionResolvesADottedName()
    {
        using var lua = new BoundState();
        lua.Run("util = { math = { twice = function(x) return x * 2 end }, n = 3 }");
        using var twice = lua.State.GetFunction("util.math.twice");
        Assert.Equal(8, twice!.Invoke<int, int>(4));
        Assert.Null(lua.State.GetFunction("util.n"));
        Assert.Null(lua.State.GetFunction("util.missing.deeper"));
        Assert.Equal(0, lua.Top);
    }

    [Fact]
    public void A_plain_call_from_outside_the_scripts_and_from_inside_a_bound_member_runs_and_reports_errors_with_their_traceback()
    {
        using var lua = new BoundState();
        lua.Modules["steps"] = "local function inner() error('kaput') end\nreturn { count = function() n = (n or 0) + 1 end, fail = function() inner() end }";
        lua.Run("steps = require('steps')");
        using var count = lua.State.GetFunction("steps.count")!;
        using var fail = lua.State.GetFunction("steps.fail")!;

        count.Call();
        // The same handle's function now runs while a C# member called from Lua is still active.
        // The global n counts both routes, so it must be 2 afterwards.
        lua.Run("Engine.Tests.Lua.Animal():CallPlain(steps.count)");
        Assert.Equal(2L, lua.Run("return n"));

        var outside = Assert.Throws<LuaScriptException>(fail.Call);
        var inside = Assert.Throws<LuaScriptException>(() => lua.Run("Engine.Tests.Lua.Animal():CallPlain(steps.fail)"));
        foreach (var error in new[] { outside, inside })
        {
            Assert.Contains("steps:1: kaput", error.Message);
            Assert.Contains("stack traceback", error.Message);
        }
        Assert.Equal(0, lua.Top);
        count.Call(); // the failure left the call path as it was
        Assert.Equal(3L, lua.Run("return n"));
    }

    [Fact]
    public void TheStackIsBalancedAfterEveryKindOfCall()
    {
        using var lua = new BoundState();
        lua.Run("f = function(a, b) return a, b, 3 end; t = {}");
        using var f = lua.State.GetFunction("f")!;
        // A thousand rounds turn a leak of a single slot per round into a large Top, and each
        // round mixes successful calls, a failing script, table access and a bound member.
        for (int i = 0; i < 1000; i++)
        {
            f.Call(1, "x");
            f.Call();
            f.Invoke(1, 2);
            Assert.ThrowsAny<LuaException>(() => lua.Run("error('x')"));
            using var table = lua.State.CreateTable();
            table["k"] = i;
            _ = table["k"];
            lua.Run("return Engine.Tests.Lua.Animal('a'):Describe(1, 2)");
        }
        Assert.Equal(0, lua.Top);
    }

    /// <summary>
    /// Both ways in are tried: running source and calling a handle obtained earlier on the right
    /// thread. Record catches the exceptions inside the new thread, because one that escaped there
    /// would end the process, and Join makes sure both variables are set before they are checked.
    /// </summary>
    [Fact]
    public void AnotherThreadIsRefused()
    {
        using var lua = new BoundState();
        using var f = lua.State.GetFunction("print")!;
        Exception? fromDoString = null, fromHandle = null;
        var thread = new Thread(() =>
        {
            fromDoString = Record(() => lua.Run("return 1"));
            fromHandle = Record(() => f.Call());
        });
        thread.Start();
        thread.Join();
        Assert.IsType<LuaException>(fromDoString);
        Assert.Contains("main thread", fromDoString!.Message);
        Assert.IsType<LuaException>(fromHandle);
    }

    [Fact]
    public void ADisposedStateRefusesUseWithAClearError()
    {
        var lua = new BoundState();
        lua.Dispose();
        var error = Assert.Throws<LuaException>(() => lua.Run("return 1"));
        Assert.Contains("disposed", error.Message);
        // Disposing a second time must do nothing and throw nothing.
        lua.Dispose();
    }

    /// <summary>
    /// Returns null when the action succeeds, which then fails the caller's type check, so a call
    /// that was wrongly let through does not go unnoticed.
    /// </summary>
    private static Exception? Record(Action action)
    {
        try
        {
            action();
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }
}
