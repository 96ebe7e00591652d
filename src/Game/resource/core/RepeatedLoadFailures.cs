using Engine;

namespace GameCommon.Res;

/// <summary>
/// Warns of a failed load once and then counts it: the same failure of the same index again within
/// <see cref="Window"/> seconds of its last time only adds to a count that is logged now and then, as repeated
/// script errors are, so a caller that asks for a broken asset every frame does not drown the log. Main thread only.
/// </summary>
internal static class RepeatedLoadFailures
{
    public const float Window = 5f;

    private static readonly Dictionary<string, Entry> s_Seen = new(StringComparer.Ordinal);

    public static void Warn(string text)
    {
        float now = ResourceEnvironment.realtimeSinceStartup();
        if (s_Seen.TryGetValue(text, out var entry) && now - entry.Last <= Window)
        {
            entry.Last = now;
            entry.Unlogged++;
            if (now - entry.Summarised >= Window) Summarise(text, entry, now);
            return;
        }
        if (entry != null && entry.Unlogged > 0) Summarise(text, entry, now);
        ForgetOld(now);
        s_Seen[text] = new Entry { Last = now, Summarised = now };
        Debug.LogWarning(text);
    }

    /// <summary>Forgets every failure, so that the next one is warned of in full: a retry reads the files anew.</summary>
    public static void Clear() => s_Seen.Clear();

    private static void Summarise(string text, Entry entry, float now)
    {
        Debug.LogWarning($"{text} ... repeated {entry.Unlogged} times");
        entry.Unlogged = 0;
        entry.Summarised = now;
    }

    // failures that stopped long ago would otherwise be kept for the whole run
    private static void ForgetOld(float now)
    {
        foreach (var (text, entry) in s_Seen.Where(p => now - p.Value.Last > Window).ToList())
        {
            if (entry.Unlogged > 0) Summarise(text, entry, now);
            s_Seen.Remove(text);
        }
    }

    private sealed class Entry
    {
        public float Last;
        public float Summarised;
        public int Unlogged;
    }
}
