/*
 * Checks that script closures passed to Util.DeferOneFrame do not pile up as function handles. The
 * constructor sets up the static Util instance on a game object, the loop's Tick runs the deferred
 * calls, and Dispose clears the instance again.
 */
using Engine;
using Game.Tests.Util;

namespace Game.Tests.lua;

/// <summary>A script that hands the game a new closure each time, as a delayed call, through the game's own bindings.</summary>
[Collection(EngineLoopCollection.Name)]
public sealed class ScriptCallbackReleaseTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly HostHarness _host = LuaMgrTests.Started("return { init = function() end }");

    public ScriptCallbackReleaseTests() => global::Util.Init(new GameObject("start-up"));

    public void Dispose()
    {
        global::Util._instance = null;
        _host.Dispose();
    }

    [Fact]
    public void Fresh_closures_given_as_delayed_calls_are_let_go_once_they_have_run_and_been_collected()
    {
        var state = _host.Host.lua.State!;
        int before = state.FunctionHandleCount;
        _host.Run("ran = 0 for i = 1, 100 do Util.DeferOneFrame(function() ran = ran + i end) end");
        _loop.Tick(0.02f);
        // Each closure adds its own i, so 1 + 2 + ... + 100 = 5050 shows that all hundred ran,
        // once each.
        Assert.Equal(5050L, _host.Run("return ran"));

        GC.Collect();
        GC.WaitForPendingFinalizers();
        _host.Run("Util.DeferOneFrame(function() ran = -1 end)");
        // The single handle allowed above the starting count is for the closure just deferred,
        // which has not run yet.
        Assert.InRange(state.FunctionHandleCount, 0, before + 1);
        _loop.Tick(0.02f);
        Assert.Equal(-1L, _host.Run("return ran"));
    }
}
