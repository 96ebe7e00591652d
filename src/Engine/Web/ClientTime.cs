namespace Engine.Web;

/// <summary>
/// The time a request spends on the client's side rather than the server's: waiting for room in the memory ledger,
/// decoding what arrived. A time-out of the server's answer leaves it out, so a request held up by the client ends
/// with the client's cause, not as a server that stopped sending. Read on the main thread while the worker runs spans.
/// </summary>
internal sealed class ClientTime(TimeProvider time)
{
    private readonly object _gate = new();
    private long _finishedTicks;
    private long _spanStart;
    private int _depth;

    /// <summary>The time spent so far, the span running now included.</summary>
    public TimeSpan Elapsed
    {
        get
        {
            lock (_gate)
                return time.GetElapsedTime(0, _finishedTicks + (_depth > 0 ? time.GetTimestamp() - _spanStart : 0));
        }
    }

    /// <summary>Whether a span runs now.</summary>
    public bool Running
    {
        get
        {
            lock (_gate) return _depth > 0;
        }
    }

    /// <summary>Starts a span, ended by disposing it; a span inside another counts once.</summary>
    public Span Begin()
    {
        lock (_gate)
        {
            if (_depth++ == 0) _spanStart = time.GetTimestamp();
        }
        return new Span(this);
    }

    private void End()
    {
        lock (_gate)
        {
            if (--_depth == 0) _finishedTicks += time.GetTimestamp() - _spanStart;
        }
    }

    public readonly struct Span(ClientTime owner) : IDisposable
    {
        public void Dispose() => owner.End();
    }
}
