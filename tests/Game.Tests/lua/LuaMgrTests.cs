/*
 * Drives the Lua host through its whole life with the fakes of HostHarness: start, initialisation,
 * frame functions, SDK relays, messages, destruction and restart. Start runs the binding pass, the
 * main module's init and the first update_init; OnInitDone then attaches the client handlers, and
 * a further routine frame lets the start-up routine end. Started performs that sequence for tests
 * that need a running host. Results are read back from script globals, mainly the trace table.
 */
using Engine.Lua;

namespace Game.Tests.lua;

public class LuaMgrTests
{
    /// <summary>
    /// Each function appends a line to the global trace, so the order of calls and the Lua types of
    /// the arguments can be read back as text. update_init returns 0.5, then 1.0, and so on, which
    /// drives the progress checks; paysuccess is deliberately a string, to stand for an entry that
    /// cannot be called.
    /// </summary>
    private const string MainModule = """
        local M = {}
        trace = {}
        local function note(s) trace[#trace + 1] = s end
        local r = 0
        function M.init() note('init') end
        function M.update_init() note('update_init'); r = r + 0.5; return r end
        function M.update() note('update') end
        function M.late_update() note('late') end
        function M.second_update(now) note('second ' .. math.type(now) .. ' ' .. now) end
        function M.fixed_update() note('fixed') end
        function M.recv_msg(t, data) note('recv ' .. math.type(t) .. ' ' .. t .. ' ' .. tostring(data)) end
        function M.on_message(msg) note('msg ' .. msg) end
        function M.log_info(text) note('log ' .. text) end
        function M.loginsuccess(a, b, c, d, e) note('login ' .. a .. b .. c .. d .. e) end
        function M.logoutsucess(m, p) note('logout ' .. m .. p) end
        function M.getloginroleinfo() return 'role 7' end
        function M.callLua(cmd) return cmd .. '!' end
        M.paysuccess = 'not a function'
        return M
        """;

    private static string Trace(HostHarness h) => (string)h.Run("return table.concat(trace, '|')")!;

    [Fact]
    public void ARealMainModuleRunsFromBindingToItsFrameFunctions()
    {
        using var h = new HostHarness().Main(MainModule);
        h.Start();

        // the bind pass rose from 0.1 towards 0.3 over its frames; the step that reached 0.3 ran main, "init"
        // and the first "update_init"
        var progress = h.Progress.Select(p => MathF.Round(p, 5)).ToList();
        // The last two steps are the end of binding at 0.3 and the first update_init. That call
        // returned 0.5 and the progress shows 0.6, which agrees with 0.3 + 0.6 * 0.5; the next
        // call returns 1.0 and gives 0.9.
        Assert.Equal(new[] { 0.3f, 0.6f }, progress[^2..]);
        Assert.All(progress[..^2], p => Assert.InRange(p, 0.1f, 0.3f));
        Assert.Equal(progress.Order(), progress);
        Assert.Equal("init|update_init", Trace(h));

        h.Routines.Frame();
        Assert.Equal(0.9f, h.Progress[^1], 5);
        // Reaching 0.9 does not finish initialisation: the host stays uninitialised, with no
        // client handlers, until OnInitDone is called.
        Assert.False(h.Host.IsInited);
        Assert.True(h.Client.IsEmpty);

        h.Host.OnInitDone();
        Assert.Equal(new[] { "Updater", "LateUpdater", "SecondUpdater", "MsgHandler", "FixedUpdater" }, h.Client.Added);
        // This frame ends the routine without a third update_init, so the trace still holds two.
        h.Routines.Frame();
        Assert.Equal(0, h.Routines.Count);
        Assert.Equal("init|update_init|update_init", Trace(h));

        h.Client.Update!();
        h.Client.Late!();
        // The script notes math.type of the time, so a host that passed it as a floating-point
        // number would fail the trace check below.
        h.Client.Second!(1234);
        h.Host.Receive(42, new FakeStream(3));
        h.Client.Fixed!();
        Assert.Equal(new[] { "net" }, h.Events);
        Assert.Equal("init|update_init|update_init|update|late|second integer 1234|recv integer 42 stream of 3|fixed", Trace(h));
    }

    [Fact]
    public void TheChatPhotoEventLogsOneLineBeforeItIsPassedOn()
    {
        using var h = Started(MainModule);
        h.Client.Message!("chatselectphoto");
        h.Client.Message!("networkchanged:0:2");
        // The start-up entries come first in the trace, hence the comparison of its end. The
        // second message adds no log line, so the logging belongs to the first text and not to
        // messages in general.
        Assert.EndsWith("log [LuaMgr:OnMessage] on message [chatselectphoto]!|msg chatselectphoto|msg networkchanged:0:2", Trace(h));
    }

    [Fact]
    public void SdkRelaysPassTheirArgumentsInOrderAndSkipWhatIsAbsent()
    {
        using var h = Started(MainModule);
        // Five different letters make any swap of arguments visible: in order they read docpx.
        h.Host.LoginSuccess("d", "o", "c", "p", "x");
        h.Host.LogoutSucess("m", "p");
        h.Host.PaySuccess("ignored: not a function");
        // The main module has no entry for this relay, and the trace shows nothing between or
        // after the two calls that do exist.
        h.Host.LoginFailed("absent", "entry");
        Assert.EndsWith("login docpx|logout mp", Trace(h));
        Assert.Equal("role 7", h.Host.GetLoginRoleInfo());
        Assert.Equal("go!", h.Host.LuaCodeCall("go"));
    }

    [Fact]
    public void GetLoginRoleInfoBeforeInitialisationIsZeroZero()
    {
        using var h = new HostHarness().Main(MainModule);
        h.Start();
        // The module's getloginroleinfo would answer "role 7", but OnInitDone has not run, so the
        // host gives its fixed answer instead.
        Assert.Equal("0 0", h.Host.GetLoginRoleInfo());
    }

    /// <summary>
    /// A missing update is an error on each of the two calls, so the first failure does not switch
    /// the handler off. A missing fixed_update or log_info is passed over in silence.
    /// </summary>
    [Fact]
    public void AMissingFrameFunctionFailsEachTimeItIsDue()
    {
        using var h = Started("return { init = function() end }");
        Assert.Throws<LuaException>(() => h.Client.Update!());
        Assert.Throws<LuaException>(() => h.Client.Update!());
        h.Client.Fixed!();
        h.Host.Log("no log_info: nothing happens");
    }

    [Fact]
    public void AScriptErrorInARelayIsLoggedAndTheHostGoesOn()
    {
        using var h = Started("return { init = function() end, paysuccess = function() error('pay broke') end, update = function() end }");
        h.Host.PaySuccess("m");
        // update is defined here, so this call would throw if the failed relay had left the host
        // unable to run scripts.
        h.Client.Update!();
    }

    /// <summary>
    /// With no update_init to report progress, the value stays at the 0.3 of the binding pass. The
    /// routine survives a frame before OnInitDone and ends on the first frame after it.
    /// </summary>
    [Fact]
    public void WithoutUpdateInitTheRoutineOnlyWaits()
    {
        using var h = new HostHarness().Main("return { init = function() end }");
        h.Start();
        Assert.Equal(0.3f, h.Progress[^1], 5);
        h.Routines.Frame();
        Assert.Equal(1, h.Routines.Count);
        h.Host.OnInitDone();
        h.Routines.Frame();
        Assert.Equal(0, h.Routines.Count);
        Assert.Equal(0.3f, h.Progress[^1], 5);
    }

    [Theory]
    [InlineData("return 5")]
    [InlineData("return { }")]
    [InlineData("return nil")]
    public void AMainModuleWithoutATableOrInitStopsTheStart(string source)
    {
        using var h = new HostHarness().Main(source);
        Assert.Throws<LuaException>(() => h.Start());
        Assert.False(h.Host.IsInited);
        Assert.Equal(0, h.Routines.Count);
    }

    /// <summary>
    /// The error comes out of Start itself, because the step that completes binding also makes the
    /// first update_init call.
    /// </summary>
    [Fact]
    public void UpdateInitMustReturnANumber()
    {
        using var h = new HostHarness().Main("return { init = function() end, update_init = function() return 'soon' end }");
        var error = Assert.Throws<LuaException>(() => h.Start());
        Assert.Contains("update_init must return a number", error.Message);
    }

    [Fact]
    public void DestoryTakesItsHandlersOffAndReleasesEveryHandle()
    {
        using var h = Started(MainModule);
        var state = h.Host.lua.State!;
        Assert.True(state.FunctionHandleCount >= 12);
        // This handle is the test's own and is not released by the host, which is why exactly 1 is
        // left when Destroying is raised.
        var held = h.Host.GetLuaFunction("print")!;
        int leftAtDestory = -1;
        h.Host.Destroying += () => leftAtDestory = state.FunctionHandleCount;
        h.Host.Destory();
        Assert.Equal(1, leftAtDestory);
        Assert.True(h.Client.IsEmpty);
        Assert.Null(h.Host.lua.State);
        Assert.True(state.IsDisposed);
        // Destory does not clear IsInited; it reads false again only after the next Start, as the
        // restart test shows.
        Assert.True(h.Host.IsInited);
        // a handle someone else kept is refused, not called into the closed state
        Assert.Throws<LuaException>(() => held.Call());
        Assert.Throws<LuaException>(() => h.Host.Destory());
    }

    [Fact]
    public void ARestartBindsANewStateAndRunsMainAgain()
    {
        using var h = Started(MainModule);
        h.Host.Destory();
        h.Progress.Clear();
        h.Start();
        Assert.False(h.Host.IsInited);
        // The new state has fresh globals, so the trace holds one start and nothing from the run
        // before it.
        Assert.Equal("init|update_init", Trace(h));
        h.Host.OnInitDone();
        h.Client.Update!();
        // One entry in the invocation list means that the handler of the first run was detached
        // and not joined by a second.
        Assert.Single(h.Client.Update!.GetInvocationList());
    }

    /// <summary>
    /// Started has already called OnInitDone, so the call here is the second. A duplicate handler
    /// would run the script's update twice a frame and could remain after Destory.
    /// </summary>
    [Fact]
    public void ASecondInitDoneAddsNoSecondSetOfHandlers()
    {
        using var h = Started(MainModule);
        h.Host.OnInitDone();
        Assert.Single(h.Client.Update!.GetInvocationList());
        h.Host.Destory();
        Assert.True(h.Client.IsEmpty);
    }

    [Fact]
    public void CreateTableDoStringAndGetLuaFunctionWorkOnTheMainState()
    {
        using var h = Started(MainModule);
        using var table = h.Host.CreateTable();
        table["x"] = 3;
        // A C# int comes back as a long, since Lua integers have 64 bits; hence 3L and 4L.
        Assert.Equal(3L, table["x"]);
        Assert.Equal(4L, h.Host.DoString("return 2 + 2"));
        using var f = h.Host.GetLuaFunction("string.upper")!;
        Assert.Equal("AB", f.Invoke<string, string>("ab"));
    }

    // the stream of a server message is the handler's for its call: a script that kept it is told so after, by name,
    // also where the handler failed
    [Theory]
    [InlineData("")]
    [InlineData(" error('handler failed')")]
    public void AReceivedStreamIsLentForTheCallAndReadsAsReleasedAfterIt(string ending)
    {
        // kept and first are globals, so they can be read after the call. Two integers are written
        // and one is read, so the later read fails because the stream was released and not because
        // it ran out of data.
        using var h = Started($"return {{ init = function() end, recv_msg = function(t, stream) kept = stream first = stream:UnmarshalInt(){ending} end }}");
        var received = Record.Exception(() => h.Host.Receive(7, new Aio.OctetsStream().MarshalInt(5).MarshalInt(6)));

        // The handler's own error reaches the caller of Receive, and the stream is released in
        // that case too.
        Assert.Equal(ending.Length == 0, received == null);
        Assert.Equal(5L, h.Run("return first"));
        var error = Assert.Throws<LuaScriptException>(() => h.Run("return kept:UnmarshalInt()"));
        Assert.Contains("expect a live Aio.OctetsStream at position 1, got a released object", error.Message);
    }

    /// <summary>
    /// OnInitDone must come before the wait for idle routines, because the start-up routine does
    /// not end until it has been called. The caller owns the returned harness and disposes it.
    /// </summary>
    internal static HostHarness Started(string main)
    {
        var h = new HostHarness().Main(main);
        h.Start();
        h.Host.OnInitDone();
        h.Routines.FramesUntilIdle();
        return h;
    }
}
