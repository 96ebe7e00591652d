/*
 * Runs the functions of Game.bit from scripts and checks their results as signed 64-bit integers.
 */
namespace Game.Tests.lua;

public class BitTests
{
    /// <summary>
    /// Only the low six bits of a shift count matter: 65 shifts by 1, so 8 becomes 4, and -1 shifts
    /// by 63. Right shifts keep the sign, so -8 becomes -4.
    /// </summary>
    [Theory]
    [InlineData("band(12, 10)", 8L)]
    [InlineData("bor(12, 10)", 14L)]
    [InlineData("bxor(12, 10)", 6L)]
    [InlineData("bnot(0)", -1L)]
    [InlineData("bnot(-1)", 0L)]
    [InlineData("rshift(-8, 1)", -4L)]
    [InlineData("rshift(-1, 63)", -1L)]
    [InlineData("rshift(8, 65)", 4L)]
    [InlineData("lshift(1, 64)", 1L)]
    [InlineData("lshift(1, 63)", long.MinValue)]
    [InlineData("lshift(1, -1)", long.MinValue)]
    [InlineData("rshift(math.mininteger, 63)", -1L)]
    [InlineData("band(0x7fffffffffffffff, -1)", long.MaxValue)]
    public void BitOperationsOnSigned64BitIntegers(string call, long expected)
    {
        // A band with -1 changes no bit, so the value stays as it is while the function is also
        // called from C#.
        Assert.Equal(expected, Game.bit.band(Run($"return Game.bit.{call}"), -1));
    }

    [Fact]
    public void EachOperationGivesTheScriptOneResult()
    {
        Assert.Equal(1L, Run("return select('#', Game.bit.band(1, 1))"));
    }

    private static long Run(string source)
    {
        using var h = LuaMgrTests.Started("return { init = function() end }");
        // The cast is an unboxing, so a result that came back as a float would throw here instead
        // of being rounded.
        return (long)h.Run(source)!;
    }
}
