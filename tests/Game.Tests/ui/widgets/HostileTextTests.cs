/*
 * Feeds broken, nested and oversized markup to the rich text, the chat list and the plain text
 * widget, and checks that they stay usable. RichTextMarkup.Read turns typed text into the shown
 * text, the links, the pictures and a running glyph count, and the tests hold that count against
 * the mesh, at four vertices a glyph. Link ranges are vertex indices, so a count that drifts from
 * the mesh would put links on the wrong letters. Log captures are opened before the widgets are
 * built so that errors from setting a value are seen too.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Game.Tests.ui.lists;
using Game.Tests.Util;

namespace Game.Tests.ui.widgets;

/// <summary>Chat lines typed by other players: whatever they hold, setting them neither throws nor blows up.</summary>
public sealed class HostileTextTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Font size and overflow are set before the value, and overflow keeps lines below the 100 high
    /// box in the mesh, where clipping them would upset the glyph count. Rebuild fills the mesh at
    /// once, so callers can read it without running a frame.
    /// </summary>
    private UIRichText Rich(string value)
    {
        var rect = StreamFixture.Rect("Text_rich", _ui.Canvas.Transform, new Vector2(400, 100));
        var text = rect.GameObject.AddComponent<UIRichText>();
        text.FontSize = 20;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.Value = value;
        text.Rebuild();
        return text;
    }

    /// <summary>
    /// Pairs of typed and shown text. Tags that are unclosed or have no opener stay as typed, an
    /// oversized size is lowered to the cap, and picture tags are taken out, so the two quads
    /// between a, b and c leave "abc". The first two rows repeat an opener that is not completed,
    /// 10,200 and 50,000 characters long.
    /// </summary>
    public static TheoryData<string, string> Shown => new()
    {
        { string.Concat(Enumerable.Repeat("<quad ", 1700)), string.Concat(Enumerable.Repeat("<quad ", 1700)) },
        { new string('<', 50_000), new string('<', 50_000) },
        { "<size=100000>boom</size>", $"<size={RichTextMarkup.MaxTagSize}>boom</size>" },
        { "<size=40>ok</size>", "<size=40>ok</size>" },
        { "</color>x<b>y", "</color>x<b>y" },
        { "a<quad name=x size=20% width=1/>b<quad foo>c", "abc" },
        { "<link url=a>open", "<link url=a>open" },
        { "close</link>", "close</link>" },
        // leaving out the link tag must not join "<" and "b>" into a bold tag
        { "<<link url=a>b>x</link>", "<\u200Bb>x" },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void Markup_that_does_not_read_is_shown_as_typed_and_sizes_are_capped(string value, string shown)
    {
        using var log = new LogCapture();
        var text = Rich(value);
        // The value keeps what was typed; only the shown text is changed.
        Assert.Equal(value, text.Value);
        Assert.Equal(shown, text.ShownText);
        if (!shown.Contains('\u200B') && shown.Length < 5000) // the test glyphs give the zero-width space a picture
            Assert.Equal(text.Mesh.VertexCount, RichTextMarkup.Read(value).GlyphsBefore[^1] * 4);
        // Errors raised while drawing count too, not just those from setting the value.
        _ui.Frames(2);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[Aria] Hello everyone! 大家好！")]
    [InlineData("\U0001F600 smiles\u00A0and\ttabs\u3000wide")]
    [InlineData("zero\u200Bwidth\nnext line")]
    public void A_line_without_markup_is_shown_as_it_is_and_counts_its_glyphs_as_one_with_markup_does(string line)
    {
        var plain = RichTextMarkup.Read(line);
        // a '<' that opens no tag stays text, so the line with one after it is read by the markup pass
        var read = RichTextMarkup.Read(line + "<x>");

        // Without markup the very same string comes back, not an equal copy.
        Assert.Same(line, plain.Shown);
        Assert.Empty(plain.Links);
        Assert.Empty(plain.Graphics);
        Assert.Equal(line + "<x>", read.Shown);
        // GlyphsBefore has an entry for each position and one for the end, hence Length + 1. For
        // the empty line that compares a single entry.
        Assert.Equal(read.GlyphsBefore.Take(line.Length + 1), plain.GlyphsBefore);
    }

    [Fact]
    public void Tags_nested_past_the_cap_are_left_out_with_their_closers()
    {
        // Five openers over the cap go, and five closers with them, so the kept tags still pair
        // up. The extra closer at the end has no opener left and stays as text: "x" and its four
        // characters make 5 glyphs, or 20 vertices.
        var depth = RichTextMarkup.MaxTagDepth + 5;
        var value = string.Concat(Enumerable.Repeat("<b>", depth)) + "x" + string.Concat(Enumerable.Repeat("</b>", depth)) + "</b>";
        var text = Rich(value);
        var kept = RichTextMarkup.MaxTagDepth;
        Assert.Equal(string.Concat(Enumerable.Repeat("<b>", kept)) + "x" + string.Concat(Enumerable.Repeat("</b>", kept)) + "</b>", text.ShownText);
        // "x" and the closer that closes nothing draw; the glyph count the links and pictures rely on agrees
        Assert.Equal(5 * 4, text.Mesh.VertexCount);
        Assert.Equal(text.Mesh.VertexCount, RichTextMarkup.Read(value).GlyphsBefore[^1] * 4);
    }

    [Theory]
    [InlineData(RichTextMarkup.MaxTagDepth + 5, "")]
    [InlineData(RichTextMarkup.MaxTagDepth + 1, " after")]
    [InlineData(RichTextMarkup.MaxTagDepth, " after")]
    public void Links_nested_past_the_cap_are_left_out_with_their_closers(int depth, string after)
    {
        // The urls are numbered from the outside in, so the url found tells which level was kept.
        // At the cap or above it that is the one numbered MaxTagDepth.
        var value = string.Concat(Enumerable.Range(1, depth).Select(i => $"<link url=u{i}>")) + "x" + string.Concat(Enumerable.Repeat("</link>", depth)) + after;
        var text = Rich(value);
        Assert.Equal("x" + after, text.ShownText);
        var kept = Math.Min(depth, RichTextMarkup.MaxTagDepth);
        // "x" belongs to the innermost link kept; the closers of the links left out close none of the kept ones
        Assert.Equal([($"u{kept}", 0, 4)], text.Links.m_HyperlinkDatas.Select(l => (l.url, l.start, l.end)));
        Assert.Equal(text.Mesh.VertexCount, RichTextMarkup.Read(value).GlyphsBefore[^1] * 4);
    }

    [Fact]
    public void A_link_inside_a_link_splits_it_into_runs_and_a_click_reports_the_inner_url()
    {
        var text = Rich("<link url=a>A <link url=b>B</link> C</link>");
        Assert.Equal("A B C", text.ShownText);
        // The spaces draw nothing, so A, B and C take four vertices each in a row. The outer link
        // appears twice, once on each side of the inner one.
        Assert.Equal([("a", 0, 4), ("b", 4, 8), ("a", 8, 12)], text.Links.m_HyperlinkDatas.Select(l => (l.url, l.start, l.end)));
        var urls = new List<string>();
        text.SetOnLinkClick(urls.Add);
        // Entry 1 is the inner link's run. The middle of its box is taken from the text's local
        // space to world and then screen space, because a click carries a screen position.
        var box = text.Links.m_HyperlinkDatas[1].bounds[0];
        var centre = box.Position + box.Size * 0.5f;
        text.OnPointerClick(new PointerEventData(EventSystem.Current!)
        {
            Button = PointerEventData.InputButton.Left,
            Position = RectTransformUtility.WorldToScreenPoint(null, text.Transform.TransformPoint(new Vector3(centre, 0))),
        });
        Assert.Equal(["b"], urls);
    }

    [Fact]
    public void Huge_sizes_in_a_chat_list_measure_a_bounded_row_and_log_nothing()
    {
        using var log = new LogCapture();
        var chat = StreamFixture.Chat(_ui.Canvas.Transform);
        var plain = chat.AddListItem("boom");
        var huge = chat.AddListItem("<size=100000>boom</size>");
        var large = chat.AddListItem("<size=1500>boom</size>");
        Assert.InRange(huge, plain, RichTextMarkup.MaxTagSize * 1.5f);
        // Equal heights for 1500 and 100000 show that both sizes are cut to the same cap.
        Assert.Equal(huge, large);
        chat.Refresh();
        _ui.Frames(3);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_chat_lists_measuring_text_draws_nothing_so_a_line_it_measures_cannot_show_where_it_stands()
    {
        using var log = new LogCapture();
        var chat = StreamFixture.Chat(_ui.Canvas.Transform);
        var line = "<color=#ff0000ff>红色</color> <b>bold</b> <link url=x>here</link>";
        var height = chat.AddListItem(line);
        chat.Refresh();
        _ui.Frames(2);

        // The list measures each line with a text of its own, which must have no vertices, while
        // the visible row has some. The row's height must equal the one measured, or rows would
        // overlap or leave gaps.
        var measure = chat.computerRichText!;
        Assert.True(measure.bComputerText);
        Assert.Equal(0, measure.Mesh.VertexCount);
        var row = chat.m_RichTexts[chat.GetItems().Single()]!;
        Assert.Equal(line, row.Value);
        Assert.True(row.Mesh.VertexCount > 0);
        Assert.Equal(height, row.PreferredHeight);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_plain_text_larger_than_the_glyph_atlas_lays_out_without_throwing()
    {
        var rect = StreamFixture.Rect("Text_plain", _ui.Canvas.Transform, new Vector2(400, 100));
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = 5000;
        text.Value = "<size=100000>big</size> big";
        Assert.True(text.PreferredHeight > 0);
        // Nothing is asserted after this call; an exception here is what would fail the test.
        text.Rebuild();
    }

    [Fact]
    public void Lowering_a_chat_lists_max_count_drops_every_message_over_it_at_the_next_add()
    {
        var chat = StreamFixture.Chat(_ui.Canvas.Transform, maxCount: 10, gap: 4f);
        var heights = Enumerable.Range(0, 10).Select(i => chat.AddListItem($"hi {i}")).ToList();
        // Setting the limit removes nothing by itself. The next add has to bring 11 lines down to
        // 3, not just drop one.
        chat.MaxCount = 3;
        heights.Add(chat.AddListItem("hi 10"));
        Assert.Equal(["hi 8", "hi 9", "hi 10"], chat.m_Lines);
        // The total counts a gap for each row, not only between rows: three heights plus 3 * 4 =
        // 12.
        Assert.Equal(heights.TakeLast(3).Sum() + 3 * 4f, chat.m_TotalHeigh, 3);
    }

    /// <summary>
    /// A face with valid metrics whose every glyph fails, so the font can be built and the error
    /// arises only during layout.
    /// </summary>
    private sealed class BrokenFace : IGlyphRasterizer
    {
        public string Name => "broken";
        public float AscentRatio => 0.8f;
        public RasterizedGlyph? Rasterize(int codepoint, int pixelSize) => throw new InvalidDataException("a broken font file");
    }

    [Fact]
    public void A_text_that_cannot_be_laid_out_is_logged_with_its_widget_and_shown_as_typed()
    {
        using var log = new LogCapture();
        var rect = StreamFixture.Rect("Text_broken", _ui.Canvas.Transform, new Vector2(400, 100));
        var text = rect.GameObject.AddComponent<UIRichText>();
        // The font must be in place before the value is set, since that is when the layout fails.
        text.Font = new Font("broken", [new BrokenFace()]);
        text.adjustHeightExtents = new Vector3(200, 60, 2); // cutting to two lines lays the text out at once
        text.Value = "<b>hi</b> <link url=a>there</link>";
        Assert.Equal("<b>hi</b> <link url=a>there</link>", text.Value);
        // With the layout failed, the tags appear as plain characters and there are no links to
        // click.
        Assert.Equal(UIRichText.Escape(text.Value), text.ShownText);
        Assert.Empty(text.Links.m_HyperlinkDatas);
        var error = Assert.Single(log.Errors);
        Assert.Contains("Text_broken", error);
        Assert.Contains("a broken font file", error);
    }

    [Fact]
    public void A_mark_list_that_does_not_read_keeps_the_line_breaks_and_is_logged()
    {
        using var log = new LogCapture();
        var rect = StreamFixture.Rect("Text_marks", _ui.Canvas.Transform, new Vector2(120, 100));
        var text = rect.GameObject.AddComponent<UIRichText>();
        text.FontSize = 20;
        // The bracket is left open so that the list cannot be read. The text must then come
        // through with no breaks moved or added.
        text.markList = "(unclosed";
        text.adjustMark = true;
        text.Value = "words that wrap，over lines。";
        Assert.Equal("words that wrap，over lines。", text.ShownText);
        Assert.Contains(log.Errors, e => e.Contains("(unclosed", StringComparison.Ordinal));
    }
}
