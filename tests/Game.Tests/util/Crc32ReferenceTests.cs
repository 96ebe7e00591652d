/*
 * Checks the CRC class against a slow reference that handles one bit at a time, over pseudo-random
 * data with several polynomials and seeds. One test covers the static functions for each length up
 * to a limit, and the other covers the hash object fed in pieces. Random generators are seeded
 * from the test parameters, so a failure repeats on the next run.
 */
namespace Game.Tests.Util;

/// <summary>The table-driven and delegated paths against a plain bit-at-a-time CRC over random input.</summary>
public class Crc32ReferenceTests
{
    private const int MaxLength = 2000;

    // The reflected IEEE polynomial, the same polynomial in its normal (unreflected) form, and Castagnoli.
    public static TheoryData<uint, uint> PolynomialsAndSeeds => new()
    {
        { Crc32.DefaultPolynomial, Crc32.DefaultSeed },
        { Crc32.DefaultPolynomial, 0u },
        { Crc32.DefaultPolynomial, 0x12345678u },
        { 0x04C11DB7u, Crc32.DefaultSeed },
        { 0x04C11DB7u, 0xA5A5A5A5u },
        { 0x82F63B78u, Crc32.DefaultSeed },
        { 0x82F63B78u, 0u },
    };

    [Theory]
    [MemberData(nameof(PolynomialsAndSeeds))]
    public void Static_compute_matches_bitwise_reference_for_every_length(uint polynomial, uint seed)
    {
        var data = RandomBytes(MaxLength, (int)(polynomial ^ seed));
        // Length 0 is included, and single-byte growth reaches each possible remainder of a
        // block-wise implementation.
        for (var length = 0; length <= MaxLength; length++)
        {
            var buffer = data[..length];
            var expected = Bitwise(polynomial, seed, buffer);
            Assert.True(expected == Crc32.Compute(polynomial, seed, buffer), $"length {length}");
            // The overload without a polynomial must agree with the explicit default.
            if (polynomial == Crc32.DefaultPolynomial)
                Assert.True(expected == Crc32.Compute(seed, buffer), $"length {length}, default polynomial");
        }
    }

    [Theory]
    [MemberData(nameof(PolynomialsAndSeeds))]
    public void Hash_object_matches_reference_when_fed_in_uneven_blocks(uint polynomial, uint seed)
    {
        var random = new Random((int)(polynomial + seed));
        // One object serves all 40 rounds, so state left over from one message would spoil the
        // next result.
        using var crc = new Crc32(polynomial, seed);
        for (var round = 0; round < 40; round++)
        {
            var data = RandomBytes(random.Next(MaxLength + 1), random.Next());
            var expected = BigEndian(Bitwise(polynomial, seed, data));

            var offset = 0;
            while (offset < data.Length)
            {
                // Blocks are 1 to 39 bytes, capped at what remains.
                var block = Math.Min(random.Next(1, 40), data.Length - offset);
                crc.TransformBlock(data, offset, block, null, 0);
                offset += block;
            }
            // Hash can only be read once the final block, here empty, has closed the message.
            crc.TransformFinalBlock([], 0, 0);
            Assert.Equal(expected, crc.Hash);

            Assert.Equal(expected, crc.ComputeHash(data));
        }
    }

    /// <summary>
    /// The low bit leaves first and the polynomial is applied as given, without reflecting it. The
    /// result is complemented, so empty data gives ~seed.
    /// </summary>
    private static uint Bitwise(uint polynomial, uint seed, byte[] data)
    {
        var register = seed;
        foreach (var b in data)
        {
            register ^= b;
            for (var bit = 0; bit < 8; bit++) register = (register & 1) != 0 ? (register >> 1) ^ polynomial : register >> 1;
        }
        return ~register;
    }

    /// <summary>
    /// The hash bytes run from the highest down: 0x12345678 becomes 12 34 56 78.
    /// </summary>
    private static byte[] BigEndian(uint value) => [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];

    private static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
