using Engine.Lua;

namespace GameCommon.Settings;

/// <summary>
/// The bounds of the settings' limits on the scripts: the settings file refuses a value past them by its key, and
/// the script host holds a record set otherwise to them, so that a bad value cannot leave the scripts unwatched or
/// unbound.
/// </summary>
internal static class ScriptLimitBounds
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
}
