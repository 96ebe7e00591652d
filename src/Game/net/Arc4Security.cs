using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Aio;

/// <summary>RC4 as published, no keystream discarded; encrypts and decrypts in place, one continuous stream.</summary>
public sealed class Arc4Security : ISecurity
{
    // Entries are bytes held in words: word loads and stores keep the swaps off the partial-register path.
    private readonly uint[] _perm = new uint[256];
    private uint _index1;
    private uint _index2;

    public Octets Parameter
    {
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var key = value.AsSpan();
            if (key.IsEmpty) throw new ArgumentException("[Arc4Security] the key is empty");
            for (uint i = 0; i < 256; i++) _perm[i] = i;
            uint j = 0;
            for (int i = 0; i < 256; i++)
            {
                j = (j + _perm[i] + key[i % key.Length]) & 0xFF;
                (_perm[i], _perm[j]) = (_perm[j], _perm[i]);
            }
            _index1 = 0;
            _index2 = 0;
        }
    }

    public Octets Update(Octets buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Apply(buffer.ByteArray.AsSpan(0, buffer.Count));
        return buffer;
    }

    internal unsafe void Apply(Span<byte> bytes)
    {
        // Indices are masked to 0..255 and the table holds 256 entries, so the loops run without bound checks.
        fixed (uint* perm = _perm)
        fixed (byte* data = bytes)
        {
            uint i = _index1, j = _index2;
            byte* at = data;
            byte* end = data + bytes.Length;
            // Eight keystream bytes gathered into one word are XORed with one load and one store.
            for (; end - at >= 8; at += 8)
            {
                ulong stream = Next(perm, ref i, ref j)
                    | (ulong)Next(perm, ref i, ref j) << 8
                    | (ulong)Next(perm, ref i, ref j) << 16
                    | (ulong)Next(perm, ref i, ref j) << 24
                    | (ulong)Next(perm, ref i, ref j) << 32
                    | (ulong)Next(perm, ref i, ref j) << 40
                    | (ulong)Next(perm, ref i, ref j) << 48
                    | (ulong)Next(perm, ref i, ref j) << 56;
                if (!BitConverter.IsLittleEndian) stream = BinaryPrimitives.ReverseEndianness(stream);
                Unsafe.WriteUnaligned(at, Unsafe.ReadUnaligned<ulong>(at) ^ stream);
            }
            for (; at < end; at++) *at ^= (byte)Next(perm, ref i, ref j);
            _index1 = i;
            _index2 = j;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe uint Next(uint* perm, ref uint i, ref uint j)
    {
        i = (i + 1) & 0xFF;
        uint pi = perm[i];
        j = (j + pi) & 0xFF;
        uint pj = perm[j];
        perm[i] = pj;
        perm[j] = pi;
        return perm[(pi + pj) & 0xFF];
    }
}
