using System.Security.Cryptography;

namespace Bench.Baselines;

/// <summary>A file's MD5 through the hash object's block calls, whose final call returns a copy of the last chunk.</summary>
internal static class CopyingMd5File
{
    private const int BufferSize = 102400;
    private static readonly byte[] Buffer = new byte[BufferSize];

    public static string Compute(string fileName)
    {
        using var file = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        long length = file.Length;
        using var md5 = MD5.Create();
        for (long position = 0; position < length; position += BufferSize)
        {
            int chunk = (int)Math.Min(BufferSize, length - position);
            file.ReadExactly(Buffer, 0, chunk);
            if (position + chunk < length) md5.TransformBlock(Buffer, 0, chunk, null, 0);
            else md5.TransformFinalBlock(Buffer, 0, chunk);
        }
        return Convert.ToHexStringLower(md5.Hash!);
    }
}
