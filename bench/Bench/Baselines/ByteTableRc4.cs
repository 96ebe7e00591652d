/*
 * Keeps an RC4 keystream as a permutation of 0 to 255 and two indices: the constructor shuffles
 * the permutation by the key, and Apply XORs the stream into the caller's bytes in place. State
 * advances with each byte, so both ends must process the same bytes in order from the same key.
 */
namespace Bench.Baselines;

/// <summary>RC4 over a byte-wide table, one keystream byte per step: the baseline the link's filter is measured against.</summary>
internal sealed class ByteTableRc4
{
    private readonly byte[] _perm = new byte[256];
    private byte _index1;
    private byte _index2;

    public ByteTableRc4(ReadOnlySpan<byte> key)
    {
        for (int i = 0; i < 256; i++) _perm[i] = (byte)i;
        int j = 0;
        for (int i = 0; i < 256; i++)
        {
            j = (j + _perm[i] + key[i % key.Length]) & 0xFF;
            (_perm[i], _perm[j]) = (_perm[j], _perm[i]);
        }
    }

    public unsafe void Apply(Span<byte> bytes)
    {
        fixed (byte* perm = _perm)
        fixed (byte* data = bytes)
        {
            uint i = _index1, j = _index2;
            byte* end = data + bytes.Length;
            for (byte* at = data; at < end; at++)
            {
                i = (i + 1) & 0xFF;
                byte pi = perm[i];
                j = (j + pi) & 0xFF;
                byte pj = perm[j];
                perm[i] = pj;
                perm[j] = pi;
                *at ^= perm[(byte)(pi + pj)];
            }
            // Storing the indices lets the next call continue the stream: 3 bytes then 5 give the
            // same result as 8 at once.
            _index1 = (byte)i;
            _index2 = (byte)j;
        }
    }
}
