/*
 * Reduces text or bytes to a 32-bit value: text becomes UTF-8 bytes, the shorter overloads supply
 * the default seed, and the seeded overload mixes whole four-byte blocks, then leftover bytes,
 * then a final scramble.
 */
using System.Buffers.Binary;
using System.Text;

/// <summary>32-bit MurmurHash2; an empty input hashes to 0 whatever the seed.</summary>
public static class MurMurHash2
{
    private const uint m = 0x5BD1E995;
    private const int r = 24;
    private const uint DefaultSeed = 0xC58F1A7A;

    public static uint Hash(string text) => Hash(Encoding.UTF8.GetBytes(text), DefaultSeed);

    public static uint Hash(byte[] data) => Hash(data, DefaultSeed);

    public static uint Hash(byte[] data, uint seed)
    {
        int length = data.Length;
        if (length == 0) return 0;
        unchecked
        {
            // The length enters the starting state, so inputs differing only by trailing zero
            // bytes start apart.
            uint h = seed ^ (uint)length;
            int blocks = length / 4;
            for (int i = 0; i < blocks; i++)
            {
                uint k = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(i * 4));
                k *= m;
                k ^= k >> r;
                k *= m;
                h *= m;
                h ^= k;
            }
            // With 7 bytes, blocks is 1 and tail is 4, so case 3 takes bytes 6, 5 and 4; a
            // multiple of four matches no case.
            int tail = blocks * 4;
            switch (length - tail)
            {
                case 3:
                    h ^= (uint)data[tail + 2] << 16;
                    h ^= (uint)data[tail + 1] << 8;
                    h ^= data[tail];
                    h *= m;
                    break;
                case 2:
                    h ^= (uint)data[tail + 1] << 8;
                    h ^= data[tail];
                    h *= m;
                    break;
                case 1:
                    h ^= data[tail];
                    h *= m;
                    break;
            }
            // Multiplying carries bits only upward; these shifts bring high bits back down.
            h ^= h >> 13;
            h *= m;
            h ^= h >> 15;
            return h;
        }
    }
}
