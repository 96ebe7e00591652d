using Engine.Lua;
using Game.lua;
using GameCommon.Settings;
using Game.Tests.launcher;
using Game.Tests.Util;

namespace Game.Tests.lua;

/// <summary>The settings' limits on the scripts: the start's longer time limit, the game's own, the heap's cap, and bad values.</summary>
[Collection(LauncherCollection.Name)]
public sealed class ScriptLimitSettingTests : IDisposable
{
    public void Dispose() => GameSetting.data = new GameSetting.SettingData();

    [Theory]
    [InlineData(2.5, 40.0, 64, 40.0, 2.5, 64L, 0)]
    // none of them within its bounds: each is logged, and the default holds
    [InlineData(-1.0, double.NaN, 0, 30.0, 5.0, 512L, 3)]
    [InlineData(0.0, double.PositiveInfinity, -5, 30.0, 5.0, 512L, 3)]
    // below one look of the watch, and a heap without room for the bindings
    [InlineData(0.001, 1e-300, 1, 30.0, 5.0, 512L, 3)]
    public void TheStartGetsTheLoadingLimitAndTheGameItsOwn(double running, double loading, int heapMegabytes,
        double expectedLoading, double expectedRunning, long expectedHeapMegabytes, int errors)
    {
        GameSetting.data = new GameSetting.SettingData { scriptTimeLimit = running, scriptLoadingTimeLimit = loading, scriptHeapLimitMB = heapMegabytes };
        using var log = new LogCapture();
        using var state = new LuaState();

        ScriptLimits.Apply(state, loading: true);
        Assert.Equal(TimeSpan.FromSeconds(expectedLoading), state.TimeLimit);
        Assert.Equal(expectedHeapMegabytes * 1024 * 1024, state.HeapLimit);

        ScriptLimits.Apply(state, loading: false);
        Assert.Equal(expectedRunning, state.TimeLimit.TotalSeconds, 3);
        Assert.Equal(expectedHeapMegabytes * 1024 * 1024, state.HeapLimit);
        // the heap's bad value is told at each of the two, the time limits at their own
        Assert.Equal(errors == 0 ? 0 : 4, log.Errors.Count(e => e.StartsWith("[LuaMgr] The setting script", StringComparison.Ordinal)));
    }

    // the settings refuse a smaller heap for this reason: the whole binding fits in the least one, with room to run
    [Fact]
    public void TheLeastHeapHasRoomForEveryBinding()
    {
        using var state = new LuaState { HeapLimit = ScriptLimitBounds.LeastHeapMegabytes * 1024L * 1024 };

        foreach (var registration in EngineBindList.GetBindList().Concat(BindCustom.GetBindList())) registration(state.Handle);

        Assert.Equal(3L, state.DoString("local t = {} for i = 1, 10000 do t[i] = { i } end return 1 + 2"));
    }

    [Fact]
    public void TheHostSwitchesToTheGamesLimitOnceTheScriptsReportTheirStartDone()
    {
        GameSetting.data = new GameSetting.SettingData { scriptTimeLimit = 1.5, scriptLoadingTimeLimit = 12 };
        using var h = new HostHarness().Main("""
            local M = {}
            function M.init() limit_seen = 1 end
            function M.update() end
            function M.late_update() end
            function M.second_update() end
            function M.on_message() end
            return M
            """);
        h.Start();
        Assert.Equal(TimeSpan.FromSeconds(12), h.Host.lua.State!.TimeLimit);

        h.Host.OnInitDone();

        Assert.Equal(TimeSpan.FromSeconds(1.5), h.Host.lua.State!.TimeLimit);
    }
}
