/*
 * Checks the bytes EncodeToJPG writes, without decoding them. Gradient makes a texture with varied
 * content, and Segments walks the header up to the start of scan so that tests can pick out the
 * frame or the quantisation tables by marker. The entropy-coded data after that has no length
 * fields, so its test scans it byte by byte.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Rendering;

public class JpegTests
{
    private static Texture2D Gradient(int width, int height)
    {
        var t = new Texture2D(width, height, TextureFormat.RGB24, false);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            t.SetPixel(x, y, new Color(x / (float)width, y / (float)height, 0.5f));
        return t;
    }

    /// <summary>
    /// The length field counts itself but not the marker: a length of 17 means a 15-byte body and a
    /// step of 19. The walk starts after the two-byte start marker and ends at 0xDA, since what
    /// follows that header is not a segment.
    /// </summary>
    private static List<(byte Marker, byte[] Body)> Segments(byte[] jpeg)
    {
        var segments = new List<(byte, byte[])>();
        var pos = 2;
        while (pos < jpeg.Length)
        {
            Assert.Equal(0xFF, jpeg[pos]);
            var marker = jpeg[pos + 1];
            var length = BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(pos + 2));
            segments.Add((marker, jpeg.AsSpan(pos + 4, length - 2).ToArray()));
            if (marker == 0xDA) break;
            pos += 2 + length;
        }
        return segments;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(13, 7)]   // edge blocks only partly covered
    [InlineData(64, 48)]
    public void Writes_a_baseline_frame_of_the_texture_size(int width, int height)
    {
        var jpeg = Gradient(width, height).EncodeToJPG();

        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpeg[..2]);
        Assert.Equal(new byte[] { 0xFF, 0xD9 }, jpeg[^2..]);
        var frame = Segments(jpeg).Single(s => s.Marker == 0xC0).Body;
        // Byte 0 of the body is the sample precision, which puts height at 1, width at 3 and the
        // component count at 5.
        Assert.Equal(height, BinaryPrimitives.ReadUInt16BigEndian(frame.AsSpan(1)));
        Assert.Equal(width, BinaryPrimitives.ReadUInt16BigEndian(frame.AsSpan(3)));
        Assert.Equal(3, frame[5]);
    }

    [Fact]
    public void Entropy_data_never_holds_a_bare_marker()
    {
        var jpeg = Gradient(96, 64).EncodeToJPG(100);
        var scanStart = jpeg.AsSpan().IndexOf(new byte[] { 0xFF, 0xDA }) + 2;
        // scanStart stood on the length field of the scan header; adding that length lands on the
        // first entropy-coded byte.
        scanStart += BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(scanStart));

        // Stops before the closing end marker, the one place where 0xFF is rightly followed by
        // something other than a stuffed zero.
        for (var i = scanStart; i < jpeg.Length - 2; i++)
            if (jpeg[i] == 0xFF) Assert.Equal(0, jpeg[i + 1]);
    }

    [Fact]
    public void Lower_quality_gives_coarser_tables_and_smaller_files()
    {
        var texture = Gradient(64, 64);

        var low = texture.EncodeToJPG(10);
        var high = texture.EncodeToJPG(95);

        Assert.True(low.Length < high.Length, $"{low.Length} vs {high.Length}");
        // Byte 0 of the body identifies the table, so byte 1 is its first entry, the DC step.
        var lowDc = Segments(low).Single(s => s.Marker == 0xDB).Body[1];
        var highDc = Segments(high).Single(s => s.Marker == 0xDB).Body[1];
        Assert.Equal(80, lowDc);  // 16 * 5000 / 10 / 100
        Assert.Equal(2, highDc);  // 16 * (200 - 190) / 100, rounded
    }
}
