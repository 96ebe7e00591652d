/*
 * Exercises LocalFileUtil's image shrinking and copying on real files in a temporary folder.
 * Sources are PNG files encoded from generated textures, and results are judged by reading the
 * size straight from the written JPEG header. The writable root is static state: the constructor
 * points it at the folder, and Dispose clears it before the folder goes.
 */
using Engine;

namespace Game.Tests.Util;

[Collection(EngineLoopCollection.Name)]
public class ImageCompressionTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly TempFolder _tmp = new();

    public ImageCompressionTests() => LocalFileUtil.WritableRoot = _tmp.Path;

    public void Dispose()
    {
        LocalFileUtil.WritableRoot = string.Empty;
        _tmp.Dispose();
    }

    /// <summary>
    /// The fixed seed makes the picture repeatable. Noise hardly compresses, which gives a large
    /// file, while the single colour gives a small one.
    /// </summary>
    private string Png(string name, int width, int height, bool noise = false)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGB24, false);
        var random = new Random(7);
        var pixels = new Color[width * height];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = noise ? new Color(random.NextSingle(), random.NextSingle(), random.NextSingle()) : new Color(0.2f, 0.6f, 0.4f);
        texture.SetPixels(pixels);
        string path = _tmp.Sub(name);
        File.WriteAllBytes(path, texture.EncodeToPNG());
        return path;
    }

    private static (int width, int height) JpegSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]);
        // Looks for the baseline frame marker FF C0. Height follows at offsets 5 and 6 and width
        // at 7 and 8, high byte first: 01 90 is 256 + 144 = 400. A progressive JPEG uses another
        // marker and would end in the exception.
        for (int i = 2; i + 8 < bytes.Length; i++)
        {
            if (bytes[i] == 0xFF && bytes[i + 1] == 0xC0)
                return ((bytes[i + 7] << 8) | bytes[i + 8], (bytes[i + 5] << 8) | bytes[i + 6]);
        }
        throw new InvalidDataException("no frame header");
    }

    /// <summary>
    /// The limit is twice the requested size: 8 by 6 allows 16 by 12. A request of 100 by 100 would
    /// allow 200 by 200, but the 40 by 30 source is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(8, 6, 16, 12)]
    [InlineData(20, 15, 40, 30)]
    [InlineData(100, 100, 40, 30)]
    public void CompressImage_fits_twice_the_size_and_never_enlarges(int width, int height, int expectedWidth, int expectedHeight)
    {
        string src = Png("big.png", 40, 30);
        string dst = _tmp.Sub("out.jpg");
        Assert.True(LocalFileUtil.CompressImage(src, dst, width, height));
        Assert.Equal((expectedWidth, expectedHeight), JpegSize(dst));
    }

    [Fact]
    public void CompressImage_refuses_missing_empty_and_undecodable_sources()
    {
        Assert.False(LocalFileUtil.CompressImage(_tmp.Sub("none.png"), _tmp.Sub("a.jpg"), 8, 8));
        Assert.False(LocalFileUtil.CompressImage(_tmp.File("empty.png", ""), _tmp.Sub("b.jpg"), 8, 8));
        using var _ = new LogCapture();
        Assert.False(LocalFileUtil.CompressImage(_tmp.File("text.png", "not a picture"), _tmp.Sub("c.jpg"), 8, 8));
        Assert.False(File.Exists(_tmp.Sub("c.jpg")));
    }

    [Fact]
    public void CompresTexture_copies_files_below_the_threshold_unchanged()
    {
        // One byte below 307200, the smallest size that is re-encoded. The random bytes are no
        // picture, so success also shows that nothing tried to decode them.
        var bytes = new byte[307199];
        new Random(3).NextBytes(bytes);
        string src = _tmp.Sub("small.bin");
        File.WriteAllBytes(src, bytes);
        Assert.True(LocalFileUtil.CompresTexture(src, _tmp.Sub("copy.bin")));
        Assert.Equal(bytes, File.ReadAllBytes(_tmp.Sub("copy.bin")));
    }

    [Fact]
    public void CompresTexture_reencodes_large_pictures_as_jpeg()
    {
        string src = Png("noise.png", 400, 300, noise: true);
        // Guards the setup: a smaller file would take the plain copy path and leave the
        // re-encoding untested.
        Assert.True(new FileInfo(src).Length >= 307200);
        string dst = _tmp.Sub("noise.jpg");
        Assert.True(LocalFileUtil.CompresTexture(src, dst));
        Assert.Equal((400, 300), JpegSize(dst));
    }
}
