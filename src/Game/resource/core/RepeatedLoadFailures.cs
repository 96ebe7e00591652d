using Engine;
using Game;

namespace GameCommon.Res;

/// <summary>
/// Warns of a failed load once and then counts it: the same failure of the same index again within
/// <see cref="Window"/> seconds of its last time only adds to a count that is logged now and then, as repeated
/// script errors are, so a caller that asks for a broken asset every frame does not drown the log. Each later telling
/// (the count of the close repeats, once their window has passed, or the same failure met again later, a sound
/// played each visit) is a short line with the count so far, not the full text again. Main thread only.
/// </summary>
internal static class RepeatedLoadFailures
{
    public const float Window = RepeatCounter.Window;

    // failures told in full, with what failed and how often each was met; a bound, so a run of ever new failures
    // cannot grow it
    private const int MaxKnown = 1024;
    private static readonly Dictionary<string, (string Subject, int Met)> s_Known = new(StringComparer.Ordinal);

    private static readonly RepeatCounter s_Repeats = new(() => ResourceEnvironment.realtimeSinceStartup(), (text, _) =>
        Debug.LogWarning(s_Known.TryGetValue(text, out var known) ? Again(known.Subject, known.Met) : text));

    /// <summary>Warns of <paramref name="subject"/> (what failed) followed by <paramref name="detail"/> (why).</summary>
    public static void Warn(string subject, string detail)
    {
        var text = subject + detail;
        // counts that are due are told first, with the count before this one
        s_Repeats.Flush();
        s_Known.TryGetValue(text, out var known);
        if (known.Met > 0 || s_Known.Count < MaxKnown) s_Known[text] = (subject, known.Met + 1);
        if (s_Repeats.IsNew(text)) Debug.LogWarning(known.Met > 0 ? Again(subject, known.Met + 1) : text);
    }

    /// <summary>Tells the counts of repeats whose window has passed; each frame, so a count comes at its time.</summary>
    public static void Flush() => s_Repeats.Flush();

    private static string Again(string subject, int met) => $"{subject}: failed again as told before ({met} times so far)";

    /// <summary>Forgets every failure, so that the next one is warned of in full: a retry reads the files anew.</summary>
    public static void Clear()
    {
        s_Repeats.Clear();
        s_Known.Clear();
    }
}
