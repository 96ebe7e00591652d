using System.Diagnostics;

namespace GameModule.Update;

/// <summary>
/// A download's speed limit: a pause of the set milliseconds after each chunk, kept as a pace. A pause the machine
/// stretched (a busy machine wakes a sleeping thread late, a write took long) is made up by shorter pauses after the
/// next chunks, so the download keeps the limit's pace instead of falling further behind it with every chunk. At
/// most a second is made up: a download that stalled goes on at the limit, not in a burst past it.
/// </summary>
internal sealed class DownloadPace
{
    private static readonly TimeSpan MostMadeUp = TimeSpan.FromSeconds(1);

    private readonly TimeSpan _perChunk;
    private readonly Func<TimeSpan> _elapsed;
    private readonly Action<TimeSpan> _sleep;
    private TimeSpan _due;

    public DownloadPace(int millisecondsPerChunk) : this(millisecondsPerChunk, Stopwatch.GetTimestamp(), Thread.Sleep)
    {
    }

    private DownloadPace(int millisecondsPerChunk, long start, Action<TimeSpan> sleep)
        : this(millisecondsPerChunk, () => Stopwatch.GetElapsedTime(start), sleep)
    {
    }

    /// <param name="elapsed">The time since the download began.</param>
    /// <param name="sleep">Pauses the download's thread.</param>
    internal DownloadPace(int millisecondsPerChunk, Func<TimeSpan> elapsed, Action<TimeSpan> sleep)
    {
        _perChunk = TimeSpan.FromMilliseconds(Math.Max(0, millisecondsPerChunk));
        _elapsed = elapsed;
        _sleep = sleep;
    }

    /// <summary>Called after each chunk: pauses until the chunk's turn by the limit, if the download is ahead of it.</summary>
    public void AfterChunk()
    {
        if (_perChunk <= TimeSpan.Zero) return;
        _due += _perChunk;
        var elapsed = _elapsed();
        if (elapsed - _due > MostMadeUp) _due = elapsed - MostMadeUp;
        var ahead = _due - elapsed;
        if (ahead > TimeSpan.Zero) _sleep(ahead);
    }
}
