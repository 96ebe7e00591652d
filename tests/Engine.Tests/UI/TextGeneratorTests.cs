/*
 * Checks how a text generator breaks, aligns, measures and colours text, using a font with fixed
 * advances so that the expected numbers can be worked out by hand. Tests build settings with the
 * shared helper, call Populate, and read the lines, characters and vertices it leaves in the
 * generator. Characters are indexed by the source string, tags included, while vertices come in
 * fours for the glyphs that are drawn. The preferred-size calls return their result directly and
 * need no Populate before them.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>With the fixed test font at size 20 a Latin glyph advances 10, a CJK glyph 20; a line is 20 high.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public class TextGeneratorTests
{
    /// <summary>
    /// The pivot (0, 1) puts the origin at the box's upper-left corner, so X grows to the right and
    /// lines further down have more negative Y. The default height of 1000 keeps truncation out of
    /// tests that are not about it.
    /// </summary>
    private static TextGenerationSettings Settings(float width, float height = 1000, TextAnchor anchor = TextAnchor.UpperLeft,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, VerticalWrapMode vertical = VerticalWrapMode.Truncate) =>
        new(UiTestKit.TestFont, 20, new Vector2(width, height), new Vector2(0, 1), Color.White,
            TextAnchor: anchor, HorizontalOverflow: wrap, VerticalOverflow: vertical);

    /// <summary>
    /// Line starts are indexes into the source string, so the tagged case starts its second line at
    /// 27, after 15 + 3 + 8 tag and letter characters and a space. Spaces and newlines yield no
    /// quads. Trailing spaces may hang over the edge: "hi" and three spaces take 50 in a box of 40
    /// without an extra break, and only "there", itself 50 wide, is split after four letters.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 100f, new[] { 0, 6 }, 13)]
    [InlineData("一二三四五六", 50f, new[] { 0, 2, 4 }, 6)]
    [InlineData("abcdefghijkl", 50f, new[] { 0, 5, 10 }, 12)]
    [InlineData("ab中文cd", 50f, new[] { 0, 3 }, 6)]
    [InlineData("ab\ncd", 500f, new[] { 0, 3 }, 4)]
    [InlineData("hi   there", 50f, new[] { 0, 5 }, 7)]
    [InlineData("hi   there", 40f, new[] { 0, 5, 9 }, 7)]
    [InlineData("<color=#ff0000>red</color> text", 45f, new[] { 0, 27 }, 7)]
    public void Lines_break_at_spaces_around_cjk_and_inside_words_too_long(string text, float width, int[] lineStarts, int glyphs)
    {
        var generator = new TextGenerator();
        generator.Populate(text, Settings(width));

        Assert.Equal(lineStarts, generator.Lines.Select(l => l.StartCharIdx).ToArray());
        Assert.Equal(glyphs * 4, generator.VertexCount);
        Assert.Equal(text.Length, generator.Characters.Count);
    }

    [Fact]
    public void A_generator_that_laid_out_many_lines_lays_out_fewer_in_the_lines_it_has_as_a_fresh_one_does()
    {
        const string Many = "abcd efgh ijkl mnop qrst uvwx yz 一二三四五六", Few = "ab cd 一二\nef";
        // a fresh generator each round: the first layout's lines are what the second reuses
        TextGenerator generator = null!;
        var allocated = ThreadAllocation.LeastMeasured(3, () =>
        {
            generator = new TextGenerator();
            generator.Populate(Many, Settings(50));
            // The settings are built inside the measured call, so they must not allocate either.
            return ThreadAllocation.Of(() => generator.Populate(Few, Settings(50)));
        });
        var fresh = new TextGenerator();
        fresh.Populate(Few, Settings(50));

        // "ab cd" fills the width of 50 exactly, the two CJK glyphs take a second line, and the
        // newline starts the third. Lines left over from the longer text must not show up in the
        // count.
        Assert.Equal(3, generator.LineCount);
        Assert.Equal(fresh.Lines, generator.Lines);
        Assert.Equal(fresh.Verts.Select(v => v.Position), generator.Verts.Select(v => v.Position));
        Assert.Equal(fresh.ContentSize, generator.ContentSize);
        // the second layout reuses the first one's lines in place
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Tags_take_no_room_and_set_colour_size_and_style()
    {
        var generator = new TextGenerator();
        const string text = "<color=#ff000080>ab</color> <size=40>c</size><b>d</b><i>e</i>";
        generator.Populate(text, Settings(1000));

        Assert.Equal(5 * 4, generator.VertexCount);
        Assert.Equal(new Color32(255, 0, 0, 128), generator.Verts[0].Color);
        // Two glyphs precede "c" and the space has no quad, so its vertices start at 8; the colour
        // tag is closed by then and the base white applies.
        Assert.Equal(new Color32(255, 255, 255, 255), generator.Verts[8].Color);
        // The opening colour tag is 17 characters long. They stay in the character list with no
        // width, which keeps its indexes in step with the string.
        Assert.All(generator.Characters.Take(17), c => Assert.Equal(0f, c.CharWidth));
        var c = text.IndexOf(">c<", StringComparison.Ordinal) + 1;
        Assert.Equal(20f, generator.Characters[c].CharWidth);
        // The pen has passed "a", "b" and the space, 10 each; the tags in between add nothing.
        Assert.Equal(30f, generator.Characters[c].CursorPos.X);
        // The 40-pixel glyph makes its line 40 high; the italic one leans right at its top.
        Assert.Equal(40f, generator.Lines[0].Height);
        var italic = generator.Verts.Skip(16).Take(4).ToArray();
        Assert.True(italic[1].Position.X > italic[0].Position.X);
        var bold = text.IndexOf('d');
        Assert.True(generator.Characters[bold].CharWidth > 10f);
    }

    /// <summary>
    /// When a tag is not accepted, its characters are drawn like others: 12 for the bad colour plus
    /// the "x" make 13. In "a &lt; b" only the two spaces go without a quad.
    /// </summary>
    [Theory]
    [InlineData("</b>x", 5)]
    [InlineData("<color=nope>x", 13)]
    [InlineData("<size=0>x", 9)]
    [InlineData("a < b", 3)]
    public void Malformed_or_unopened_tags_show_as_text(string text, int glyphs)
    {
        var generator = new TextGenerator();
        generator.Populate(text, Settings(1000));
        Assert.Equal(glyphs * 4, generator.VertexCount);
    }

    [Fact]
    public void A_quad_reserves_one_invisible_glyph_of_its_size()
    {
        var generator = new TextGenerator();
        const string text = "a<quad size=20 width=2/>b";
        generator.Populate(text, Settings(1000));

        Assert.Equal(3 * 4, generator.VertexCount);
        Assert.Equal(0, generator.Verts[4].Color.A);
        // The quad takes size times width, 20 * 2 = 40, after the 10 of "a". It still owns four
        // vertices, with zero alpha, so vertex 4 is its first.
        Assert.Equal(50f, generator.Characters[text.IndexOf('b')].CursorPos.X);
    }

    [Fact]
    public void Lines_below_the_box_are_dropped_unless_vertical_overflow_is_allowed()
    {
        var generator = new TextGenerator();
        // A width of 45 holds one word per line. Three lines need 60, and only two whole lines fit
        // into 45.
        generator.Populate("aaaa bbbb cccc", Settings(45, height: 45));
        Assert.Equal(2, generator.LineCount);
        Assert.Equal(8 * 4, generator.VertexCount);

        generator.Populate("aaaa bbbb cccc", Settings(45, height: 45, vertical: VerticalWrapMode.Overflow));
        Assert.Equal(3, generator.LineCount);
    }

    [Fact]
    public void Preferred_width_ignores_wrapping_and_preferred_height_counts_the_wrapped_lines()
    {
        var generator = new TextGenerator();
        Assert.Equal(110f, generator.GetPreferredWidth("hello world", Settings(50)));
        Assert.Equal(40f, generator.GetPreferredHeight("hello world", Settings(100)));
        Assert.Equal(60f, generator.GetPreferredHeight("ab\ncd\nef", Settings(100) with { LineSpacing = 1f }));
        // Spacing stretches the steps between lines but not the outer one: 20 + 2 * 40 = 100
        // rather than 120.
        Assert.Equal(100f, generator.GetPreferredHeight("ab\ncd\nef", Settings(100) with { LineSpacing = 2f }));
    }

    [Theory]
    // the words: "hello" and "world" each 50 wide in a box of 80 that holds one and part of the next
    [InlineData("hello world", TextAnchor.UpperCenter, new[] { 15f, 15f })]
    [InlineData("hello world", TextAnchor.UpperRight, new[] { 30f, 30f })]
    [InlineData("ab cd efghij", TextAnchor.MiddleCenter, new[] { 15f, 10f })]
    [InlineData("一二三四五六", TextAnchor.UpperCenter, new[] { 0f, 20f })]
    public void Each_wrapped_line_is_aligned_by_the_words_it_keeps(string text, TextAnchor anchor, float[] lineLefts)
    {
        var generator = new TextGenerator();
        generator.Populate(text, Settings(80, height: 100, anchor: anchor));

        var starts = generator.Lines.Select(l => generator.Characters[l.StartCharIdx].CursorPos.X).ToArray();
        Assert.Equal(lineLefts, starts);
    }

    /// <summary>
    /// The text measures 20 by 20 in a box of 100, which leaves 80 free: half of it on either side
    /// when centred, all of it to the left and above at the lower right.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, -40f)]
    [InlineData(TextAnchor.LowerRight, 80f, -80f)]
    public void Alignment_places_lines_in_the_box(TextAnchor anchor, float x, float top)
    {
        var generator = new TextGenerator();
        generator.Populate("ab", Settings(100, height: 100, anchor: anchor));

        Assert.Equal(x, generator.Characters[0].CursorPos.X, 3);
        Assert.Equal(top, generator.Lines[0].TopY, 3);
        // The box's pivot is its upper-left corner, so the first glyph's upper-left vertex is the pen there.
        Assert.Equal(new Vector3(x, top, 0), generator.Verts[1].Position);
    }
}
