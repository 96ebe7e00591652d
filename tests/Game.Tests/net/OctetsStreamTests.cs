/*
 * Pins the byte format that OctetsStream writes and reads, and how it behaves when input is short
 * or invalid. Most tests either build bytes through Written and compare them with hex, or place
 * chosen bytes under a stream through Over and read them back. Writes append at the end while
 * reads advance a separate position, so one stream can serve both. Fields carry no type tags, so
 * they must be read in the order they were written. A failed read is expected to raise
 * MarshalException and leave the position where it was before the call.
 */
using Aio;

namespace Game.Tests.net;

public class OctetsStreamTests
{
    /// <summary>
    /// Starts from an empty stream, so the result holds exactly what the callback wrote.
    /// </summary>
    private static byte[] Written(System.Action<OctetsStream> write)
    {
        var stream = new OctetsStream();
        write(stream);
        return stream.Data.GetBytes();
    }

    private static OctetsStream Over(params byte[] bytes) => new(new Octets(bytes));

    /// <summary>
    /// The size is taken as unsigned and the first byte's top bits tell the width: below 0x80 one
    /// byte, below 0x4000 two bytes marked 10, below 0x20000000 four bytes marked 110, otherwise e0
    /// and four full bytes. For example 128 is 0x0080 with 0x8000 set, giving 8080, and -1 takes
    /// the longest form.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(127, "7f")]
    [InlineData(128, "8080")]
    [InlineData(16383, "bfff")]
    [InlineData(16384, "c0004000")]
    [InlineData(0x1FFFFFFF, "dfffffff")]
    [InlineData(0x20000000, "e020000000")]
    [InlineData(int.MaxValue, "e07fffffff")]
    [InlineData(-1, "e0ffffffff")]
    public void MarshalSize_WritesCompactForm(int size, string hex) =>
        Assert.Equal(hex, Utils.BytesToHexString(Written(s => s.MarshalSize(size))));

    /// <summary>
    /// The reader goes by the marker and does not insist on the shortest form: e500000005 reads as
    /// 5, and the low bits of its first byte are ignored. a000 shows that the third bit belongs to
    /// the value in the two-byte form, giving 0x2000 = 8192.
    /// </summary>
    [Theory]
    [InlineData("7f", 127)]
    [InlineData("8080", 128)]
    [InlineData("a000", 8192)]
    [InlineData("bfff", 16383)]
    [InlineData("c0004000", 16384)]
    [InlineData("dfffffff", 0x1FFFFFFF)]
    [InlineData("e020000000", 0x20000000)]
    [InlineData("e500000005", 5)]
    public void UnmarshalSize_ChoosesByTopBits(string hex, int size)
    {
        var stream = Over(Utils.HexStringToBytes(hex));
        Assert.Equal(size, stream.UnmarshalSize());
        Assert.True(stream.Eos);
    }

    /// <summary>
    /// The first four rows end before the announced width. The last two are complete but have the
    /// sign bit set, so a negative size can be written by MarshalSize yet is refused on reading.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("80")]
    [InlineData("c00040")]
    [InlineData("e0000000")]
    [InlineData("e0ffffffff")]
    [InlineData("e080000000")]
    public void UnmarshalSize_ShortOrNegative_RaisesAndKeepsPosition(string hex)
    {
        var stream = Over(Utils.HexStringToBytes(hex));
        Assert.Throws<MarshalException>(() => stream.UnmarshalSize());
        Assert.Equal(0, stream.Position);
    }

    /// <summary>
    /// The prefix counts bytes, not characters: "A" has 2, and the emoji has 4 because it is a
    /// surrogate pair, d83d de00, each half stored low byte first.
    /// </summary>
    [Theory]
    [InlineData("A", "024100")]
    [InlineData("", "00")]
    [InlineData("é€", "04e900ac20")]
    [InlineData("\U0001F600", "043dd800de")]
    public void String_IsUtf16LittleEndianBehindByteLength(string text, string hex)
    {
        var bytes = Written(s => s.MarshalString(text));
        Assert.Equal(hex, Utils.BytesToHexString(bytes));
        Assert.Equal(text, Over(bytes).UnmarshalString());
    }

    /// <summary>
    /// Three bytes give one whole unit, 41 00, and a lone 42 that becomes U+FFFD instead of raising
    /// an error.
    /// </summary>
    [Fact]
    public void String_OddByteLength_DecodesToReplacementCharacter() =>
        Assert.Equal("A\uFFFD", Over(0x03, 0x41, 0x00, 0x42).UnmarshalString());

    [Fact]
    public void String_Null_IsRejected() =>
        Assert.Throws<ArgumentNullException>(() => new OctetsStream().MarshalString(null!));

    [Fact]
    public void Integers_AreBigEndianTwosComplement()
    {
        var bytes = Written(s => s.MarshalBool(true).MarshalSbyte(-2).MarshalShort(-2).MarshalUshort(0x1234)
            .MarshalInt(0x01020304).MarshalUint(0xFFFFFFFE).MarshalLong(-2).MarshalUlong(0x0102030405060708));
        // Integers put the high byte first, unlike the little-endian units inside strings. Each -2
        // fills its own width: fe, fffe, then eight bytes ending in fe.
        Assert.Equal("01fefffe123401020304fffffffe" + "fffffffffffffffe" + "0102030405060708", Utils.BytesToHexString(bytes));
        var stream = Over(bytes);
        Assert.True(stream.UnmarshalBool());
        Assert.Equal(-2, stream.UnmarshalSbyte());
        Assert.Equal(-2, stream.UnmarshalShort());
        Assert.Equal(0x1234, stream.UnmarshalUshort());
        Assert.Equal(0x01020304, stream.UnmarshalInt());
        Assert.Equal(0xFFFFFFFEu, stream.UnmarshalUint());
        Assert.Equal(-2L, stream.UnmarshalLong());
        Assert.Equal(0x0102030405060708UL, stream.UnmarshalUlong());
        Assert.True(stream.Eos);
    }

    [Fact]
    public void FloatAndDouble_AreIeeeHighByteFirst()
    {
        var bytes = Written(s => s.MarshalFloat(1.0f).MarshalDouble(-2.5));
        Assert.Equal("3f800000" + "c004000000000000", Utils.BytesToHexString(bytes));
        var stream = Over(bytes);
        Assert.Equal(1.0f, stream.UnmarshalFloat());
        Assert.Equal(-2.5, stream.UnmarshalDouble());
        Assert.Equal(4, OctetsStream.UNMARSHAL_FLOAT_BUFFER.Length);
        Assert.Equal(8, OctetsStream.UNMARSHAL_DOUBLE_BUFFER.Length);
    }

    /// <summary>
    /// Any byte other than 1 reads as false without an error, so 2 is not treated as true.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void UnmarshalBool_TrueOnlyForOne(byte b, bool expected) => Assert.Equal(expected, Over(b).UnmarshalBool());

    [Fact]
    public void ReadPastEnd_RaisesAndLeavesPositionAndData()
    {
        var stream = Over(1, 2, 3);
        Assert.Throws<MarshalException>(() => stream.UnmarshalInt());
        Assert.Equal(0, stream.Position);
        Assert.Equal(new byte[] { 1, 2, 3 }, stream.Data.GetBytes());
        // The failed four-byte read consumed nothing, so the first byte can still be read.
        Assert.Equal(1, stream.UnmarshalByte());
    }

    /// <summary>
    /// The size prefix itself reads well here and the content is what falls short: 0341 announces 3
    /// bytes and has 1. The position must return to before the prefix, not stay behind it.
    /// </summary>
    [Theory]
    [InlineData("0341")]
    [InlineData("05010203")]
    public void SizedReadsPastEnd_RaiseAndLeavePosition(string hex)
    {
        var bytes = Utils.HexStringToBytes(hex);
        var readers = new Func<OctetsStream, object>[] { s => s.UnmarshalString(), s => s.UnmarshalOctets(), s => s.UnmarshalSizeBytes() };
        foreach (var read in readers)
        {
            var stream = Over(bytes);
            Assert.Throws<MarshalException>(() => read(stream));
            Assert.Equal(0, stream.Position);
        }
        // An unsized read takes its count from the caller, so asking for one byte more than exists
        // is enough to fail.
        Assert.Throws<MarshalException>(() => Over(bytes).UnmarshalBytes(bytes.Length + 1));
    }

    /// <summary>
    /// The offset in a message is where the missing piece starts. For 0a4100 the prefix takes byte
    /// 0, so the 10 content bytes are wanted from byte 1 of 3 and 2 remain. An empty stream asks
    /// for 1 byte because the width is unknown until the first byte is seen, while e0 already
    /// announces 5.
    /// </summary>
    public static TheoryData<string, Func<OctetsStream, object>, string> ShortReads() => new()
    {
        { "0102", s => s.UnmarshalInt(), "a 4-byte integer needs 4 bytes from byte 0 of 2, only 2 remain" },
        { "010203040506", s => s.UnmarshalLong(), "an 8-byte integer needs 8 bytes from byte 0 of 6, only 6 remain" },
        { "", s => s.UnmarshalSize(), "a size needs 1 bytes from byte 0 of 0, only 0 remain" },
        { "e00000", s => s.UnmarshalSize(), "a 5-byte size needs 5 bytes from byte 0 of 3, only 3 remain" },
        { "0a4100", s => s.UnmarshalString(), "a string of 10 bytes needs 10 bytes from byte 1 of 3, only 2 remain" },
        { "0a4100", s => s.UnmarshalString(4), "a string of 10 bytes needs 10 bytes from byte 1 of 3, only 2 remain" },
        { "0301", s => s.UnmarshalSizeBytes(), "sized bytes of 3 bytes needs 3 bytes from byte 1 of 2, only 1 remain" },
    };

    // the line that reports a message that does not read says what it wanted and what was left
    [Theory]
    [MemberData(nameof(ShortReads))]
    public void A_short_read_says_what_it_needed_and_what_remained(string hex, Func<OctetsStream, object> read, string message)
    {
        var stream = Over(Utils.HexStringToBytes(hex));
        var e = Assert.Throws<MarshalException>(() => read(stream));
        Assert.Equal(message, e.Message);
        // The message may name byte 1, but the stream itself is back at 0.
        Assert.Equal(0, stream.Position);
    }

    /// <summary>
    /// The limit counts UTF-16 units, and a limit beyond the length keeps the whole string. In the
    /// emoji rows the pair occupies units 2 and 3, so a limit of 3 falls back to "ab" and 4 keeps
    /// the pair.
    /// </summary>
    [Theory]
    [InlineData("hello", 3, "hel")]
    [InlineData("hello", 5, "hello")]
    [InlineData("hello", 99, "hello")]
    [InlineData("hello", 0, "")]
    [InlineData("ab\U0001F600cd", 3, "ab")] // the cut would split the pair: the high half goes too
    [InlineData("ab\U0001F600cd", 4, "ab\U0001F600")]
    [InlineData("", 4, "")]
    public void A_string_read_with_a_limit_keeps_its_head_and_moves_past_the_whole(string text, int limit, string kept)
    {
        text = System.Text.RegularExpressions.Regex.Unescape(text);
        kept = System.Text.RegularExpressions.Regex.Unescape(kept);
        // The integer behind the string shows that the read skips the cut-off tail too; otherwise
        // 77 would be read from leftover characters.
        var stream = new OctetsStream().MarshalString(text).MarshalInt(77);
        Assert.Equal(kept, stream.UnmarshalString(limit));
        Assert.Equal(77, stream.UnmarshalInt());
        Assert.True(stream.Eos);
    }

    /// <summary>
    /// A bad limit is the caller's mistake, not bad data, hence a different exception type from the
    /// short reads.
    /// </summary>
    [Fact]
    public void A_string_limit_below_zero_is_refused()
    {
        var stream = new OctetsStream().MarshalString("x");
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.UnmarshalString(-1));
        Assert.Equal(0, stream.Position);
    }

    [Fact]
    public void ByteSequences_CarryCompactSizeAndAreCopiedOut()
    {
        var payload = new Octets(new byte[] { 9, 8 });
        var bytes = Written(s => s.MarshalOctets(payload).MarshalSizeBytes(new byte[] { 7 }).MarshalBytes(new byte[] { 6, 5 }));
        // The first two sequences carry a size prefix, 02 and 01; MarshalBytes adds none, so its
        // reader has to be told the count of 2.
        Assert.Equal("0209080107" + "0605", Utils.BytesToHexString(bytes));
        var stream = Over(bytes);
        var octets = stream.UnmarshalOctets();
        Assert.Equal(payload, octets);
        // A separate array means that later changes to the stream's buffer do not reach the octets
        // already read.
        Assert.NotSame(stream.Data.ByteArray, octets.ByteArray);
        Assert.Equal(new byte[] { 7 }, stream.UnmarshalSizeBytes());
        Assert.Equal(new byte[] { 6, 5 }, stream.UnmarshalBytes(2));
    }

    /// <summary>
    /// Source and destination are the same buffer. The size 02 and the content 05 06 must describe
    /// the state before the call, without the size byte that the call itself appends.
    /// </summary>
    [Fact]
    public void MarshalOctets_OfOwnBuffer_WritesItsEarlierContent()
    {
        var stream = new OctetsStream().MarshalByte(5).MarshalByte(6);
        stream.MarshalOctets(stream.Data);
        Assert.Equal("0506020506", stream.Data.ToHexString());
    }

    [Fact]
    public void BeginAndRollback_ReadAgainFromMark()
    {
        var stream = Over(0, 1, 0, 2);
        int mark = stream.Begin();
        Assert.Equal(1, stream.UnmarshalShort());
        Assert.Equal(2, stream.UnmarshalShort());
        // Rollback returns the stream, so the read continues from the mark and yields the first
        // short again.
        Assert.Equal(1, stream.Rollback(mark).UnmarshalShort());
    }

    [Fact]
    public void Writing_AppendsRegardlessOfReadPosition()
    {
        var stream = Over(1, 2);
        stream.UnmarshalByte();
        stream.MarshalByte(3);
        Assert.Equal(new byte[] { 1, 2, 3 }, stream.Data.GetBytes());
        Assert.Equal(1, stream.Position);
        // The new byte lands after the unread 2 and not at position 1, so both remain to be read.
        Assert.Equal(2, stream.Remaining);
    }

    /// <summary>
    /// MarshalBean and Unmarshal leave the field layout to the object; the copy starts from its
    /// default constructor and is filled from the stream.
    /// </summary>
    [Fact]
    public void NestedObjects_MarshalThemselves()
    {
        var ping = new proto.module.CPing(1, 2);
        var stream = new OctetsStream().MarshalBean(ping);
        var copy = new proto.module.CPing();
        stream.Unmarshal(copy);
        Assert.Equal("(1,2,)", copy.ToString());
    }

    [Fact]
    public void ThousandMixedFields_RoundTrip()
    {
        var stream = new OctetsStream();
        // Five fields in each of 200 rounds. The sizes i * 131 cross all the shorter forms: one
        // byte at 0, two bytes from 131, four bytes from i = 126, where the value is 16506.
        for (int i = 0; i < 200; i++)
            stream.MarshalInt(i * 7919).MarshalLong(-i).MarshalString("f" + i).MarshalSize(i * 131).MarshalDouble(i / 3.0);
        // A new stream over the same data starts reading at position 0.
        var reader = new OctetsStream(stream.Data);
        for (int i = 0; i < 200; i++)
        {
            Assert.Equal(i * 7919, reader.UnmarshalInt());
            Assert.Equal(-i, reader.UnmarshalLong());
            Assert.Equal("f" + i, reader.UnmarshalString());
            Assert.Equal(i * 131, reader.UnmarshalSize());
            Assert.Equal(i / 3.0, reader.UnmarshalDouble());
        }
        Assert.True(reader.Eos);
    }
}
