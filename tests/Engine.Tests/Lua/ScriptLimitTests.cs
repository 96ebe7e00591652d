using System.Text;
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>A script cannot hang or exhaust the program: its calls have a time limit, its heap a cap, its loads take text only.</summary>
public class ScriptLimitTests
{
    public static TheoryData<string> EndlessLoops => new()
    {
        "local n = 0\nwhile true do n = n + 1 end",
        // the script's own pcall cannot hold the stop back
        "local n = 0\nwhile true do pcall(function() while true do n = n + 1 end end) end",
        "local n = 0\nlocal co = coroutine.create(function() while true do n = n + 1 end end)\nlocal ok, e = coroutine.resume(co) error(e, 0)",
        "local n = 0\ncoroutine.wrap(function() while true do n = n + 1 end end)()",
        "local n = 0\nlocal t = setmetatable({}, { __index = function() while true do n = n + 1 end end })\nreturn t.x",
        // a coroutine that loops once a callback has resumed another coroutine and had it yield back
        "local a = Engine.Tests.Lua.Animal()\nlocal n = 0\ncoroutine.wrap(function()\n  a:CallPlain(function() coroutine.wrap(function() coroutine.yield() end)() end)\n  while true do n = n + 1 end\nend)()",
        // the limit passes while the script waits in a library call: it stops at its next instructions
        "('a'):rep(20000):find('.-b')\nlocal n = 0\nfor i = 1, 1000000 do n = n + 1 end",
        // a resume on every short pass, of a coroutine that yields, is dead or is new, from the main thread or a coroutine
        "local co = coroutine.create(function() while true do coroutine.yield() end end)\nwhile true do coroutine.resume(co) end",
        "local co = coroutine.create(function() end)\nwhile true do coroutine.resume(co) end",
        "while true do coroutine.resume(coroutine.create(function() end)) end",
        "local inner = coroutine.wrap(function() while true do coroutine.yield() end end)\nlocal ok, e = coroutine.resume(coroutine.create(function() while true do inner() end end)) error(e, 0)",
        // a variable closed by coroutine.close, or by a wrapped coroutine's close after its error
        "local co = coroutine.create(function() local x <close> = setmetatable({}, { __close = function() while true do end end }) coroutine.yield() end)\ncoroutine.resume(co)\nlocal ok, e = coroutine.close(co) error(e, 0)",
        "coroutine.wrap(function() local x <close> = setmetatable({}, { __close = function() while true do end end }) error('x') end)()",
        // a chunk the script loads, under any name
        "local n = 0\nload('while true do end', '=chunk')()",
        // a finaliser, run by the script's collection or by a generational step, and a finaliser's closing variable
        "setmetatable({}, { __gc = function() while true do end end })\ncollectgarbage()\nlocal after = 1",
        // a script function a finaliser's bound call runs, in the script's collection and in the one after a stop
        "setmetatable({}, { __gc = function() Engine.Tests.Lua.Animal():CallPlain(function() while true do end end) end })\ncollectgarbage()\nlocal after = 1",
        "setmetatable({}, { __gc = function() Engine.Tests.Lua.Animal():CallPlain(function() while true do end end) end })\nwhile true do end",
        "collectgarbage('generational')\nsetmetatable({}, { __gc = function() while true do end end })\nlocal n = 0 while true do n = n + 1 local garbage = { n } end",
        "setmetatable({}, { __gc = function() local x <close> = setmetatable({}, { __close = function() while true do end end }) error('x') end })\ncollectgarbage()\nlocal after = 1",
        // a message handler that loops, on the script's error or on the stop's
        "xpcall(function() error('x') end, function() ::again:: goto again end)",
        "xpcall(function() while true do end end, function() while true do end end)",
    };

    [Theory]
    [MemberData(nameof(EndlessLoops))]
    public void AnEndlessLoopIsStoppedPastTheTimeLimitNamingItsPlaceAndTheStateGoesOn(string source)
    {
        using var lua = new BoundState();
        lua.State.TimeLimit = TimeSpan.FromMilliseconds(200);

        var error = Assert.Throws<LuaScriptException>(() => lua.Run(source));

        Assert.Matches(@"^\[chunk\] (chunk:\d+: )+the script ran past its time limit of 0\.2 s", error.Message);
        Assert.Equal(0, lua.Top);
        // the stopped call leaves nothing behind: the next one runs to its end, in a coroutine too (under a limit a
        // busy machine does not reach: the stop is what is looked at, not the speed)
        lua.State.TimeLimit = TimeSpan.FromMinutes(2);
        Assert.Equal(5_000_000L, lua.Run("local n = 0 for i = 1, 5000000 do n = n + 1 end return n"));
        Assert.Equal(3L, lua.Run("return select(2, coroutine.resume(coroutine.create(function() return 3 end)))"));
        lua.AssertWatchIsIdle();
    }

    [Fact]
    public void WhereTheNativeWatchIsBuiltNoThreadHasAHookWhileTheCallsKeepToTheirLimits()
    {
        using var lua = new BoundState();
        // the watch's library needs real-time signals: this system's build has them on Linux
        var library = Path.Combine(AppContext.BaseDirectory, "libscript_watch.so");
        Assert.Equal(OperatingSystem.IsLinux() && File.Exists(library), lua.State.HookSetOnlyWhenDue);
        if (!lua.State.HookSetOnlyWhenDue) return;

        lua.OfferHookMask();
        Assert.Equal(0L, lua.Run("return hookmask()"));
        Assert.Equal(0L, lua.Run("return coroutine.wrap(function() return hookmask() end)()"));
        Assert.Equal(0L, lua.Run("local a = Engine.Tests.Lua.Animal() local h a:CallPlain(function() h = hookmask() end) return h"));
    }

    public static TheoryData<string> AsInTheLibraryAlone => new()
    {
        "local f = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) return b * 2 end) return f(1) + f(10)",
        "local f = coroutine.wrap(function() error('boom') end) return select(2, pcall(f))",
        "local f = coroutine.wrap(function() error('boom') end) return select(2, pcall(function() f() end))",
        "local f = coroutine.wrap(function() error({}) end) return type(select(2, pcall(f)))",
        "local f = coroutine.wrap(function() end) f() return select(2, pcall(f))",
        "local f f = coroutine.wrap(function() local r = f() return r end) return select(2, pcall(f))",
        "local closed local f = coroutine.wrap(function() local x <close> = setmetatable({}, { __close = function() closed = 1 end }) error('x') end) pcall(f) return closed",
        "return select(2, pcall(function() coroutine.wrap(1) end))",
        "return select(2, pcall(function() coroutine.resume(2) end))",
        "return select(2, pcall(function() coroutine.resume() end))",
        "return select('#', coroutine.resume(coroutine.create(function(...) return ... end), 1, nil, 3, nil))",
        // a coroutine close refuses, named at the script's line
        "return select(2, pcall(function() coroutine.close(coroutine.running()) end))",
        "return select(2, pcall(function() coroutine.close() end))",
        "return select(2, pcall(function() coroutine.close({}) end))",
        "local co co = coroutine.create(function() return coroutine.resume(coroutine.create(function() coroutine.close(co) end)) end) return select(3, coroutine.resume(co))",
        "local co = coroutine.create(function() end) coroutine.resume(co) return tostring(coroutine.close(co)) .. tostring(coroutine.close(coroutine.create(print)))",
    };

    [Theory]
    [MemberData(nameof(AsInTheLibraryAlone))]
    public void CoroutinesRunAsInTheLibraryAlone(string source)
    {
        using var lua = new BoundState();
        // the library's wrap puts its caller's place before a message that names one already; here it names one
        var expected = System.Text.RegularExpressions.Regex.Replace(BoundState.LibraryAlone(source)!, @"^(chunk:\d+: )\1", "$1");

        Assert.Equal(expected, Convert.ToString(lua.Run(source), System.Globalization.CultureInfo.InvariantCulture));
    }

    // The grace after a stop counts what the script's thread ran, not the wall clock: a thread that ran past its
    // limit and is then held off the CPU past the grace (here it waits in a bound call) is not given up on, and its
    // stop lands once it runs again. Given up on, the process would end with the last resort's status, the test host
    // with it.
    [Fact]
    public void AStoppedScriptHeldOffTheCpuPastTheGraceIsNotGivenUpOn()
    {
        using var lua = new BoundState();
        lua.State.TimeLimit = TimeSpan.FromMilliseconds(200);
        int rest = (int)(LuaState.StoppedGrace + TimeSpan.FromSeconds(2)).TotalMilliseconds;

        var error = Assert.Throws<LuaScriptException>(() => lua.Run($"Engine.Tests.Lua.Maths.WorkThenRest(300, {rest})\nlocal after = 1"));

        Assert.StartsWith("[chunk] chunk:2: the script ran past its time limit of 0.2 s", error.Message);
        lua.AssertWatchIsIdle();
    }

    // The time limit counts what the script's thread ran too: a call the machine holds off the CPU for longer than its
    // limit (here it waits in a bound call, as a starved or swapped-out client's would) ran none of it, and is not stopped.
    [Fact]
    public void ACallHeldOffTheCpuPastItsLimitIsNotStopped()
    {
        using var lua = new BoundState();
        lua.State.TimeLimit = TimeSpan.FromMilliseconds(200);

        Assert.Equal(3L, lua.Run("Engine.Tests.Lua.Maths.Rest(1000) local n = 0 for i = 1, 1000 do n = n + 1 end return 3"));
        lua.AssertWatchIsIdle();
    }

    [Fact]
    public void TheTimeLimitCountsFromTheOutermostCallNotFromEachCallback()
    {
        using var lua = new BoundState();
        lua.State.TimeLimit = TimeSpan.FromMilliseconds(300);

        // each callback is short, but the script that makes them does not end
        var error = Assert.Throws<LuaScriptException>(() =>
            lua.Run("local a = Engine.Tests.Lua.Animal()\nwhile true do a:CallPlain(function() for i = 1, 1000 do end end) end"));

        Assert.Contains("ran past its time limit", error.Message);
        Assert.Equal(0, lua.Top);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void ALimitMustBePositive(int value)
    {
        using var lua = new BoundState();
        Assert.Throws<ArgumentOutOfRangeException>(() => lua.State.TimeLimit = TimeSpan.FromSeconds(value));
        Assert.Throws<ArgumentOutOfRangeException>(() => lua.State.HeapLimit = value);
    }

    public static TheoryData<string> RunawayAllocations => new()
    {
        // many small blocks, caught by the count hook
        "local t = {}\nwhile true do t[#t + 1] = { 1, 2, 3 } end",
        // one huge block, refused by the allocator
        "local s = string.rep('x', 1 << 30)\nreturn #s",
        // blocks that double
        "local s = 'x'\nwhile true do s = s .. s end",
        "local t = {}\nlocal co = coroutine.wrap(function() while true do t[#t + 1] = tostring(#t) end end)\nco()",
    };

    public static TheoryData<string> BoundCallsOnAFullHeap => new()
    {
        // a long text returned, and one raised as a member's error, each past the limit; the failure is caught and
        // raised again, so the test sees the first one
        "for i = 1, 20 do local ok, e = pcall(function() local r = Engine.Tests.Lua.Maths.Mix(long) return r end) if not ok then error(e, 0) end end",
        "for i = 1, 20 do local ok, e = pcall(function() local r = Engine.Tests.Lua.Maths.Refuse(long) return r end) if not ok then error(e, 0) end end",
        "local co = coroutine.wrap(function() for i = 1, 20 do local ok, e = pcall(function() local r = Engine.Tests.Lua.Maths.Mix(long) return r end) if not ok then error(e, 0) end end end) co()",
    };

    // the host never raises the memory error inside its own frame (which ends the process): the member fails by
    // name once that frame is gone, and the state goes on
    [Theory]
    [MemberData(nameof(BoundCallsOnAFullHeap))]
    public void ABoundCallWhoseResultPassesTheHeapLimitFailsNamedAndTheStateGoesOn(string calls)
    {
        using var lua = new BoundState();
        lua.State.HeapLimit = 32L * 1024 * 1024;
        lua.Run("long = ('a'):rep(2 << 20)");

        var error = Assert.Throws<LuaScriptException>(() => lua.Run(
            "local full = {} pcall(function() while true do full[#full + 1] = ('x'):rep(1 << 20) end end)\n" +
            calls + "\nlocal n = 0 for i = 1, 1e6 do n = n + 1 end"));

        Assert.Matches(@"^\[chunk\] chunk:[23]: not enough memory \(the scripts' heap limit is 32 MB\)", error.Message);
        Assert.Equal(3L, lua.Run("long = nil return 1 + 2"));
        lua.AssertWatchIsIdle();
    }

    [Theory]
    [MemberData(nameof(RunawayAllocations))]
    public void ARunawayAllocationIsNotEnoughMemoryAndTheMemoryGoesBack(string source)
    {
        using var lua = new BoundState();
        const long limit = 64L * 1024 * 1024;
        lua.State.HeapLimit = limit;
        long before = lua.State.HeapInUse;

        var error = Assert.Throws<LuaScriptException>(() => lua.Run(source));

        Assert.Contains("not enough memory (the scripts' heap limit is 64 MB)", error.Message);
        Assert.InRange(lua.State.HeapPeak, 0, limit + limit / 4);
        // the string table shrinks by half a collection at a time: a quarter of the limit may stay for a while
        Assert.InRange(lua.State.HeapInUse, 0, before + limit / 4);
        Assert.Equal("ok", lua.Run("local t = {} for i = 1, 1000 do t[i] = tostring(i) end return 'ok'"));
    }

    public static TheoryData<string> ScriptCodeTheHostRuns => new()
    {
        // a load's reader
        "local f, e = load(function() hog() end) error(e, 0)",
        // a finaliser run by the host's collection before a push the full heap may not take
        "local full = {} pcall(function() while true do full[#full + 1] = ('x'):rep(1 << 20) end end)\n" +
            "setmetatable({}, { __gc = hog })\nfor i = 1, 20 do Engine.Tests.Lua.Maths.Mix(long) end",
        // a finaliser run by the collection after the stopped call
        "setmetatable({}, { __gc = hog }) while true do end",
        // finalisers run by generational steps
        "collectgarbage('generational') for i = 1, 100 do setmetatable({}, { __gc = hog }) end\nlocal n = 0 while true do n = n + 1 local garbage = { n } end",
    };

    // script code the host runs inside its own frame allocates as the script's code does: past the limit it fails
    [Theory]
    [MemberData(nameof(ScriptCodeTheHostRuns))]
    public void ScriptCodeTheHostRunsIsHeldToTheHeapLimit(string source)
    {
        using var lua = new BoundState();
        const long limit = 64L * 1024 * 1024;
        lua.State.HeapLimit = limit;
        lua.State.TimeLimit = TimeSpan.FromSeconds(2);
        lua.Run("long = ('a'):rep(2 << 20) function hog() local t = {} while true do t[#t + 1] = { 1, 2, 3 } end end");

        Assert.Throws<LuaScriptException>(() => lua.Run(source));
        lua.Run("collectgarbage() collectgarbage()");

        Assert.InRange(lua.State.HeapPeak, 0, limit + limit / 4);
        Assert.Equal(3L, lua.Run("return 1 + 2"));
        lua.AssertWatchIsIdle();
    }

    [Fact]
    public void TheHeapCountIsTheLibrarysOwn()
    {
        using var lua = new BoundState();
        lua.Run("big = string.rep('y', 10 * 1024 * 1024)");
        long counted = Convert.ToInt64(lua.Run("collectgarbage() return math.floor(collectgarbage('count') * 1024)"));
        Assert.InRange(lua.State.HeapInUse, counted - 4096, counted + 4096);
        Assert.InRange(lua.State.HeapInUse, 10L * 1024 * 1024, long.MaxValue);
    }

    public static TheoryData<string, string> BinaryLoads => new()
    {
        { "return load(dumped)", "attempt to load a binary chunk (mode is 't')" },
        { "return load(dumped, 'x', 'b')", "attempt to load a binary chunk (mode is 't')" },
        { "return load(function() local d = dumped dumped = nil return d end)", "attempt to load a binary chunk (mode is 't')" },
        // a damaged dump: the library would read past its buffers
        { "return load(dumped:sub(1, 20) .. string.rep('\\255', 40))", "attempt to load a binary chunk (mode is 't')" },
    };

    [Theory]
    [MemberData(nameof(BinaryLoads))]
    public void LoadTakesTextOnly(string source, string message)
    {
        using var lua = new BoundState();
        lua.State.Native.PushBuffer(BoundState.LibraryDump("return 1"));
        lua.State.Native.SetGlobal("dumped");
        lua.Run("results = table.pack(" + source[7..] + ")");
        Assert.Null(lua.Run("return results[1]"));
        Assert.Equal(message, lua.Run("return results[2]"));
        // text still loads, with its environment
        Assert.Equal(7L, lua.Run("return load('return x', 'c', 't', { x = 7 })()"));
        Assert.Equal(8L, lua.Run("local parts = { 'return 8' } return load(function() return table.remove(parts) end)()"));
    }

    [Fact]
    public void NoFileIsLoadedByItsPathTextOrCompiled()
    {
        using var lua = new BoundState();
        var binary = Path.GetTempFileName();
        var text = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(binary, BoundState.LibraryDump("return 1"));
            File.WriteAllText(text, "return 5");

            foreach (var path in new[] { binary, text })
            {
                Assert.Equal("nil|nil", lua.Run("return tostring(loadfile) .. '|' .. tostring(dofile)"));
                var error = Assert.Throws<LuaScriptException>(() => lua.Run($"return require('{path}')"));
                Assert.Contains($"no module '{path}' in the script loader", error.Message);
            }
        }
        finally
        {
            File.Delete(binary);
            File.Delete(text);
        }
    }

    [Fact]
    public void ACompiledModuleIsRefusedByName()
    {
        using var lua = new BoundState();
        var dumped = BoundState.LibraryDump("return {}");
        lua.State.Loader = name => name == "compiled" ? dumped : null;

        var required = Assert.Throws<LuaScriptException>(() => lua.Run("return require('compiled')"));
        var run = Assert.Throws<LuaScriptException>(() => lua.State.DoFile("compiled"));

        Assert.Contains("error loading module 'compiled': attempt to load a binary chunk (mode is 't')", required.Message);
        Assert.Equal("[compiled] attempt to load a binary chunk (mode is 't')", run.Message);
    }

    [Fact]
    public void AHugeErrorTextIsCutBeforeItIsLogged()
    {
        using var lua = new BoundState();
        var error = Assert.Throws<LuaScriptException>(() => lua.Run("error(string.rep('z', 1000000))"));
        Assert.InRange(error.Message.Length, 100, 4000);
        Assert.Contains("... (1000009 bytes in all)", error.Message);
    }

    [Fact]
    public void AnEndlessRecursionIsAStackOverflowAndTheStateGoesOn()
    {
        using var lua = new BoundState();
        var error = Assert.Throws<LuaScriptException>(() => lua.Run("local function f(n) return 1 + f(n + 1) end\nreturn f(1)"));
        Assert.Contains("chunk:1: stack overflow", error.Message);
        // the first levels alone: the library's traceback would walk the whole stack again for each of its last ones
        Assert.Contains("\tchunk:1: in upvalue 'f'\n", error.Message);
        Assert.EndsWith("\t...\t(the deeper levels are left out)", error.Message);
        Assert.InRange(error.Message.Length, 0, 4000);
        Assert.Equal(2L, lua.Run("return 1 + 1"));
    }

    public static TheoryData<string, string> Yields => new()
    {
        // inside a bound member's callback
        {
            "local a = Engine.Tests.Lua.Animal()\nlocal co = coroutine.wrap(function() a:CallPlain(function() coroutine.yield(1) end) end)\nco()",
            "chunk:2: attempt to yield across a call into the game"
        },
        // outside any coroutine: the library's own words stand
        { "coroutine.yield(1)", "attempt to yield from outside a coroutine" },
    };

    [Theory]
    [MemberData(nameof(Yields))]
    public void AYieldThatCannotBeSaysWhy(string source, string message)
    {
        using var lua = new BoundState();
        var error = Assert.Throws<LuaScriptException>(() => lua.Run(source));
        Assert.Contains(message, error.Message);
        // a yield that can still works, through the same function
        Assert.Equal(4L, lua.Run("return select(2, coroutine.resume(coroutine.create(function() coroutine.yield(4) end)))"));
    }

    // A stop the script swallows (a coroutine's close hands it back as false and the message) is told all the same:
    // each stop is logged once, with the script's place, caught or not.
    [Fact]
    public void EachStopIsLoggedOnceWithItsPlaceCaughtOrNot()
    {
        using var log = new LogScope();
        using var lua = new BoundState();
        lua.State.TimeLimit = TimeSpan.FromMilliseconds(200);

        var error = Assert.Throws<LuaScriptException>(() => lua.Run("local co = coroutine.create(function()\n" +
            "  local x <close> = setmetatable({}, { __close = function() while true do end end })\n  coroutine.yield()\nend)\n" +
            "coroutine.resume(co)\nlocal ok, e = coroutine.close(co) while true do end"));
        Assert.Throws<LuaScriptException>(() => lua.Run("local n = 0\nwhile true do n = n + 1 end"));

        // the rest of the stopped call is stopped at its own line, and told once with the coroutine's
        Assert.Contains("chunk:6: the script ran past its time limit", error.Message);
        Assert.Equal([
            "[Lua] The script is stopped at chunk:2: the script ran past its time limit of 0.2 s",
            "[Lua] The script is stopped at chunk:2: the script ran past its time limit of 0.2 s",
        ], log.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message));
    }

    // The collection after a stopped call runs the scripts' finalisers: the stop is told before any of them runs, and
    // one that loops is stopped in its turn, told after it, its error logged as a finaliser's.
    [Fact]
    public void TheStopIsToldBeforeTheFinalisersItLeftRunAndALoopingOneIsStoppedToo()
    {
        using var log = new LogScope();
        using var lua = new BoundState();
        lua.State.TimeLimit = TimeSpan.FromMilliseconds(200);

        Assert.Throws<LuaScriptException>(() => lua.Run("setmetatable({}, { __gc = function()\n  print('finalising')\n  while true do end\nend })\nwhile true do end"));

        var told = log.Entries.Select(e => e.Message).Where(m => m.Contains("stopped at", StringComparison.Ordinal) ||
            m.Contains("finalising", StringComparison.Ordinal) || m.Contains("raised in a finaliser", StringComparison.Ordinal));
        Assert.Equal([
            "[Lua] The script is stopped at chunk:5: the script ran past its time limit of 0.2 s",
            "finalising",
            "[Lua] chunk:3: the script ran past its time limit of 0.2 s (raised in a finaliser)",
            "[Lua] The script is stopped at chunk:3: the script ran past its time limit of 0.2 s",
        ], told);
        Assert.Equal(3L, lua.Run("return 1 + 2"));
        lua.AssertWatchIsIdle();
    }
}
