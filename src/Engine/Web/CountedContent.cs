using System.Net;

namespace Engine.Web;

/// <summary>
/// A request body sent in blocks, each counted as it is written, so that a long upload is seen to move: one write of
/// the whole body would show nothing until its last byte had gone.
/// </summary>
internal sealed class CountedContent : HttpContent
{
    private const int BlockSize = 64 * 1024;

    private readonly HttpContent _inner;
    private readonly Action<int> _moved;

    public CountedContent(HttpContent inner, Action<int> moved)
    {
        _inner = inner;
        _moved = moved;
        // the length is this content's own to compute
        foreach (var (name, values) in inner.Headers.NonValidated)
            if (!name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) Headers.TryAddWithoutValidation(name, values);
    }

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        var body = await _inner.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        var block = new byte[BlockSize];
        int read;
        while ((read = await body.ReadAsync(block, cancellationToken).ConfigureAwait(false)) > 0)
        {
            await stream.WriteAsync(block.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
            _moved(read);
        }
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override bool TryComputeLength(out long length)
    {
        length = _inner.Headers.ContentLength ?? -1;
        return length >= 0;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
