namespace Engine.Web;

/// <summary>
/// Writes the body into a file as it arrives. The data goes to a sibling temporary file that takes the target's
/// name only when the whole body has arrived, so a failed, cut-short or aborted download never leaves a partial
/// file under the target name (nor destroys the file that was there).
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly object _gate = new();
    private FileStream? _stream;
    private bool _disposed;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
    }

    public string FilePath { get; }

    /// <summary>Where the body is written until it is complete.</summary>
    public string TemporaryFilePath => FilePath + ".download";

    internal override void Begin(long? contentLength, TransferChannel channel)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            _stream = new FileStream(TemporaryFilePath, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024, useAsync: true);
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
                if (whole) stream.Flush(flushToDisk: true);
            }
            finally
            {
                stream.Dispose();
            }
            if (whole) File.Move(TemporaryFilePath, FilePath, overwrite: true);
            else File.Delete(TemporaryFilePath);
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
            File.Delete(TemporaryFilePath);
        }
    }
}
