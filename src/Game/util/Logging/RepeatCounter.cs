namespace Game;

/// <summary>
/// Tells a text that recurs once and then counts it: the same text again within <see cref="Window"/> seconds of its
/// last time, or in the frame after its last one however long that frame took, only adds to a count, handed now and
/// then to the summary given with the number of times not told. Texts that stopped recurring are forgotten, their
/// count told first: at the next text, or at the next <see cref="Flush"/> once their window has passed. Main thread only.
/// </summary>
/// <param name="frame">The frame now; a text every frame is one failure recurring, even when the failing frames are
/// slower than the window (a script that fills its heap each frame on a busy machine). Without it, seconds alone judge.</param>
public sealed class RepeatCounter(Func<float> clock, Action<string, int> summary, Func<int>? frame = null)
{
    public const float Window = 5f;

    private readonly Dictionary<string, Entry> _seen = new(StringComparer.Ordinal);

    // texts with a count not told yet
    private int _pending;

    /// <summary>Whether <paramref name="text"/> is to be told in full now; otherwise it was counted.</summary>
    public bool IsNew(string text)
    {
        float now = clock();
        int thisFrame = frame?.Invoke() ?? int.MinValue;
        if (_seen.TryGetValue(text, out var entry) && (now - entry.Last <= Window || InNextFrame(entry, thisFrame)))
        {
            entry.Last = now;
            entry.LastFrame = thisFrame;
            if (entry.Unlogged++ == 0) _pending++;
            if (now - entry.Summarised >= Window) Summarise(text, entry, now);
            return false;
        }
        if (entry != null && entry.Unlogged > 0) Summarise(text, entry, now);
        Forget(now);
        _seen[text] = new Entry { Last = now, Summarised = now, LastFrame = thisFrame };
        return true;
    }

    private bool InNextFrame(Entry entry, int thisFrame) => frame != null && thisFrame - entry.LastFrame is 0 or 1;

    /// <summary>Tells the counts of the texts whose window has passed since they last recurred; cheap while none waits.</summary>
    public void Flush()
    {
        if (_pending > 0) Forget(clock());
    }

    /// <summary>Forgets every text, so that the next of each is told in full.</summary>
    public void Clear()
    {
        _seen.Clear();
        _pending = 0;
    }

    private void Summarise(string text, Entry entry, float now)
    {
        summary(text, entry.Unlogged);
        entry.Unlogged = 0;
        _pending--;
        entry.Summarised = now;
    }

    // texts that stopped long ago would otherwise be kept for the whole run
    private void Forget(float now)
    {
        int thisFrame = frame?.Invoke() ?? int.MinValue;
        foreach (var (text, entry) in _seen.Where(p => now - p.Value.Last > Window && !InNextFrame(p.Value, thisFrame)).ToList())
        {
            if (entry.Unlogged > 0) Summarise(text, entry, now);
            _seen.Remove(text);
        }
    }

    private sealed class Entry
    {
        public float Last;
        public float Summarised;
        public int LastFrame;
        public int Unlogged;
    }
}
