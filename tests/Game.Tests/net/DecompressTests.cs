/*
 * Tests the decoder of the bit-packed compression format, with streams written code by code
 * through MppcBitWriter and with output of Compress. A Decompress keeps up to 8192 bytes of
 * history, any unfinished code and its failed state between calls, so blocks must reach the same
 * instance in order. An end mark on a full history restarts it at position 0; otherwise later
 * blocks can copy from earlier ones. Damaged streams must raise CodecException, after which the
 * instance is unusable.
 */
using Aio;

namespace Game.Tests.net;

public class DecompressTests
{
    /// <summary>
    /// Uses the given decoder, so history carries over from its earlier calls; the overload below
    /// starts from an empty one.
    /// </summary>
    private static byte[] Decode(Decompress decoder, byte[] input) => decoder.Update(new Octets(input)).GetBytes();

    private static byte[] Decode(byte[] input) => Decode(new Decompress(), input);

    private static byte[] Repeat(byte b, int count) => Enumerable.Repeat(b, count).ToArray();

    /// <summary>
    /// Bytes below 0x80 take 8 bits, a 0 and the value; the others take 9, the bits 10 and the low
    /// seven. The cases lie at both ends of each form.
    /// </summary>
    [Theory]
    [InlineData(0x00)]
    [InlineData(0x41)]
    [InlineData(0x7F)]
    [InlineData(0x80)]
    [InlineData(0xFF)]
    public void Literal_SevenAndEightBitForms(byte b) =>
        Assert.Equal(new[] { b }, Decode(new MppcBitWriter().Literal(b).EndOfBlock().ToArray()));

    [Fact]
    public void GoldenBytes_LiteralCopyAndEndOfBlock()
    {
        // 0 1000001 | 1111 000001 | 10 01 | 1111 000000: literal A, copy offset 1 length 5, end of block.
        Assert.Equal("AAAAAA"u8.ToArray(), Decode([0x41, 0xF0, 0x67, 0xC0]));
        // 10 1111111 | 1111 000000 | padding: literal FF, end of block.
        Assert.Equal(new byte[] { 0xFF }, Decode([0xBF, 0xF8, 0x00]));
    }

    /// <summary>
    /// The copy is longer than its offset, so it reads bytes it has just written: one literal and
    /// five repeats make six.
    /// </summary>
    [Fact]
    public void Copy_OffsetOneRepeatsTheByte() =>
        Assert.Equal(Repeat(0x41, 6), Decode(new MppcBitWriter().Literal(0x41).Copy(1, 5).EndOfBlock().ToArray()));

    /// <summary>
    /// The values lie on both sides of the steps where a longer code begins, such as 63 and 64 for
    /// offsets or 15 and 16 for lengths. The largest pair, 4000 + 4100 = 8100, still fits one
    /// history.
    /// </summary>
    public static TheoryData<int, int> OffsetsAndLengths()
    {
        var data = new TheoryData<int, int>();
        int[] offsets = [1, 63, 64, 319, 320, 4000];
        int[] lengths = [3, 4, 7, 8, 15, 16, 31, 32, 255, 256, 1023, 2048, 4095, 4096, 4100];
        foreach (int offset in offsets)
        foreach (int length in lengths)
            data.Add(offset, length);
        return data;
    }

    [Theory]
    [MemberData(nameof(OffsetsAndLengths))]
    public void Copy_EachOffsetAndLengthEncoding(int offset, int length)
    {
        // Exactly as many literals as the offset, so the copy starts at the first byte of history.
        var prefix = new byte[offset];
        new Random(offset).NextBytes(prefix);
        var writer = new MppcBitWriter();
        foreach (byte b in prefix) writer.Literal(b);
        var expected = new List<byte>(prefix);
        // Takes the byte the given distance from the growing end, which models overlapping copies
        // too: with offset 1 it repeats the last byte.
        for (int i = 0; i < length; i++) expected.Add(expected[^offset]);

        var output = Decode(writer.Copy(offset, length).EndOfBlock().ToArray());
        Assert.Equal(expected.ToArray(), output);
    }

    [Fact]
    public void FullHistory_EndOfBlockRestartsAtZero()
    {
        var decoder = new Decompress();
        // 1 + 4095 + 4096 = 8192 fills the history exactly, which is the condition for the
        // restart.
        var writer = new MppcBitWriter().Literal(0x11).Copy(1, 4095).Copy(4096, 4096).EndOfBlock();
        Assert.Equal(Repeat(0x11, 8192), Decode(decoder, writer.ToArray()));

        // Written from position 0 again: an offset of 1 sees the new byte, and nothing before it remains reachable.
        Assert.Equal(new byte[] { 0x22, 0x22, 0x22, 0x22 }, Decode(decoder, new MppcBitWriter().Literal(0x22).Copy(1, 3).EndOfBlock().ToArray()));
        // After the restart four bytes have been written, so offset 5 points before the start
        // although the decoder has produced thousands of bytes.
        var beforeStart = new MppcBitWriter().Copy(5, 3).ToArray();
        Assert.Throws<CodecException>(() => Decode(decoder, beforeStart));
    }

    [Fact]
    public void EndOfBlockBeforeFull_KeepsHistoryForLaterBlocks()
    {
        var decoder = new Decompress();
        Assert.Equal("abc"u8.ToArray(), Decode(decoder, new MppcBitWriter().Literal((byte)'a').Literal((byte)'b').Literal((byte)'c').EndOfBlock().ToArray()));
        // Offset 3 finds "abc" from the previous call, and length 6 runs over it twice.
        Assert.Equal("abcabc"u8.ToArray(), Decode(decoder, new MppcBitWriter().Copy(3, 6).EndOfBlock().ToArray()));
    }

    [Fact]
    public void A_stream_decodes_without_a_new_output_buffer_per_call()
    {
        // Exactly one full history, so every decode ends in a restart and the same wire bytes can
        // be decoded again by the same decoder.
        var plain = new byte[8192];
        for (int i = 0; i < plain.Length; i++) plain[i] = (byte)(i % 7 == 0 ? i : 'a' + i % 5);
        byte[] wire = new Compress().Block(plain);
        var decoder = new Decompress();
        // A first decode outside the measurement lets one-time allocations happen here.
        Assert.Equal(plain, decoder.Update(Octets.Wrap((byte[])wire.Clone())).GetBytes());
        // As the link hands over its receive array: wrapped as it is, too small for what it decodes to.
        Octets[] chunks = Enumerable.Range(0, 3 * 10).Select(_ => Octets.Wrap((byte[])wire.Clone())).ToArray();
        // Moves on across the measured runs, ten chunks for each of the three, so each decode gets
        // a fresh clone made beforehand and cloning is not counted.
        int next = 0;

        long allocated = ThreadAllocation.LeastMeasured(3, () =>
        {
            int decoded = 0;
            long round = ThreadAllocation.Of(() =>
            {
                for (int i = 0; i < 10; i++) decoded += decoder.Update(chunks[next++]).Count;
            });
            // Confirms that the measured calls produced all their output, without which an
            // allocation count of zero would mean nothing.
            Assert.Equal(10 * plain.Length, decoded);
            return round;
        });
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void CopyInSecondChunk_ReachesBytesOfTheFirst()
    {
        var encoder = new Compress();
        var decoder = new Decompress();
        var first = "the quick brown fox "u8.ToArray();
        Assert.Equal(first, Decode(decoder, encoder.Block(first)));
        var secondWire = encoder.Block("the quick brown fox jumps"u8);
        // As literals the 25 bytes would need at least 25 bytes of wire, so a result below 15
        // shows that the copy reaches into the first chunk.
        Assert.True(secondWire.Length < 15, "the second chunk should be mostly one copy");
        Assert.Equal("the quick brown fox jumps"u8.ToArray(), Decode(decoder, secondWire));
    }

    [Fact]
    public void SplitAtEveryBytePosition_GivesSameOutput()
    {
        // The accented letter is two UTF-8 bytes above 0x7F, which brings in 9-bit literals and
        // shifts later codes off byte boundaries.
        var plain = "aaaaaaaaaaXYZXYZXYZ\u00e9\u00e9\u00e9 hello hello hello!"u8.ToArray();
        var wire = new Compress().Block(plain);
        // Both ends are included, so an empty first or second call is covered too.
        for (int split = 0; split <= wire.Length; split++)
        {
            var decoder = new Decompress();
            var output = new Octets(Decode(decoder, wire[..split])).Append(Decode(decoder, wire[split..]));
            Assert.True(plain.AsSpan().SequenceEqual(output.GetBytes()), $"split at {split}");
        }
    }

    [Fact]
    public void OneBytePerCall_GivesSameOutputInOrder()
    {
        var random = new Random(9);
        // More than two histories long, so restarts also happen while the wire arrives a byte at a
        // time.
        var plain = new byte[20000];
        for (int i = 0; i < plain.Length; i++) plain[i] = (byte)(random.Next(8) == 0 ? random.Next(256) : 'a' + i % 7);
        var wire = new Compress().Block(plain);
        var decoder = new Decompress();
        var output = new Octets();
        foreach (byte b in wire) output.Append(Decode(decoder, [b]));
        Assert.Equal(plain, output.GetBytes());
    }

    [Fact]
    public void ChunkEndingInsideOffsetCode_DeliversBytesBeforeIt()
    {
        var wire = new MppcBitWriter().Literal(0x41).Literal(0x42).Copy(2, 4).EndOfBlock().ToArray();
        // 16 literal bits, then the 10-bit offset code: cut after 20 bits, inside it.
        var decoder = new Decompress();
        // The first two bytes hold the two 8-bit literals, which must be delivered without waiting
        // for more. The rest begins with the copy, whose offset 2 reaches those literals from the
        // earlier call and gives ABAB.
        Assert.Equal(new byte[] { 0x41, 0x42 }, Decode(decoder, wire[..2]));
        Assert.Equal(new byte[] { 0x41, 0x42, 0x41, 0x42 }, Decode(decoder, wire[2..]));
    }

    [Fact]
    public void LongStreamAcrossManyHistoryRestarts_RoundTrips()
    {
        var random = new Random(3);
        var encoder = new Compress();
        var decoder = new Decompress();
        for (int call = 0; call < 12; call++)
        {
            // Lengths from 1 to 8999 make blocks end at varying history positions, and some may
            // cross a restart. Encoder and decoder are kept for all calls, so one slip in step
            // would spoil the blocks after it.
            var plain = new byte[random.Next(1, 9000)];
            for (int i = 0; i < plain.Length; i++) plain[i] = (byte)(random.Next(4) == 0 ? random.Next(256) : i % 13);
            Assert.Equal(plain, Decode(decoder, encoder.Block(plain)));
        }
    }

    /// <summary>
    /// Each stream breaks one rule. The third row reaches 1 + 4095 + 4097 = 8193 bytes, one past
    /// the history, and the last fills all 8192 before one more literal. The trailing zero bits
    /// complete the bad code, since a decoder short of bits would wait for more instead of raising.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptStreams => new()
    {
        { "offset before any data", new MppcBitWriter().Copy(1, 3).ToArray() },
        { "offset before history start", new MppcBitWriter().Literal(1).Literal(2).Copy(3, 3).ToArray() },
        { "copy past history end", new MppcBitWriter().Literal(1).Copy(1, 4095).Copy(1, 4097).ToArray() },
        { "length code of twelve ones", new MppcBitWriter().Literal(1).Offset(1).Bits(0xFFF, 12).Bits(0, 16).ToArray() },
        { "literal into full history", new MppcBitWriter().Literal(1).Copy(1, 4095).Copy(1, 4096).Literal(2).Bits(0, 8).ToArray() },
    };

    [Theory]
    [MemberData(nameof(CorruptStreams))]
    public void CorruptStream_RaisesCodecErrorAndStaysFailed(string name, byte[] wire)
    {
        var decoder = new Decompress();
        var error = Record.Exception(() => decoder.Update(new Octets(wire)));
        Assert.True(error is CodecException, $"{name}: {error?.GetType().Name ?? "no error"}");
        // After an error the position in the bit stream is lost, so even a harmless next byte must
        // be refused; a new stream needs a new decoder.
        Assert.Throws<CodecException>(() => decoder.Update(new Octets(new byte[] { 0 })));
    }

    [Fact]
    public void RandomAndMutatedInput_OnlyCleanErrors()
    {
        var random = new Random(77);
        var plain = new byte[3000];
        for (int i = 0; i < plain.Length; i++) plain[i] = (byte)(random.Next(3) == 0 ? random.Next(256) : 'a' + i % 5);
        var valid = new Compress().Block(plain);
        for (int round = 0; round < 1000; round++)
        {
            byte[] input;
            if (round % 2 == 0)
            {
                input = new byte[random.Next(1, 2048)];
                random.NextBytes(input);
            }
            else
            {
                input = (byte[])valid.Clone();
                // Flips one to five single bits, so most of the block stays intact and decoding
                // gets well into it before meeting the damage.
                for (int flips = random.Next(1, 6); flips > 0; flips--) input[random.Next(input.Length)] ^= (byte)(1 << random.Next(8));
            }
            // A new decoder per round, because one that has failed would refuse the next input
            // whatever it held.
            var decoder = new Decompress();
            var error = Record.Exception(() =>
            {
                // Chunks of 700 bytes also take damaged codes across call boundaries; the first
                // exception ends the round.
                for (int at = 0; at < input.Length; at += 700) decoder.Update(new Octets(input, at, Math.Min(700, input.Length - at)));
            });
            Assert.True(error is null or CodecException, $"round {round}: {error}");
        }
    }
}
