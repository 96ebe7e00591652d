using StbImageSharp;

namespace Engine.Rendering.Imaging;

/// <summary>
/// Hands checked picture files to the stb decoder. The callers first read the size from the file's own
/// header, so a header claiming a huge picture is refused before anything is allocated for it.
/// </summary>
internal static class StbDecoding
{
    private const int MaxSide = 1 << 14;
    private const long MaxPixels = 1L << 26; // 256 MB of RGBA; a bigger header is damage, not a picture

    public static void CheckSize(string format, int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new InvalidDataException($"{format} size {width} x {height} is missing or out of range.");
    }

    /// <summary>8-bit RGBA, first row at the top; any failure inside the decoder is bad data.</summary>
    public static RgbaImage Decode(byte[] data, string format)
    {
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{format} image could not be decoded: {e.Message}", e);
        }
        return new RgbaImage(result.Width, result.Height, result.Data);
    }
}
