namespace Engine.Web;

/// <summary>
/// Downloads a picture and turns it into a texture on the main thread through <see cref="TextureFactory"/>: by
/// default a <see cref="Texture2D"/> decoded from PNG or JPEG. A picture holds at most <see cref="MaxPictureBytes"/>.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandlerBuffer
{
    /// <summary>Far above what a PNG or JPEG the game shows holds (a 4096 by 4096 photograph is a few megabytes).</summary>
    public const long MaxPictureBytes = 16L * 1024 * 1024;

    public DownloadHandlerTexture()
        : base(MaxPictureBytes)
    {
    }

    /// <summary>Turns encoded picture bytes (PNG, JPEG...) into a texture; throws when they are not a picture.</summary>
    public static Func<byte[], object>? TextureFactory { get; set; } = DecodeTexture;

    /// <summary>The decoded texture once a successful request is done.</summary>
    public object? Texture { get; private set; }

    internal override bool ReceivesErrorBody => false;

    private static object DecodeTexture(byte[] bytes)
    {
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(bytes)) throw new InvalidDataException("not a PNG or JPEG picture");
        return texture;
    }

    internal override string? Complete(bool success)
    {
        if (!success) return null;
        var factory = TextureFactory;
        if (factory == null) return "No texture decoder is installed.";
        try
        {
            Texture = factory(Data!);
            return null;
        }
        catch (Exception e)
        {
            return $"Cannot decode texture: {e.Message}";
        }
    }
}
