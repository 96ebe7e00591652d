/*
 * Tests the stream filters that encrypt and compress network data, by fixed vectors and against
 * the test helpers TestRc4 and Compress. A filter is keyed through its Parameter and then fed
 * buffers through Update; it carries its keystream position, and the compressing ones their
 * history, from call to call. Both ends must therefore process the same bytes in the same order,
 * and a fresh filter is needed to start the stream again.
 */
using System.Text;
using Aio;

namespace Game.Tests.net;

public class Arc4SecurityTests
{
    /// <summary>
    /// Each call gives a new filter at the start of its keystream.
    /// </summary>
    private static Arc4Security Keyed(byte[] key) => new() { Parameter = new Octets(key) };

    [Theory]
    [InlineData("Key", "Plaintext", "bbf316e8d940af0ad3")]
    [InlineData("Wiki", "pedia", "1021bf0420")]
    [InlineData("Secret", "Attack at dawn", "4543cb48deea40ac797757fb1333")]
    public void Encrypt_MatchesPublishedVectors(string key, string plain, string cipher)
    {
        var buffer = new Octets(Encoding.ASCII.GetBytes(plain));
        // Update transforms the buffer in place and returns that same object, so the caller's
        // plaintext is overwritten.
        Assert.Same(buffer, Keyed(Encoding.ASCII.GetBytes(key)).Update(buffer));
        Assert.Equal(cipher, buffer.ToHexString());
    }

    [Fact]
    public void Keystream_MatchesRfc6229FortyBitKey()
    {
        var buffer = new Octets(new byte[32]);
        // XOR with zero bytes leaves the keystream itself in the buffer.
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

        // One filter takes both parts, 333 + 667 = 1000 bytes; the second part must go on at
        // keystream byte 333 for the joined result to equal the single call.
        var split = Keyed(key);
        var first = split.Update(new Octets(message, 0, 333));
        var second = split.Update(new Octets(message, 333, 667));
        Assert.Equal(whole.GetBytes(), new Octets(first).Append(second).GetBytes());
        Assert.Equal(new TestRc4(key).Apply(message), whole.GetBytes());

        // Encrypting twice with the same keystream restores the input, so decryption is the same
        // operation on a freshly keyed filter.
        Assert.Equal(message, Keyed(key).Update(whole).GetBytes());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(333)]
    [InlineData(4096)]
    public void Any_chunking_gives_the_keystream_of_plain_rc4(int chunk)
    {
        var key = Encoding.ASCII.GetBytes("chunked key");
        // 10007 is a multiple of none of the chunk sizes above 1, so those runs also end on a
        // short chunk: with 4096 the last one holds 1815 bytes.
        var message = new byte[10007];
        new Random(chunk).NextBytes(message);
        var filter = Keyed(key);
        var output = new Octets();
        for (int at = 0; at < message.Length; at += chunk)
            output.Append(filter.Update(new Octets(message, at, Math.Min(chunk, message.Length - at))));
        Assert.Equal(new TestRc4(key).Apply(message), output.GetBytes());
    }

    [Fact]
    public void EmptyKey_IsRejected() =>
        Assert.Throws<ArgumentException>(() => Keyed([]));

    [Fact]
    public void NullSecurity_PassesThrough()
    {
        var buffer = new Octets(new byte[] { 1, 2 });
        // Setting a key has no effect on this shared instance: the bytes come back unchanged.
        NullSecurity.Instance.Parameter = new Octets(new byte[] { 9 });
        Assert.Same(buffer, NullSecurity.Instance.Update(buffer));
        Assert.Equal(new byte[] { 1, 2 }, buffer.GetBytes());
    }

    [Fact]
    public void DecompressArc4_DecryptsThenDecompresses()
    {
        var key = Encoding.ASCII.GetBytes("k");
        var text = Encoding.ASCII.GetBytes("abcabcabcabcabc");
        // The sender compresses first and encrypts second, so the receiving filter has to undo the
        // steps in reverse.
        var wire = new TestRc4(key).Apply(new Compress().Block(text));
        var filter = new DecompressArc4Security { Parameter = new Octets(key) };
        Assert.Equal(text, filter.Update(new Octets(wire)).GetBytes());
    }

    [Fact]
    public void CompressArc4_sends_each_call_as_one_encrypted_block_the_client_filter_reads()
    {
        var key = Encoding.ASCII.GetBytes("server key");
        var server = new CompressArc4Security { Parameter = new Octets(key) };
        var client = new DecompressArc4Security { Parameter = new Octets(key) };
        var compress = new Compress();
        // The reference compressor and cipher live across the whole loop, as the filters do;
        // recreating them per message would lose the history and keystream position that later
        // blocks depend on.
        var rc4 = new TestRc4(key);
        // The empty message still yields a block, which holds just the end mark, and the 9000-byte
        // one runs past the 8192-byte history.
        string[] messages = ["hello hello hello", "", "hello again, hello", new string('x', 9000)];
        foreach (string message in messages)
        {
            byte[] plain = Encoding.ASCII.GetBytes(message);
            byte[] wire = server.Update(new Octets(plain)).GetBytes();
            Assert.Equal(rc4.Apply(compress.Block(plain)), wire);
            Assert.Equal(plain, client.Update(new Octets(wire)).GetBytes());
        }
    }
}
