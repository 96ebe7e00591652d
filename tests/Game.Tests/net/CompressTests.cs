/*
 * Tests the compressor's exact bits and, through Decompress, that its output restores the input.
 * Block compresses a buffer and closes it with an end mark, while Update holds input back until a
 * full 8192-byte history is ready and Final sends what remains.
 */
using Aio;

namespace Game.Tests.net;

public class CompressTests
{
    [Fact]
    public void Golden_bytes_literal_copy_and_end_of_block()
    {
        // 0 1000001 | 1111 000001 | 10 01 | 1111 000000: literal A, copy offset 1 length 5, end of block.
        Assert.Equal(new byte[] { 0x41, 0xF0, 0x67, 0xC0 }, new Compress().Block("AAAAAA"u8));
        // 10 1111111 | 1111 000000 | padding: literal FF, end of block.
        Assert.Equal(new byte[] { 0xBF, 0xF8, 0x00 }, new Compress().Block([0xFF]));
        // Empty input still gives an end mark: ten bits, 1111 000000, padded to two bytes.
        Assert.Equal(new byte[] { 0xF0, 0x00 }, new Compress().Block([]));
    }

    public static TheoryData<string, byte[]> Inputs()
    {
        // One seeded generator feeds all inputs in turn, so reordering or adding rows changes the
        // data of later ones.
        var random = new Random(11);
        byte[] Random(int n)
        {
            var b = new byte[n];
            random.NextBytes(b);
            return b;
        }
        // About four bytes in five follow an 11-letter cycle and the others are random, which
        // gives a mix of copies and literals.
        byte[] Mixed(int n)
        {
            var b = new byte[n];
            for (int i = 0; i < n; i++) b[i] = (byte)(random.Next(5) == 0 ? random.Next(256) : 'a' + i % 11);
            return b;
        }
        return new()
        {
            { "one byte", [0x80] },
            { "a run longer than one copy", Enumerable.Repeat((byte)7, 8191 + 100).ToArray() },
            { "random bytes", Random(5000) },
            { "exactly one history", Mixed(8192) },
            { "one byte past a history", Mixed(8193) },
            { "three histories and a bit", Mixed(3 * 8192 + 5) },
            { "far copies", [.. Random(400), .. Random(7000), 1, 2, 3, 4, 5] },
        };
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void What_it_compresses_the_decoder_gives_back_whole_and_split(string what, byte[] plain)
    {
        byte[] wire = new Compress().Block(plain);
        Assert.True(plain.AsSpan().SequenceEqual(new Decompress().Update(new Octets(wire)).GetBytes()), what);

        var decoder = new Decompress();
        var output = new Octets();
        // Pieces of 37 bytes cut the wire without regard to code boundaries, so the decoder has to
        // carry unfinished codes over.
        for (int at = 0; at < wire.Length; at += 37)
            output.Append(decoder.Update(new Octets(wire, at, Math.Min(37, wire.Length - at))));
        Assert.True(plain.AsSpan().SequenceEqual(output.GetBytes()), what + ", split");
    }

    [Fact]
    public void Update_sends_only_whole_histories_and_Final_the_rest()
    {
        var compress = new Compress();
        var decoder = new Decompress();
        var plain = new byte[8192 + 300];
        for (int i = 0; i < plain.Length; i++) plain[i] = (byte)(i % 251);

        // The 100 bytes are held. With 8200 more there are 8300, of which 8192 go out and 108
        // stay; Final adds 192 and sends the last 300.
        Assert.Equal(0, compress.Update(new Octets(plain, 0, 100)).Count);
        Octets firstBlock = compress.Update(new Octets(plain, 100, 8200));
        Assert.Equal(plain[..8192], decoder.Update(firstBlock).GetBytes());
        Octets rest = compress.Final(new Octets(plain, 8300, 192));
        Assert.Equal(plain[8192..], decoder.Update(rest).GetBytes());
    }

}
