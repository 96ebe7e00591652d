/*
 * Checks the extension methods for number text, joining, character search and float comparison,
 * mostly at their edges. Several calls are made on a null string, which works because extension
 * methods are static calls.
 */
namespace Game.Tests.Util;

public class StringNumberExtensionTests
{
    /// <summary>
    /// A lone minus passes, while a point needs a digit after it. Signs other than a leading minus,
    /// exponents, spaces and non-ASCII digits are refused.
    /// </summary>
    [Theory]
    [InlineData("123", true)]
    [InlineData("-4.5", true)]
    [InlineData(".5", true)]
    [InlineData("-", true)]
    [InlineData("1.", false)]
    [InlineData(".", false)]
    [InlineData("1.2.3", false)]
    [InlineData("1-2", false)]
    [InlineData("+1", false)]
    [InlineData("1e5", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("1 2", false)]
    [InlineData("٣", false)]
    public void IsNumber(string? text, bool expected) => Assert.Equal(expected, text.IsNumber());

    [Fact]
    public void Join_variants()
    {
        Assert.Equal("1, 2, 3", ", ".Join(new[] { 1, 2, 3 }));
        Assert.Equal("", ", ".Join(Array.Empty<int>()));
        Assert.Equal("7", ", ".Join(new[] { 7 }));
        // A null item adds no text but keeps its separators, hence the two commas.
        Assert.Equal("a,,c", ",".Join(new[] { "a", null, "c" }));
        Assert.Equal("x1|x2", "|".Join(new[] { 1, 2 }, i => "x" + i));
        Assert.Equal("a-b", "-".JoinParams("a", "b"));
    }

    [Fact]
    public void IndexOfAll_and_IsNullOrEmpty()
    {
        Assert.Equal(new[] { 1, 3, 5 }, "banana".IndexOfAll('a'));
        Assert.Empty("".IndexOfAll('a'));
        Assert.Empty(((string?)null).IndexOfAll('a'));
        Assert.True(((string?)null).IsNullOrEmpty());
        Assert.True("".IsNullOrEmpty());
        Assert.False(" ".IsNullOrEmpty());
    }

    /// <summary>
    /// The bound itself is outside: 1e-6 is not zero, 9e-7 is.
    /// </summary>
    [Theory]
    [InlineData(1e-6f, false)]
    [InlineData(-1e-6f, false)]
    [InlineData(9e-7f, true)]
    [InlineData(0f, true)]
    public void IsZero_has_strict_bounds(float delta, bool expected) => Assert.Equal(expected, delta.IsZero());

    [Fact]
    public void IsEqual_within_tolerance()
    {
        // The difference is about 5e-7, inside the tolerance; the next pair differs by about 1e-5.
        Assert.True(1f.IsEqual(1.0000005f));
        Assert.False(1f.IsEqual(1.00001f));
    }
}
