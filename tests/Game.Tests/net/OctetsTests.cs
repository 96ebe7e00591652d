/*
 * Pins how Octets, a growable byte buffer, manages its storage and edits, compares and hashes the
 * bytes in use, along with the hex and rounding helpers in Utils. Count is the number of bytes in
 * use and Capacity the size of the array behind them, and many tests check the two separately.
 * Edits must keep the order of the bytes around them, and the rejected arguments tested here must
 * leave the content as it was. Comparison and hashing depend on content and not on spare capacity.
 */
using Aio;

namespace Game.Tests.net;

public class OctetsTests
{
    /// <summary>
    /// Capacity starts at 128 and doubles until the request fits: 129 needs 256 and 1000 needs
    /// 1024. A request of 0 changes nothing.
    /// </summary>
    [Theory]
    [InlineData(129, 256)]
    [InlineData(1000, 1024)]
    [InlineData(128, 128)]
    [InlineData(0, 128)]
    public void Reserve_DoublesFrom128(int size, int capacity)
    {
        var octets = new Octets();
        Assert.Equal(128, octets.Capacity);
        octets.Reserve(size);
        Assert.Equal(capacity, octets.Capacity);
    }

    [Fact]
    public void Reserve_SmallerThanStorage_KeepsStorage()
    {
        var octets = new Octets(1024);
        var storage = octets.ByteArray;
        octets.Reserve(100);
        Assert.Same(storage, octets.ByteArray);
    }

    /// <summary>
    /// Wrap uses the caller's array itself, so the two share bytes until the buffer has to grow.
    /// The full array of 3 then gives way to one of 128, the smallest step, and not to one of 6.
    /// </summary>
    [Fact]
    public void Wrap_AdoptsArrayAndGrowsByDoublingWhenFull()
    {
        var bytes = new byte[] { 1, 2, 3 };
        var octets = Octets.Wrap(bytes);
        Assert.Same(bytes, octets.ByteArray);
        octets.Append(4);
        Assert.Equal(128, octets.Capacity);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, octets.GetBytes());
    }

    /// <summary>
    /// The second argument is the starting size for the new capacity, doubled until the remaining
    /// bytes fit. For 10 bytes 1024 is enough, so the storage shrinks from 4096; 3000 bytes need
    /// 4096 again, so it stays.
    /// </summary>
    [Theory]
    [InlineData(4010, 10, 1024)]
    [InlineData(4000, 3000, 4096)]
    public void EraseAndCompact_ShrinksOnlyWhenTargetIsSmaller(int count, int remaining, int capacity)
    {
        var octets = new Octets(4096).Resize(count);
        // Each byte holds its index modulo 256, which reveals which bytes survive: after erasing
        // 4000 the first must be 160.
        for (int i = 0; i < count; i++) octets.SetByte(i, (byte)i);
        int erased = count - remaining;
        octets.EraseAndCompact(erased, 1024);
        Assert.Equal(remaining, octets.Count);
        Assert.Equal(capacity, octets.Capacity);
        Assert.Equal((byte)erased, octets.GetByte(0));
        Assert.Equal((byte)(count - 1), octets.GetByte(remaining - 1));
    }

    /// <summary>
    /// Erasing up to the count is the limit; 3 of 2 is refused before anything is removed.
    /// </summary>
    [Fact]
    public void EraseAndCompact_PositionPastCount_Throws()
    {
        var octets = new Octets(new byte[] { 1, 2 });
        Assert.Throws<ArgumentOutOfRangeException>(() => octets.EraseAndCompact(3, 128));
        Assert.Equal(2, octets.Count);
    }

    [Fact]
    public void InsertEraseAppend_EditTheBytesInUse()
    {
        var octets = new Octets(new byte[] { 1, 5 });
        // The last two arguments are the offset and length in the source, so just 2, 3, 4 are
        // inserted, and then just 7 is appended.
        octets.Insert(1, new byte[] { 9, 2, 3, 4, 9 }, 1, 3).Append(6).Append(new byte[] { 0, 7 }, 1, 1);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7 }, octets.GetBytes());
        // Erase takes a start and an exclusive end: 1 to 4 removes the bytes at indexes 1, 2 and
        // 3.
        octets.Erase(1, 4);
        Assert.Equal(new byte[] { 1, 5, 6, 7 }, octets.GetBytes());
    }

    /// <summary>
    /// The source is the very array being edited, so its bytes must be taken as they were before
    /// the insertion shifts them.
    /// </summary>
    [Fact]
    public void Insert_OwnStorage_CopiesBeforeMoving()
    {
        var octets = new Octets(new byte[] { 1, 2, 3 });
        octets.Insert(0, octets.ByteArray, 0, 3);
        Assert.Equal(new byte[] { 1, 2, 3, 1, 2, 3 }, octets.GetBytes());
    }

    /// <summary>
    /// Each operation runs on a buffer of 3 bytes, so 4 is the first position past the end. GetByte
    /// is tested at 128 because its bound is the capacity, not the count.
    /// </summary>
    public static TheoryData<string, System.Action<Octets>, Type> BadArguments => new()
    {
        { "append null", o => o.Append((byte[])null!), typeof(ArgumentNullException) },
        { "append negative pos", o => o.Append(new byte[4], -1, 1), typeof(ArgumentOutOfRangeException) },
        { "append negative size", o => o.Append(new byte[4], 0, -1), typeof(ArgumentOutOfRangeException) },
        { "append past source", o => o.Append(new byte[4], 2, 3), typeof(ArgumentException) },
        { "replace past source", o => o.Replace(new byte[4], 4, 1), typeof(ArgumentException) },
        { "insert past count", o => o.Insert(4, new byte[1]), typeof(ArgumentOutOfRangeException) },
        { "erase past count", o => o.Erase(0, 4), typeof(ArgumentOutOfRangeException) },
        { "erase reversed", o => o.Erase(2, 1), typeof(ArgumentException) },
        { "get byte past capacity", o => o.GetByte(128), typeof(IndexOutOfRangeException) },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void BadArguments_ThrowAndLeaveBufferUnchanged(string name, System.Action<Octets> operation, Type error)
    {
        var octets = new Octets(new byte[] { 1, 2, 3 });
        var thrown = Record.Exception(() => operation(octets));
        // Compares exact types, since ArgumentOutOfRangeException and ArgumentNullException derive
        // from ArgumentException and would otherwise pass for it. The name tells which row failed.
        Assert.True(thrown != null && thrown.GetType() == error, $"{name}: {thrown?.GetType().Name ?? "no error"}");
        Assert.Equal(new byte[] { 1, 2, 3 }, octets.GetBytes());
    }

    /// <summary>
    /// Starts at 1 and computes hash * 31 + byte for each byte: {1, 2} gives 31 + 1 = 32, then 32 *
    /// 31 + 2 = 994. 0xFF counts as 255, not -1, giving 286.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], 1)]
    [InlineData(new byte[] { 1 }, 32)]
    [InlineData(new byte[] { 1, 2 }, 994)]
    [InlineData(new byte[] { 0xFF }, 286)]
    public void GetHashCode_Is31TimesPlusUnsignedByte(byte[] bytes, int hash) =>
        Assert.Equal(hash, new Octets(bytes).GetHashCode());

    /// <summary>
    /// With equal counts the result is the difference of the first unequal bytes, taken as
    /// unsigned: 1 - 255 = -254. Callers should rely on the sign, not expect -1, 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2 }, new byte[] { 1 }, 1)]
    [InlineData(new byte[] { 1, 3 }, new byte[] { 1, 2 }, 1)]
    [InlineData(new byte[] { 1, 0x01 }, new byte[] { 1, 0xFF }, -254)]
    [InlineData(new byte[] { 1, 2 }, new byte[] { 1, 2 }, 0)]
    public void CompareTo_CountFirstThenUnsignedBytes(byte[] left, byte[] right, int expected) =>
        Assert.Equal(expected, new Octets(left).CompareTo(new Octets(right)));

    [Fact]
    public void Equals_ComparesContentNotStorage()
    {
        var small = new Octets(new byte[] { 7, 8 });
        var large = new Octets(4096).Append(new byte[] { 7, 8 });
        Assert.True(small.Equals(large));
        Assert.Equal(small.GetHashCode(), large.GetHashCode());
        // A plain array with the same bytes is not equal; the other object has to be an Octets.
        Assert.False(small.Equals(new byte[] { 7, 8 }));
    }

    [Fact]
    public void Swap_ExchangesStorageAndCount()
    {
        var a = new Octets(new byte[] { 1 });
        var b = new Octets(new byte[] { 2, 3 });
        a.Swap(b);
        Assert.Equal(new byte[] { 2, 3 }, a.GetBytes());
        Assert.Equal(new byte[] { 1 }, b.GetBytes());
    }

    /// <summary>
    /// Reading accepts both letter cases while writing gives lower case, so "0A1b" comes back as
    /// "0a1b". An odd number of digits is refused like an invalid digit.
    /// </summary>
    [Fact]
    public void Hex_RoundTripsAndRejectsBadDigits()
    {
        Assert.Equal(new byte[] { 0x0A, 0x1B }, Utils.HexStringToBytes("0A1b"));
        Assert.Equal("0a1b", Utils.BytesToHexString(new byte[] { 0x0A, 0x1B }));
        Assert.Equal("0a1b", new Octets(new byte[] { 0x0A, 0x1B }).ToHexString());
        var error = Assert.Throws<ArgumentException>(() => Utils.HexStringToBytes("0G"));
        Assert.Equal("The string contains an invalid digit.", error.Message);
        Assert.Throws<ArgumentException>(() => Utils.HexStringToBytes("abc"));
    }

    /// <summary>
    /// Doubles the initial value, not the source, until it is at least the source; with a source of
    /// 0 the initial value comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(100, 128, 128)]
    [InlineData(129, 128, 256)]
    [InlineData(0, 1024, 1024)]
    public void Roundup_DoublesUntilItHolds(int src, int initial, int expected) =>
        Assert.Equal(expected, Utils.Roundup(src, initial));
}
