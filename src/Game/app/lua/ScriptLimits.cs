using System.Globalization;
using Engine;
using Engine.Lua;

namespace Game.lua;

/// <summary>
/// The settings' limits on the scripts: how long one call may run (longer while they start) and how much their heap
/// may hold. The settings file refuses a value past these bounds by its key; a record set otherwise that holds one
/// is logged here and the default holds, so that a bad value cannot leave the scripts unwatched or unbound.
/// </summary>
internal static class ScriptLimits
{
    /// <summary>The least time limit: one look of the watch.</summary>
    public static double LeastSeconds => LuaState.LeastTimeLimit.TotalSeconds;

    /// <summary>The most a time limit may be: what a time span holds, with room.</summary>
    public static double MostSeconds => TimeSpan.MaxValue.TotalSeconds / 2;

    /// <summary>
    /// The least heap: room for the bindings (near 1.6 MB) and the runtime, which the start makes before any game
    /// script runs; below it every class would fail to bind for want of memory.
    /// </summary>
    public const int LeastHeapMegabytes = 4;

    public static void Apply(LuaState state, bool loading)
    {
        var data = GameSetting.data;
        var defaults = new GameSetting.SettingData();
        double seconds = loading
            ? Checked(data.scriptLoadingTimeLimit, defaults.scriptLoadingTimeLimit, nameof(data.scriptLoadingTimeLimit))
            : Checked(data.scriptTimeLimit, defaults.scriptTimeLimit, nameof(data.scriptTimeLimit));
        state.TimeLimit = TimeSpan.FromSeconds(seconds);
        state.HeapLimit = (long)CheckedHeap(data.scriptHeapLimitMB, defaults.scriptHeapLimitMB) * 1024 * 1024;
    }

    private static double Checked(double value, double fallback, string name)
    {
        if (value >= LeastSeconds && value <= MostSeconds) return value;
        Debug.LogError(string.Create(CultureInfo.InvariantCulture,
            $"[LuaMgr] The setting {name} is {value}, not a time from {LeastSeconds} s to {MostSeconds} s: {fallback} holds."));
        return fallback;
    }

    private static int CheckedHeap(int megabytes, int fallback)
    {
        if (megabytes >= LeastHeapMegabytes) return megabytes;
        Debug.LogError(string.Create(CultureInfo.InvariantCulture,
            $"[LuaMgr] The setting scriptHeapLimitMB is {megabytes}, not a size of {LeastHeapMegabytes} MB or more: {fallback} holds."));
        return fallback;
    }
}
