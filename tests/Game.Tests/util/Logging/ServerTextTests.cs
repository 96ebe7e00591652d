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
        Assert.Equal(new string('b', 9) + "... (21 characters)", ServerText.ForLog(pair, 10));
        Assert.Equal("ab\\u000A... (5 characters)", ServerText.ForLog("ab\ncd", 3));
        Assert.Equal("short", ServerText.ForLog("short", 5));
    }
}
