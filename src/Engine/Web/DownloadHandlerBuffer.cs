using System.Text;

namespace Engine.Web;

/// <summary>Keeps the whole body in memory; the body of an error response is kept too.</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    // An announced length is only a hint: a hostile or broken server must not make us reserve gigabytes up front.
    private const long MaxPreallocation = 16 * 1024 * 1024;

    private readonly long? _maxBytes;
    private MemoryStream _body = new();
    private byte[]? _data;
    private string? _text;

    public DownloadHandlerBuffer()
    {
    }

    /// <param name="maxBytes">A longer body fails the request instead of filling the memory.</param>
    public DownloadHandlerBuffer(long maxBytes) => _maxBytes = maxBytes;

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
        _body = contentLength is > 0 ? new MemoryStream((int)Math.Min(contentLength.Value, MaxPreallocation)) : new MemoryStream();
        _data = null;
        _text = null;
    }

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> block, TransferChannel channel, CancellationToken cancellation)
    {
        if (_body.Length + block.Length > _maxBytes)
            throw new IOException($"The body runs past the {_maxBytes} bytes allowed for it.");
        _body.Write(block.Span);
        return ValueTask.CompletedTask;
    }

    internal override void End(bool whole)
    {
    }
}
