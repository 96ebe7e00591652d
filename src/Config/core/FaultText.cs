using System.Text;

namespace cfg;

/// <summary>
/// How a fault message quotes the value it could not read: whole when short, else its start and its length, so
/// one huge line in a table cannot make a message of its size.
/// </summary>
public static class FaultText
{
    /// <summary>The most characters (or bytes, for a line's bytes) a message quotes of one value.</summary>
    public const int MaxQuoted = 80;

    public static string Excerpt(ReadOnlySpan<char> text)
    {
        if (text.Length <= MaxQuoted)
            return text.ToString();
        int cut = char.IsHighSurrogate(text[MaxQuoted - 1]) ? MaxQuoted - 1 : MaxQuoted;
        return $"{text[..cut]}… ({text.Length} characters)";
    }

    public static string Excerpt(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length <= MaxQuoted)
            return Encoding.UTF8.GetString(utf8);
        // The cut falls before a sequence's first byte, never inside one.
        int cut = MaxQuoted;
        while (cut > 0 && (utf8[cut] & 0xC0) == 0x80)
            cut--;
        return $"{Encoding.UTF8.GetString(utf8[..cut])}… ({utf8.Length} bytes)";
    }
}
