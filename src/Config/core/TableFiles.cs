using System.Text;
using Microsoft.Win32.SafeHandles;

namespace cfg;

/// <summary>
/// What the tables of one load share: a byte buffer that holds the file being read (grown to the largest, never
/// made again for each table) and the strings read so far.
/// </summary>
internal sealed class TableFiles
{
    private byte[] buffer = [];

    public StringPool Strings { get; } = new();

    /// <summary>
    /// The file's text as UTF-8 without its byte-order mark, in this object's buffer until the next read.
    /// A UTF-16 or UTF-32 mark selects that encoding, and such a file is recoded once.
    /// </summary>
    public ArraySegment<byte> Read(string file)
    {
        // the read may grow the buffer
        int length = ReadBytes(file);
        return Engine.MarkedText.AsUtf8(buffer, length);
    }

    private int ReadBytes(string file)
    {
        using SafeFileHandle handle = Engine.PlainFile.OpenHandle(file, FileOptions.SequentialScan);
        long size = RandomAccess.GetLength(handle);
        if (size > Array.MaxLength)
            throw new IOException($"{file}: {size} bytes is more than a table can hold");
        if (buffer.Length < size)
            buffer = new byte[Math.Max(size, Math.Min(Array.MaxLength, buffer.Length * 2L))];
        int length = 0;
        // A file that shrinks while it is read ends where its reads end.
        while (length < size)
        {
            int read = RandomAccess.Read(handle, buffer.AsSpan(length, (int)size - length), length);
            if (read == 0)
                break;
            length += read;
        }
        return length;
    }
}
