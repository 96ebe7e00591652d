using System.Buffers.Binary;

namespace Engine.Rendering.Imaging;

/// <summary>A picture's size as its header states it, read before anything is decoded.</summary>
internal static class PictureHeader
{
    /// <summary>The width and height of a PNG (its first chunk, which must be the header) or a JPEG (its frame).</summary>
    /// <exception cref="InvalidDataException">Neither, or a header that is cut short.</exception>
    public static (int Width, int Height) Size(byte[] data)
    {
        if (JpegCodec.IsJpeg(data)) return JpegCodec.FrameSize(data);
        if (!PngCodec.IsPng(data)) throw new InvalidDataException("Not a PNG or JPEG image.");
        // signature, then the header chunk: length, "IHDR", width, height
        if (data.Length < 24 || !data.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("PNG image does not start with its header.");
        return (BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20)));
    }
}
