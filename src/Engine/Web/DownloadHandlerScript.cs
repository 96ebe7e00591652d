namespace Engine.Web;

/// <summary>
/// A download handler written by game code: it gets the announced length and the body in blocks, all on the main
/// thread and in order. The transfer reads ahead at most a few blocks, so a slow handler slows the download instead
/// of filling memory. Returning false from <see cref="ReceiveData"/>, or throwing, ends the request with an error.
/// </summary>
public abstract class DownloadHandlerScript : DownloadHandler
{
    private const int BlocksInFlight = 8;

    private readonly SemaphoreSlim _slots = new(BlocksInFlight, BlocksInFlight);
    private volatile bool _refused;

    /// <summary>
    /// Main thread: the response's status, before its length and data; a handler that asked for part of a file
    /// learns here whether it got that part (206) or the whole file (200).
    /// </summary>
    protected virtual void ReceiveResponseCode(long responseCode)
    {
    }

    /// <summary>
    /// Main thread: the response's status with its headers (names without regard to case), before its length and
    /// data; by default it hands the status to <see cref="ReceiveResponseCode"/>.
    /// </summary>
    protected virtual void ReceiveResponseHeaders(long responseCode, IReadOnlyDictionary<string, string> headers) => ReceiveResponseCode(responseCode);

    /// <summary>Main thread: the length the server announced, before any data.</summary>
    protected virtual void ReceiveContentLength(long contentLength)
    {
    }

    /// <summary>Main thread: one block of the body, a fresh array the handler may keep. False (or an exception) stops the transfer.</summary>
    protected abstract bool ReceiveData(byte[] data, int dataLength);

    /// <summary>Main thread: the whole body has arrived (not called after a failure).</summary>
    protected virtual void CompleteContent()
    {
    }

    internal override void ResponseStarted(long responseCode, IReadOnlyDictionary<string, string> headers, TransferChannel channel) =>
        channel.Post(() => ReceiveResponseHeaders(responseCode, headers));

    internal override void Begin(long? contentLength, TransferChannel channel)
    {
        _refused = false;
        if (contentLength is { } length) channel.Post(() => ReceiveContentLength(length));
    }

    internal override async ValueTask WriteAsync(ReadOnlyMemory<byte> block, TransferChannel channel, CancellationToken cancellation)
    {
        await _slots.WaitAsync(cancellation).ConfigureAwait(false);
        var copy = block.ToArray();
        channel.Post(() =>
        {
            try
            {
                if (_refused || ReceiveData(copy, copy.Length)) return;
                _refused = true;
                channel.Refuse();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                _refused = true;
                channel.Refuse();
            }
            finally
            {
                _slots.Release();
            }
        });
    }

    internal override void End(bool whole)
    {
    }

    internal override string? Complete(bool success)
    {
        if (success) CompleteContent();
        return null;
    }
}
