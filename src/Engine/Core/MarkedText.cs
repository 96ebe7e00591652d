using System.Buffers;
using System.Text;

namespace Engine;

/// <summary>
/// Text files as the tables and the client's other text files take them: UTF-8, with or without its mark, unless a
/// UTF-16 or UTF-32 mark selects that encoding. Bytes that are no UTF-8 (a file saved in another encoding) are
/// found by their line, so a reader can refuse the file rather than read it as other text.
/// </summary>
public static class MarkedText
{
    private static ReadOnlySpan<byte> Utf8Mark => [0xEF, 0xBB, 0xBF];

    /// <summary>The text of the file's first <paramref name="length"/> bytes as UTF-8 without a mark; a wide file is recoded once.</summary>
    public static ArraySegment<byte> AsUtf8(byte[] bytes, int length)
    {
        ReadOnlySpan<byte> text = bytes.AsSpan(0, length);
        if (text.StartsWith(Utf8Mark))
            return new ArraySegment<byte>(bytes, Utf8Mark.Length, length - Utf8Mark.Length);
        if (WideEncoding(text) is not { } wide)
            return new ArraySegment<byte>(bytes, 0, length);
        int mark = wide.Preamble.Length;
        return new ArraySegment<byte>(Encoding.UTF8.GetBytes(wide.GetString(bytes, mark, length - mark)));
    }

    /// <summary>The line (from 1) that holds the first byte that is no UTF-8, or 0 when all of them are.</summary>
    public static int FirstLineNotUtf8(ReadOnlySpan<byte> utf8)
    {
        if (System.Text.Unicode.Utf8.IsValid(utf8))
            return 0;
        int bad = 0;
        while (Rune.DecodeFromUtf8(utf8[bad..], out _, out int length) == OperationStatus.Done)
            bad += length;
        // Counted as the lines are taken: CR, LF and CRLF each end one.
        ReadOnlySpan<byte> before = utf8[..bad];
        return 1 + before.Count((byte)'\n') + before.Count((byte)'\r') - before.Count("\r\n"u8);
    }

    // The marks in the order a text reader tries them: FF FE is UTF-16 unless two zero bytes follow.
    private static Encoding? WideEncoding(ReadOnlySpan<byte> bytes) => bytes switch
    {
        [0xFE, 0xFF, ..] => Encoding.BigEndianUnicode,
        [0xFF, 0xFE, 0, 0, ..] => Encoding.UTF32,
        [0xFF, 0xFE, ..] => Encoding.Unicode,
        [0, 0, 0xFE, 0xFF, ..] => new UTF32Encoding(bigEndian: true, byteOrderMark: true),
        _ => null,
    };
}
