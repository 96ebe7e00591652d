using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The real faces through the CPU-side loader: no window is opened.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public class FontTests
{
    private static Font DefaultFaces(int atlasSide = 256) => DefaultFaces(atlasSide, maxSide: 4096);

    private static Font DefaultFaces(int atlasSide, int maxSide) =>
        new("test", Font.DefaultFacePaths.Select(p => (IGlyphRasterizer)SkiaGlyphRasterizer.FromFile(p)).ToArray(), atlasSide, maxSide);

    // An atlas that cannot grow: a glyph keeps the place it was given, and no growth of the texture shows in what
    // glyphs cost.
    private static Font FullSizeAtlas() => DefaultFaces(atlasSide: 512, maxSide: 512);

    // the default font made again and again, as a reload does: each one replaced frees its faces, their native
    // memory and their charge
    [Fact]
    public void A_default_font_made_again_frees_the_faces_of_the_one_it_replaces_and_a_font_set_by_a_caller_is_left_alone()
    {
        static long Charged() => MemoryLedger.Shared.LargestHolders(1000).Where(h => h.Holder == "the faces of font 'Default'").Sum(h => h.Bytes);
        Font.Default = null!;
        var first = Font.Default;
        var faceBytes = Font.DefaultFacePaths.Sum(p => new FileInfo(p).Length);
        Assert.Equal(faceBytes, Charged());
        Assert.True(first.GetGlyph('A', 16, false).HasPicture);

        // the process's resident size after each round: a font whose faces stay in the font library's native memory
        // grows it by the faces' size a round, which its trend by least squares shows however the collector's rounds
        // and the tests beside this one scatter the samples
        const int Rounds = 200;
        var resident = new double[Rounds];
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        for (var round = 0; round < Rounds; round++)
        {
            Font.Default = null!;
            Assert.True(Font.Default.GetGlyph('A', 16, false).HasPicture);
            process.Refresh();
            resident[round] = process.WorkingSet64;
        }

        Assert.Equal(faceBytes, Charged());
        double mean = (Rounds - 1) / 2.0, average = resident.Average();
        var slope = resident.Select((s, i) => (i - mean) * (s - average)).Sum() / resident.Select((_, i) => (i - mean) * (i - mean)).Sum();
        Assert.True(slope < faceBytes / 8.0,
            $"resident size grew {slope / 1024:0} KB a round over {Rounds} rounds, the faces being {faceBytes / 1024} KB: " +
            $"{resident[0] / (1 << 20):0} MB to {resident[^1] / (1 << 20):0} MB");
        Assert.False(Object.IsAlive(first));
        // a text that still holds the replaced font draws nothing, and reads no freed face
        Assert.False(first.GetGlyph('B', 16, false).HasPicture);
        Assert.False(first.HasCharacter('B'));
        var own = DefaultFaces();
        Font.Default = own;
        Assert.Equal(0, Charged());
        Font.Default = null!;
        Assert.True(Object.IsAlive(own));
        Assert.True(own.GetGlyph('A', 16, false).HasPicture);
    }

    [Fact]
    public void Latin_and_chinese_glyphs_have_metrics_and_pictures_without_a_window()
    {
        var font = DefaultFaces();

        var latin = font.GetGlyph('A', 32, false);
        var chinese = font.GetGlyph('中', 32, false);
        var space = font.GetGlyph(' ', 32, false);
        var missing = font.GetGlyph(0xE000, 32, false);

        Assert.True(latin.HasPicture && latin.Advance > 10 && latin.MaxY > 15);
        Assert.True(chinese.HasPicture && chinese.Advance >= 24);
        Assert.True(space.Advance > 0 && !space.HasPicture);
        Assert.Equal(0f, missing.Advance);
        Assert.True(font.GetGlyph('A', 32, true).Advance > latin.Advance);
        Assert.InRange(font.Ascent(32), 20f, 32f);
    }

    [Fact]
    public void The_atlas_grows_as_glyphs_arrive_and_keeps_every_glyph_inside_it()
    {
        var font = DefaultFaces(atlasSide: 64);
        var rebuilt = 0;
        void OnRebuilt(Font f) { if (f == font) rebuilt++; }
        Font.TextureRebuilt += OnRebuilt;
        try
        {
            var codepoints = Enumerable.Range(0x4E00, 300).ToArray();
            Assert.True(font.RequestCharacters(codepoints.Select(c => (c, 24, false))));

            Assert.True(font.Texture.Width * font.Texture.Height > 64 * 64);
            Assert.True(rebuilt > 0);
            var boxes = codepoints.Select(c => font.GetGlyph(c, 24, false)).Where(g => g.HasPicture).ToArray();
            Assert.True(boxes.Length > 250);
            Assert.All(boxes, g => Assert.True(g.UvMin.X >= 0 && g.UvMin.Y >= 0 && g.UvMax.X <= 1 && g.UvMax.Y <= 1));
            for (var i = 1; i < boxes.Length; i++)
            {
                var (a, b) = (boxes[i - 1], boxes[i]);
                var overlap = a.UvMin.X < b.UvMax.X && b.UvMin.X < a.UvMax.X && a.UvMin.Y < b.UvMax.Y && b.UvMin.Y < a.UvMax.Y;
                Assert.False(overlap, $"glyphs {i - 1} and {i} share atlas pixels");
            }
        }
        finally
        {
            Font.TextureRebuilt -= OnRebuilt;
        }
    }

    // A face draws each glyph into one buffer of its own: every glyph must be in the atlas as it is drawn alone,
    // not with the picture of the glyph drawn before or after it.
    [Fact]
    public void Glyphs_drawn_one_after_another_each_keep_their_own_picture()
    {
        int[] line = ['中', 'A', '国', '.', '好', 'W'];
        var together = FullSizeAtlas();
        var drawn = line.Select(c => together.GetGlyph(c, 24, false)).ToArray();

        for (var i = 0; i < line.Length; i++)
        {
            var alone = FullSizeAtlas();
            var own = alone.GetGlyph(line[i], 24, false);
            Assert.True(own.HasPicture);
            Assert.Equal(Picture(alone, own), Picture(together, drawn[i]));
        }
    }

    [Fact]
    public void New_glyphs_at_a_size_drawn_before_cost_no_picture_of_their_own()
    {
        var font = FullSizeAtlas();
        // the face's buffer is as large as a glyph of this size, and the font's table has room for what follows
        foreach (var c in Enumerable.Range(0x4E00, 60)) font.GetGlyph(c, 24, false);

        var next = 0x4E00 + 60;
        var allocated = ThreadAllocation.Least(3, () =>
        {
            for (var i = 0; i < 4; i++) font.GetGlyph(next++, 24, false);
        });

        // a picture's array for each of the four was over 2 KB
        Assert.InRange(allocated, 0, 128);
    }

    private static byte[] Picture(Font font, FontGlyph glyph)
    {
        int x0 = (int)MathF.Round(glyph.UvMin.X * font.Texture.Width), y0 = (int)MathF.Round(glyph.UvMin.Y * font.Texture.Height);
        int width = (int)MathF.Round(glyph.UvMax.X * font.Texture.Width) - x0, height = (int)MathF.Round(glyph.UvMax.Y * font.Texture.Height) - y0;
        var picture = new byte[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) picture[y * width + x] = (byte)MathF.Round(font.Texture.GetPixel(x0 + x, y0 + y).A * 255f);
        return picture;
    }

    [Fact]
    public void A_text_built_before_the_atlas_grows_is_built_again_in_the_same_canvas_update()
    {
        using var kit = new UiTestKit();
        var font = DefaultFaces(atlasSide: 64);
        Text Make(string name, string value)
        {
            var text = UiTestKit.Child(kit.Canvas(), name, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(2000, 2000)).GameObject.AddComponent<Text>();
            text.Font = font;
            text.FontSize = 24;
            text.Value = value;
            return text;
        }
        var first = Make("first", "H");
        kit.Update();
        var before = first.Mesh.Uv.ToArray();

        Make("second", new string(Enumerable.Range(0x4E00, 300).Select(c => (char)c).ToArray()));
        kit.Update();

        var glyph = font.GetGlyph('H', 24, false);
        Assert.NotEqual(before, first.Mesh.Uv);
        Assert.Contains(first.Mesh.Uv, uv => Vector2.Distance(uv, glyph.UvMin) < 1e-6f || Vector2.Distance(uv, glyph.UvMax) < 1e-6f
            || Vector2.Distance(uv, new Vector2(glyph.UvMin.X, glyph.UvMax.Y)) < 1e-6f);
    }

    [Fact]
    public void A_text_of_latin_and_chinese_draws_four_vertices_per_visible_character()
    {
        using var kit = new UiTestKit();
        var text = UiTestKit.Child(kit.Canvas(), "text", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 200)).GameObject.AddComponent<Text>();
        text.Font = DefaultFaces();
        text.FontSize = 24;
        text.Value = "Hello 世界, <b>welcome</b> 欢迎!";

        kit.Update();

        var visible = "Hello世界,welcome欢迎!".Length;
        Assert.Equal(visible * 4, text.Mesh.VertexCount);
        Assert.Equal(1, text.CachedTextGenerator.LineCount);
        Assert.InRange(text.PreferredWidth, 200f, 600f);
    }

    [Theory]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 12 })]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    // a face with its vertical metrics and nothing else: no glyph tables to read
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 1, 0, 0x10, 0, 0, 0, 0, 0x68, 0x68, 0x65, 0x61, 0, 0, 0, 0, 0, 0, 0, 0x1C, 0, 0, 0, 0x24, 0, 1, 0, 0, 3, 0x20, 0xFF, 0x38, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void Bytes_that_are_no_single_font_face_are_refused_with_a_clear_error(byte[] data)
    {
        var error = Assert.Throws<InvalidDataException>(() => new SkiaGlyphRasterizer("bad.ttf", data));
        Assert.Contains("bad.ttf", error.Message);
    }
}
