using System.Text;

namespace Engine.Web;

/// <summary>
/// Keeps the whole body in memory, up to a cap: a longer body, or one announced longer, fails the request with a
/// <see cref="WebRequestResult.DataProcessingError"/> that says so. The body of an error response is kept too.
/// </summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    /// <summary>The cap unless one is given: far above what a fetched text or table holds, far below what fills the memory.</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    // An announced length is only a hint: a hostile or broken server must not make us reserve gigabytes up front.
    private const long MaxPreallocation = 16 * 1024 * 1024;

    private readonly long _maxBytes;
    private MemoryStream _body = new();
    private byte[]? _data;
    private string? _text;

    public DownloadHandlerBuffer()
        : this(DefaultMaxBytes)
    {
    }

    /// <param name="maxBytes">A longer body fails the request instead of filling the memory.</param>
    public DownloadHandlerBuffer(long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        _maxBytes = maxBytes;
    }

    public override byte[]? Data => IsDone ? _data ??= _body.ToArray() : null;

    /// <summary>The body decoded as UTF-8 (a byte-order mark is dropped).</summary>
    public override string? Text
    {
        get
        {
            var data = Data;
            if (data == null) return null;
            return _text ??= Encoding.UTF8.GetString(data.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? data.AsSpan(3) : data);
        }
    }

    internal override bool ReceivesErrorBody => true;

    internal override void Begin(long? contentLength, TransferChannel channel)
    {
        if (contentLength > _maxBytes)
            throw new BodyTooLongException($"The answer announces {contentLength} bytes, more than the {_maxBytes} allowed for it.");
        _body = contentLength is > 0 ? new MemoryStream((int)Math.Min(contentLength.Value, MaxPreallocation)) : new MemoryStream();
        _data = null;
        _text = null;
    }

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> block, TransferChannel channel, CancellationToken cancellation)
    {
        if (_body.Length + block.Length > _maxBytes)
            throw new BodyTooLongException($"The body runs past the {_maxBytes} bytes allowed for it.");
        _body.Write(block.Span);
        return ValueTask.CompletedTask;
    }

    internal override void End(bool whole)
    {
    }
}

/// <summary>A body past its handler's cap: the answer's fault, not the network's nor the storage's.</summary>
internal sealed class BodyTooLongException(string message) : IOException(message);
