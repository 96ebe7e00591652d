using System.Buffers.Binary;
using System.Text;
using Engine.Lua;

namespace Aio;

/// <summary>
/// A marshalling cursor over one <see cref="Octets"/>: writes append at the end, reads start at
/// <see cref="Position"/>. Integers are big-endian, sizes compact, strings UTF-16LE behind their byte length.
/// A read that cannot complete raises <see cref="MarshalException"/> and leaves the position where it was. A script
/// that holds it holds its octets' storage.
/// </summary>
public sealed class OctetsStream : IUsesHeldMemory
{
    // Script-visible scratch copies of the last float and double read, in host (little-endian) order;
    // the value itself is decoded from the stream so concurrent readers cannot disturb each other.
    public static readonly byte[] UNMARSHAL_FLOAT_BUFFER = new byte[4];
    public static readonly byte[] UNMARSHAL_DOUBLE_BUFFER = new byte[8];

    private static readonly Encoding Utf16 = new UnicodeEncoding(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: false);

    private readonly Octets _data;
    private int _position;

    public OctetsStream() => _data = new Octets();

    public OctetsStream(int size) => _data = new Octets(size);

    public OctetsStream(Octets data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
    }

    public Octets Data => _data;

    IHoldsMemory IUsesHeldMemory.HeldMemory => _data;

    public int Position => _position;

    public int Remaining => _data.Count - _position;

    public bool Eos => _position == _data.Count;

    public int Begin() => _position;

    /// <summary>Lets go of the bytes: the stream is empty from now on.</summary>
    internal void Release()
    {
        _data.Release();
        _position = 0;
    }

    public OctetsStream Rollback(int mark)
    {
        if (mark < 0 || mark > _data.Count) throw new ArgumentOutOfRangeException(nameof(mark), mark, "outside the data");
        _position = mark;
        return this;
    }

    // Writers.

    public OctetsStream Marshal(bool x) => Marshal((byte)(x ? 1 : 0));

    public OctetsStream Marshal(byte x)
    {
        _data.Append(x);
        return this;
    }

    public OctetsStream Marshal(sbyte x) => Marshal((byte)x);

    public OctetsStream Marshal(ushort x)
    {
        Span<byte> bytes = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(bytes, x);
        return Write(bytes);
    }

    public OctetsStream Marshal(short x) => Marshal((ushort)x);

    public OctetsStream Marshal(uint x)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, x);
        return Write(bytes);
    }

    public OctetsStream Marshal(int x) => Marshal((uint)x);

    public OctetsStream Marshal(ulong x)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64BigEndian(bytes, x);
        return Write(bytes);
    }

    public OctetsStream Marshal(long x) => Marshal((ulong)x);

    public OctetsStream Marshal(float x) => Marshal(BitConverter.SingleToUInt32Bits(x));

    public OctetsStream Marshal(double x) => Marshal(BitConverter.DoubleToUInt64Bits(x));

    public OctetsStream Marshal(string x)
    {
        ArgumentNullException.ThrowIfNull(x);
        var bytes = Utf16.GetBytes(x);
        MarshalSize(bytes.Length);
        return MarshalBytes(bytes);
    }

    public OctetsStream Marshal(Octets x)
    {
        ArgumentNullException.ThrowIfNull(x);
        // Counted before the size goes out, in case x is this stream's own buffer.
        int count = x.Count;
        MarshalSize(count);
        _data.Append(x.ByteArray, 0, count);
        return this;
    }

    public OctetsStream Marshal(IMarshal x)
    {
        ArgumentNullException.ThrowIfNull(x);
        return x.Marshal(this);
    }

    public OctetsStream MarshalBool(bool x) => Marshal(x);
    public OctetsStream MarshalByte(byte x) => Marshal(x);
    public OctetsStream MarshalSbyte(sbyte x) => Marshal(x);
    public OctetsStream MarshalUshort(ushort x) => Marshal(x);
    public OctetsStream MarshalShort(short x) => Marshal(x);
    public OctetsStream MarshalUint(uint x) => Marshal(x);
    public OctetsStream MarshalInt(int x) => Marshal(x);
    public OctetsStream MarshalUlong(ulong x) => Marshal(x);
    public OctetsStream MarshalLong(long x) => Marshal(x);
    public OctetsStream MarshalFloat(float x) => Marshal(x);
    public OctetsStream MarshalDouble(double x) => Marshal(x);
    public OctetsStream MarshalString(string x) => Marshal(x);
    public OctetsStream MarshalOctets(Octets x) => Marshal(x);
    public OctetsStream MarshalBean(IMarshal x) => Marshal(x);

    /// <summary>The compact size: 1, 2, 4 or 5 bytes by magnitude, the value taken as unsigned.</summary>
    public OctetsStream MarshalSize(int size)
    {
        uint value = (uint)size;
        if (value < 0x80) return Marshal((byte)value);
        if (value < 0x4000) return Marshal((ushort)(value | 0x8000));
        if (value < 0x20000000) return Marshal(value | 0xC0000000);
        Marshal((byte)0xE0);
        return Marshal(value);
    }

    public OctetsStream MarshalSizeBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        MarshalSize(bytes.Length);
        return MarshalBytes(bytes);
    }

    public OctetsStream MarshalBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _data.Append(bytes);
        return this;
    }

    private OctetsStream Write(ReadOnlySpan<byte> bytes)
    {
        _data.Reserve(_data.Count + bytes.Length);
        int at = _data.Count;
        _data.Resize(at + bytes.Length);
        bytes.CopyTo(_data.ByteArray.AsSpan(at));
        return this;
    }

    // Readers.

    public bool UnmarshalBool() => UnmarshalByte() == 1;

    public byte UnmarshalByte() => Take(1, "a byte")[0];

    public sbyte UnmarshalSbyte() => (sbyte)UnmarshalByte();

    public ushort UnmarshalUshort() => BinaryPrimitives.ReadUInt16BigEndian(Take(2, "a 2-byte integer"));

    public short UnmarshalShort() => (short)UnmarshalUshort();

    public uint UnmarshalUint() => BinaryPrimitives.ReadUInt32BigEndian(Take(4, "a 4-byte integer"));

    public int UnmarshalInt() => (int)UnmarshalUint();

    public ulong UnmarshalUlong() => BinaryPrimitives.ReadUInt64BigEndian(Take(8, "an 8-byte integer"));

    public long UnmarshalLong() => (long)UnmarshalUlong();

    public float UnmarshalFloat()
    {
        var bytes = Take(4, "a float");
        for (int i = 0; i < 4; i++) UNMARSHAL_FLOAT_BUFFER[i] = bytes[3 - i];
        return BinaryPrimitives.ReadSingleBigEndian(bytes);
    }

    public double UnmarshalDouble()
    {
        var bytes = Take(8, "a double");
        for (int i = 0; i < 8; i++) UNMARSHAL_DOUBLE_BUFFER[i] = bytes[7 - i];
        return BinaryPrimitives.ReadDoubleBigEndian(bytes);
    }

    /// <summary>Reads a compact size; a negative value (only the 5-byte form can carry one) is no size at all.</summary>
    public int UnmarshalSize()
    {
        if (Remaining < 1) throw Short("a size", 1);
        int mark = _position;
        byte first = _data.ByteArray[_position];
        int size;
        switch (first & 0xE0)
        {
            case 0xE0:
                if (Remaining < 5) throw Short("a 5-byte size", 5);
                _position++;
                size = UnmarshalInt();
                break;
            case 0xC0:
                size = (int)(UnmarshalUint() & 0x3FFFFFFF);
                break;
            case 0x80:
            case 0xA0:
                size = UnmarshalUshort() & 0x7FFF;
                break;
            default:
                size = UnmarshalByte();
                break;
        }
        if (size < 0)
        {
            _position = mark;
            throw new MarshalException($"negative size {size}");
        }
        return size;
    }

    public string UnmarshalString()
    {
        int mark = _position;
        var bytes = TakeSized(mark, "a string");
        return Utf16.GetString(bytes);
    }

    /// <summary>
    /// Reads a whole string but keeps at most its first <paramref name="maxLength"/> characters, never half of a
    /// surrogate pair: text from other players costs what is kept, however long it came.
    /// </summary>
    public string UnmarshalString(int maxLength)
    {
        if (maxLength < 0) throw new ArgumentOutOfRangeException(nameof(maxLength), maxLength, "negative length");
        int mark = _position;
        var bytes = TakeSized(mark, "a string");
        int keep = Math.Min(bytes.Length / 2, maxLength);
        // a high surrogate at the cut would be left without its partner
        if (keep < bytes.Length / 2 && keep > 0 && char.IsHighSurrogate((char)(bytes[2 * keep - 2] | bytes[2 * keep - 1] << 8))) keep--;
        return Utf16.GetString(bytes[..(2 * keep)]);
    }

    public Octets UnmarshalOctets()
    {
        var bytes = TakeSized(_position, "octets");
        return new Octets(bytes.ToArray());
    }

    public byte[] UnmarshalSizeBytes() => TakeSized(_position, "sized bytes").ToArray();

    public byte[] UnmarshalBytes(int size)
    {
        if (size < 0) throw new ArgumentOutOfRangeException(nameof(size), size, "negative size");
        return Take(size, "bytes").ToArray();
    }

    public OctetsStream Unmarshal(IMarshal obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.Unmarshal(this);
    }

    /// <summary>Hands out the next <paramref name="count"/> bytes, or raises and moves nothing.</summary>
    private ReadOnlySpan<byte> Take(int count, string what)
    {
        if (count > Remaining) throw Short(what, count);
        var span = _data.ByteArray.AsSpan(_position, count);
        _position += count;
        return span;
    }

    private ReadOnlySpan<byte> TakeSized(int mark, string what)
    {
        int size = UnmarshalSize();
        if (size > Remaining)
        {
            var shortBy = Short($"{what} of {size} bytes", size);
            _position = mark;
            throw shortBy;
        }
        return Take(size, what);
    }

    // Says what the read wanted and what was left, for the line that reports a message that does not read.
    private MarshalException Short(string what, int needed) =>
        new($"{what} needs {needed} bytes from byte {_position} of {_data.Count}, only {Remaining} remain");
}
