namespace Engine.Web;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>. The transfer feeds it on a worker thread
/// (<see cref="Begin"/>, <see cref="WriteAsync"/>, <see cref="End"/>); <see cref="Complete"/> runs on the main
/// thread just before the request reports done. Game code subclasses <see cref="DownloadHandlerScript"/>.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private protected DownloadHandler()
        : this(TimeProvider.System)
    {
    }

    private protected DownloadHandler(TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        Time = time;
        ClientTime = new ClientTime(time);
    }

    /// <summary>
    /// The clock its request is timed on: the request's time-out and stall rule, its waits on the client and, for a
    /// body kept in memory, its lease, so that every rule of one request reads one clock.
    /// </summary>
    internal TimeProvider Time { get; }

    /// <summary>True once the request that fed this handler is done.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The body as bytes once the request is done, for handlers that keep it.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The body in place once the request is done, for handlers that keep it; empty otherwise.</summary>
    public virtual ReadOnlyMemory<byte> BodyMemory => Data;

    /// <summary>The body as text once the request is done, for handlers that keep it.</summary>
    public virtual string? Text => null;

    /// <summary>The time this handler kept its request waiting on the client (for room in memory, for a decode).</summary>
    internal ClientTime ClientTime { get; }

    /// <summary>A charge of room in memory; when the ledger does not grant it at once, the wait is the client's time.</summary>
    private protected async ValueTask WaitForRoom(ValueTask charge)
    {
        if (charge.IsCompleted)
        {
            await charge.ConfigureAwait(false);
            return;
        }
        using (ClientTime.Begin())
            await charge.ConfigureAwait(false);
    }

    /// <summary>The body as the scripts' text once the request is done, for handlers that keep it: its bytes, not decoded.</summary>
    public virtual Lua.ScriptText? TextForScripts => null;

    /// <summary>Why the handler refused the rest of the body, when it has a cause of its own to tell.</summary>
    internal virtual string? RefusalCause => null;

    /// <summary>When, on <see cref="Time"/>, the handler's lease ended its body; null while it has not.</summary>
    internal virtual long? LeaseEndedAt => null;

    /// <summary>Whether the body of an error response (status 400 and above) is handed to this handler.</summary>
    internal virtual bool ReceivesErrorBody => false;

    /// <summary>Worker thread: the response's status and headers, just before its body starts.</summary>
    internal virtual void ResponseStarted(long responseCode, IReadOnlyDictionary<string, string> headers, TransferChannel channel)
    {
    }

    /// <summary>Worker thread: the body starts; <paramref name="contentLength"/> is null when the server does not announce it.</summary>
    internal abstract void Begin(long? contentLength, TransferChannel channel);

    /// <summary>Worker thread: as <see cref="Begin"/>, for a handler that may first wait (for room in memory).</summary>
    internal virtual ValueTask BeginAsync(long? contentLength, TransferChannel channel, CancellationToken cancellation)
    {
        Begin(contentLength, channel);
        return ValueTask.CompletedTask;
    }

    /// <summary>Worker thread: one block of the body, in order.</summary>
    internal abstract ValueTask WriteAsync(ReadOnlyMemory<byte> block, TransferChannel channel, CancellationToken cancellation);

    /// <summary>Worker thread: the body is over; <paramref name="whole"/> is false after any failure.</summary>
    internal abstract void End(bool whole);

    /// <summary>Worker thread: as <see cref="End"/>, for a handler that may then wait (for room to decode in).</summary>
    internal virtual ValueTask EndAsync(bool whole, CancellationToken cancellation)
    {
        End(whole);
        return ValueTask.CompletedTask;
    }

    /// <summary>Main thread, before the request is marked done: returns an error text when the handler cannot use what it got.</summary>
    internal virtual string? Complete(bool success) => null;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
