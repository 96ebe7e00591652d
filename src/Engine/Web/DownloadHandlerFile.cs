namespace Engine.Web;

/// <summary>
/// Writes the body into a file as it arrives. The data goes to a sibling temporary file that takes the target's
/// name only when the whole body has arrived, so a failed, cut-short or aborted download never leaves a partial
/// file under the target name (nor destroys the file that was there). A body past the cap, when one is given,
/// fails the request as <see cref="DownloadHandlerBuffer"/>'s does; a body that does not announce its length may be
/// given a lower cap of its own.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    /// <summary>What the temporary file's name adds to the target's.</summary>
    public const string TemporarySuffix = ".download";

    /// <summary>
    /// The most a file the game fetches from a server it does not control may write when its length is not announced:
    /// a served file announces it, so this stops an endless body long before it could fill the storage.
    /// </summary>
    public const long StandardMaxUnannouncedBytes = 1L << 30;

    private readonly object _gate = new();
    private readonly long _maxBytes;
    private readonly long _maxUnannouncedBytes;
    private long _limit;
    private string _beyondLimit = string.Empty;
    private FileStream? _stream;
    private long _written;
    private bool _disposed;

    public DownloadHandlerFile(string path)
        : this(path, long.MaxValue)
    {
    }

    /// <param name="maxBytes">A longer body fails the request instead of filling the disk.</param>
    public DownloadHandlerFile(string path, long maxBytes)
        : this(path, maxBytes, maxBytes)
    {
    }

    /// <param name="maxBytes">A longer body fails the request instead of filling the disk.</param>
    /// <param name="maxUnannouncedBytes">The most a body that does not announce its length may write.</param>
    public DownloadHandlerFile(string path, long maxBytes, long maxUnannouncedBytes)
        : this(path, maxBytes, maxUnannouncedBytes, TimeProvider.System)
    {
    }

    /// <param name="maxBytes">A longer body fails the request instead of filling the disk.</param>
    /// <param name="maxUnannouncedBytes">The most a body that does not announce its length may write.</param>
    /// <param name="time">The clock its request's time-out and stall rule are timed on.</param>
    public DownloadHandlerFile(string path, long maxBytes, long maxUnannouncedBytes, TimeProvider time)
        : base(time)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxUnannouncedBytes);
        FilePath = Path.GetFullPath(path);
        _maxBytes = maxBytes;
        _maxUnannouncedBytes = Math.Min(maxBytes, maxUnannouncedBytes);
    }

    public string FilePath { get; }

    /// <summary>Where the body is written until it is complete.</summary>
    public string TemporaryFilePath => FilePath + TemporarySuffix;

    // the file its caller named, in its folder: a link or FIFO at either name is replaced, never written through
    private WritePlace Target => WriteRoot.Beside(FilePath).ConfirmOwn(FilePath);

    private WritePlace Temporary => WriteRoot.Beside(FilePath).ConfirmOwn(TemporaryFilePath);

    internal override void Begin(long? contentLength, TransferChannel channel)
    {
        if (contentLength > _maxBytes)
            throw new BodyTooLongException($"The answer announces {contentLength} bytes, more than the {_maxBytes} allowed for it.");
        lock (_gate)
        {
            // a body of an announced length ends at it (the transfer reads no further)
            (_limit, _beyondLimit) = contentLength == null && _maxUnannouncedBytes < _maxBytes
                ? (_maxUnannouncedBytes, $"The body runs past the {_maxUnannouncedBytes} bytes allowed for one that does not announce its length.")
                : (_maxBytes, $"The body runs past the {_maxBytes} bytes allowed for it.");
            _written = 0;
            ObjectDisposedException.ThrowIf(_disposed, this);
            var temporary = Temporary;
            temporary.CreateFolderAbove();
            _stream = temporary.CreateNew(FileShare.Read, 64 * 1024, useAsync: true);
        }
    }

    internal override async ValueTask WriteAsync(ReadOnlyMemory<byte> block, TransferChannel channel, CancellationToken cancellation)
    {
        FileStream stream;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            stream = _stream ?? throw new InvalidOperationException("The download has not begun.");
        }
        if ((_written += block.Length) > _limit) throw new BodyTooLongException(_beyondLimit);
        await stream.WriteAsync(block, cancellation).ConfigureAwait(false);
    }

    internal override void End(bool whole)
    {
        lock (_gate)
        {
            var stream = _stream;
            _stream = null;
            if (stream == null) return;
            try
            {
                // the one replace that puts it in place syncs its bytes, then its folder
                if (whole) stream.Flush();
            }
            finally
            {
                stream.Dispose();
            }
            if (whole) Temporary.ReplaceInto(Target);
            else Temporary.DeleteFile();
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (!disposing) return;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (_stream == null) return;
            _stream.Dispose();
            _stream = null;
            Temporary.DeleteFile();
        }
    }
}
