using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Aio;

/// <summary>
/// MPPC decompression (RFC 2118 bit codes) of one continuous server stream with an 8 KiB history.
/// A token split across chunks waits for the next chunk; decoded bytes are delivered as soon as they are
/// known. Input that no compressor can produce raises <see cref="CodecException"/>, and the decoder then
/// refuses further input: its history would no longer match the server's. The decoded bytes come in one
/// output buffer that every call reuses, valid until the next call.
/// </summary>
public sealed class Decompress
{
    public const int MppcHistLen = 8192;

    /// <summary>The copy offset that marks the end of a block.</summary>
    public const int CtrlOffEob = 0;

    // The 64-bit read window may look this far past the last pending byte; those bytes are kept zero.
    private const int WindowSpare = 8;

    private readonly byte[] _history = new byte[MppcHistLen];
    private int _histptr;

    private byte[] _legacyIn = new byte[256];
    private int _legacyCount;
    private int _l;
    private bool _failed;

    // A chunk that once decoded to far more than usual does not keep its buffer for the stream's life.
    private const int RetainedOutputCapacity = 1 << 20;
    private Octets _output = new(MppcHistLen);

    /// <summary>
    /// Takes <paramref name="input"/>'s bytes (it is left empty) and returns what could be decoded, in the decoder's
    /// own buffer, which the next call overwrites.
    /// </summary>
    public Octets Update(Octets input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (_failed) throw new CodecException("[Mppc] the stream was already found corrupt");
        AppendPending(input.AsSpan());
        input.Clear();
        if (_output.Capacity > RetainedOutputCapacity) _output = new Octets(MppcHistLen);
        _output.Clear();
        try
        {
            DecodePending(_output);
        }
        catch (CodecException)
        {
            _failed = true;
            throw;
        }
        return _output;
    }

    private void AppendPending(ReadOnlySpan<byte> bytes)
    {
        int needed = _legacyCount + bytes.Length + WindowSpare;
        if (needed > _legacyIn.Length)
        {
            var grown = new byte[Math.Max(needed, _legacyIn.Length * 2)];
            Buffer.BlockCopy(_legacyIn, 0, grown, 0, _legacyCount);
            _legacyIn = grown;
        }
        bytes.CopyTo(_legacyIn.AsSpan(_legacyCount));
        _legacyCount += bytes.Length;
        _legacyIn.AsSpan(_legacyCount, WindowSpare).Clear();
    }

    private unsafe void DecodePending(Octets output)
    {
        fixed (byte* pending = _legacyIn)
            DecodePending(output, pending);
    }

    private unsafe void DecodePending(Octets output, byte* pending)
    {
        var history = _history;
        long available = (long)_legacyCount * 8;
        long bit = _l;
        int histptr = _histptr;
        int head = histptr;

        while (true)
        {
            ulong window = Window(pending, bit);
            if ((window >> 62) != 0b11)
            {
                // 0 + 7 bits or 10 + 7 bits; decoded without a branch on which, as both are equally common.
                int high = (int)(window >> 63);
                int bits = 8 + high;
                if (bit + bits > available) break;
                if (histptr == MppcHistLen) throw new CodecException("[Mppc] literal past the end of the history");
                history[histptr++] = (byte)((byte)(window >> (56 - high)) | (high << 7));
                bit += bits;
                continue;
            }

            int offset;
            int offsetBits;
            if ((window >> 60) == 0b1111)
            {
                offsetBits = 10;
                offset = (int)(window >> 54) & 0x3F;
            }
            else if ((window >> 60) == 0b1110)
            {
                offsetBits = 12;
                offset = 64 + ((int)(window >> 52) & 0xFF);
            }
            else
            {
                offsetBits = 16;
                offset = 320 + ((int)(window >> 48) & 0x1FFF);
            }

            if (offset == CtrlOffEob)
            {
                long end = (bit + offsetBits + 7) & ~7L;
                if (end > available) break;
                bit = end;
                output.Append(history, head, histptr - head);
                if (histptr == MppcHistLen) histptr = 0;
                head = histptr;
                continue;
            }

            long lengthBit = bit + offsetBits;
            if (lengthBit > available) break;
            ulong lengthWindow = Window(pending, lengthBit);
            int ones = BitOperations.LeadingZeroCount(~lengthWindow);
            int length;
            int lengthBits;
            if (ones == 0)
            {
                length = 3;
                lengthBits = 1;
            }
            else if (ones < 12)
            {
                lengthBits = 2 * ones + 2;
                int valueBits = ones + 1;
                length = (1 << valueBits) + (int)((lengthWindow << (ones + 1)) >> (64 - valueBits));
            }
            else
            {
                if (lengthBit + 12 > available) break;
                throw new CodecException("[Mppc] invalid length code");
            }
            if (lengthBit + lengthBits > available) break;

            if (offset > histptr)
                throw new CodecException($"[Mppc] copy offset {offset} reaches before the history start (at {histptr})");
            if (histptr + length > MppcHistLen)
                throw new CodecException($"[Mppc] copy of {length} at {histptr} passes the end of the history");
            bit = lengthBit + lengthBits;
            CopyBack(history, histptr, offset, length);
            histptr += length;
        }

        output.Append(history, head, histptr - head);
        _histptr = histptr;
        int consumed = (int)(bit >> 3);
        _l = (int)(bit & 7);
        Buffer.BlockCopy(_legacyIn, consumed, _legacyIn, 0, _legacyCount - consumed + WindowSpare);
        _legacyCount -= consumed;
    }

    // The 8 bytes from the bit's byte on, high bit first; the pending array keeps WindowSpare zero bytes past its data.
    private static unsafe ulong Window(byte* pending, long bit)
    {
        ulong raw = Unsafe.ReadUnaligned<ulong>(pending + (bit >> 3));
        if (BitConverter.IsLittleEndian) raw = BinaryPrimitives.ReverseEndianness(raw);
        return raw << (int)(bit & 7);
    }

    private static void CopyBack(byte[] history, int histptr, int offset, int length)
    {
        int from = histptr - offset;
        if (offset >= length)
        {
            Buffer.BlockCopy(history, from, history, histptr, length);
            return;
        }
        // Overlapping copy: a short offset repeats the pattern, so bytes must be taken one at a time.
        for (int i = 0; i < length; i++) history[histptr + i] = history[from + i];
    }
}
