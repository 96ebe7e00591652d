using System.Text;

namespace Player.Tests;

/// <summary>
/// Scripts that would hang, exhaust or crash the client, played through the real program: each is stopped with a
/// script error naming its module and line, the player is told in a notice (or the failure dialog where the road
/// cannot go on), the log has the line, and the run ends as asked.
/// </summary>
public sealed class HostileScriptTests : IDisposable, IClassFixture<HostileScriptTests.WithoutNativeWatch>
{
    private readonly WithoutNativeWatch _withoutNativeWatch;

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("player-hostile-");

    public HostileScriptTests(WithoutNativeWatch withoutNativeWatch)
    {
        _withoutNativeWatch = withoutNativeWatch;
        PlayerRun.CopySampleContent(Content);
    }

    public void Dispose() => _scratch.Delete(recursive: true);

    private string Content => Path.Combine(_scratch.FullName, "game");

    private string Scripts => Path.Combine(Content, "bundles", "scripts", "lua");

    private Dictionary<string, string?> Environment => new()
    {
        ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Path.Combine(_scratch.FullName, "storage"),
    };

    private string Input(string text)
    {
        var path = Path.Combine(_scratch.FullName, "input.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Sets the scripts' limits in the content's settings file.</summary>
    private void Limits(double seconds, int heapMegabytes = 1024)
    {
        var setting = Path.Combine(Content, "data", "config", "setting.json");
        File.WriteAllText(setting, FormattableString.Invariant(
            $$"""{ "maxAssetLoadCount": 20, "maxBundleLoadCount": 20, "preloadFiles": [], "scriptTimeLimit": {{seconds}}, "scriptHeapLimitMB": {{heapMegabytes}} }"""));
    }

    /// <summary>Puts <paramref name="statement"/> in the main module's per-frame update, after the login's; returns its line.</summary>
    private int IntoMainUpdate(string statement) => PlayerRun.IntoMainUpdate(Content, statement);

    [Fact]
    public void An_endless_loop_in_the_update_is_stopped_at_its_time_limit_named_and_the_frame_limit_ends_the_run()
    {
        Limits(0.2);
        int line = IntoMainUpdate("local n = 0 while true do n = n + 1 end");

        var run = PlayerRun.Start(Environment, "--headless", "--frames", "400");

        Assert.Equal(0, run.ExitCode);
        var logged = $"[Error] Client Update Exception: Engine.Lua.LuaScriptException: main:{line}: the script ran past its time limit of 0.2 s";
        Assert.Single(LoggedOnce(run, logged));
        Assert.Contains($"[Notice] Shown to the player: Part of the game failed and is left out: main:{line}: the script ran past its time limit of 0.2 s", run.All);
        // the same failure frame after frame is counted, not logged again with its stack
        Assert.Contains($"main:{line}: the script ran past its time limit of 0.2 s ... repeated ", run.All);
    }

    public static TheoryData<string, string> Quits => new()
    {
        // Ctrl-C, once the loop runs: its handler's quit request stops the script
        { "ctrl-c", "if not hung then hung = true Util.Log('[hang] looping') end while true do end" },
        // the frame limit's last frame is the one that loops: the run's end stops the script too
        { "frames", "if Engine.Time.FrameCount >= 400 then Util.Log('[hang] looping') while true do end end" },
    };

    [Theory]
    [MemberData(nameof(Quits))]
    public void Quitting_stops_a_script_that_loops_long_before_its_time_limit(string how, string loop)
    {
        // a limit the test would not outlast: only the quit can end the loop in time
        Limits(600);
        int line = IntoMainUpdate(loop);
        var interrupted = 0;

        var run = PlayerRun.Start(Environment, (text, process) =>
        {
            if (how != "ctrl-c" || !text.Contains("[hang] looping", StringComparison.Ordinal) || Interlocked.Exchange(ref interrupted, 1) == 1) return;
            using var kill = System.Diagnostics.Process.Start("kill", ["-INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }, how == "frames" ? ["--headless", "--frames", "400"] : ["--headless"]);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("[hang] looping", run.All);
        Assert.Single(LoggedOnce(run, $"[Error] Client Update Exception: Engine.Lua.LuaScriptException: main:{line}: the script was stopped: the game is quitting"));
        Assert.DoesNotContain("ran past its time limit", run.All);
    }

    /// <summary>The lines that log the failure with its stack, leaving out the counts of its repeats.</summary>
    private static IEnumerable<string> LoggedOnce(PlayerRun run, string text) =>
        run.All.Split('\n').Where(l => l.Contains(text, StringComparison.Ordinal) && !l.Contains(" ... repeated ", StringComparison.Ordinal));

    public static TheoryData<string, string, string> Failures => new()
    {
        // small blocks: the watch stops the script where it stands
        {
            "memory runaway", "local head = nil while true do head = { head, string.rep('x', 100) .. tostring(head) } end",
            "{line}not enough memory (the scripts' heap limit is 64 MB)"
        },
        // blocks of a megabyte: the allocator refuses the one past the limit, and the library names no line for it
        {
            "memory runaway in large blocks", "local t = {} while true do t[#t + 1] = string.rep('x', 1 << 20) .. #t end",
            "not enough memory (the scripts' heap limit is 64 MB)"
        },
        { "recursion", "local function deeper(n) return 1 + deeper(n + 1) end deeper(1)", "{line}stack overflow" },
        {
            "damaged compiled chunk",
            "local f, e = load('\\27LuaT\\0' .. string.rep('\\255', 64)) if not f then error('refused: ' .. e) end",
            "{line}refused: attempt to load a binary chunk (mode is 't')"
        },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_script_that_would_exhaust_or_crash_the_client_fails_named_and_the_game_goes_on(string fault, string statement, string message)
    {
        _ = fault;
        FailsNamedAndTheGameGoesOn("native watch", statement, message);
    }

    public static TheoryData<string, string> FullHeapCalls
    {
        get
        {
            var calls = new TheoryData<string, string>();
            const string fill = "local text = ('a'):rep(2 << 20) local full = {} pcall(function() while true do full[#full + 1] = ('x'):rep(1 << 20) end end) ";
            foreach (var build in new[] { "native watch", "no native watch" })
            {
                calls.Add(build, fill + "for i = 1, 20 do local ok, e = pcall(function() local r = UIRichText.EscapeServerText(text, 1e8) return r end) if not ok then error(e, 0) end end");
                // results kept: stopped at the first, not hundreds of megabytes on
                calls.Add(build, fill + "local kept = {} for i = 1, 200 do kept[i] = UIRichText.EscapeServerText(text, 1e8) end");
            }
            return calls;
        }
    }

    // a full heap, then bound calls whose long results the host would make: each is judged before it is made and fails
    // by name once the host's frame is gone, where the memory error unwinds no managed frame
    [Theory]
    [MemberData(nameof(FullHeapCalls))]
    public void A_bound_call_whose_result_passes_the_full_heap_fails_named(string build, string statement) =>
        FailsNamedAndTheGameGoesOn(build, statement,
            "{line}not enough memory for an escaped text of 2097152 characters (4194304 bytes; the scripts' heap limit is 64 MB)");

    public static TheoryData<string, string, string> PastTheCapThroughTheHost
    {
        get
        {
            var past = new TheoryData<string, string, string>();
            const string doubles = "System.Type.GetTypeArray({ 1.5 })[0]";
            foreach (var build in new[] { "native watch", "no native watch" })
            {
                // an array the script sizes, at once or held a piece at a time, against the heap
                past.Add(build, $"LuaHelper.CreateArrayInstance({doubles}, 1e8)",
                    "{line}not enough memory for an array of 100000000 Double (800000000 bytes; the scripts' heap limit is 64 MB)");
                past.Add(build, $"local kept = {{}} for i = 1, 100 do kept[i] = LuaHelper.CreateArrayInstance({doubles}, 1e6) end",
                    "{line}not enough memory for an array of 1000000 Double (8000000 bytes; the scripts' heap limit is 64 MB)");
                // arrays let go of do not count: a thousand made and dropped, then the update fails as it chooses
                past.Add(build, $"for i = 1, 1000 do local a = LuaHelper.CreateArrayInstance({doubles}, 1e6) end error('made')", "{line}made");
                // a load's reader and the finaliser after a stop allocate as the script does
                past.Add(build, "local f, e = load(function() local t = {} while true do t[#t + 1] = { 1, 2, 3 } end end) error(e, 0)",
                    "not enough memory (the scripts' heap limit is 64 MB)");
                past.Add(build, "if not done then done = true setmetatable({}, { __gc = function() local t = {} while true do t[#t + 1] = { 1, 2, 3 } end end }) " +
                    "while true do end end", "{line}the script ran past its time limit of 5 s");
            }
            return past;
        }
    }

    [Theory]
    [MemberData(nameof(PastTheCapThroughTheHost))]
    public void Memory_a_script_takes_through_the_host_counts_against_its_cap(string build, string statement, string message) =>
        FailsNamedAndTheGameGoesOn(build, statement, message);

    private void FailsNamedAndTheGameGoesOn(string build, string statement, string message)
    {
        Limits(5, heapMegabytes: 64);
        message = message.Replace("{line}", $"main:{IntoMainUpdate(statement)}: ", StringComparison.Ordinal);
        var notice = $"Part of the game failed and is left out: {message}";

        var run = Start(build, null, "--headless", "--frames", "6000",
            "--input", Input($"wait log [login] login screen shown\nwait text {notice}\n+5 quit\n"));

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains($"wait for the text '{notice}' met", run.All);
        // logged once with its stack, then counted
        Assert.Single(LoggedOnce(run, $"[Error] Client Update Exception: Engine.Lua.LuaScriptException: {message}"));
        Assert.DoesNotContain("Fatal", run.All);
    }

    public static TheoryData<string, string, string> Refused
    {
        get
        {
            var refused = new TheoryData<string, string, string>();
            foreach (var build in new[] { "native watch", "no native watch" })
            {
                // the host's insides are out of reach: the registry (its hook table, references and class
                // metatables), the host's functions' upvalues and the strings' and instances' metatables
                refused.Add(build, "debug.getregistry()._HOOKKEY = nil while true do end", "attempt to call a nil value (field 'getregistry')");
                refused.Add(build, "for k in pairs(debug.getregistry()) do debug.getregistry()[k] = 42 end Aio.OctetsStream()",
                    "attempt to call a nil value (field 'getregistry')");
                refused.Add(build, "getmetatable(Aio.OctetsStream()).__index = 42 Aio.OctetsStream()", "attempt to index a boolean value");
                refused.Add(build, "debug.setupvalue(Util.Log, 1, nil) Util.Log('x')", "attempt to call a nil value (field 'setupvalue')");
                refused.Add(build, "debug.setmetatable('', nil) error('x')", "attempt to call a nil value (field 'setmetatable')");
                refused.Add(build, "debug.setlocal(1, 1, 1e9)", "attempt to call a nil value (field 'setlocal')");
                // nothing outside the storage and content is read, and the console is not the scripts'
                refused.Add(build, "loadfile('/etc/passwd')", "attempt to call a nil value (global 'loadfile')");
                refused.Add(build, "dofile('/etc/passwd')", "attempt to call a nil value (global 'dofile')");
                refused.Add(build, "io.read()", "attempt to index a nil value (global 'io')");
                refused.Add(build, "io.write('[Error] not the client')", "attempt to index a nil value (global 'io')");
                refused.Add(build, "Util.Log(os.getenv('HOME'))", "attempt to call a nil value (field 'getenv')");
                // no chunk passes for the runtime's, and none past the size the parser reads in time, from a saved file too
                refused.Add(build, "local f, e = load('while true do end', '=runtime') error(e)", "the chunk name '=runtime' is the host's own");
                refused.Add(build, "LuaHelper.SaveFile('big.txt', ('-'):rep(9 << 20)) local f, e = load(LuaHelper.LoadFile('big.txt')) error(e)",
                    "the chunk is too large to load (9437184 bytes; the most is 8388608 bytes)");
                // the host's message handler calls nothing the script replaced
                refused.Add(build, "table.concat = function() while true do end end string.find = table.concat string.sub = table.concat " +
                    "local function deep(n) if n == 0 then error('deep end') end return deep(n - 1) + 1 end deep(300)", "deep end");
                // the runtime's own lines, which no watch stops, take no time the script's values can make endless
                refused.Add(build, "local t = {} for i = 1, 300000 do t[i] = i end print(table.unpack(t)) error('printed')", "printed");
                // a refused close names the script's line
                refused.Add(build, "coroutine.close(coroutine.running())", "cannot close a running coroutine");
            }
            // nothing outside the client is run, loaded or made
            refused.Add("native watch", "os.execute('touch {outside}')", "attempt to call a nil value (field 'execute')");
            refused.Add("native watch", "package.loadlib('libc.so.6', 'system')", "attempt to call a nil value (field 'loadlib')");
            refused.Add("native watch", "io.open('{outside}', 'w'):write('x')", "attempt to index a nil value (global 'io')");
            return refused;
        }
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_script_that_would_crash_the_client_or_act_outside_it_fails_named_and_the_game_goes_on(string build, string statement, string message)
    {
        var outside = Path.Combine(_scratch.FullName, "outside.txt");
        message = $"main:{IntoMainUpdate(statement.Replace("{outside}", outside, StringComparison.Ordinal))}: {message}";
        var notice = $"Part of the game failed and is left out: {message}";

        var run = Start(build, null, "--headless", "--frames", "6000",
            "--input", Input($"wait log [login] login screen shown\nwait text {notice}\n+5 quit\n"));

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains($"wait for the text '{notice}' met", run.All);
        Assert.Single(LoggedOnce(run, $"[Error] Client Update Exception: Engine.Lua.LuaScriptException: {message}"));
        Assert.False(File.Exists(outside));
    }

    [Fact]
    public void A_scripts_os_exit_is_the_clients_quit_with_its_status()
    {
        IntoMainUpdate("if Engine.Time.FrameCount >= 20 then Util.Log('[exit] asking') os.exit(7) end");

        var run = PlayerRun.Start(Environment, "--headless", "--frames", "6000");

        Assert.True(run.ExitCode == 7, run.All);
        Assert.Contains("[exit] asking", run.All);
    }

    public static TheoryData<string, string, string[]> CaughtFailures => new()
    {
        // a bound call failing inside a finaliser is an error there, and the next valid call is not touched by it
        {
            "finaliser",
            "if not done then done = true setmetatable({}, { __gc = function() local ok, e = pcall(LuaHelper.GetFacePageData, 5) " +
                "Util.Log('[gc] ' .. tostring(ok) .. ': ' .. tostring(e)) end }) collectgarbage() collectgarbage() " +
                "LuaHelper.GetFacePageData(function(text) Util.Log('[gc] then ' .. type(text)) end) end",
            ["[gc] false: bad argument #1 to 'GetFacePageData' (function expected, got number)", "[gc] then string"]
        },
        // a callback that calls the member that calls it back, until the C stack runs out: the script gets the error
        {
            "deep callback",
            "if not done then done = true local depth = 0 local function dive() depth = depth + 1 LuaHelper.GetFacePageData(dive) end " +
                "local ok, e = pcall(dive) Util.Log('[deep] ' .. tostring(ok) .. ' after ' .. (depth > 100 and 'over a hundred' or depth) .. ' calls: ' .. " +
                "(tostring(e):find('stack overflow', 1, true) and 'stack overflow' or tostring(e))) end",
            ["[deep] false after over a hundred calls: stack overflow"]
        },
    };

    [Theory]
    [MemberData(nameof(CaughtFailures))]
    public void A_failing_bound_call_reaches_the_script_as_an_error_wherever_it_runs(string fault, string statement, string[] logged)
    {
        _ = fault;
        IntoMainUpdate(statement);

        var run = PlayerRun.Start(Environment, "--headless", "--frames", "6000",
            "--input", Input($"wait log [login] login screen shown\nwait log {logged[^1]}\n+5 quit\n"));

        Assert.Equal(0, run.ExitCode);
        foreach (var line in logged) Assert.Single(run.All.Split('\n'), l => l.Contains("[Info] " + line, StringComparison.Ordinal));
        Assert.DoesNotContain("Client Update Exception", run.All);
        Assert.DoesNotContain("[Lua]", run.All);
    }

    [Fact]
    public void A_compiled_chunk_in_the_script_bundle_is_refused_by_name_and_stops_the_start_up()
    {
        // the library's signature and a body it would read past
        File.WriteAllBytes(Path.Combine(Scripts, "login.lua"), [0x1b, .. Encoding.ASCII.GetBytes("LuaT"), 0, .. Enumerable.Repeat((byte)0xff, 200)]);

        var run = PlayerRun.Start(Environment, "--headless", "--frames", "3000",
            "--input", Input("wait text the game script \"login\" has an error\n+5 quit\n"));

        Assert.Equal(PlayerOptions.StartupStoppedExit, run.ExitCode);
        Assert.Contains(run.All.Split('\n'), l => l.Contains("[Error] ", StringComparison.Ordinal) &&
            l.Contains("error loading module 'login': attempt to load a binary chunk (mode is 't')", StringComparison.Ordinal));
    }
    // how a loop ends: stopped, failing the update; stopped where the update may outlive it, told by the stop's line
    // (a finaliser's, which the update goes on past where the watch looks only every 100,000 instructions); or by
    // the end of the client
    private const string Stopped = "stopped", Told = "told", Fatal = "fatal";

    public static TheoryData<string, string, string> Loops
    {
        get
        {
            var loops = new TheoryData<string, string, string>();
            foreach (var build in new[] { "native watch", "no native watch" })
            {
                // stopped where they stand
                loops.Add(build, "local co = coroutine.create(function() while true do coroutine.yield() end end) while true do coroutine.resume(co) end", Stopped);
                loops.Add(build, "local co = coroutine.create(function() local x <close> = setmetatable({}, { __close = function() while true do end end }) coroutine.yield() end) " +
                    "coroutine.resume(co) local ok, e = coroutine.close(co) error(e, 0)", Stopped);
                // a handler of the stop's error that would make a coroutine and loop in it: the stop passes the
                // handler by and lands again at the instruction after xpcall, kept on the same line
                loops.Add(build, "xpcall(function() while true do end end, function(e) " +
                    "local ok, inner = coroutine.resume(coroutine.create(function() while true do end end)) Util.Log('[handler] ' .. tostring(inner)) return e end) local after", Stopped);
                // each pass a slow library call: stopped at its next instruction where a signal arms the watch; without
                // it the watch looks only every 100,000 instructions, which these passes take minutes to run
                loops.Add(build, "local s = ('a'):rep(3000) while true do s:find('.-b') end", build == "native watch" ? Stopped : Fatal);
                // a finaliser runs on a coroutine of its own, under the watch: in the script's collection, in a
                // generational step and in the collection after the stopped call
                loops.Add(build, "if not done then done = true setmetatable({}, { __gc = function() while true do end end }) collectgarbage() end", Told);
                loops.Add(build, "if not done then done = true collectgarbage('generational') local n = 0 setmetatable({}, { __gc = function() while true do end end }) " +
                    "while true do n = n + 1 local garbage = { n } end end", Stopped);
                loops.Add(build, "if not done then done = true setmetatable({}, { __gc = function() while true do end end }) while true do end end", Stopped);
                // a message handler that loops, on the stop's error or on the script's own: the stop passes it by
                loops.Add(build, "xpcall(function() while true do end end, function() while true do end end) local after", Stopped);
                loops.Add(build, "xpcall(function() error('x') end, function() ::again:: goto again end) local after", Stopped);
            }
            return loops;
        }
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_ends_by_itself_named_either_stopped_or_ending_the_client(string build, string loop, string ending) =>
        AssertEndsByItself(build, loop, ending, 0.2);

    /// <summary>A run of 400 frames whose update holds <paramref name="loop"/>, under a time limit of <paramref name="seconds"/>.</summary>
    private void AssertEndsByItself(string build, string loop, string ending, double seconds)
    {
        Limits(seconds);
        int line = IntoMainUpdate(loop);

        var run = Start(build, null, "--headless", "--frames", "400");

        AssertEnded(run, ending, line, FormattableString.Invariant($"the script ran past its time limit of {seconds} s"),
            "the script still runs 3 s after it was stopped (past its time limit)");
    }

    // what Ctrl-C's deadline ends: a script still running 0.8 s after it, stopped or not
    private const string PastTheInterrupt = "the script still runs 0.8 s after the game was interrupted: the client ends with status 5";

    private static void AssertEnded(PlayerRun run, string ending, int line, string reason, string fatal)
    {
        if (ending == Fatal)
        {
            Assert.True(run.ExitCode == PlayerOptions.ScriptCannotStopExit, run.All);
            Assert.Single(run.All.Split('\n'), l => l.Contains($"[Error] [Lua] Fatal: main:{line}: {fatal}", StringComparison.Ordinal));
            return;
        }
        Assert.True(run.ExitCode == 0, run.All);
        Assert.DoesNotContain("Fatal", run.All);
        Assert.Contains($"[Warning] [Lua] The script is stopped at main:{line}: {reason}", run.All);
        if (ending == Stopped) Assert.Single(LoggedOnce(run, $"[Error] Client Update Exception: Engine.Lua.LuaScriptException: main:{line}: {reason}"));
    }

    public static TheoryData<string, string> Swallowed
    {
        get
        {
            var swallowed = new TheoryData<string, string>();
            foreach (var build in new[] { "native watch", "no native watch" })
            {
                swallowed.Add(build, "if not done then done = true local co = coroutine.create(function() " +
                    "local x <close> = setmetatable({}, { __close = function() while true do end end }) coroutine.yield() end) " +
                    "coroutine.resume(co) Util.Log('[swallowed] ' .. tostring(coroutine.close(co))) end");
                // a handler that raises a stopped coroutine's error again is an error in error handling, which xpcall returns
                swallowed.Add(build, "if not done then done = true local co = coroutine.create(function() while true do end end) " +
                    "Util.Log('[swallowed] ' .. tostring(xpcall(function() local ok, e = coroutine.resume(co) error(e, 0) end, function(e) error(e, 0) end))) end");
            }
            return swallowed;
        }
    }

    [Theory]
    [MemberData(nameof(Swallowed))]
    public void A_stop_the_script_swallows_is_logged_once_with_its_place(string build, string statement)
    {
        Limits(0.2);
        int line = IntoMainUpdate(statement);

        var run = Start(build, null, "--headless", "--frames", "400");

        // where a signal arms the watch the update itself is stopped right after; elsewhere it goes on
        Assert.True(run.ExitCode == 0, run.All);
        Assert.DoesNotContain("Fatal", run.All);
        Assert.Single(run.All.Split('\n'), l => l.Contains($"[Warning] [Lua] The script is stopped at main:{line}: the script ran past its time limit of 0.2 s", StringComparison.Ordinal));
    }

    public static TheoryData<string, string, int> StopsTold
    {
        get
        {
            var told = new TheoryData<string, string, int>();
            foreach (var build in new[] { "native watch", "no native watch" })
            {
                // a log callback that loops on the stop's own line is stopped in its turn: two stops, each told
                told.Add(build, "if not done then done = true LuaHelper.RegisterLogCallback(function(text) " +
                    "if text:find('stopped at', 1, true) then while true do end end end) while true do end end", 2);
                // a stop through pieces run on their own, each inside the one before, is told by the outermost call alone
                told.Add(build, "if not done then done = true local function nest(n) if n == 0 then while true do end end " +
                    "LuaHelper.RunOnItsOwn(function() nest(n - 1) end) end nest(150) end", 1);
            }
            return told;
        }
    }

    [Theory]
    [MemberData(nameof(StopsTold))]
    public void A_stop_is_told_once_and_what_listens_to_the_log_is_stopped_too(string build, string statement, int stops)
    {
        Limits(0.2);
        IntoMainUpdate(statement);

        var run = Start(build, null, "--headless", "--frames", "400");

        Assert.True(run.ExitCode == 0, run.All);
        Assert.DoesNotContain("Fatal", run.All);
        var lines = run.All.Split('\n');
        Assert.Equal(stops, lines.Count(l => l.Contains("[Error]", StringComparison.Ordinal) && l.Contains("the script ran past its time limit of 0.2 s", StringComparison.Ordinal)));
        Assert.Equal(stops, lines.Count(l => l.Contains("[Warning] [Lua] The script is stopped at main:", StringComparison.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(Loops))]
    [MemberData(nameof(FinaliserCallbacks))]
    [MemberData(nameof(CallsThatDoNotReturn))]
    public void Ctrl_c_ends_each_loop(string build, string loop, string ending)
    {
        Limits(600);
        int line = IntoMainUpdate("if not hung then hung = true Util.Log('[hang] looping') end " + loop);
        var interrupted = 0;

        var run = Start(build, (text, process) =>
        {
            if (!text.Contains("[hang] looping", StringComparison.Ordinal) || Interlocked.Exchange(ref interrupted, 1) == 1) return;
            using var kill = System.Diagnostics.Process.Start("kill", ["-INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }, "--headless");

        Assert.Contains("[hang] looping", run.All);
        // ended by the stop half a second after the quit, or by the interrupt's deadline, within a second however it runs
        AssertEnded(run, ending, line, "the script was stopped: the game is quitting", PastTheInterrupt);
    }

    // a library call that does not return, which no stop reaches in either build
    public static TheoryData<string, string, string> CallsThatDoNotReturn => new()
    {
        { "native watch", "('a'):rep(1 << 22):find('.-b')", Fatal },
        { "no native watch", "('a'):rep(1 << 22):find('.-b')", Fatal },
    };

    public static TheoryData<string, string, string> FinaliserCallbacks
    {
        get
        {
            var loops = new TheoryData<string, string, string>();
            const string piece = "LuaHelper.RunOnItsOwn(function() while true do end end)";
            foreach (var build in new[] { "native watch", "no native watch" })
            {
                // a script function a finaliser's bound call runs is watched as the finaliser is: in the script's
                // collection, in the collection after a stop, through a page callback
                loops.Add(build, $"if not done then done = true setmetatable({{}}, {{ __gc = function() {piece} end }}) collectgarbage() end", Told);
                loops.Add(build, $"if not done then done = true setmetatable({{}}, {{ __gc = function() {piece} end }}) while true do end end", Stopped);
                loops.Add(build, "if not done then done = true setmetatable({}, { __gc = function() LuaHelper.GetFacePageData(function() while true do end end) end }) " +
                    "collectgarbage() end", Told);
            }
            return loops;
        }
    }

    [Theory]
    [MemberData(nameof(FinaliserCallbacks))]
    public void What_a_finaliser_has_the_host_run_is_stopped_at_the_time_limit_named(string build, string loop, string ending) =>
        AssertEndsByItself(build, loop, ending, 1);

    public static TheoryData<string, string> InTheHostsCollections
    {
        get
        {
            var loops = new TheoryData<string, string>();
            foreach (var build in new[] { "native watch", "no native watch" })
            {
                // the host's collection for a push the full heap has no room for, on the thread of the script's call
                loops.Add(build, "if not done then done = true local text = ('a'):rep(2 << 20) local full = {} " +
                    "pcall(function() while true do full[#full + 1] = ('x'):rep(1 << 20) end end) " +
                    "setmetatable({}, { __gc = function() LuaHelper.RunOnItsOwn(function() while true do end end) end }) UIRichText.EscapeServerText(text, 1e8) end");
                // the watch's own collection as the heap passes its cap in small blocks (the collector stopped until
                // then), where the library tells of a finaliser's error to a log listener of the script's
                loops.Add(build, "if not done then done = true LuaHelper.RegisterLogCallback(function(text) if text:find('raised in a finaliser', 1, true) then " +
                    "while true do end end end) collectgarbage('stop') setmetatable({}, { __gc = function() error('gone') end }) " +
                    "local head while true do head = { head } end end");
            }
            return loops;
        }
    }

    // the host's own collections run finalisers on the thread of the script's call, where the library lets no hook
    // in: what they have the host run is stopped there too
    [Theory]
    [MemberData(nameof(InTheHostsCollections))]
    public void What_a_finaliser_has_the_host_run_in_the_hosts_collections_is_stopped_named(string build, string statement)
    {
        Limits(1, heapMegabytes: 64);
        int line = IntoMainUpdate(statement);

        var run = Start(build, null, "--headless", "--frames", "400");

        AssertEnded(run, Told, line, "the script ran past its time limit of 1 s", "");
    }

    [Fact]
    public void A_finaliser_that_loops_as_the_scripts_close_at_the_quit_ends_the_client_named()
    {
        IntoMainUpdate("kept = kept or setmetatable({}, { __gc = function() while true do end end })");

        var run = PlayerRun.Start(Environment, "--headless", "--frames", "400");

        Assert.True(run.ExitCode == PlayerOptions.ScriptCannotStopExit, run.All);
        Assert.Single(run.All.Split('\n'), l => l.Contains(
            "[Error] [Lua] Fatal: the scripts' finalisers (their place is not known) still run 3 s after their state began to close", StringComparison.Ordinal));
        Assert.Contains("5 a script could not be stopped", PlayerOptions.Usage);
    }

    // after Ctrl-C the close is not waited for past the interrupt's deadline either
    [Theory]
    [InlineData("native watch")]
    [InlineData("no native watch")]
    public void A_finaliser_that_loops_as_the_scripts_close_after_ctrl_c_ends_the_client_within_its_deadline(string build)
    {
        IntoMainUpdate("kept = kept or setmetatable({}, { __gc = function() while true do end end }) if not told then told = true Util.Log('[close] kept') end");
        var interrupted = 0;

        var run = Start(build, (text, process) =>
        {
            if (!text.Contains("[close] kept", StringComparison.Ordinal) || Interlocked.Exchange(ref interrupted, 1) == 1) return;
            PlayerRun.Interrupt(process);
        }, "--headless");

        Assert.True(run.ExitCode == PlayerOptions.ScriptCannotStopExit, run.All);
        Assert.Single(run.All.Split('\n'), l => l.Contains(
            "[Error] [Lua] Fatal: the scripts' finalisers (their place is not known) still run 0.8 s after the game was interrupted, as their state closes",
            StringComparison.Ordinal));
    }

    // The time limit counts what the script's thread ran: a client the machine does not run (here the whole client is
    // held stopped) for well past its limit, in the middle of a call, is neither stopped nor ended for it. The call
    // runs long enough for the watch to have seen it, waits out 12 s of the clock, for all of which the client is
    // held, and then runs on long enough for the watch to look at it again.
    [Theory]
    [InlineData("native watch")]
    [InlineData("no native watch")]
    public void A_client_held_off_the_cpu_past_its_time_limit_is_neither_stopped_nor_ended(string build)
    {
        Limits(2);
        IntoMainUpdate("if not held then held = true local function run(s) local ran = os.clock() while os.clock() - ran < s do end end " +
            "run(0.1) local start = os.time() Util.Log('[held] waiting') while os.time() - start < 12 do end run(0.3) " +
            "Util.Log('[held] after ' .. (os.time() - start >= 12 and 'the whole wait' or 'less')) end");
        var held = 0;

        var run = Start(build, (text, process) =>
        {
            if (!text.Contains("[held] waiting", StringComparison.Ordinal) || Interlocked.Exchange(ref held, 1) == 1) return;
            Signal("STOP", process);
            Thread.Sleep(TimeSpan.FromSeconds(14));
            Signal("CONT", process);
        }, "--headless", "--frames", "1500", "--input", Input("wait log [held] after\n+5 quit\n"));

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("[held] after the whole wait", run.All);
        Assert.DoesNotContain("ran past its time limit", run.All);
        Assert.DoesNotContain("Fatal", run.All);
    }

    // Ctrl-C's deadline counts what the script's thread ran, as the stops do: a client held off the CPU just after the
    // interrupt (here the whole client is held stopped for 3 s, past the deadline by the wall clock) still stops its
    // loop at the quit and ends as a quit does, not as a script no stop reaches
    [Theory]
    [InlineData("native watch")]
    [InlineData("no native watch")]
    public void A_client_held_off_the_cpu_after_ctrl_c_stops_its_script_and_ends_as_a_quit(string build)
    {
        Limits(600);
        int line = IntoMainUpdate("if not hung then hung = true Util.Log('[hang] looping') end while true do end");
        var interrupted = 0;

        var run = Start(build, (text, process) =>
        {
            if (!text.Contains("[hang] looping", StringComparison.Ordinal) || Interlocked.Exchange(ref interrupted, 1) == 1) return;
            Signal("INT", process);
            // held within the quit's grace, once the interrupt has been seen
            Thread.Sleep(TimeSpan.FromMilliseconds(200));
            Signal("STOP", process);
            Thread.Sleep(TimeSpan.FromSeconds(3));
            Signal("CONT", process);
        }, "--headless");

        AssertEnded(run, Stopped, line, "the script was stopped: the game is quitting", PastTheInterrupt);
    }

    private static void Signal(string signal, System.Diagnostics.Process process)
    {
        using var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    // the log is the host's: a script that would switch it off, filter it or take its sink away is refused, and what
    // fails later is still told, on the console and in the client log
    [Theory]
    [InlineData("native watch")]
    [InlineData("no native watch")]
    public void A_script_cannot_switch_the_log_off(string build)
    {
        int line = IntoMainUpdate("if not tried then tried = true for _, f in ipairs({ function() Engine.Debug.LogEnabled = false end, " +
            "function() Engine.Debug.FilterLogType = Engine.Debug.FilterLogType end, function() Engine.Debug.Sink = nil end }) do " +
            "local ok, e = pcall(f) Util.Log('[log] ' .. tostring(ok) .. ' ' .. tostring(e)) end error('told after all') end");
        const string notice = "Part of the game failed and is left out: main:";

        var run = Start(build, null, "--headless", "--frames", "6000", "--input", Input($"wait log [login] login screen shown\nwait text {notice}\n+5 quit\n"));

        Assert.True(run.ExitCode == 0, run.All);
        foreach (var field in new[] { "LogEnabled", "FilterLogType", "Sink" })
            Assert.Contains($"[Info] [log] false main:{line}: field '{field}' of Engine.Debug cannot be assigned", run.All);
        var told = $"main:{line}: told after all";
        Assert.Contains("[Error] Client Update Exception: Engine.Lua.LuaScriptException: " + told, run.All);
        Assert.Contains(told, File.ReadAllText(Path.Combine(_scratch.FullName, "storage", "log", "gamelog.log")));
    }

    // the limits past their real bounds are refused by key and place, as any setting is, and the start reaches the
    // login with the defaults: no stop of the start, no failed binding
    [Theory]
    [InlineData("native watch")]
    [InlineData("no native watch")]
    public void Script_limits_past_their_bounds_are_refused_by_key_and_the_start_reaches_the_login(string build)
    {
        var setting = Path.Combine(Content, "data", "config", "setting.json");
        File.WriteAllText(setting, "{ \"preloadFiles\": [],\n  \"scriptTimeLimit\": 1e-9,\n  \"scriptLoadingTimeLimit\": 1e-300,\n  \"scriptHeapLimitMB\": 1 }");

        var run = Start(build, null, "--headless", "--frames", "6000", "--input", Input("wait log [login] login screen shown\n+5 quit\n"));

        Assert.True(run.ExitCode == 0, run.All);
        var errors = run.All.Split('\n').Where(l => l.Contains("[Error] ", StringComparison.Ordinal)).Select(l => l[l.IndexOf("[Error] ", StringComparison.Ordinal)..]);
        Assert.Equal([
            $"[Error] GameSetting.Init: {setting} sets scriptTimeLimit to 1e-9 at line 2, column 3, not a time of 0.01 s or more (one look of the watch): 5 holds.",
            $"[Error] GameSetting.Init: {setting} sets scriptLoadingTimeLimit to 1e-300 at line 3, column 3, not a time of 0.01 s or more (one look of the watch): 30 holds.",
            $"[Error] GameSetting.Init: {setting} sets scriptHeapLimitMB to 1 at line 4, column 3, not a size of 4 MB or more (room for the bindings): 512 holds.",
        ], errors);
    }

    // the limits are the game's settings file's: settings text a script hands, and the start's report made again,
    // leave a loop its limit
    [Theory]
    [InlineData("native watch")]
    [InlineData("no native watch")]
    public void A_script_cannot_lift_its_own_time_limit(string build)
    {
        Limits(1);
        int line = IntoMainUpdate("if not done then done = true GameSetting.LoadSetting('{ \"scriptTimeLimit\": 1e9 }') LuaHelper.OnLuaInitDone() " +
            "while true do end end");

        var run = Start(build, null, "--headless", "--frames", "400");

        AssertEnded(run, Stopped, line, "the script ran past its time limit of 1 s", "");
        Assert.Contains("sets scriptTimeLimit at line 1, column 3, a limit on the scripts, which only the game's settings file sets: 1 holds.", run.All);
    }

    private PlayerRun Start(string build, Action<string, System.Diagnostics.Process>? onLine, params string[] args) => build == "native watch"
        ? PlayerRun.Start(Environment, onLine, args)
        : PlayerRun.StartWrapped(_withoutNativeWatch.Wrapper, Environment, onLine, args);

    /// <summary>
    /// The program as built where the script watch's C helper is not: a copy of its folder without the helper, started
    /// in place of the one built beside the tests.
    /// </summary>
    public sealed class WithoutNativeWatch : IDisposable
    {
        private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("player-without-watch-");

        public WithoutNativeWatch()
        {
            foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(AppContext.BaseDirectory, file);
                if (relative == "libscript_watch.so") continue;
                var target = Path.Combine(_folder.FullName, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        /// <summary>Runs "dotnet Player.dll ARGS" as "dotnet COPY/Player.dll ARGS".</summary>
        public string[] Wrapper => ["sh", "-c", "shift 2; exec dotnet \"$0/Player.dll\" \"$@\"", _folder.FullName];

        public void Dispose() => _folder.Delete(recursive: true);
    }
}
