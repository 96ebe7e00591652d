/*
 * Pins down how text from a server is made fit to show: ServerText.ForLog turns it into one log
 * line with escapes and a length limit, and UIRichText.EscapeServerText makes it safe to pass
 * through RichTextMarkup.Read with no tag taking effect.
 */
namespace Game.Tests.Util;

public sealed class ServerTextTests
{
    [Theory]
    [InlineData("plain words 大家好", "plain words 大家好")]
    [InlineData("one\n[Error] [Link] forged", "one\\u000A[Error] [Link] forged")]
    [InlineData("cr\rnul\0esc\u001b[31m", "cr\\u000Dnul\\u0000esc\\u001B[31m")]
    [InlineData("del\u007f c1\u0085 ls\u2028 ps\u2029 rlo\u202e", "del\\u007F c1\\u0085 ls\\u2028 ps\\u2029 rlo\\u202E")]
    [InlineData(null, "(none)")]
    public void Control_characters_show_as_escapes_and_one_text_stays_one_line(string? text, string logged) =>
        Assert.Equal(logged, ServerText.ForLog(text));

    [Fact]
    public void A_long_text_is_cut_saying_how_long_it_was_never_inside_a_pair()
    {
        var longText = new string('a', 500_000);
        Assert.Equal(new string('a', ServerText.MaxChars) + "... (500000 characters)", ServerText.ForLog(longText));

        // the cut would fall between the halves of 😀: the pair goes whole to the cut's far side
        var pair = new string('b', 9) + "😀" + new string('c', 10);
        // The text has 9 + 2 + 10 = 21 UTF-16 units. A cut at 10 would keep only the first half of
        // the emoji, so just the 9 letters before it stay.
        Assert.Equal(new string('b', 9) + "... (21 characters)", ServerText.ForLog(pair, 10));
        // The limit counts characters before escaping: the newline is the third one kept, though
        // it is written as six.
        Assert.Equal("ab\\u000A... (5 characters)", ServerText.ForLog("ab\ncd", 3));
        Assert.Equal("short", ServerText.ForLog("short", 5));
    }

    // another player's markup is shown as typed: no size of theirs and no quad leaves the chat's own bounds
    [Theory]
    [InlineData("<size=300>big</size>")]
    [InlineData("<quad name=x size=256 width=1/><quad name=y size=256 width=1/>")]
    [InlineData("<color=red><b>loud</b></color> and\na second line")]
    public void On_a_screen_a_servers_text_is_shown_as_typed_on_one_line(string text)
    {
        var markup = RichTextMarkup.Read(UIRichText.EscapeServerText(text, 1000));
        Assert.Empty(markup.Graphics);
        Assert.Equal(markup.Source, markup.Shown);
        Assert.DoesNotContain('\n', markup.Shown);
        // Zero-width spaces may be added to break up tags, so they are removed before comparing
        // with the typed text.
        Assert.Equal(text.Replace("\n", "\\u000A"), markup.Shown.Replace("\u200B", ""));
    }
}
