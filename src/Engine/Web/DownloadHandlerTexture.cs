using Engine.Rendering.Imaging;

namespace Engine.Web;

/// <summary>
/// Downloads a PNG or JPEG picture and decodes it into a <see cref="Texture2D"/> on the transfer's worker, so the
/// frame only takes the finished texture. A picture holds at most <see cref="MaxPictureBytes"/> and, by its
/// header, read before anything is decoded, at most <see cref="MaxPicturePixels"/>. Its decoded pixels are charged
/// to the memory ledger before they are made, waiting in turn for room, and stay charged to the texture until it is
/// destroyed or collected.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandlerBuffer
{
    /// <summary>Far above what a PNG or JPEG the game shows holds (a 4096 by 4096 photograph is a few megabytes).</summary>
    public const long MaxPictureBytes = 16L * 1024 * 1024;

    /// <summary>The largest picture a UI picture can use, side by side: a square of this side, 64 MB of pixels.</summary>
    public const int MaxPictureSide = 4096;

    /// <summary>The most pixels a fetched picture may have, in any shape.</summary>
    public const long MaxPicturePixels = (long)MaxPictureSide * MaxPictureSide;

    private Texture2D? _decoded;
    private string? _failure;

    public DownloadHandlerTexture()
        : this(MemoryLedger.Shared)
    {
    }

    /// <param name="ledger">The ledger the picture and its decoded pixels are charged to.</param>
    public DownloadHandlerTexture(MemoryLedger ledger)
        : base(MaxPictureBytes, ledger)
    {
    }

    /// <summary>The decoded texture once a successful request is done.</summary>
    public Texture2D? Texture { get; private set; }

    internal override bool ReceivesErrorBody => false;

    internal override async ValueTask EndAsync(bool whole, CancellationToken cancellation)
    {
        End(whole);
        if (!whole) return;
        // the body is whole: the server's part is over, the wait for room and the decode are the client's
        using (ClientTime.Begin())
            _failure = await DecodeAsync(cancellation).ConfigureAwait(false);
    }

    // the worker's part: refuse by the header first, then decode into room the ledger gave
    private async ValueTask<string?> DecodeAsync(CancellationToken cancellation)
    {
        var bytes = Body();
        LedgerAccount? pixels = null;
        try
        {
            var (width, height) = PictureHeader.Size(bytes);
            if ((long)width * height > MaxPicturePixels)
                return $"The picture is {width} x {height} pixels, more than the {MaxPicturePixels} ({MaxPictureSide} x {MaxPictureSide}) a fetched picture may have.";
            pixels = Ledger.Open($"a fetched picture of {width} x {height} ({Holder})");
            await pixels.TakeAsync(4L * Math.Max(width, 0) * Math.Max(height, 0), $"The picture's {width} x {height} decoded pixels", cancellation)
                .ConfigureAwait(false);
            var texture = new Texture2D(2, 2);
            texture.Decode(bytes);
            texture.HoldCharge(pixels);
            pixels = null;
            _decoded = texture;
            return null;
        }
        catch (NoRoomInMemoryException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException)
        {
            return $"Cannot decode texture: {e.Message}";
        }
        finally
        {
            pixels?.Dispose();
        }
    }

    internal override string? Complete(bool success)
    {
        if (!success)
        {
            DropDecoded();
            return null;
        }
        if (_failure != null) return _failure;
        if (_decoded == null) return "Cannot decode texture: no picture arrived.";
        Texture = _decoded;
        _decoded = null;
        DropBody();
        return null;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) DropDecoded();
        base.Dispose(disposing);
    }

    // a picture decoded for a request that then failed, or was never handed out, gives its room back now
    private void DropDecoded()
    {
        if (_decoded is { } texture) Object.DestroyImmediate(texture);
        _decoded = null;
    }
}
