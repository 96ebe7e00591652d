/*
 * Feeds pictures to the JPEG decoder by two routes: JpegCodec.Decode, which throws on bad data and
 * hands back rows from the top, and Texture2D.LoadImage, which answers false instead and stores
 * rows from the bottom. Embedded base64 pictures cover subsampled, grey and progressive input,
 * while the engine's own encoder supplies the round trip and the header that gets tampered with.
 * Decoded samples go through Close, since lossy compression rules out exact colours; sizes, alpha
 * and the equality of grey channels are compared exactly.
 */
using Engine.Rendering.Imaging;

namespace Engine.Tests.Rendering;

public class JpegCodecTests
{
    // 24 x 16 quadrants written by another encoder: red top left, blue top right, green bottom left, white bottom right.
    private const string Subsampled420 = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgICAgMCAgIDAwMDBAYEBAQEBAgGBgUGCQgKCgkICQkKDA8MCgsOCwkJDRENDg8QEBEQCgwSExIQEw8QEBD/2wBDAQMDAwQDBAgEBAgQCwkLEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBD/wAARCAAQABgDASIAAhEBAxEB/8QAGAAAAwEBAAAAAAAAAAAAAAAAAAgJBQf/xAAcEAEAAAcBAAAAAAAAAAAAAAAABQhDRoKFwcT/xAAWAQEBAQAAAAAAAAAAAAAAAAAGBQj/xAArEQABAAUJCQAAAAAAAAAAAAARAAECEhMDBAUGFRchMTIHIlFjZKGj4eL/2gAMAwEAAhEDEQA/AOBMyM0cuGFNfIlfGs9IvUOnbFrBN59DfcfwIJYaVmF8TklCltvl4Uzbq3Z8GMN+K+64tUpphMkujUoE4gJLgL7Boy9vo/J8IMsDmdvaf//Z";
    private const string Subsampled422 = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgICAgMCAgIDAwMDBAYEBAQEBAgGBgUGCQgKCgkICQkKDA8MCgsOCwkJDRENDg8QEBEQCgwSExIQEw8QEBD/2wBDAQMDAwQDBAgEBAgQCwkLEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBD/wAARCAAQABgDASEAAhEBAxEB/8QAFwAAAwEAAAAAAAAAAAAAAAAAAAUIB//EABwQAQAABwEAAAAAAAAAAAAAAAAFCENGgoXBxP/EABgBAAIDAAAAAAAAAAAAAAAAAAcIBAYJ/8QAIhEAAQAJBQAAAAAAAAAAAAAAAAIDBAc1NoOyswEFBoGC/9oADAMBAAIRAxEAPwDAiyM0cuI7ppwY6mJMZl78mNtPKrFgOgJCUwq+RK+NZ6Wd+wRFX3bqUzhkcUerEirwJAeD/9k=";
    private const string Grey = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgICAgMCAgIDAwMDBAYEBAQEBAgGBgUGCQgKCgkICQkKDA8MCgsOCwkJDRENDg8QEBEQCgwSExIQEw8QEBD/wAALCAAQABgBAREA/8QAFQABAQAAAAAAAAAAAAAAAAAACAL/xAAaEAEAAQUAAAAAAAAAAAAAAAAAAwhBRoXE/9oACAEBAAA/AC0iSyDQJejLMNf0Eu//2Q==";
    private const string Progressive = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgICAgMCAgIDAwMDBAYEBAQEBAgGBgUGCQgKCgkICQkKDA8MCgsOCwkJDRENDg8QEBEQCgwSExIQEw8QEBD/2wBDAQMDAwQDBAgEBAgQCwkLEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBD/wgARCAAQABgDAREAAhEBAxEB/8QAFgABAQEAAAAAAAAAAAAAAAAABwQG/8QAFwEBAQEBAAAAAAAAAAAAAAAABwYFCP/aAAwDAQACEAMQAAABwEw4zIprKjGqZzXJLGxUK+xUf//EABcQAAMBAAAAAAAAAAAAAAAAAAADEAb/2gAIAQEAAQUCHXCT/8QAHREAAQIHAAAAAAAAAAAAAAAAEAAGB0NEgYLBwv/aAAgBAwEBPwFRDps+S25ttj//xAAdEQABAgcAAAAAAAAAAAAAAAAQAAUGQkSBgsHC/9oACAECAQE/AVAFRh0Wme2x/8QAGRAAAQUAAAAAAAAAAAAAAAAAEAABBIPC/9oACAEBAAY/AkxnV6H/xAAWEAADAAAAAAAAAAAAAAAAAAAAIMH/2gAIAQEAAT8hKqX/2gAMAwEAAgADAAAAEO7BP//EABQRAQAAAAAAAAAAAAAAAAAAACD/2gAIAQMBAT8QQ3//xAAUEQEAAAAAAAAAAAAAAAAAAAAg/9oACAECAQE/EEof/8QAFxAAAwEAAAAAAAAAAAAAAAAAACCB8P/aAAgBAQABPxA0i3//2Q==";

    /// <summary>
    /// Both ends of the inclusive range are clamped to what a byte can hold: 255 with tolerance 12
    /// accepts 243 to 255, and 30 accepts 18 to 42.
    /// </summary>
    private static void Close(int expected, byte actual, int tolerance) =>
        Assert.InRange(actual, System.Math.Max(0, expected - tolerance), System.Math.Min(255, expected + tolerance));

    [Theory]
    [InlineData(Subsampled420)]
    [InlineData(Subsampled422)]
    public void Reads_subsampled_colour_pictures(string base64)
    {
        var texture = new Texture2D(1, 1);

        Assert.True(texture.LoadImage(Convert.FromBase64String(base64)));

        Assert.Equal((24, 16), (texture.Width, texture.Height));
        // Texture rows run from the bottom: the picture's top left is (x, 15 - y).
        var expected = new (int X, int Y, int R, int G, int B)[] { (5, 12, 200, 30, 30), (18, 12, 30, 60, 200), (5, 3, 40, 180, 60), (18, 3, 255, 255, 255) };
        // Sample points sit well inside each quadrant, because shared chroma samples blend colours
        // along the borders.
        var raw = texture.GetRawTextureData();
        foreach (var (x, y, r, g, b) in expected)
        {
            // Four bytes per pixel, rows from the bottom: (5, 12) gives (12 * 24 + 5) * 4 = 1172,
            // where red starts.
            var i = (y * 24 + x) * 4;
            Close(r, raw[i], 12); Close(g, raw[i + 1], 12); Close(b, raw[i + 2], 12);
            Assert.Equal(255, raw[i + 3]);
        }
    }

    [Fact]
    public void Reads_grey_pictures()
    {
        var image = JpegCodec.Decode(Convert.FromBase64String(Grey));

        Assert.Equal((24, 16), (image.Width, image.Height));
        // The decoder's own rows run from the top, so row 3 here is the row a texture would call
        // 12; the pixel starts at byte (72 + 5) * 4 = 308.
        var topLeft = image.Pixels.AsSpan(((3 * 24) + 5) * 4, 4).ToArray();
        Close(66, topLeft[0], 6);
        // A single grey component fills red, green and blue, so these must match exactly, without
        // tolerance.
        Assert.Equal(topLeft[0], topLeft[1]);
        Assert.Equal(topLeft[0], topLeft[2]);
    }

    [Fact]
    public void Reads_back_what_the_engine_writes()
    {
        // Neither 19 nor 11 is a multiple of 8, so the round trip also covers blocks that hang
        // over the right and last edges.
        var source = new Texture2D(19, 11, TextureFormat.RGB24, false);
        for (var y = 0; y < 11; y++)
        for (var x = 0; x < 19; x++)
            source.SetPixel(x, y, new Color(x / 18f, y / 10f, 0.3f));

        // Made as RGB24 like the source, because the raw bytes are compared index by index below
        // and need the same layout.
        var copy = new Texture2D(1, 1, TextureFormat.RGB24, false);
        Assert.True(copy.LoadImage(source.EncodeToJPG(95)));

        Assert.Equal((19, 11), (copy.Width, copy.Height));
        var a = source.GetRawTextureData();
        var b = copy.GetRawTextureData();
        for (var i = 0; i < a.Length; i++) Close(a[i], b[i], 10);
    }

    /// <summary>
    /// Pins that progressive data loads and reports the right size; colours are not compared here.
    /// </summary>
    [Fact]
    public void Reads_progressive_pictures()
    {
        var texture = new Texture2D(1, 1);

        Assert.True(texture.LoadImage(Convert.FromBase64String(Progressive)));

        Assert.Equal((24, 16), (texture.Width, texture.Height));
    }

    [Fact]
    public void Headers_claiming_huge_pictures_are_refused_before_allocating()
    {
        var jpg = new Texture2D(2, 2).EncodeToJPG();
        // Finds the baseline frame header: marker at +0, segment length at +2, precision at +4,
        // height at +5 and width at +7, both big-endian.
        var frame = jpg.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        // Height and width follow the segment length and the sample precision.
        jpg[frame + 5] = 0x40; jpg[frame + 6] = 0;
        // 0x4000 is 16384, so the header now claims 16384 x 16384, which at four bytes a pixel
        // would be 1 GiB.
        jpg[frame + 7] = 0x40; jpg[frame + 8] = 0;

        var error = Assert.Throws<InvalidDataException>(() => JpegCodec.Decode(jpg));
        Assert.Contains("out of range", error.Message);
    }

    [Theory]
    [InlineData(40)]
    [InlineData(200)]
    [InlineData(300)]
    public void Cut_pictures_are_refused(int keep)
    {
        // The slice is a new array of exactly keep bytes, so the decoder meets a real end of data.
        var data = Convert.FromBase64String(Subsampled420)[..keep];

        Assert.ThrowsAny<Exception>(() => JpegCodec.Decode(data));
        // The same bytes must surface as an exception from the decoder but as a plain false from
        // the texture.
        Assert.False(new Texture2D(1, 1).LoadImage(data));
    }
}
