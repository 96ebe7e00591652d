using Aio;

namespace Game.Tests.net;

internal static class CompressExtensions
{
    /// <summary>One call's bytes as the server sends them: compressed into one complete block.</summary>
    public static byte[] Block(this Compress compress, ReadOnlySpan<byte> data) => compress.Final(new Octets(data.ToArray())).GetBytes();
}

/// <summary>Writes MPPC tokens bit by bit, high bit first, for hand-made fixtures (damaged streams among them).</summary>
internal sealed class MppcBitWriter
{
    private readonly List<byte> _bytes = new();
    private int _bitCount;

    public int BitCount => _bitCount;

    public MppcBitWriter Bits(int value, int count)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            if (_bitCount % 8 == 0) _bytes.Add(0);
            if (((value >> i) & 1) != 0) _bytes[^1] |= (byte)(0x80 >> (_bitCount % 8));
            _bitCount++;
        }
        return this;
    }

    public MppcBitWriter Literal(byte b) => b < 0x80 ? Bits(b, 8) : Bits(0b10, 2).Bits(b & 0x7F, 7);

    public MppcBitWriter Offset(int offset)
    {
        if (offset < 64) return Bits(0b1111, 4).Bits(offset, 6);
        if (offset < 320) return Bits(0b1110, 4).Bits(offset - 64, 8);
        return Bits(0b110, 3).Bits(offset - 320, 13);
    }

    public MppcBitWriter Length(int length)
    {
        if (length == 3) return Bits(0, 1);
        int valueBits = 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)length);
        // valueBits-1 leading ones, a zero, then valueBits bits of the value above 2^valueBits.
        return Bits((1 << valueBits) - 2, valueBits).Bits(length - (1 << valueBits), valueBits);
    }

    public MppcBitWriter Copy(int offset, int length) => Offset(offset).Length(length);

    /// <summary>The end-of-block code, then zero bits to the next byte boundary.</summary>
    public MppcBitWriter EndOfBlock()
    {
        Offset(0);
        if (_bitCount % 8 != 0) Bits(0, 8 - _bitCount % 8);
        return this;
    }

    public byte[] ToArray() => _bytes.ToArray();
}

/// <summary>Plain RC4, written apart from the client's so that the two check each other.</summary>
internal sealed class TestRc4
{
    private readonly byte[] _s = new byte[256];
    private int _i, _j;

    public TestRc4(byte[] key)
    {
        for (int k = 0; k < 256; k++) _s[k] = (byte)k;
        for (int k = 0, j = 0; k < 256; k++)
        {
            j = (j + _s[k] + key[k % key.Length]) % 256;
            (_s[k], _s[j]) = (_s[j], _s[k]);
        }
    }

    public byte[] Apply(byte[] data)
    {
        var output = new byte[data.Length];
        for (int n = 0; n < data.Length; n++)
        {
            _i = (_i + 1) % 256;
            _j = (_j + _s[_i]) % 256;
            (_s[_i], _s[_j]) = (_s[_j], _s[_i]);
            output[n] = (byte)(data[n] ^ _s[(_s[_i] + _s[_j]) % 256]);
        }
        return output;
    }
}
