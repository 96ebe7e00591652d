using System.Security.Cryptography;

/// <summary>
/// CRC-32 of ISO-HDLC / IEEE 802.3 (reflected polynomial 0xEDB88320, register 0xFFFFFFFF, final
/// complement). As a hash object it can hash streams; the result bytes are most significant first.
/// </summary>
public sealed class Crc32 : HashAlgorithm
{
    public const uint DefaultPolynomial = 0xEDB88320u;
    public const uint DefaultSeed = 0xFFFFFFFFu;

    private static uint[]? defaultTable;

    private readonly uint seed;
    private readonly uint[] table;
    private uint hash;

    public Crc32() : this(DefaultPolynomial, DefaultSeed)
    {
    }

    public Crc32(uint polynomial, uint seed)
    {
        table = InitializeTable(polynomial);
        this.seed = seed;
        Initialize();
    }

    public override int HashSize => 32;

    public override void Initialize() => hash = seed;

    protected override void HashCore(byte[] array, int ibStart, int cbSize) =>
        hash = CalculateHash(table, hash, array, ibStart, cbSize);

    protected override byte[] HashFinal()
    {
        var bytes = UInt32ToBigEndianBytes(~hash);
        HashValue = bytes;
        return bytes;
    }

    public static uint Compute(byte[] buffer) => Compute(DefaultSeed, buffer);

    public static uint Compute(uint seed, byte[] buffer) => Compute(DefaultPolynomial, seed, buffer);

    public static uint Compute(uint polynomial, uint seed, byte[] buffer) =>
        ~CalculateHash(InitializeTable(polynomial), seed, buffer, 0, buffer.Length);

    private static uint[] InitializeTable(uint polynomial)
    {
        if (polynomial == DefaultPolynomial && defaultTable != null) return defaultTable;
        var created = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint v = i;
            for (int bit = 0; bit < 8; bit++) v = (v & 1) == 1 ? (v >> 1) ^ polynomial : v >> 1;
            created[i] = v;
        }
        // Racing threads build equal tables, so whichever is kept is right.
        if (polynomial == DefaultPolynomial) defaultTable = created;
        return created;
    }

    private static uint CalculateHash(uint[] table, uint seed, byte[] buffer, int start, int size)
    {
        uint register = seed;
        int end = start + size;
        for (int i = start; i < end; i++) register = table[(register ^ buffer[i]) & 0xFF] ^ (register >> 8);
        return register;
    }

    private static byte[] UInt32ToBigEndianBytes(uint value) =>
        [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];
}
