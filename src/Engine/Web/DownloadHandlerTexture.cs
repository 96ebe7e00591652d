using Engine.Rendering.Imaging;

namespace Engine.Web;

/// <summary>
/// Downloads a PNG or JPEG picture and decodes it into a <see cref="Texture2D"/> on the transfer's worker, so the
/// frame only takes the finished texture. A picture holds at most <see cref="MaxPictureBytes"/> and, by its
/// header, read before anything is decoded, at most <see cref="MaxPicturePixels"/>; its decoded pixels count in
/// the memory budget until the request is done, then belong to the caller.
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
        : this(AnswerMemory.Shared)
    {
    }

    /// <param name="memory">The budget the picture and its decoded pixels count in.</param>
    public DownloadHandlerTexture(AnswerMemory memory)
        : base(MaxPictureBytes, memory)
    {
    }

    /// <summary>The decoded texture once a successful request is done.</summary>
    public Texture2D? Texture { get; private set; }

    internal override bool ReceivesErrorBody => false;

    internal override void End(bool whole)
    {
        base.End(whole);
        if (whole) _failure = Decode();
    }

    // the worker's part: refuse by the header first, then decode within the budget
    private string? Decode()
    {
        var bytes = Body();
        try
        {
            var (width, height) = PictureHeader.Size(bytes);
            if ((long)width * height > MaxPicturePixels)
                return $"The picture is {width} x {height} pixels, more than the {MaxPicturePixels} ({MaxPictureSide} x {MaxPictureSide}) a fetched picture may have.";
            TakeMore(4L * Math.Max(width, 0) * Math.Max(height, 0), $"The picture's {width} x {height} decoded pixels");
            var texture = new Texture2D(2, 2);
            texture.Decode(bytes);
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
    }

    internal override string? Complete(bool success)
    {
        if (!success) return null;
        if (_failure != null) return _failure;
        if (_decoded == null) return "Cannot decode texture: no picture arrived.";
        Texture = _decoded;
        _decoded = null;
        DropBody();
        return null;
    }
}
