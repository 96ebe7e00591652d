using System.Numerics;
using System.Text;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The glyph atlas under text that asks too much of it: what is on screen keeps its glyphs, room comes from glyphs
/// no longer drawn, least recently drawn first, and one text cannot take more than its share.
/// </summary>
public sealed class GlyphAtlasTests : IDisposable
{
    private readonly UiTestKit _kit = new();
    private readonly Canvas _canvas;

    public GlyphAtlasTests() => _canvas = _kit.Canvas();

    public void Dispose() => _kit.Dispose();

    /// <summary>Fixed glyphs that count what they were asked to draw.</summary>
    private sealed class CountingRasterizer : IGlyphRasterizer
    {
        private readonly UiTestKit.FixedRasterizer _inner = new();
        public string Name => "counting";
        public float AscentRatio => 0.8f;
        public HashSet<int> Sizes { get; } = [];
        public HashSet<int> Codepoints { get; } = [];

        public RasterizedGlyph? Rasterize(int codepoint, int pixelSize)
        {
            Sizes.Add(pixelSize);
            Codepoints.Add(codepoint);
            return _inner.Rasterize(codepoint, pixelSize);
        }
    }

    /// <summary>A text that counts its mesh builds.</summary>
    private sealed class CountingText : Text
    {
        public int Builds { get; set; }

        protected override void OnPopulateMesh(VertexHelper vertices)
        {
            Builds++;
            base.OnPopulateMesh(vertices);
        }
    }

    // 256 pixels from the start: bands of 32 rows, twelve 20-pixel CJK glyphs to a band, a text's share 8192 pixels
    private static Font SmallFont(CountingRasterizer? faces = null) => new("small", [faces ?? new CountingRasterizer()], atlasSide: 256, atlasMaxSide: 256);

    private T Make<T>(Font font, string value, int size = 20, string name = "text") where T : Text, new()
    {
        var text = UiTestKit.Child(_canvas, name, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(4000, 400)).GameObject.AddComponent<T>();
        text.Font = font;
        text.FontSize = size;
        text.Value = value;
        return text;
    }

    private static string Cjk(int first, int count) => new(Enumerable.Range(first, count).Select(c => (char)c).ToArray());

    // The mesh's texture coordinates are those of the glyphs the font holds for the text now. Asking the font
    // counts as using them in the frame that follows, so a test asks only where that does not matter.
    private static void AssertDrawsItsGlyphs(Text text, Font font)
    {
        var uv = text.Mesh.Uv;
        var glyphs = text.Value.Where(c => c != ' ').Select(c => font.GetGlyph(c, text.FontSize, false)).ToArray();
        Assert.Equal(glyphs.Length * 4, uv.Length);
        for (var i = 0; i < glyphs.Length; i++)
        {
            Assert.True(glyphs[i].HasPicture, $"'{text.Value[i]}' of {text.Name} has no picture");
            Assert.Equal(glyphs[i].UvMin, uv[i * 4]);
            Assert.Equal(glyphs[i].UvMax, uv[i * 4 + 2]);
            // the fixed glyphs are solid: the texture holds their coverage where the mesh samples it
            var centre = (glyphs[i].UvMin + glyphs[i].UvMax) * 0.5f;
            Assert.Equal(1f, font.Texture.GetPixel((int)(centre.X * font.Texture.Width), (int)(centre.Y * font.Texture.Height)).A);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(20, 20)]
    [InlineData(48, 48)]
    [InlineData(50, 48)]
    [InlineData(53, 52)]
    [InlineData(100, 96)]
    [InlineData(128, 124)]
    [InlineData(5000, Font.MaxRasterSize)]
    public void Sizes_up_to_48_draw_as_asked_and_larger_ones_at_eighth_octave_steps(int asked, int drawn)
    {
        Assert.Equal(drawn, SmallFont().RasterSize(asked));
    }

    [Fact]
    public void A_glyph_drawn_at_a_step_is_scaled_to_the_size_asked()
    {
        var faces = new CountingRasterizer();
        var text = Make<Text>(new Font("big", [faces]), "中", size: 50);
        _kit.Update();
        Assert.Equal([48], faces.Sizes);
        var corners = text.Mesh.Vertices;
        Assert.Equal(50f, corners[2].X - corners[0].X, 3);
        Assert.Equal(50f, corners[2].Y - corners[0].Y, 3);
        Assert.Equal(50f, text.PreferredWidth, 3);
    }

    [Fact]
    public void A_text_asking_for_every_size_draws_at_most_eight_and_logs_once()
    {
        var faces = new CountingRasterizer();
        var font = new Font("sizes", [faces]);
        var line = new StringBuilder();
        for (var size = 1; size <= 128; size++) line.Append("<size=").Append(size).Append('>').Append(Cjk(0x4E00, 3)).Append("</size>");
        using var log = new LogScope();
        var text = Make<CountingText>(font, line.ToString());
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        _kit.Update();
        text.SetVerticesDirty();
        _kit.Update();

        Assert.Equal(2, text.Builds);
        Assert.InRange(faces.Sizes.Count, 1, TextGenerator.MaxSizesPerText);
        Assert.Equal(128 * 3 * 4, text.Mesh.VertexCount); // every character still shows
        Assert.True(text.CachedTextGenerator.Capped);
        Assert.Single(log.Entries, e => e.Message.StartsWith("[Text] 'text' asks for more", StringComparison.Ordinal));
    }

    // In the small atlas 8192 pixels hold sixteen 22-pixel squares; in the largest the count ends it first.
    [Theory]
    [InlineData(256, 100, 20, 16)]
    [InlineData(4096, 2000, 10, TextGenerator.MaxGlyphsPerText)]
    public void Glyphs_past_a_texts_share_show_as_the_fallback_and_the_text_measures_as_it_draws(int atlasSide, int count, int size, int admitted)
    {
        var faces = new CountingRasterizer();
        var font = new Font("share", [faces], atlasSide: 256, atlasMaxSide: atlasSide);
        var text = Make<Text>(font, Cjk(0x4E00, count), size);
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        _kit.Update();

        Assert.Equal(admitted + 1, faces.Codepoints.Count);
        Assert.Contains(TextGenerator.FallbackCodepoint, faces.Codepoints);
        Assert.Equal(count * 4, text.Mesh.VertexCount); // every character shows something
        Assert.True(text.CachedTextGenerator.Capped);
        Assert.Equal(admitted * size + (count - admitted) * (size / 2), text.PreferredWidth, 3);
        Assert.Equal(text.CachedTextGenerator.ContentSize.Y, text.PreferredHeight, 3);
    }

    // Each run of markup takes new characters, so the drawn code points count the glyphs the text drew.
    private static string Sized(params (int Size, int Count)[] runs)
    {
        var line = new StringBuilder();
        var next = 0x4E00;
        foreach (var (size, count) in runs)
        {
            if (size > 0) line.Append("<size=").Append(size).Append('>');
            line.Append(Cjk(next, count));
            next += count;
            if (size > 0) line.Append("</size>");
        }
        return line.ToString();
    }

    public static TheoryData<string, string, int, bool> SizedTexts => new()
    {
        // every size from 1 to 128, 60 characters at each: the opening size's 60 and 128 more, the rest the fallback
        { "many sizes", Sized(Enumerable.Range(1, 128).Select(size => (size, 60)).ToArray()), 60 + TextGenerator.MaxOtherSizeGlyphsPerText, true },
        // a page wrapped whole in one size, and a heading before a page at the text's own size, draw every glyph
        { "one size", Sized((24, 300)), 300, false },
        { "heading", Sized((30, 10), (0, 300)), 310, false },
        { "names", Sized((0, 200), (30, 8), (0, 100), (12, 8)), 316, false },
    };

    [Theory]
    [MemberData(nameof(SizedTexts))]
    public void Glyphs_at_sizes_besides_a_texts_own_and_opening_one_share_a_smaller_budget(string name, string line, int drawn, bool capped)
    {
        var faces = new CountingRasterizer();
        var text = Make<Text>(new Font(name, [faces]), line, size: 16);
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        _kit.Update();

        faces.Codepoints.Remove(TextGenerator.FallbackCodepoint);
        Assert.Equal(drawn, faces.Codepoints.Count);
        Assert.Equal(capped, text.CachedTextGenerator.Capped);
        var characters = line.Count(c => c >= 0x4E00);
        Assert.Equal(characters * 4, text.Mesh.VertexCount); // every character still shows something
    }

    [Fact]
    public void What_is_on_screen_keeps_its_glyphs_and_a_text_with_no_room_left_shows_what_fits_and_logs_once()
    {
        var font = SmallFont();
        using var log = new LogScope();
        // six texts of sixteen glyphs fill the eight bands' ninety-six places
        var shown = Enumerable.Range(0, 6).Select(i =>
        {
            var made = Make<CountingText>(font, Cjk(0x4E00 + i * 16, 16), name: $"shown {i}");
            _kit.Update();
            return made;
        }).ToList();
        var uvs = shown.Select(t => t.Mesh.Uv.ToArray()).ToList();
        var builds = shown.Select(t => t.Builds).ToList();

        var late = Make<Text>(font, Cjk(0x5000, 16), name: "late");
        for (var frame = 0; frame < 5; frame++) _kit.Update();

        Assert.True(late.Mesh.VertexCount < 16 * 4, "the late text found room nobody could give");
        Assert.True(late.CachedTextGenerator.Unplaced);
        for (var i = 0; i < shown.Count; i++)
        {
            Assert.Equal(uvs[i], shown[i].Mesh.Uv);
            Assert.Equal(builds[i], shown[i].Builds);
        }
        Assert.Single(log.Entries, e => e.Message.Contains("glyph atlas of 'small' is full", StringComparison.Ordinal));

        // once a text leaves the screen its room goes to the one that waited
        shown[0].GameObject.SetActive(false);
        shown[1].GameObject.SetActive(false);
        for (var frame = 0; frame < 3; frame++) _kit.Update();
        AssertDrawsItsGlyphs(late, font);
        for (var i = 2; i < shown.Count; i++) AssertDrawsItsGlyphs(shown[i], font);
    }

    [Fact]
    public void Room_is_made_from_the_glyphs_drawn_least_recently_and_a_text_coming_back_builds_again()
    {
        var font = SmallFont();
        var shown = Enumerable.Range(0, 6).Select(i =>
        {
            var made = Make<CountingText>(font, Cjk(0x4E00 + i * 16, 16), name: $"shown {i}");
            _kit.Update();
            return made;
        }).ToList();
        // the first leaves the screen before the second: its glyphs go first
        shown[0].GameObject.SetActive(false);
        _kit.Update();
        shown[1].GameObject.SetActive(false);
        _kit.Update();
        _kit.Update();

        var incoming = Make<Text>(font, Cjk(0x5000, 8), name: "incoming");
        _kit.Update();
        AssertDrawsItsGlyphs(incoming, font);

        // the second's glyphs stayed while it was away: only the first's band was emptied
        var second = font.GetGlyph(0x4E00 + 16, 20, false);
        incoming.GameObject.SetActive(false);
        _kit.Update();
        _kit.Update();
        shown[0].GameObject.SetActive(true);
        shown[1].GameObject.SetActive(true);
        for (var frame = 0; frame < 3; frame++) _kit.Update();
        foreach (var text in shown) AssertDrawsItsGlyphs(text, font);
        Assert.Equal(second, font.GetGlyph(0x4E00 + 16, 20, false));
    }

    [Fact]
    public void A_stream_of_texts_each_filling_its_share_never_rebuilds_a_label_on_screen()
    {
        var font = SmallFont();
        var label = Make<CountingText>(font, "Hello 你好", name: "label");
        _kit.Update();
        var labelUv = label.Mesh.Uv.ToArray();
        var builds = label.Builds;

        var line = Make<CountingText>(font, "", name: "line");
        for (var n = 0; n < 40; n++)
        {
            line.Value = Cjk(0x4E00 + n * 16, 16);
            _kit.Update();
            Assert.False(line.CachedTextGenerator.Unplaced, $"line {n} found no room");
            Assert.Equal(16 * 4, line.Mesh.VertexCount);
        }
        var lineBuilds = line.Builds;
        for (var frame = 0; frame < 5; frame++) _kit.Update();

        Assert.Equal(builds, label.Builds);
        Assert.Equal(labelUv, label.Mesh.Uv);
        Assert.Equal(lineBuilds, line.Builds); // steady frames build nothing
        AssertDrawsItsGlyphs(label, font);
        AssertDrawsItsGlyphs(line, font);
    }
}
