using System.Security.Cryptography;
using SystemCrc32 = System.IO.Hashing.Crc32;

/// <summary>
/// CRC-32 of ISO-HDLC / IEEE 802.3 (reflected polynomial 0xEDB88320, register 0xFFFFFFFF, final
/// complement). As a hash object it can hash streams; the result bytes are most significant first.
/// </summary>
/// <remarks>
/// The default polynomial with the default seed is exactly the framework's CRC-32, which is vectorised, so
/// that case goes to it; any other polynomial or seed runs slicing-by-16 over tables built for its polynomial.
/// </remarks>
public sealed class Crc32 : HashAlgorithm
{
    public const uint DefaultPolynomial = 0xEDB88320u;
    public const uint DefaultSeed = 0xFFFFFFFFu;

    private readonly uint seed;
    private readonly uint[] tables;
    private readonly SystemCrc32? framework;
    private uint hash;

    public Crc32() : this(DefaultPolynomial, DefaultSeed)
    {
    }

    public Crc32(uint polynomial, uint seed)
    {
        tables = Crc32Tables.For(polynomial);
        this.seed = seed;
        if (polynomial == DefaultPolynomial && seed == DefaultSeed) framework = new SystemCrc32();
        Initialize();
    }

    public override int HashSize => 32;

    public override void Initialize()
    {
        hash = seed;
        framework?.Reset();
    }

    protected override void HashCore(byte[] array, int ibStart, int cbSize)
    {
        var source = new ReadOnlySpan<byte>(array, ibStart, cbSize);
        if (framework != null) framework.Append(source);
        else hash = Crc32Tables.Update(tables, hash, source);
    }

    protected override byte[] HashFinal()
    {
        var bytes = UInt32ToBigEndianBytes(framework?.GetCurrentHashAsUInt32() ?? ~hash);
        HashValue = bytes;
        return bytes;
    }

    public static uint Compute(byte[] buffer) => Compute(DefaultSeed, buffer);

    public static uint Compute(uint seed, byte[] buffer) => Compute(DefaultPolynomial, seed, buffer);

    public static uint Compute(uint polynomial, uint seed, byte[] buffer)
    {
        var data = new ReadOnlySpan<byte>(buffer, 0, buffer.Length);
        if (polynomial == DefaultPolynomial && seed == DefaultSeed) return SystemCrc32.HashToUInt32(data);
        return ~Crc32Tables.Update(Crc32Tables.For(polynomial), seed, data);
    }

    private static byte[] UInt32ToBigEndianBytes(uint value) =>
        [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];
}
