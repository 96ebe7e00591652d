/*
 * Feeds damaged JPEG and PNG data to the decoders and checks how they fail. Two tests take encoded
 * pictures through Damaged, which yields many broken copies, and hand each to FailsCleanly, which
 * lets only the expected kinds of exception pass. The other two break a PNG at a chosen place and
 * check the message, so they also show which check caught it.
 */
using Engine.Rendering.Imaging;

namespace Engine.Tests.Rendering;

/// <summary>Cut and scribbled-over files must fail as bad data, never as a crash inside the decoder.</summary>
public class DamagedPictureTests
{
    /// <summary>
    /// Even rounds cut the file short and odd rounds overwrite bytes. The first two bytes are kept
    /// in both, and the fixed seed repeats the same damage on every run, so a failure can be
    /// reproduced.
    /// </summary>
    private static IEnumerable<byte[]> Damaged(byte[] good, int seed)
    {
        var random = new Random(seed);
        for (var n = 0; n < 600; n++)
        {
            var copy = (byte[])good.Clone();
            if (n % 2 == 0)
            {
                yield return copy[..random.Next(3, copy.Length)];
                continue;
            }
            // The limit is drawn again on every pass, so at least one and at most four bytes are
            // written.
            for (var k = 0; k <= random.Next(4); k++) copy[random.Next(2, copy.Length)] = (byte)random.Next(256);
            yield return copy;
        }
    }

    /// <summary>
    /// Decoding without an error also passes, since damage may leave a readable file. Any other
    /// exception escapes and fails the test.
    /// </summary>
    private static void FailsCleanly(Action decode)
    {
        try
        {
            decode();
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException)
        {
        }
    }

    [Fact]
    public void Damaged_JPEG_files_fail_as_bad_data()
    {
        // Neither 21 nor 13 is a multiple of 8, so the picture also has incomplete blocks at its
        // edges.
        var source = new Texture2D(21, 13, TextureFormat.RGB24, false);
        for (var y = 0; y < 13; y++) for (var x = 0; x < 21; x++) source.SetPixel(x, y, new Color(x / 20f, y / 12f, 0.5f));

        foreach (var data in Damaged(source.EncodeToJPG(), seed: 3)) FailsCleanly(() => JpegCodec.Decode(data));
    }

    [Fact]
    public void Damaged_PNG_files_fail_as_bad_data()
    {
        var source = new Texture2D(9, 6);
        for (var y = 0; y < 6; y++) for (var x = 0; x < 9; x++) source.SetPixel(x, y, new Color(x / 8f, y / 5f, 0.5f, 0.7f));

        foreach (var data in Damaged(source.EncodeToPNG(), seed: 5)) FailsCleanly(() => PngCodec.Decode(data));
    }

    [Fact]
    public void A_flipped_bit_in_the_pixel_data_is_reported_as_damage()
    {
        var png = new Texture2D(3, 3).EncodeToPNG();
        // The end chunk takes 12 bytes and the checksum before it 4, so the twentieth byte from
        // the end is still data.
        png[^20] ^= 0x01; // inside IDAT, ahead of its checksum and the end chunk

        var error = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png));
        Assert.Contains("checksum", error.Message);
    }

    [Fact]
    public void Headers_claiming_huge_pictures_are_refused_before_allocating()
    {
        var png = new Texture2D(1, 1).EncodeToPNG();
        // IHDR starts at byte 16: width 16384, height 16384, checksum made good again.
        png[16] = 0; png[17] = 0; png[18] = 0x40; png[19] = 0;
        // The bytes 0, 0, 0x40, 0 read as 16384. The checksum at 29 covers the chunk type and its
        // 13 data bytes; left stale, it could be reported in place of the size.
        png[20] = 0; png[21] = 0; png[22] = 0x40; png[23] = 0;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), PngCodec.Crc(png.AsSpan(12, 4), png.AsSpan(16, 13)));

        var error = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png));
        Assert.Contains("out of range", error.Message);
    }
}
