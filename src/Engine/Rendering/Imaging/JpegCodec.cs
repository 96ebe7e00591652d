/*
 * Checks a JPEG's structure before the stb decoder sees it, and encodes pictures through the stb
 * writer. Decode tests the signature, lets FrameSize walk the segments for the dimensions, has the
 * size checked and only then decodes the pixels. Damaged data raises InvalidDataException and
 * unsupported codings NotSupportedException.
 */
using StbImageWriteSharp;

namespace Engine.Rendering.Imaging;

/// <summary>
/// JPEG reading (baseline and progressive) and writing (baseline, alpha dropped) through the stb codecs. The
/// segments up to the first scan are checked here first, so a cut or oversized file is refused with a reason.
/// </summary>
internal static class JpegCodec
{
    /// <summary>
    /// The third byte is already the start of the next marker, which is why FrameSize can begin at
    /// offset 2.
    /// </summary>
    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    public static RgbaImage Decode(byte[] data)
    {
        if (!IsJpeg(data)) throw new InvalidDataException("Not a JPEG image (bad signature).");
        var (width, height) = FrameSize(data);
        StbDecoding.CheckSize("JPEG", width, height);
        return StbDecoding.Decode(data, "JPEG");
    }

    /// <summary>Quality 1 (smallest) to 100 (best).</summary>
    public static byte[] Encode(RgbaImage image, int quality)
    {
        using var output = new MemoryStream();
        // Quality outside 1 to 100 is clamped rather than refused.
        new ImageWriter().WriteJpg(image.Pixels, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, output, Math.Clamp(quality, 1, 100));
        return output.ToArray();
    }

    // The size of the first frame, after walking the segments to the first scan; the end marker must follow.
    internal static (int Width, int Height) FrameSize(ReadOnlySpan<byte> data)
    {
        // Width zero doubles as "no frame header seen yet" in the switch below.
        int width = 0, height = 0;
        var pos = 2;
        while (true)
        {
            if (pos >= data.Length || data[pos] != 0xFF) throw new InvalidDataException("JPEG image ends or loses its markers before the first scan.");
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            if (pos >= data.Length) throw new InvalidDataException("JPEG image ends before the first scan.");
            var marker = data[pos++];
            // These markers stand alone, with no length or body to step over.
            if (marker is 0x01 or (>= 0xD0 and <= 0xD8)) continue;
            if (marker == 0xD9) throw new InvalidDataException("JPEG image ends before the first scan.");
            if (pos + 2 > data.Length) throw new InvalidDataException("JPEG image ends inside a segment header.");
            var length = data[pos] << 8 | data[pos + 1];
            // The length counts its own two bytes, so less than 2 is impossible, and adding it to
            // pos lands on the next marker.
            if (length < 2 || pos + length > data.Length) throw new InvalidDataException($"JPEG segment {marker:X2} runs past the end of the data.");
            switch (marker)
            {
                case 0xC3 or 0xC5 or 0xC6 or 0xC7 or 0xC9 or 0xCA or 0xCB or 0xCD or 0xCE or 0xCF:
                    throw new NotSupportedException($"JPEG coding {marker:X2} (lossless, hierarchical or arithmetic) is not supported.");
                // Only the first frame with a width is read; a later one is stepped over like any
                // other segment.
                case 0xC0 or 0xC1 or 0xC2 when width == 0:
                    // Eight bytes cover the length, precision, height, width and component count.
                    // Sizes are big-endian: 02 80 gives 640.
                    if (length < 8) throw new InvalidDataException("JPEG frame header is too short.");
                    if (data[pos + 2] != 8) throw new NotSupportedException($"JPEG sample precision {data[pos + 2]} is not supported.");
                    height = data[pos + 3] << 8 | data[pos + 4];
                    width = data[pos + 5] << 8 | data[pos + 6];
                    break;
                case 0xDA:
                    if (width == 0) throw new InvalidDataException("JPEG scan comes before the frame header.");
                    // Entropy-coded data follows an FF byte with a stuffed zero, so this pair is
                    // not mistaken for picture data.
                    if (data[(pos + length)..].IndexOf([(byte)0xFF, (byte)0xD9]) < 0) throw new InvalidDataException("JPEG image ends before its end marker.");
                    return (width, height);
            }
            pos += length;
        }
    }
}
