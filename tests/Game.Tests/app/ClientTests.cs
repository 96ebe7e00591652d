/*
 * Calls the client's Update, LateUpdate and OnMessage by hand and compares the order in which
 * handlers ran, which they write to a shared trace. The constructor fixes the reachability and the
 * server time, then starts an empty workflow, because Update runs the ticks only when no workflow
 * is under way. The client is a singleton, so each test adds its handlers to the current instance
 * and Dispose clears it. The last two tests leave the client's frame step aside and feed
 * RepeatedErrors with a clock and a frame number they move themselves.
 */
using Engine;
using Game.Tests.Util;
using Game.Tools;

namespace Game.Tests.app;

/// <summary>The client's frame step, second tick, frame guard and message bus, with the server clock held still.</summary>
[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class ClientTests : IDisposable
{
    private readonly List<string> _trace = new();
    private readonly LogCapture _log = new();
    private readonly Client _client;

    public ClientTests()
    {
        _ = new EngineLoop(() => 0d);
        // Forced before the client is created, so that "not reachable" is the state a later change
        // is measured against.
        Application.ForceInternetReachability(NetworkReachability.NotReachable);
        // The handlers get whole seconds: 100.7 arrives as 100.
        TimeTool.SetServerTime(100.7);
        _client = Client.Instance;
        _client.gameStart.Start(); // an empty workflow ends at once: the frame step runs the ticks
        // Each message lands in the trace as well, so the tests see its place among the handlers'
        // entries. Clear does not remove this receiver.
        _client.MsgHandler += m => _trace.Add("msg " + m);
    }

    public void Dispose()
    {
        _client.Clear();
        Application.ForceInternetReachability(null);
        _log.Dispose();
    }

    [Fact]
    public void TheSecondTickRunsOncePerServerSecondBeforeTheFrameHandlers()
    {
        _client.SecondUpdater += now => _trace.Add("second " + now);
        _client.Updater += () => _trace.Add("update");

        _client.Update();
        _client.Update();
        // The first Update ticks and then runs the frame handler; the second falls in the same
        // server second and runs the frame handler alone.
        Assert.Equal(new[] { "second 100", "update", "update" }, _trace);

        _client.ResetSecondUpdateTime();
        _client.Update();
        // Entry 3 is the tick that the reset asked for, again with second 100, and entry 4 its
        // frame handler. The next tick is therefore entry 5.
        Assert.Equal("second 100", _trace[3]);

        TimeTool.SetServerTime(101.2); // setting the server clock also asks for a tick
        _client.Update();
        Assert.Equal("second 101", _trace[5]);
    }

    [Fact]
    public void AReachabilityChangeIsPostedAfterThePerSecondHandlersAsOldAndNewState()
    {
        _client.SecondUpdater += _ => _trace.Add("second");
        Application.ForceInternetReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        _client.Update();
        _client.ResetSecondUpdateTime();
        _client.Update();
        // The numbers are the old and the new state: 0 for not reachable, 2 for the local network.
        // The second tick finds no further change and posts nothing.
        Assert.Equal(new[] { "second", "msg networkchanged:0:2", "second" }, _trace);
    }

    [Fact]
    public void TheFrameGuardLogsTheWholeExceptionSkipsTheRestOfTheFrameAndGoesOn()
    {
        bool fail = true;
        // Reads the local variable at each call, so the same handler can fail in one frame and
        // pass in the next.
        _client.Updater += () => { if (fail) throw new InvalidOperationException("boom"); };
        _client.Updater += () => _trace.Add("after");

        _client.Update();
        var error = Assert.Single(_log.Errors);
        Assert.StartsWith("Client Update Exception: System.InvalidOperationException: boom", error);
        // The test's name can only come from the stack trace, which shows that more than the
        // message was logged.
        Assert.Contains(nameof(TheFrameGuardLogsTheWholeExceptionSkipsTheRestOfTheFrameAndGoesOn), error);
        Assert.Empty(_trace);

        fail = false;
        _client.Update();
        Assert.Equal(new[] { "after" }, _trace);
    }

    [Fact]
    public void APerSecondHandlerThatThrowsSkipsTheFrameHandlersAndTheReachabilityCheck()
    {
        _client.SecondUpdater += _ => throw new InvalidOperationException("second failed");
        _client.Updater += () => _trace.Add("update");
        Application.ForceInternetReachability(NetworkReachability.ReachableViaCarrierDataNetwork);

        _client.Update();
        Assert.Empty(_trace);
        // The tick that threw still counts as done. No network message follows here although the
        // reachability has changed, so the check goes with the tick and not with each frame.
        _client.Update(); // the same server second: no tick, so the frame handlers run
        Assert.Equal(new[] { "update" }, _trace);
    }

    [Fact]
    public void WhileTheWorkflowRunsTheFrameStepOnlyStepsItButTheLateStepRuns()
    {
        _client.Updater += () => _trace.Add("update");
        _client.LateUpdater += () => _trace.Add("late");
        // A plain state does not finish by itself, so after the restart the workflow stays under
        // way and Update does not get to its handlers.
        _client.gameStart.AddState("State_Hold", new Workflow.State());
        _client.gameStart.Start();

        _client.Update();
        _client.LateUpdate();
        Assert.Equal(new[] { "late" }, _trace);
    }

    [Fact]
    public void TheBusHandsEventsOnUnchangedAndLogsAReceiverThatThrows()
    {
        _client.OnMessage("networkchanged:0:2");
        // Added between the constructor's receiver and the next one. For "resume" the first still
        // runs, this one throws, and "late resume" never reaches the trace.
        _client.MsgHandler += m => throw new FormatException("bad " + m);
        _client.MsgHandler += m => _trace.Add("late " + m);

        _client.OnMessage("resume");
        Assert.Equal(new[] { "msg networkchanged:0:2", "msg resume" }, _trace);
        Assert.StartsWith("Client OnMessage Exception: System.FormatException: bad resume", Assert.Single(_log.Errors));
    }

    [Fact]
    public void WithoutReceiversTheBusDropsEventsSilently()
    {
        _client.Clear();
        // Clear gave up the old instance, so this is a new client without the constructor's
        // receiver.
        var fresh = Client.Instance;
        fresh.OnMessage("OnApplicationFocus:1");
        Assert.DoesNotContain(_log.Entries, e => e.Type != LogType.Log);
        Assert.Empty(_trace);
        // Dispose clears only the client made in the constructor, so this one is cleared here.
        fresh.Clear();
    }

    [Fact]
    public void AHandlerAddedTwiceRunsTwiceAndRemovalTakesTheLatestRegistration()
    {
        void A() => _trace.Add("a");
        void B() => _trace.Add("b");
        _client.Updater += A;
        _client.Updater += B;
        _client.Updater += A;
        // The list A, B, A loses its last A and leaves "a", "b". Taking the first would leave "b",
        // "a".
        _client.Updater -= A;
        _client.Update();
        Assert.Equal(new[] { "a", "b" }, _trace);
    }

    [Fact]
    public void ClearEmptiesTheFrameListsButNotTheBusAndGivesUpTheInstance()
    {
        _client.Updater += () => _trace.Add("update");
        _client.Clear();
        Assert.Null(Client.Current);
        // Restarts the empty workflow so that it ends again and Update gets as far as the
        // handlers. The missing "update" then shows that the list is empty, not that the step was
        // held up.
        _client.gameStart.Reset();
        _client.gameStart.Start();
        _client.Update();
        _client.OnMessage("kept");
        Assert.Equal(new[] { "msg kept" }, _trace);
    }

    [Fact]
    public void TheMainCameraMovesOnFromASwitchedOffCameraToTheLiveOneButKeepsItWhenThereIsNone()
    {
        var boot = NewMainCamera("boot camera");
        Assert.Same(boot, _client.MainCamera);

        boot.GameObject.SetActive(false);
        // There is no live camera to move to, so the one that was switched off is kept.
        Assert.Same(boot, _client.MainCamera);

        var map = NewMainCamera("map camera");
        Assert.Same(map, _client.MainCamera);
        boot.GameObject.SetActive(true);
        // The first camera is live again, but the current one is too, so there is no move back.
        Assert.Same(map, _client.MainCamera);
    }

    private static Camera NewMainCamera(string name)
    {
        var go = new GameObject(name) { Tag = Camera.MainCameraTag };
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void AFailureThatRecursEveryFrameIsLoggedOnceThenCountedAndOtherFailuresStillShow()
    {
        float now = 0;
        int frame = 0;
        // Both functions read the locals, so changing now and frame moves the time that the
        // reporter sees.
        var errors = new RepeatedErrors(() => now, () => frame);
        var broken = new InvalidOperationException("world:12: attempt to index a nil value\nstack traceback: ...");
        // Notices is static, so whatever earlier tests left there is removed before the notices
        // are counted.
        Notices.Clear();
        // 660 frames of 1/60 second make eleven seconds, with the same failure reported in each.
        for (; frame < 660; frame++, now += 1f / 60) errors.Report("Client Update Exception: ", broken);
        // the player is told once, in the words of its first line
        Assert.True(Notices.TryTake(out var notice));
        Assert.Equal("Part of the game failed and is left out: world:12: attempt to index a nil value", notice);
        Assert.False(Notices.TryTake(out _));

        Assert.StartsWith("Client Update Exception: System.InvalidOperationException: world:12: attempt to index a nil value", Errors()[0]);
        var counts = Errors().Skip(1).ToList();
        // eleven seconds of frames: the count is logged once per window, not once per frame
        Assert.Equal(2, counts.Count);
        Assert.All(counts, c => Assert.Matches(@"^Client Update Exception: System.InvalidOperationException: world:12: attempt to index a nil value \.\.\. repeated \d+ times$", c));

        // The prefix is the same but the failure is another, so it is logged in full and brings a
        // notice of its own.
        errors.Report("Client Update Exception: ", new InvalidOperationException("hud:3: other"));
        Assert.Contains("hud:3: other", Errors()[^1]);
        Assert.True(Notices.TryTake(out notice));
        Assert.EndsWith("hud:3: other", notice);

        // once it has stopped for a while, what was still uncounted is summed up and the next time it is logged in full
        now += RepeatedErrors.Window + 1;
        // Moves the frame number on as well: a failure in the very next frame would still count as
        // the same run, however much time has passed.
        frame += 300;
        errors.Report("Client Update Exception: ", broken);
        // The last report adds two entries: first the sum of the repeats still uncounted, then the
        // failure in full with its stack trace.
        Assert.Matches(@"repeated \d+ times$", Errors()[^2]);
        Assert.Contains("stack traceback", Errors()[^1]);
        // Of the 660 reports the first was logged in full, so the two counts and the closing sum
        // must add up to 659: no repeat is lost or counted twice.
        Assert.Equal(660 - 1, counts.Sum(c => int.Parse(System.Text.RegularExpressions.Regex.Match(c, @"repeated (\d+)").Groups[1].Value))
            + int.Parse(System.Text.RegularExpressions.Regex.Match(Errors()[^2], @"repeated (\d+)").Groups[1].Value));
        return;

        List<string> Errors() => _log.Errors.ToList();
    }

    // a failure that takes longer than the window each frame (a script filling its heap on a busy machine) is still
    // one failure recurring: told once, then counted; a frame without it between two ends the run of repeats
    [Fact]
    public void AFailureEveryFrameIsCountedHoweverLongItsFramesTake()
    {
        float now = 0;
        int frame = 0;
        var errors = new RepeatedErrors(() => now, () => frame);
        var broken = new InvalidOperationException("main:7: not enough memory");
        Notices.Clear();
        // Each frame takes twice the window, so time alone would make each report look new. The
        // frame numbers 0 to 5 follow one another, and that keeps the six reports one run.
        for (; frame < 6; frame++, now += RepeatedErrors.Window * 2) errors.Report("Client Update Exception: ", broken);

        var told = _log.Errors.Where(e => !e.Contains(" ... repeated ", StringComparison.Ordinal)).ToList();
        Assert.Single(told);
        Assert.True(Notices.TryTake(out _));
        Assert.False(Notices.TryTake(out _));

        // The loop ended with frame at 6, so the next report comes in frame 7. Frame 6 passed
        // without the failure, which ends the run.
        frame++;
        now += RepeatedErrors.Window * 2;
        errors.Report("Client Update Exception: ", broken);
        Assert.Equal(2, _log.Errors.Count(e => !e.Contains(" ... repeated ", StringComparison.Ordinal)));
        // Six reports in a row give one full entry and five repeats. The report after the gap is
        // the second full entry and adds nothing to the sum.
        Assert.Equal(5, _log.Errors.Where(e => e.Contains(" ... repeated ", StringComparison.Ordinal))
            .Sum(c => int.Parse(System.Text.RegularExpressions.Regex.Match(c, @"repeated (\d+)").Groups[1].Value)));
    }
}
