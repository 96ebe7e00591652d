using Engine;
using Engine.Lua;

namespace Game.lua;

/// <summary>
/// The settings' limits on the scripts: how long one call may run (longer while they start) and how much their heap
/// may hold. A value that is no positive number is logged and the default holds, so that a bad settings file
/// cannot leave the scripts unwatched.
/// </summary>
internal static class ScriptLimits
{
    public static void Apply(LuaState state, bool loading)
    {
        var data = GameSetting.data;
        var defaults = new GameSetting.SettingData();
        double seconds = loading
            ? Checked(data.scriptLoadingTimeLimit, defaults.scriptLoadingTimeLimit, nameof(data.scriptLoadingTimeLimit))
            : Checked(data.scriptTimeLimit, defaults.scriptTimeLimit, nameof(data.scriptTimeLimit));
        state.TimeLimit = TimeSpan.FromSeconds(seconds);
        state.HeapLimit = (long)Checked(data.scriptHeapLimitMB, defaults.scriptHeapLimitMB, nameof(data.scriptHeapLimitMB)) * 1024 * 1024;
    }

    private static double Checked(double value, double fallback, string name)
    {
        if (double.IsFinite(value) && value > 0 && value <= TimeSpan.MaxValue.TotalSeconds / 2) return value;
        Debug.LogError($"[LuaMgr] The setting {name} is {value}, not a positive number: {fallback} holds.");
        return fallback;
    }
}
