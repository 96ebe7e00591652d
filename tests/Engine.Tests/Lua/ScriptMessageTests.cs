using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>What a script's error tells: one place, the script's own line, and no error that goes unsaid.</summary>
public class ScriptMessageTests
{
    public static TheoryData<string, string> Crossings => new()
    {
        // a callback's error comes back through the member that called it
        { "local a = Engine.Tests.Lua.Animal()\na:CallPlain(function()\n  error('plain')\nend)", "[chunk] chunk:3: plain" },
        // and through the runtime's coroutine.wrap
        { "coroutine.wrap(function()\n  error('in wrap')\nend)()", "[chunk] chunk:2: in wrap" },
        // an endless recursion through a bound member's callback: each of its levels came back through one
        { "local a = Engine.Tests.Lua.Animal()\nlocal function f()\n  return a:CallBack(f)\nend\nf()", "[chunk] chunk:3: C stack overflow" },
        // a message without a place gets its caller's, once
        { "local a = Engine.Tests.Lua.Animal()\na:Throw()", "[chunk] chunk:2: thrown from C#" },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void AnErrorNamesOnePlaceHoweverManyCallsItCrossed(string source, string firstLine)
    {
        using var lua = new BoundState();
        var error = Assert.Throws<LuaScriptException>(() => lua.Run(source));
        Assert.Equal(firstLine, error.Message.Split('\n')[0]);
        Assert.Equal(0, lua.Top);
    }

    public static TheoryData<string> LoopsThroughTheRuntime => new()
    {
        // most of each turn is spent in the runtime's static __index and the getter it calls
        "local t = Engine.Tests.Lua.Animal\nwhile true do local x = t.Transform end",
        // the stop lands in the callback and comes back through the member and the loop
        "local a = Engine.Tests.Lua.Animal()\nwhile true do a:CallPlain(function() end) end",
        "coroutine.wrap(function()\n  while true do end\nend)()",
    };

    [Theory]
    [MemberData(nameof(LoopsThroughTheRuntime))]
    public void AStopNamesTheScriptsLineNotTheRuntimes(string source)
    {
        using var lua = new BoundState();
        lua.State.TimeLimit = TimeSpan.FromMilliseconds(200);
        var error = Assert.Throws<LuaScriptException>(() => lua.Run(source));
        Assert.Equal("[chunk] chunk:2: the script ran past its time limit of 0.2 s", error.Message.Split('\n')[0]);
    }

    public static TheoryData<string, string> Finalisers => new()
    {
        { "setmetatable({}, { __gc = function()\n  error('closing failed')\nend })", "[Lua] gcmod:2: closing failed (raised in a finaliser)" },
        { "setmetatable({}, { __gc = function() error({}) end })", "[Lua] error object is not a string (raised in a finaliser)" },
    };

    [Theory]
    [MemberData(nameof(Finalisers))]
    public void AnErrorInAFinaliserIsAScriptErrorLoggedOnce(string module, string logged)
    {
        using var log = new LogScope();
        using (var lua = new BoundState())
        {
            lua.Modules["gcmod"] = module + "\nreturn {}";
            lua.Run("require('gcmod') collectgarbage() collectgarbage()");
            Assert.Equal([logged], Errors(log));
            // the state goes on; one still held is finalised as the state closes, and told the same way
            lua.Run("keep = setmetatable({}, { __gc = function() error('at close') end })");
            Assert.Equal(2L, lua.Run("return 1 + 1"));
        }
        Assert.Equal([logged, "[Lua] chunk:1: at close (raised in a finaliser)"], Errors(log));
    }

    [Fact]
    public void TheScriptsOwnWarningsAreHeardOnlyOnceTurnedOn()
    {
        using var log = new LogScope();
        using var lua = new BoundState();
        lua.Run("warn('unheard') warn('@on') warn('heard', ' in ', 'pieces') warn('@off') warn('unheard again')");
        Assert.Equal(["[Lua] warning: heard in pieces"], log.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message));
        Assert.Empty(Errors(log));
    }

    [Fact]
    public void AScriptsWarningStaysOneLine()
    {
        using var log = new LogScope();
        using var lua = new BoundState();
        lua.Run("warn('@on') warn('late\\n00:00:00.000 [Error] ', 'forged\\r')");
        Assert.Equal(["[Lua] warning: late\\u000A00:00:00.000 [Error] forged\\u000D"], log.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message));
    }

    // the library's words for a finaliser's error, written by a script in one piece or in the library's own pieces
    [Theory]
    [InlineData("warn('error in __gc (main:1: the save is damaged)')")]
    [InlineData("warn('error in ', '__gc', ' (', 'main:1: the save is damaged', ')')")]
    public void AScriptsWarningNeverPassesForAFinalisersError(string warning)
    {
        using var log = new LogScope();
        using var lua = new BoundState();

        lua.Run(warning + " warn('@on') " + warning);

        Assert.Empty(Errors(log));
        Assert.Equal(["[Lua] warning: error in __gc (main:1: the save is damaged)"], log.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message));
    }

    [Theory]
    [InlineData("warn()", "bad argument #1 to 'warn' (string expected, got no value)")]
    [InlineData("warn('a', {})", "bad argument #2 to 'warn' (string expected, got table)")]
    public void AWarningOfNoTextIsRefusedAtTheScriptsLine(string warning, string message)
    {
        using var lua = new BoundState();

        Assert.StartsWith("[chunk] chunk:2: " + message, Assert.Throws<LuaScriptException>(() => lua.Run("local a\n" + warning)).Message);
        Assert.Equal(string.Empty, lua.Run("warn('@on') warn(1, 2) return ''"));
    }

    private static string[] Errors(LogScope log) => [.. log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message)];
}
