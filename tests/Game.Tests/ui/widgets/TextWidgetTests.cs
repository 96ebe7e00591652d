/*
 * Checks the text components and helpers: typing character by character, revealing glyphs by a
 * fraction, static ids, measuring, language choice and font replacement. TextOn puts a text of the
 * wanted type and size under the harness canvas, and the test adds the component to be checked to
 * the same object. Typed drives the typewriter by ticking the harness loop and records when the
 * shown text changes. Tests that look at the mesh call Rebuild first, since colours are read from
 * the built vertices.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui.widgets;

public sealed class TextWidgetTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    private T TextOn<T>(string name, Vector2 size) where T : Text, new()
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(_ui.Canvas.Transform, false);
        rect.SizeDelta = size;
        var text = go.AddComponent<T>();
        text.FontSize = 20;
        return text;
    }

    /// <summary>The texts shown, each with the time it first appeared, typing at 10 ms frames.</summary>
    private List<(string Text, float At)> Typed(TypewriterEffect typer, Text text, string content, float pause, Action? done = null, int frames = 60)
    {
        var shown = new List<(string, float)>();
        var start = Time.TimeSinceStart;
        typer.Play(content, pause, null, done);
        var last = "";
        // The text is read before the tick, so whatever Play writes at once is recorded at time 0.
        // An empty text is not recorded at the start, because last begins as "".
        for (var i = 0; i <= frames; i++)
        {
            if (text.Value != last) shown.Add((last = text.Value, Time.TimeSinceStart - start));
            _ui.Loop.Tick(0.01f);
        }
        return shown;
    }

    [Fact]
    public void The_typewriter_writes_tags_whole_closes_open_ones_and_pauses_after_each_character()
    {
        var text = TextOn<Text>("Text_dialog", new Vector2(400, 60));
        var typer = text.GameObject.AddComponent<TypewriterEffect>();
        var completes = 0;
        // Five visible characters give five texts. A tag takes no step of its own, and while the
        // colour is open its closing tag is added, so that a half-typed text is still valid
        // markup.
        var shown = Typed(typer, text, "ab<color=#ff0000>cd</color>e", 50, () => completes++);
        Assert.Equal(["a", "ab", "ab<color=#ff0000>c</color>", "ab<color=#ff0000>cd</color>", "ab<color=#ff0000>cd</color>e"], shown.Select(s => s.Text));
        // The pause is 50 ms but texts are sampled at 10 ms frames, so a gap may come out one
        // frame longer; the range leaves room for that and for rounding.
        for (var k = 1; k < shown.Count; k++) Assert.InRange(shown[k].At - shown[k - 1].At, 0.045f, 0.065f);
        Assert.Equal(1, completes);
        Assert.False(typer.IsTyping);

        // The same typer is used again after its first run has ended. With two tags open, the
        // first text must already close them in reverse order, b before size.
        var nested = Typed(typer, text, "<size=30><b>x</b></size>", 10);
        Assert.Equal("<size=30><b>x</b></size>", nested[0].Text);
    }

    /// <summary>
    /// No "&gt;" follows the bracket, so there is no tag to write whole and the characters are
    /// typed as they are. The longer content has 16 characters, about 0.16 s at a 10 ms pause, well
    /// within the 400 frames.
    /// </summary>
    [Theory]
    [InlineData("ab<", "ab<")]
    [InlineData("a<color=#ff0000b", "a<color=#ff0000b")]
    public void A_lone_or_unclosed_angle_bracket_is_typed_as_text_and_the_run_ends(string content, string last)
    {
        var text = TextOn<Text>("Text_dialog", new Vector2(400, 60));
        var typer = text.GameObject.AddComponent<TypewriterEffect>();
        var done = false;
        var shown = Typed(typer, text, content, 10, () => done = true, frames: 400);
        Assert.Equal(last, shown[^1].Text);
        Assert.True(done);
    }

    [Fact]
    public void Skip_without_callback_drops_it_fast_typing_ends_in_one_step_and_empty_text_completes_at_once()
    {
        var text = TextOn<Text>("Text_dialog", new Vector2(400, 60));
        text.Value = "before";
        var typer = text.GameObject.AddComponent<TypewriterEffect>();
        var calls = new List<string>();
        // The callback runs inside Play, with no tick, and the text already shown is left as it
        // was.
        typer.Play("", 50, null, () => calls.Add("empty"));
        Assert.Equal(["empty"], calls);
        Assert.Equal("before", text.Value);

        typer.Play("hello", 50, null, () => calls.Add("skipped"));
        // Skip writes the full text at once. With false the callback is dropped for good, which
        // the final list of calls confirms by lacking "skipped".
        typer.Skip(false);
        Assert.Equal("hello", text.Value);
        typer.Play("abcdef", 50, null, () => calls.Add("fast"));
        // The flag is set while the run is already going. The tick of 0.06 s passes the 50 ms
        // pause once, and that single step has to write the remaining characters and raise the
        // callback.
        typer.IsFastTyper = true;
        _ui.Loop.Tick(0.06f);
        Assert.Equal("abcdef", text.Value);
        Assert.Equal(["empty", "fast"], calls);
    }

    [Fact]
    public void A_disabled_typewriter_stops_typing()
    {
        var text = TextOn<Text>("Text_dialog", new Vector2(400, 60));
        var typer = text.GameObject.AddComponent<TypewriterEffect>();
        typer.Play("abcdef", 50, null, null);
        Assert.True(typer.IsTyping);
        text.GameObject.SetActive(false);
        Assert.False(typer.IsTyping);
    }

    /// <summary>
    /// With ten glyphs, 0.5 puts the edge at 5.0, so glyph 5 is still hidden. At 0.55 the edge is
    /// at 5.5 and Emerge shows glyph 5 half: 0.5 × 255 = 127.5, given as 128.
    /// </summary>
    [Theory]
    [InlineData(UITypewriter.EffectType.None, 0.5f, 0)]
    [InlineData(UITypewriter.EffectType.Emerge, 0.5f, 0)]
    [InlineData(UITypewriter.EffectType.Emerge, 0.55f, 128)]
    public void The_reveal_shows_the_glyphs_below_the_fraction(UITypewriter.EffectType type, float percent, int edgeAlpha)
    {
        var text = TextOn<Text>("Text_reveal", new Vector2(400, 60));
        text.Value = "abcdefghij";
        var reveal = text.GameObject.AddComponent<UITypewriter>();
        reveal.type = type;
        reveal.Percent = percent;
        text.Rebuild();
        var colours = text.Mesh.Colors.ToArray();
        // Ten glyphs have four vertices each, so glyph * 4 below is the first vertex of a glyph.
        Assert.Equal(40, colours.Length);
        for (var glyph = 0; glyph < 10; glyph++)
        {
            var alpha = (int)MathF.Round(colours[glyph * 4].A * 255f);
            if (glyph < 5) Assert.Equal(255, alpha);
            else if (glyph == 5) Assert.Equal(edgeAlpha, alpha);
            else Assert.Equal(0, alpha);
        }
    }

    [Fact]
    public void The_static_id_is_the_hash_of_the_first_text_and_stays()
    {
        var text = TextOn<UIStaticText>("Text_static", new Vector2(400, 60));
        text.Value = "确定";
        var id = text.StaticTextID;
        // The id is a string, so the hash is formatted with the invariant culture to compare alike
        // on any machine.
        Assert.Equal(HashHelper.CrcAndMMHash("确定").ToString(System.Globalization.CultureInfo.InvariantCulture), id);
        text.Value = "other";
        Assert.Equal(id, text.StaticTextID);
    }

    [Fact]
    public void The_text_computer_measures_with_its_minimum_and_the_width_of_an_empty_text_is_zero()
    {
        var rich = TextOn<UIRichText>("Text_measure", new Vector2(300, 0));
        var computer = rich.GameObject.AddComponent<UITextComputer>();
        computer.computeText = rich;
        var one = computer.ComputeTextHigh("one line");
        // This height is taken while the minimum is not yet set. The last measurement of the same
        // five lines goes through ComputeTextHigh and must agree with it.
        var five = computer.ComputerTextHeightNew("1\n2\n3\n4\n5");
        Assert.True(five > one);
        // The minimum is put one unit below the height of five lines: a single line is raised to
        // it, while five lines exceed it and keep their own height.
        computer.minHeight = five - 1;
        Assert.Equal(five - 1, computer.ComputeTextHigh("one line"));
        Assert.Equal(five, computer.ComputeTextHigh("1\n2\n3\n4\n5"));
        Assert.Equal("", rich.Value);
        Assert.Equal(0, TextOn<UIText>("Text_empty", new Vector2(10, 10)).GetTextWidth());
    }

    [Fact]
    public void A_language_id_that_is_not_a_number_keeps_the_text()
    {
        var text = TextOn<Text>("Text_lang", new Vector2(400, 60));
        var info = text.GameObject.AddComponent<UILocalizationInfo>();
        (info.chineseStr, info.languageStr) = ("中文", "English");
        info.OnLanguageChange("6");
        Assert.Equal("中文", text.Value);
        // "six" cannot be read as a number, so both the language 6 and the text chosen by the call
        // before must stay.
        info.OnLanguageChange("six");
        Assert.Equal((6, "中文"), (info.language, text.Value));
    }

    [Fact]
    public void An_asset_that_is_not_a_font_keeps_the_font()
    {
        var text = TextOn<Text>("Text_font", new Vector2(100, 40));
        var font = text.Font;
        // A texture stands where a font is expected, and the text must keep the font it has. The
        // second call passes a real font under the same path and does replace it.
        TextExtension.ApplyFont(text, new Texture2D(2, 2), "ui/fonts/title");
        Assert.Same(font, text.Font);
        var other = new Font("other", [new Game.Tests.e2e.FixedRasterizer()]);
        TextExtension.ApplyFont(text, other, "ui/fonts/title");
        Assert.Same(other, text.Font);
    }
}
