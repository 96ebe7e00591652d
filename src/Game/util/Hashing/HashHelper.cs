using System.Security.Cryptography;

/// <summary>File digests as lowercase hex text, and the id of a user-interface text.</summary>
public static class HashHelper
{
    public static string ComputeMD5(string fileName) => ComputeFileDigest(fileName, MD5.Create);

    public static string ComputeCRC32(string fileName) => ComputeFileDigest(fileName, () => new Crc32());

    public static string ComputeSHA1(string fileName) => ComputeFileDigest(fileName, SHA1.Create);

    /// <summary>
    /// The UI text id handed to the scripts: MurmurHash3 (seed 686868) of the text in the high half,
    /// CRC-32 of its UTF-8 bytes in the low half, read as a signed 64-bit value.
    /// </summary>
    public static long CrcAndMMHash(string text)
    {
        uint high = MurMurHash3.Hash(text);
        uint low = Crc32.Compute(System.Text.Encoding.UTF8.GetBytes(text));
        return (long)(((ulong)high << 32) | low);
    }

    private static string ComputeFileDigest(string fileName, Func<HashAlgorithm> create)
    {
        if (!File.Exists(fileName)) return string.Empty;
        using var algorithm = create();
        using var file = Engine.PlainFile.OpenRead(fileName);
        return Game.MD5Util.GetHexString(algorithm.ComputeHash(file));
    }
}
