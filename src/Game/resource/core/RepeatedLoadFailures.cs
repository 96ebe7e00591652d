using Engine;
using Game;

namespace GameCommon.Res;

/// <summary>
/// Warns of a failed load once and then counts it: the same failure of the same index again within
/// <see cref="Window"/> seconds of its last time only adds to a count that is logged now and then, as repeated
/// script errors are, so a caller that asks for a broken asset every frame does not drown the log. Main thread only.
/// </summary>
internal static class RepeatedLoadFailures
{
    public const float Window = RepeatCounter.Window;

    private static readonly RepeatCounter s_Repeats = new(() => ResourceEnvironment.realtimeSinceStartup(), text => Debug.LogWarning(text));

    public static void Warn(string text)
    {
        if (s_Repeats.IsNew(text)) Debug.LogWarning(text);
    }

    /// <summary>Forgets every failure, so that the next one is warned of in full: a retry reads the files anew.</summary>
    public static void Clear() => s_Repeats.Clear();
}
