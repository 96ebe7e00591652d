/*
 * Checks that text layouts and meshes which are reused come out the same as ones made from
 * nothing. The generator tests count font requests through a wrapping glyph source, change one
 * thing between two Populate calls, and compare the result with a new generator given the same
 * settings. The component tests run Text objects through the UI kit and look at their meshes after
 * clipping, modifiers, atlas growth or writes by other code. Where a fresh generator shares the
 * counting font, the count has to be read before it runs, because its own requests are counted
 * too.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A generator laid out again keeps what still holds: the glyphs it fetched while the text and its style stay,
/// the placement while the box, alignment and colour stay too. What it keeps must be what a fresh layout makes.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public class TextReuseTests
{
    /// <summary>
    /// Mixes a tagged run with its own colour, plain Latin and CJK glyphs, and is too wide for the
    /// box of 200, so colour, placement and line breaks are all exercised by one string.
    /// </summary>
    private const string Line = "<color=#ff000080>Item</color> 42 物品 long enough to wrap";

    /// <summary>The test font, counting what texts ask of it; its glyph version moves when a test says so.</summary>
    private sealed class CountingFont : IGlyphSource
    {
        /// <summary>
        /// Counts calls to GetGlyphs, not glyphs, so a whole text fetched in one call adds one.
        /// </summary>
        public int Fetches { get; private set; }
        /// <summary>
        /// Gathers the bands of all KeepBands calls; nothing resets it, so it shows what was asked
        /// for over the font's lifetime.
        /// </summary>
        public byte Kept { get; private set; }
        public int GlyphVersion { get; set; }
        public bool Full { get; set; } // every glyph finds no room
        public float Ascent(int size) => UiTestKit.TestFont.Ascent(size);
        public int RasterSize(int size) => UiTestKit.TestFont.RasterSize(size);
        public long TextAreaBudget => UiTestKit.TestFont.TextAreaBudget;
        public void KeepBands(byte bands) => Kept |= bands;

        public bool GetGlyphs(ReadOnlySpan<(int Codepoint, int Size, bool Bold)> wanted, Span<FontGlyph> glyphs)
        {
            Fetches++;
            // The real font is asked first, even when Full is set, so the glyph span is still
            // filled in and only the answer turns to false.
            return UiTestKit.TestFont.GetGlyphs(wanted, glyphs) && !Full;
        }
    }

    /// <summary>
    /// Takes the font as a parameter so that a test can hand in its own counting font. The defaults
    /// left here, such as wrapping and markup, are what the changes below switch.
    /// </summary>
    private static TextGenerationSettings Settings(IGlyphSource font) =>
        new(font, 20, new Vector2(200, 100), new Vector2(0, 1), Color.White);

    /// <summary>
    /// Each row holds a label for the failure message, the change, and whether the font must be
    /// asked again. Colour, box, pivot, alignment, line spacing and wrapping only move or tint
    /// glyphs already fetched; size, style, markup and scale change which glyphs are wanted, so
    /// those rows expect a new fetch.
    /// </summary>
    public static TheoryData<string, Func<TextGenerationSettings, TextGenerationSettings>, bool> Changes => new()
    {
        { "nothing", s => s, false },
        { "colour", s => s with { Color = new Color(0f, 0.5f, 1f, 0.5f) }, false },
        { "narrower box", s => s with { GenerationExtents = new Vector2(90, 100) }, false },
        { "shorter box", s => s with { GenerationExtents = new Vector2(200, 30) }, false },
        { "pivot", s => s with { Pivot = new Vector2(0.5f, 0.5f) }, false },
        { "alignment", s => s with { TextAnchor = TextAnchor.LowerRight }, false },
        { "line spacing", s => s with { LineSpacing = 2f }, false },
        { "no wrapping", s => s with { HorizontalOverflow = HorizontalWrapMode.Overflow }, false },
        { "font size", s => s with { FontSize = 30 }, true },
        { "style", s => s with { FontStyle = FontStyle.Bold }, true },
        { "markup off", s => s with { RichText = false }, true },
        { "canvas scale", s => s with { ScaleFactor = 2f }, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_text_laid_out_again_asks_the_font_only_when_its_glyphs_change_and_matches_a_fresh_layout(
        string change, Func<TextGenerationSettings, TextGenerationSettings> apply, bool fetchesAgain)
    {
        var font = new CountingFont();
        var generator = new TextGenerator();
        generator.Populate(Line, Settings(font));
        // Measuring in between (as a layout group does) must not disturb what is kept.
        generator.GetPreferredWidth(Line, Settings(font));
        // Read after the measuring call, so that a fetch made by measuring is not mistaken for one
        // made by the second layout.
        var fetches = font.Fetches;

        var changed = apply(Settings(font));
        generator.Populate(Line, changed);

        // The comparison binds tighter than the equality, so this reads as fetchesAgain ==
        // (font.Fetches > fetches): a needless fetch fails the test just as a missing one does.
        Assert.True(fetchesAgain == font.Fetches > fetches, change);
        var fresh = new TextGenerator();
        fresh.Populate(Line, changed);
        Assert.Equal(fresh.Verts, generator.Verts);
        Assert.Equal(fresh.Characters, generator.Characters);
        Assert.Equal(fresh.Lines, generator.Lines);
        Assert.Equal(fresh.ContentSize, generator.ContentSize);
    }

    [Fact]
    public void Tagged_colours_stay_when_the_text_colour_changes_and_the_rest_takes_the_new_one()
    {
        var font = new CountingFont();
        var generator = new TextGenerator();
        generator.Populate(Line, Settings(font));
        generator.Populate(Line, Settings(font) with { Color = new Color(0f, 0f, 1f) });

        Assert.Equal(new Color32(255, 0, 0, 128), generator.Verts[0].Color);
        // The last vertex belongs to the final letter, outside the colour tag, and so has to
        // follow the base colour.
        Assert.Equal(new Color32(0, 0, 255, 255), generator.Verts[^1].Color);
        // One request over both layouts: the new colour reuses the glyphs of the first.
        Assert.Equal(1, font.Fetches);
    }

    /// <summary>
    /// The lines cover what a plain overwrite of colours could spoil: tagged runs that keep their
    /// own colour, the invisible quad that must stay invisible, mixed sizes over two lines, and an
    /// empty text with no vertices at all.
    /// </summary>
    [Theory]
    [InlineData(Line)]
    [InlineData("<quad size=20 width=2/>a <i>slanted</i> <b>bold</b>")]
    [InlineData("<color=#00ff0040>tag <size=30>big</size></color> plain\nnext")]
    [InlineData("")]
    public void A_new_colour_alone_is_written_over_the_placed_quads_as_a_fresh_layout_makes_them(string line)
    {
        var font = new CountingFont();
        var generator = new TextGenerator();
        generator.Populate(line, Settings(font));
        var recoloured = Settings(font) with { Color = new Color(0.2f, 0.4f, 0.6f, 0.8f) };
        generator.Populate(line, recoloured);
        // and back, as a colour tween runs
        generator.Populate(line, Settings(font));
        generator.Populate(line, recoloured);
        // Four layouts, one request. This holds for the empty string too, which asks once and then
        // counts as laid out.
        Assert.Equal(1, font.Fetches);

        var fresh = new TextGenerator();
        fresh.Populate(line, recoloured);
        Assert.Equal(fresh.Verts, generator.Verts);
        // A recolouring must leave the bounds as they were, so they are compared along with the
        // vertices.
        Assert.Equal(fresh.Quads.Bounds, generator.Quads.Bounds);
        Assert.Equal(fresh.Characters, generator.Characters);
    }

    [Fact]
    public void A_text_whose_font_moved_or_dropped_glyphs_asks_again_and_a_kept_one_keeps_its_bands()
    {
        var font = new CountingFont();
        var generator = new TextGenerator();
        var settings = Settings(font);
        generator.Populate(Line, settings);
        generator.Populate(Line, settings);
        Assert.Equal(1, font.Fetches);
        // The generator has to pass on exactly the bands its glyphs lie in. The check against 0
        // below keeps this from passing merely because both sides are empty.
        Assert.Equal(generator.AtlasBands, font.Kept);
        Assert.NotEqual(0, font.Kept);

        // Stands for a font that moved or dropped glyphs: the text and settings are unchanged, so
        // the version alone must cause the new fetch.
        font.GlyphVersion++;
        generator.Populate(Line, settings);
        Assert.Equal(2, font.Fetches);

        // An equal string made anew is the same text.
        generator.Populate(new string(Line.AsSpan()), settings);
        Assert.Equal(2, font.Fetches);
        generator.Populate(Line + "!", settings);
        Assert.Equal(3, font.Fetches);
    }

    [Fact]
    public void A_text_whose_glyphs_found_no_room_asks_again_each_time_until_they_do()
    {
        // The font fills in its glyphs but reports that they found no room, so the layout must not
        // be taken as settled: the second Populate asks again although nothing changed.
        var font = new CountingFont { Full = true };
        var generator = new TextGenerator();
        generator.Populate(Line, Settings(font));
        generator.Populate(Line, Settings(font));
        Assert.Equal(2, font.Fetches);
        Assert.True(generator.Unplaced);

        font.Full = false;
        generator.Populate(Line, Settings(font));
        generator.Populate(Line, Settings(font));
        // The third layout asks and succeeds; the fourth reuses it, which leaves the count at 3
        // and not 4.
        Assert.Equal(3, font.Fetches);
        Assert.False(generator.Unplaced);
    }

    [Fact]
    public void A_text_drawn_again_after_its_atlas_grew_takes_the_new_texture_coordinates()
    {
        // A font of its own, since growing the shared test font's atlas would affect other tests.
        // The side may grow from 64 up to 1024.
        var font = new Font("growing", [new UiTestKit.FixedRasterizer()], atlasSide: 64, atlasMaxSide: 1024);
        var generator = new TextGenerator();
        var settings = new TextGenerationSettings(font, 20, new Vector2(400, 100), new Vector2(0, 1), Color.White);
        generator.Populate("ab", settings);
        var before = generator.Verts[2].Uv0;

        // Enough new glyphs to outgrow the 64-pixel texture.
        new TextGenerator().Populate(string.Concat(Enumerable.Range(0x4E00, 40).Select(c => (char)c)), settings);
        // Text and settings are equal to the first call's; only the font's state differs, and
        // reusing the old vertices would point at the wrong part of the texture.
        generator.Populate("ab", settings);

        Assert.NotEqual(before, generator.Verts[2].Uv0);
        var fresh = new TextGenerator();
        fresh.Populate("ab", settings);
        Assert.Equal(fresh.Verts, generator.Verts);
    }

    [Fact]
    public void A_text_written_straight_into_its_mesh_is_clipped_from_that_mesh_and_follows_its_changes()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var viewport = UiTestKit.Box(canvas, "viewport", Vector2.Zero, new Vector2(100, 100));
        viewport.GameObject.AddComponent<RectMask2D>();
        var text = UiTestKit.Child(viewport, "label", new Vector2(0.5f), new Vector2(0.5f), new Vector2(50, 0), new Vector2(100, 20)).GameObject.AddComponent<Text>();
        text.Font = UiTestKit.TestFont;
        text.FontSize = 20;
        text.Value = "abcdefghij";
        kit.Frames(1);

        var drawn = kit.Pass.LastFrame.Single().Items.Single(i => ReferenceEquals(i.Source, text)).Mesh;
        // The label spans 0..100 of the viewport's -50..50: in its own space (pivot centred) it keeps -50..0.
        Assert.InRange(drawn.VertexCount, 1, text.Mesh.VertexCount - 1);
        Assert.Equal(-50f, drawn.Vertices.Min(p => p.X), 3);
        Assert.Equal(0f, drawn.Vertices.Max(p => p.X), 3);
        Assert.All(drawn.Colors, c => Assert.Equal(Color.White, c));

        // Only the colour changes, not the clip or the string, so a clipped mesh kept from the
        // frame before would still be white here.
        text.Color = new Color(1f, 0f, 0f);
        kit.Frames(1);

        drawn = kit.Pass.LastFrame.Single().Items.Single(i => ReferenceEquals(i.Source, text)).Mesh;
        // Assert.All passes on an empty collection, so this makes sure there are colours to check.
        Assert.NotEmpty(drawn.Colors);
        Assert.All(drawn.Colors, c => Assert.Equal(new Color(1f, 0f, 0f), c));
    }

    /// <summary>A text type that draws its own mesh: one quad over its box, whatever its string.</summary>
    private sealed class BoxedText : Text
    {
        /// <summary>
        /// The base method is not called, so no glyph quads are added and the mesh has four
        /// vertices even though the label's string has three letters.
        /// </summary>
        protected override void OnPopulateMesh(VertexHelper vertices)
        {
            var r = RectTransform.Rect;
            vertices.AddRect(r.Position, r.Position + r.Size, new Color32(9, 9, 9, 255), Vector2.Zero, Vector2.One);
        }
    }

    [Fact]
    public void Only_a_plain_text_is_written_straight_and_a_modifier_or_an_own_mesh_is_kept()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        // The labels share string, font, size and box, so differences between their meshes come
        // from the text type or the modifier alone.
        Text Label<T>(string name) where T : Text, new()
        {
            var text = UiTestKit.Child(canvas, name, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 40)).GameObject.AddComponent<T>();
            text.Font = UiTestKit.TestFont;
            text.FontSize = 20;
            text.Value = "abc";
            return text;
        }
        var plain = Label<Text>("plain");
        var shadowed = Label<Text>("shadowed");
        shadowed.GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(2, -2);
        var boxed = Label<BoxedText>("boxed");
        kit.Frames(1);

        Assert.Equal(3 * 4, plain.Mesh.VertexCount);
        // The shadow adds a second copy of the three glyph quads, which gives 24 vertices.
        Assert.Equal(3 * 4 * 2, shadowed.Mesh.VertexCount);
        Assert.Equal(4, boxed.Mesh.VertexCount);
        Assert.All(boxed.Mesh.Colors, c => Assert.Equal((Color)new Color32(9, 9, 9, 255), c));

        // The shadow taken away, the text is written straight again.
        Object.DestroyImmediate(shadowed.GetComponent<Shadow>()!);
        shadowed.SetVerticesDirty();
        kit.Frames(1);
        Assert.Equal(3 * 4, shadowed.Mesh.VertexCount);
        // The count alone could hide shifted quads; the plain label with the same box gives the
        // positions to match.
        Assert.Equal(plain.Mesh.Vertices, shadowed.Mesh.Vertices);

        // A modifier added to a text written straight before changes it from its next build on.
        plain.GameObject.AddComponent<Shadow>();
        plain.SetVerticesDirty();
        kit.Frames(1);
        Assert.Equal(3 * 4 * 2, plain.Mesh.VertexCount);
    }

    /// <summary>
    /// Ways for other code to change a text's mesh: by its indexes, by replacing or clearing
    /// everything, by one vertex stream, by the bounds, or straight in the storage. Those that
    /// write positions, colours or uvs keep the vertex count at 12, so comparing counts would not
    /// reveal them.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> IndexWrites => new()
    {
        { "triangles set", m => m.Triangles = [0, 1, 2] },
        { "submesh set", m => m.SetTriangles([2, 1, 0, 0, 3, 2], 0) },
        { "vertex helper fill", m => { var h = new VertexHelper(); h.AddVert(new UIVertex()); h.AddVert(new UIVertex()); h.AddVert(new UIVertex()); h.AddTriangle(2, 1, 0); h.FillMesh(m); } },
        { "cleared", m => m.Clear() },
        { "vertices set", m => m.Vertices = new Vector3[m.VertexCount] },
        { "float colours set", m => m.Colors = Enumerable.Repeat(Color.Red, m.VertexCount).ToArray() },
        { "uvs set", m => m.Uv = new Vector2[m.VertexCount] },
        { "box set", m => m.Bounds = new Bounds(new Vector3(500), Vector3.One) },
        { "streams written in place", m => { m.VertexStorage.AsSpan().Clear(); m.VertexStreamsWritten(default); } },
    };

    [Theory]
    [MemberData(nameof(IndexWrites))]
    public void A_text_written_straight_again_takes_back_its_quads_after_another_writer_changed_its_mesh(string write, Action<Mesh> change)
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var text = UiTestKit.Child(canvas, "label", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 40)).GameObject.AddComponent<Text>();
        text.Font = UiTestKit.TestFont;
        text.FontSize = 20;
        text.Value = "abc";
        kit.Frames(1);
        var quads = text.Mesh.Triangles;
        // Quad n uses vertices 4n to 4n + 3, as two triangles that share the diagonal from its
        // first to its third vertex.
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4, 8, 9, 10, 10, 11, 8], quads);
        // Taken before the change, these are the values a rebuild has to restore in full,
        // whichever of them the other writer touched.
        var (positions, colors, uvs, box) = (text.Mesh.Vertices, text.Mesh.Colors, text.Mesh.Uv, text.Mesh.Bounds);

        change(text.Mesh);
        // The text is only told to rebuild, not that its mesh was changed; it has to find that out
        // itself.
        text.SetVerticesDirty();
        kit.Frames(1);

        Assert.True(quads.SequenceEqual(text.Mesh.Triangles), write);
        Assert.Equal(3 * 4, text.Mesh.VertexCount);
        Assert.Equal(positions, text.Mesh.Vertices);
        Assert.Equal(colors, text.Mesh.Colors);
        Assert.Equal(uvs, text.Mesh.Uv);
        Assert.Equal(box, text.Mesh.Bounds);
        // drawn again unchanged, it is written in place and still right
        text.SetVerticesDirty();
        kit.Frames(1);
        Assert.Equal(positions, text.Mesh.Vertices);
        Assert.Equal(box, text.Mesh.Bounds);
    }

    [Fact]
    public void A_text_whose_own_glyphs_outgrow_the_atlas_is_drawn_with_the_grown_atlas_coordinates()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var font = new Font("small", [new UiTestKit.FixedRasterizer()], atlasSide: 64, atlasMaxSide: 1024);
        var text = UiTestKit.Child(canvas, "label", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 400)).GameObject.AddComponent<Text>();
        text.Font = font;
        text.FontSize = 20;
        // The first glyphs fit the 64-pixel texture; the later ones grow it while the same text is laid out.
        text.Value = string.Concat(Enumerable.Range(0x4E00, 40).Select(c => (char)c));
        kit.Frames(1);

        // The fresh layout runs after the atlas has grown, so its coordinates fit the final
        // texture. Glyphs placed early in the text's own layout must have been brought up to date
        // to match them.
        var fresh = new TextGenerator();
        fresh.Populate(text.Value, text.GetGenerationSettings(text.RectTransform.Rect.Size));
        Assert.Equal(fresh.Verts.Select(v => v.Uv0), text.Mesh.Uv);
    }
}
