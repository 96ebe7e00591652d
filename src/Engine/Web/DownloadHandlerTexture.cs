namespace Engine.Web;

/// <summary>
/// Downloads a picture and turns it into a texture on the main thread through <see cref="TextureFactory"/>: by
/// default a <see cref="Texture2D"/> decoded from PNG or JPEG.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandlerBuffer
{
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
