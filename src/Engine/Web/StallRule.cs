namespace Engine.Web;

/// <summary>
/// A request's stall rule, on the request's clock: each <see cref="WebRequest.MovingBytes"/> it moves (summed over
/// its reads and writes) gives it its window again from then; a window that passes with less has stalled it, and
/// <see cref="Token"/> is cancelled. Once stalled it stays so: bytes that come after do not undo it.
/// </summary>
internal sealed class StallRule : IDisposable
{
    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private readonly TimeSpan _window;
    private readonly long _windowTicks;
    private readonly CancellationTokenSource _stalled;
    private long _sinceRearm;
    private long _deadline;
    private bool _disposed;

    public StallRule(TimeSpan window, TimeProvider time)
    {
        _time = time;
        _window = window;
        _windowTicks = (long)(window.TotalSeconds * time.TimestampFrequency);
        _deadline = time.GetTimestamp() + _windowTicks;
        // its timer is the clock's, and so is every rearm of it
        _stalled = new CancellationTokenSource(window, time);
    }

    /// <summary>Cancelled once the request has stalled.</summary>
    public CancellationToken Token => _stalled.Token;

    /// <summary>Counts bytes moved either way; from any thread.</summary>
    public void Moved(int bytes)
    {
        if (Interlocked.Add(ref _sinceRearm, bytes) < WebRequest.MovingBytes) return;
        lock (_gate)
        {
            // a stalled request stays stalled; one whose transfer is over moves no more
            if (_disposed || _stalled.IsCancellationRequested) return;
            Interlocked.Exchange(ref _sinceRearm, 0);
            _deadline = _time.GetTimestamp() + _windowTicks;
            _stalled.CancelAfter(_window);
        }
    }

    /// <summary>Whether its window had run out by <paramref name="timestamp"/> of the clock, whenever its timer ran.</summary>
    public bool StalledBy(long timestamp)
    {
        lock (_gate) return timestamp >= _deadline;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _stalled.Dispose();
        }
    }
}
