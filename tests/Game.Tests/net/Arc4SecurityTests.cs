using System.Text;
using Aio;

namespace Game.Tests.net;

public class Arc4SecurityTests
{
    private static Arc4Security Keyed(byte[] key) => new() { Parameter = new Octets(key) };

    [Theory]
    [InlineData("Key", "Plaintext", "bbf316e8d940af0ad3")]
    [InlineData("Wiki", "pedia", "1021bf0420")]
    [InlineData("Secret", "Attack at dawn", "45a01f645fc35b383552544b9bf5")]
    public void Encrypt_MatchesPublishedVectors(string key, string plain, string cipher)
    {
        var buffer = new Octets(Encoding.ASCII.GetBytes(plain));
        Assert.Same(buffer, Keyed(Encoding.ASCII.GetBytes(key)).Update(buffer));
        Assert.Equal(cipher, buffer.ToHexString());
    }

    [Fact]
    public void Keystream_MatchesRfc6229FortyBitKey()
    {
        var buffer = new Octets(new byte[32]);
        Keyed([1, 2, 3, 4, 5]).Update(buffer);
        Assert.Equal("b2396305f03dc027ccc3524a0a1118a8" + "6982944f18fc82d589c403a47a0d0919", buffer.ToHexString());
    }

    [Fact]
    public void StreamContinuesAcrossCalls_AndDecryptsWithSameKey()
    {
        var key = Encoding.ASCII.GetBytes("session key 16b.");
        var message = new byte[1000];
        new Random(5).NextBytes(message);

        var whole = new Octets(message);
        Keyed(key).Update(whole);

        var split = Keyed(key);
        var first = split.Update(new Octets(message, 0, 333));
        var second = split.Update(new Octets(message, 333, 667));
        Assert.Equal(whole.GetBytes(), new Octets(first).Append(second).GetBytes());
        Assert.Equal(new TestRc4(key).Apply(message), whole.GetBytes());

        Assert.Equal(message, Keyed(key).Update(whole).GetBytes());
    }

    [Fact]
    public void EmptyKey_IsRejected() =>
        Assert.Throws<ArgumentException>(() => Keyed([]));

    [Fact]
    public void NullSecurity_PassesThrough()
    {
        var buffer = new Octets(new byte[] { 1, 2 });
        NullSecurity.Instance.Parameter = new Octets(new byte[] { 9 });
        Assert.Same(buffer, NullSecurity.Instance.Update(buffer));
        Assert.Equal(new byte[] { 1, 2 }, buffer.GetBytes());
    }

    [Fact]
    public void DecompressArc4_DecryptsThenDecompresses()
    {
        var key = Encoding.ASCII.GetBytes("k");
        var text = Encoding.ASCII.GetBytes("abcabcabcabcabc");
        var wire = new TestRc4(key).Apply(new MppcEncoder().Compress(text));
        var filter = new DecompressArc4Security { Parameter = new Octets(key) };
        Assert.Equal(text, filter.Update(new Octets(wire)).GetBytes());
    }
}
