/*
 * Hashes text through its UTF-8 bytes with the default seed, or bytes with the caller's seed,
 * mixing four-byte blocks, then up to three leftover bytes, then the length. HashHelper puts the
 * text result in the high half of its UI text id, so changing a constant or the encoding changes
 * those ids.
 */
using System.Buffers.Binary;
using System.Text;

/// <summary>
/// MurmurHash3 x86 32-bit. An empty input gives 0 at once, unlike the reference (which finalises
/// the seed): stored text ids rely on it.
/// </summary>
public static class MurMurHash3
{
    private const uint DefaultSeed = 686868;
    private const uint c1 = 0xCC9E2D51;
    private const uint c2 = 0x1B873593;

    public static uint Hash(string text) => Hash(Encoding.UTF8.GetBytes(text), DefaultSeed);

    public static uint Hash(byte[] data, uint seed)
    {
        int length = data.Length;
        if (length == 0) return 0;
        unchecked
        {
            uint h = seed;
            int blocks = length / 4;
            for (int i = 0; i < blocks; i++)
            {
                uint k = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(i * 4));
                k *= c1;
                k = rotl32(k, 15);
                k *= c2;
                h ^= k;
                h = rotl32(h, 13);
                h = h * 5 + 0xE6546B64;
            }
            int tail = blocks * 4;
            int rest = length - tail;
            if (rest > 0)
            {
                // Packs the leftovers low byte first: for 6 bytes, k is data[4] | data[5] << 8.
                uint k = data[tail];
                if (rest > 1) k |= (uint)data[tail + 1] << 8;
                if (rest > 2) k |= (uint)data[tail + 2] << 16;
                k *= c1;
                k = rotl32(k, 15);
                k *= c2;
                h ^= k;
            }
            // Bytes {1} and {1, 0} both pack to k = 1; only the length tells them apart.
            h ^= (uint)length;
            return fmix(h);
        }
    }

    private static uint rotl32(uint x, int r) => (x << r) | (x >> (32 - r));

    /// <summary>
    /// Each step is reversible, so different inputs here never give the same result.
    /// </summary>
    private static uint fmix(uint h)
    {
        unchecked
        {
            h ^= h >> 16;
            h *= 0x85EBCA6B;
            h ^= h >> 13;
            h *= 0xC2B2AE35;
            h ^= h >> 16;
            return h;
        }
    }
}
