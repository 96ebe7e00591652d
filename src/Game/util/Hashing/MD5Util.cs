using System.Security.Cryptography;
using System.Text;

namespace Game;

/// <summary>MD5 digests as 32 lowercase hex digits.</summary>
public static class MD5Util
{
    private const int bufferSize = 102400;

    // One buffer for every file hash: the patch manager hashes on the main thread only.
    private static readonly byte[] buff = new byte[bufferSize];

    public static string GetHexString(byte[] bytes) => Convert.ToHexStringLower(bytes);

    public static string ComputeHash(byte[] bytes) => GetHexString(MD5.HashData(bytes));

    /// <summary>MD5 of the text's UTF-16LE code units, without a byte-order mark.</summary>
    public static string ComputeHash(string text) => ComputeHash(Encoding.Unicode.GetBytes(text));

    /// <summary>MD5 of the stream from its current position to its end.</summary>
    public static string ComputeHash(Stream stream) => GetHexString(MD5.HashData(stream));

    /// <summary>
    /// MD5 of a file, read in chunks through the shared buffer and hashed incrementally, so that no chunk is
    /// copied. Never throws: a file that cannot be read gives the empty text and a client log line. An empty
    /// file gives the digest of no bytes, so a zero-byte file listed in an md5 table verifies.
    /// </summary>
    public static string ComputeFileHash(string fileName)
    {
        try
        {
            using var file = Engine.PlainFile.OpenRead(fileName, FileShare.Read, 1);
            long length = file.Length;
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            if (length < 1) ClientLog.Add("ComputeFileHash file length = 0 filename = " + fileName);
            for (long position = 0; position < length; position += bufferSize)
            {
                int chunk = (int)Math.Min(bufferSize, length - position);
                file.ReadExactly(buff, 0, chunk);
                md5.AppendData(buff, 0, chunk);
            }
            Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
            md5.GetHashAndReset(digest);
            return Convert.ToHexStringLower(digest);
        }
        catch (Exception e)
        {
            ClientLog.Add("ComputeFileHash failed filename = " + fileName + " exception = " + e.Message + Environment.NewLine + e.StackTrace);
            return string.Empty;
        }
    }
}
