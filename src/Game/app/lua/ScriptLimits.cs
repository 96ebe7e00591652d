using System.Globalization;
using Engine;
using Engine.Lua;
using GameCommon.Settings;

namespace Game.lua;

/// <summary>
/// The settings' limits on the scripts: how long one call may run (longer while they start) and how much their heap
/// may hold. The settings file refuses a value past <see cref="ScriptLimitBounds"/> by its key; a record set
/// otherwise that holds one is logged here and the default holds.
/// </summary>
internal static class ScriptLimits
{
    private static double LeastSeconds => ScriptLimitBounds.LeastSeconds;
    private static double MostSeconds => ScriptLimitBounds.MostSeconds;
    private const int LeastHeapMegabytes = ScriptLimitBounds.LeastHeapMegabytes;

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
