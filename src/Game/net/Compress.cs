namespace Aio;

/// <summary>
/// MPPC compression (RFC 2118 bit codes) of one continuous stream, framed as the server frames its own: an 8 KiB
/// history that restarts at 0 exactly when full, each full history one block, and <see cref="Final"/> ending
/// every call's output with an end-of-block code, so that a decoder delivers all of it at once.
/// </summary>
public sealed class Compress
{
    public const int MppcHistLen = Decompress.MppcHistLen;

    /// <summary>The longest copy the length codes can say.</summary>
    public const int MaxCopyLength = 8191;

    private const int MinCopyLength = 3;

    private readonly byte[] _history = new byte[MppcHistLen];
    private int _histptr;

    // The last history position of each byte value in the current block, -1 for none.
    private readonly int[] _hash = new int[256];

    // Bytes copied into the history and not yet compressed: they end at _histptr.
    private int _legacyIn;

    private readonly Octets _output = new();
    private ulong _bits;
    private int _bitCount;

    public Compress() => Array.Fill(_hash, -1);

    /// <summary>Takes <paramref name="input"/> into the history and returns it refilled with the blocks that filled it.</summary>
    public Octets Update(Octets input) => Run(input, final: false);

    /// <summary>As <see cref="Update"/>, then compresses everything pending and ends the block.</summary>
    public Octets Final(Octets input) => Run(input, final: true);

    private Octets Run(Octets input, bool final)
    {
        ArgumentNullException.ThrowIfNull(input);
        _output.Clear();
        ReadOnlySpan<byte> data = input.AsSpan();
        bool ended = false;
        while (!data.IsEmpty)
        {
            int n = Math.Min(data.Length, MppcHistLen - _histptr);
            data[..n].CopyTo(_history.AsSpan(_histptr));
            _histptr += n;
            _legacyIn += n;
            data = data[n..];
            ended = false;
            if (_histptr == MppcHistLen)
            {
                EncodePending();
                EndBlock();
                _histptr = 0;
                Array.Fill(_hash, -1);
                ended = true;
            }
        }
        if (final && !ended)
        {
            EncodePending();
            EndBlock();
        }
        return input.Replace(_output);
    }

    private void EncodePending()
    {
        int pos = _histptr - _legacyIn;
        int end = _histptr;
        while (pos < end)
        {
            int length = MatchLength(pos, end, out int offset);
            if (length >= MinCopyLength)
            {
                PutOffset(offset);
                PutLength(length);
                for (int k = 0; k < length; k++) _hash[_history[pos + k]] = pos + k;
                pos += length;
            }
            else
            {
                byte b = _history[pos];
                if (b < 0x80) Put(b, 8);
                else Put(0b10_0000000u | (uint)(b & 0x7F), 9);
                _hash[b] = pos;
                pos++;
            }
        }
        _legacyIn = 0;
    }

    /// <summary>The copy at <paramref name="pos"/> from the last position of its first byte, confirmed on two and three bytes.</summary>
    private int MatchLength(int pos, int end, out int offset)
    {
        int candidate = _hash[_history[pos]];
        offset = pos - candidate;
        if (candidate < 0 || end - pos < MinCopyLength) return 0;
        if (_history[candidate + 1] != _history[pos + 1] || _history[candidate + 2] != _history[pos + 2]) return 0;
        int limit = Math.Min(end - pos, MaxCopyLength);
        int length = MinCopyLength;
        while (length < limit && _history[candidate + length] == _history[pos + length]) length++;
        return length;
    }

    private void PutOffset(int offset)
    {
        if (offset < 64) Put(0b1111_000000u | (uint)offset, 10);
        else if (offset < 320) Put(0b1110_00000000u | (uint)(offset - 64), 12);
        else Put(0b110_0000000000000u | (uint)(offset - 320), 16);
    }

    // 3 is a single 0; otherwise, with k value bits (2^k <= length < 2^(k+1)), k-1 ones and a 0, then the k bits.
    private void PutLength(int length)
    {
        if (length == MinCopyLength)
        {
            Put(0, 1);
            return;
        }
        int k = 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)length);
        Put((1u << k) - 2, k);
        Put((uint)(length - (1 << k)), k);
    }

    /// <summary>The end-of-block code (offset 0), then zero bits to the next byte boundary.</summary>
    private void EndBlock()
    {
        PutOffset(0);
        if (_bitCount > 0) Put(0, 8 - _bitCount);
    }

    private void Put(uint value, int count)
    {
        _bits = (_bits << count) | value;
        _bitCount += count;
        while (_bitCount >= 8)
        {
            _bitCount -= 8;
            _output.Append((byte)(_bits >> _bitCount));
        }
    }
}
