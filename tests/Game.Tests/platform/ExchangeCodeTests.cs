/*
 * Pins down the role exchange code: four values framed by hashes, followed by a CRC-16 in hex.
 * `MakeRoleExchangeCode` computes the check with `ToCRC16` over the body plus a secret suffix, and
 * the suffix itself does not appear in the code. The tests recompute the check from the same
 * helpers, whose own results are fixed by known values first.
 */
using System.Text;

namespace Game.Tests.Platform;

public class ExchangeCodeTests
{
    private const string Suffix = "ABCDEFGHIJ0123456789";

    /// <summary>
    /// "123456789" is the usual CRC check input. Empty input is a case of its own: it gives 0000,
    /// not the FFFF at which a Modbus register starts.
    /// </summary>
    [Theory]
    [InlineData("123456789", "4B37")]
    [InlineData("", "0000")]
    [InlineData("\u0001", "807E")]
    public void ToCRC16_is_crc16_modbus_most_significant_byte_first(string text, string expected) =>
        Assert.Equal(expected, RKSDK.ToCRC16(text));

    [Fact]
    public void CRC16_keeps_leading_zeros_and_upper_case()
    {
        var check = RKSDK.CRC16(Encoding.ASCII.GetBytes("123456789"));
        Assert.Equal(new byte[] { 0x4B, 0x37 }, check);
        Assert.Equal(new byte[] { 0, 0 }, RKSDK.CRC16([]));
        Assert.Matches("^[0-9A-F]{4}$", RKSDK.ToCRC16("x"));
    }

    [Fact]
    public void The_code_is_the_body_and_the_check_over_body_and_suffix()
    {
        string code = RKSDK.MakeRoleExchangeCode("g1", "act", "7", "role9", Suffix);
        Assert.Equal("#g1#act#7#role9#" + RKSDK.ToCRC16("#g1#act#7#role9#" + Suffix), code);
        Assert.DoesNotContain(Suffix, code);
    }

    [Fact]
    public void Empty_and_absent_values_give_five_hashes()
    {
        // Null and empty text count alike: four empty values leave just the five hashes around
        // them.
        Assert.Equal("#####" + RKSDK.ToCRC16("#####" + Suffix), RKSDK.MakeRoleExchangeCode(null, "", null, "", Suffix));
    }

    [Fact]
    public void Values_enter_unescaped_and_as_utf8()
    {
        // Both calls build the body "#a#b#c#d#e#", so a hash inside a value is indistinguishable
        // from a separator.
        Assert.Equal(RKSDK.MakeRoleExchangeCode("a#b", "c", "d", "e", Suffix), RKSDK.MakeRoleExchangeCode("a", "b#c", "d", "e", Suffix));
        string chinese = RKSDK.MakeRoleExchangeCode("g", "a", "1", "龙骑士", Suffix);
        var body = "#g#a#1#龙骑士#";
        Assert.Equal(body + Convert.ToHexString(RKSDK.CRC16(Encoding.UTF8.GetBytes(body + Suffix))), chinese);
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    public void Without_a_configured_suffix_no_code_is_made(string suffix) =>
        Assert.Throws<InvalidOperationException>(() => RKSDK.MakeRoleExchangeCode("g", "a", "1", "r", suffix));

    [Fact]
    public void The_suffix_setting_takes_only_twenty_ascii_characters()
    {
        var settings = new Game.Platform.RKSDKSettings { ExchangeCodeSuffix = Suffix };
        Assert.Equal(Suffix, settings.ExchangeCodeSuffix);
        // The replacement keeps the length at twenty, so only the non-ASCII character can cause
        // the refusal.
        Assert.Throws<ArgumentException>(() => settings.ExchangeCodeSuffix = "龙" + Suffix[1..]);
    }
}
