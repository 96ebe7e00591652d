/*
 * Checks PNG decoding and encoding, pixel access on textures, bilinear sampling and the pool of
 * temporary render textures. Decoder tests compare embedded base64 files with ReferencePixels or
 * with a few named colours, while the round-trip tests feed a texture's own encoder back into the
 * loader. PngCodec lists the top row first but a texture counts y up from the bottom, so the
 * expected values depend on which of the two a test reads.
 */
using Engine.Rendering.Imaging;

namespace Engine.Tests.Rendering;

public class TextureTests
{
    // a loop of the test's own: textures read its shader globals
    public TextureTests() => _ = new EngineLoop();

    /// <summary>
    /// Four bytes (red, green, blue, alpha) a pixel, four pixels a line: 4 * 3 * 4 = 48 bytes.
    /// Column x of row y starts at (y * 4 + x) * 4, so x = 1, y = 1 starts at byte 20 and reads
    /// 100, 150, 200, 60.
    /// </summary>
    private static readonly byte[] ReferencePixels =
    [
        255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128,
        1, 2, 3, 255, 100, 150, 200, 60, 7, 8, 9, 255, 250, 5, 125, 255,
        10, 20, 30, 255, 0, 0, 0, 0, 128, 128, 128, 255, 33, 66, 99, 200,
    ];

    // The 4 x 3 reference picture above (top row first) written by another encoder with each row filter.
    public static TheoryData<string, string> FilteredFiles => new()
    {
        { "sub", "iVBORw0KGgoAAAANSUhEUgAAAAQAAAADCAYAAAC09K7GAAAACXBIWXMAAAAAAAAAAQCEeRdzAAAAOklEQVR4nGP8z8DwnxFIMACJ//8ZGhkZmZj/J085aru4yPHw578lDIxcInL/v715xNjQ0PB/4aHHJwEO8xeK/o2OxwAAAABJRU5ErkJggg==" },
        { "up", "iVBORw0KGgoAAAANSUhEUgAAAAQAAAADCAYAAAC09K7GAAAACXBIWXMAAAAAAAAAAQCEeRdzAAAAOUlEQVR4nGP8z8DwnxFIMACJ//8ZGpmYmJgZUqafsGXn4GL4zVZXz8QpJM0wJ8viSGVFOYO67bOTAJpNEFS1BceiAAAAAElFTkSuQmCC" },
        { "average", "iVBORw0KGgoAAAANSUhEUgAAAAQAAAADCAYAAAC09K7GAAAACXBIWXMAAAAAAAAAAQCEeRdzAAAAOUlEQVR4nGP8z8DwnxFIMACJ//8ZGpmbmJgbUsSO217dq5ZU3vTTgZlLWLbh5Ore5NqamoYUhqcnAe3+FHsRnbVJAAAAAElFTkSuQmCC" },
        { "paeth", "iVBORw0KGgoAAAANSUhEUgAAAAQAAAADCAYAAAC09K7GAAAACXBIWXMAAAAAAAAAAQCEeRdzAAAAOklEQVR4nGP8z8DwnxFIMACJ//8ZGlmYmJgZUqYftV3MwXX4N1tJPQunkDTDnCyLIw0NDQzqhx6fBAC70RJE5TaypAAAAABJRU5ErkJggg==" },
    };

    [Theory]
    [MemberData(nameof(FilteredFiles))]
    public void Reads_every_row_filter(string filter, string base64)
    {
        // The name only labels the case in the test report; the discard counts as a use, which the
        // xunit analyzer wants of a theory parameter.
        _ = filter;
        var image = PngCodec.Decode(Convert.FromBase64String(base64));

        Assert.Equal((4, 3), (image.Width, image.Height));
        // Exact equality, alpha included: colours under partial alpha, such as 100, 150, 200 at
        // alpha 60, must come back without being multiplied by it.
        Assert.Equal(ReferencePixels, image.Pixels);
    }

    [Fact]
    public void Reads_16_bit_rgb_rounded_to_8_bits()
    {
        const string rgb48 = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAADEAIAAABrBuXSAAAACXBIWXMAAAAAAAAAAQCEeRdzAAAAVElEQVR4nGP8z8zAzsDA+Pc/I4MCgzzjj/8P/z8BijGxMP5h+s3MksIx7ffRR4sfcrBxsfzmYftXfIuFi0mIUfrfnP/ZzBb/6v8D4V91lkP/n7AAACx8H3ANYNGgAAAAAElFTkSuQmCC";

        var image = PngCodec.Decode(Convert.FromBase64String(rgb48));

        // That encoder widened the 8-bit reference a little unevenly: allow one step either way.
        for (var i = 0; i < 12; i++)
        {
            // Bytes subtract as int in C#, so a value one too low gives -1 and does not wrap to
            // 255.
            for (var c = 0; c < 3; c++) Assert.InRange(image.Pixels[i * 4 + c] - ReferencePixels[i * 4 + c], -1, 1);
            // The file has no alpha channel, so pixels are opaque even where the reference has
            // alpha 60 or 0.
            Assert.Equal(255, image.Pixels[i * 4 + 3]);
        }
    }

    [Fact]
    public void Reads_4_bit_palette_with_transparency()
    {
        // 4 x 3: red, green, blue, half-transparent white on top; (10, 20, 30) at the bottom left; the rest clear.
        const string palette = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAADBAMAAABG2rP1AAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAAFVBMVEUAAAD/////AAAA/wAAAP8KFB7///+Ga/0WAAAAAnRSTlMAgJsrThgAAAABYktHRAH/Ai3eAAAAB3RJTUUH6gwcEgwS5JreOAAAAA9JREFUCNdjUHZkAIIABgADiAC18NRk2QAAACV0RVh0ZGF0ZTpjcmVhdGUAMjAyNi0xMi0yOFQxODoxMjoxOCswMDowMDWjfVIAAAAldEVYdGRhdGU6bW9kaWZ5ADIwMjYtMTItMjhUMTg6MTI6MTgrMDA6MDBE/sXuAAAAAElFTkSuQmCC";
        var texture = new Texture2D(1, 1);

        Assert.True(texture.LoadImage(Convert.FromBase64String(palette)));

        // Texture y runs upwards, so y = 2 is the top row of the three.
        Assert.Equal(Color.Red, texture.GetPixel(0, 2));
        Assert.Equal(Color.Blue, texture.GetPixel(2, 2));
        // No byte is exactly one half: 127 / 255 is about 0.498 and 128 / 255 about 0.502, and the
        // range admits both.
        Assert.InRange(texture.GetPixel(3, 2).A, 0.49f, 0.51f);
        Assert.Equal(new Color(10 / 255f, 20 / 255f, 30 / 255f), texture.GetPixel(0, 0));
        Assert.Equal(0f, texture.GetPixel(1, 1).A);
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.RGB24)]
    public void Pixels_survive_a_PNG_round_trip(TextureFormat format)
    {
        var source = new Texture2D(5, 3, format, false);
        // The fixed seed repeats the same picture on each run. Next(256) gives 0 to 255, and
        // dividing by 255 puts each channel on a level that a byte can hold exactly.
        var random = new Random(7);
        for (var y = 0; y < 3; y++)
        for (var x = 0; x < 5; x++)
            source.SetPixel(x, y, new Color(random.Next(256) / 255f, random.Next(256) / 255f, random.Next(256) / 255f, random.Next(256) / 255f));

        // Starts at 1 x 1 so that the 5 x 3 size can only have come from the file; the format
        // matches the source because the raw bytes are compared below.
        var copy = new Texture2D(1, 1, format, false);
        Assert.True(copy.LoadImage(source.EncodeToPNG()));

        Assert.Equal((5, 3), (copy.Width, copy.Height));
        Assert.Equal(source.GetRawTextureData(), copy.GetRawTextureData());
        // RGB24 has no room for the random alpha given above, so reads must report full opacity.
        if (format == TextureFormat.RGB24) Assert.All(copy.GetPixels(), c => Assert.Equal(1f, c.A));
    }

    [Fact]
    public void The_top_row_of_the_texture_is_the_first_row_of_the_file()
    {
        var texture = new Texture2D(1, 2);
        texture.SetPixel(0, 0, Color.Red);   // bottom
        texture.SetPixel(0, 1, Color.Blue);  // top

        var file = PngCodec.Decode(texture.EncodeToPNG());

        // Blue, at y = 1, comes first. Reading through PngCodec matters here: if saving and
        // loading both left out the row flip, the round-trip test would still pass.
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 0, 0, 255 }, file.Pixels);
    }

    /// <summary>
    /// The third entry ends after three of the four bytes that give a PNG chunk's length. The last
    /// one keeps only the first 70 bytes of the valid "sub" file.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "empty", [] },
        { "not a PNG", "GIF89a...."u8.ToArray() },
        { "cut after the signature", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0] },
        { "cut in the pixel data", Convert.FromBase64String(FilteredFiles.First()[1].ToString()!)[..70] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_are_refused_and_leave_the_texture_as_it_was(string what, byte[] data)
    {
        _ = what;
        var texture = new Texture2D(2, 2);
        texture.SetPixel(1, 1, Color.Green);
        var before = texture.GetRawTextureData();

        // Failure comes back as false, not as an exception, and both the size and the bytes must
        // be untouched, so nothing may be resized before the data has proved readable.
        Assert.False(texture.LoadImage(data));
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(before, texture.GetRawTextureData());
    }

    [Fact]
    public void Reads_clamp_to_the_edge_and_writes_outside_are_ignored()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixel(1, 1, Color.Red);
        texture.SetPixel(5, 5, Color.Blue);

        // (9, 9) clamps to (1, 1). Red also shows that the write at (5, 5) was dropped: had writes
        // been clamped too, this pixel would be blue.
        Assert.Equal(Color.Red, texture.GetPixel(9, 9));
        // Clamps to (0, 0), which was never written and so still holds the clear colour of a new
        // texture.
        Assert.Equal(Color.Clear, texture.GetPixel(-3, 0));
    }

    /// <summary>
    /// With two pixels the centres lie at u = 0.25 and 0.75, so grey is (u - 0.25) / 0.5 held to
    /// 0..1: for 0.625 that is 0.375 / 0.5 = 0.75. Wrapping round instead of clamping would turn -3
    /// and 9 into 0, half way between white and black, and give 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0f)]   // centre of the black pixel
    [InlineData(0.5f, 0.5f)]  // half way between the centres
    [InlineData(0.625f, 0.75f)]
    [InlineData(0.75f, 1f)]   // centre of the white pixel
    [InlineData(-3f, 0f)]     // edges repeat
    [InlineData(9f, 1f)]
    public void Bilinear_reads_blend_the_nearest_pixel_centres(float u, float grey)
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, Color.Black);
        texture.SetPixel(1, 0, Color.White);

        // v = 0.5 is the centre of the single row, so only u has an effect.
        var c = texture.GetPixelBilinear(u, 0.5f);

        Assert.Equal(grey, c.R, 4);
        Assert.Equal(1f, c.A, 4);
    }

    [Fact]
    public void Temporary_render_textures_are_reused_once_released()
    {
        var first = RenderTexture.GetTemporary(64, 32, 24);
        // Taken while the first is still out, so it has to be a different texture although the
        // size and depth are equal.
        var other = RenderTexture.GetTemporary(64, 32, 24);
        RenderTexture.ReleaseTemporary(first);
        RenderTexture.ReleaseTemporary(first); // a second release must not make it free twice

        var again = RenderTexture.GetTemporary(64, 32, 24);
        // If the second release had listed the texture twice, this request would be handed the one
        // that "again" already holds.
        var fresh = RenderTexture.GetTemporary(64, 32, 24);

        Assert.Same(first, again);
        Assert.NotSame(first, fresh);
        Assert.NotSame(other, fresh);
    }

    [Fact]
    public void Released_temporaries_past_the_most_kept_are_let_go_of_the_first_released_first()
    {
        // sizes of this test's own, one for each released
        var released = Enumerable.Range(0, RenderTexture.MaxFreeTemporaries + 1).Select(i => RenderTexture.GetTemporary(3, 1000 + i)).ToList();
        foreach (var texture in released) RenderTexture.ReleaseTemporary(texture);

        // Index 0 was released first and is the one dropped, so this request gets a new texture;
        // index 1 and the last must still be there.
        Assert.NotSame(released[0], RenderTexture.GetTemporary(3, 1000));
        Assert.Same(released[1], RenderTexture.GetTemporary(3, 1001));
        Assert.Same(released[^1], RenderTexture.GetTemporary(3, 1000 + RenderTexture.MaxFreeTemporaries));
    }
}
