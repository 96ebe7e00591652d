using Engine;
using Game;

namespace GameCommon.Res;

/// <summary>
/// Warns of a failed load once and then counts it: the same failure of the same index again within
/// <see cref="Window"/> seconds of its last time only adds to a count that is logged now and then, as repeated
/// script errors are, so a caller that asks for a broken asset every frame does not drown the log. The same
/// failure met again later (a sound played each visit) is told in a short line with its count, not in full again.
/// Main thread only.
/// </summary>
internal static class RepeatedLoadFailures
{
    public const float Window = RepeatCounter.Window;

    private static readonly RepeatCounter s_Repeats = new(() => ResourceEnvironment.realtimeSinceStartup(), text => Debug.LogWarning(text));

    // failures told in full, with how often each was met; a bound, so a run of ever new failures cannot grow it
    private const int MaxKnown = 1024;
    private static readonly Dictionary<string, int> s_Known = new(StringComparer.Ordinal);

    /// <summary>Warns of <paramref name="subject"/> (what failed) followed by <paramref name="detail"/> (why).</summary>
    public static void Warn(string subject, string detail)
    {
        var text = subject + detail;
        s_Known.TryGetValue(text, out int met);
        if (met > 0 || s_Known.Count < MaxKnown) s_Known[text] = met + 1;
        if (!s_Repeats.IsNew(text)) return;
        Debug.LogWarning(met > 0 ? $"{subject}: failed again as told before ({met + 1} times so far)" : text);
    }

    /// <summary>Forgets every failure, so that the next one is warned of in full: a retry reads the files anew.</summary>
    public static void Clear()
    {
        s_Repeats.Clear();
        s_Known.Clear();
    }
}
