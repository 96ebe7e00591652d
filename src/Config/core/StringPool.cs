using System.Text;

namespace cfg;

/// <summary>
/// Shares the texts that repeat: the tables repeat names, models and paths across many records, and each repeat
/// then costs the records a reference instead of a string of its own. A fixed table of the texts seen last, one
/// per hash slot: a text that does not repeat costs a hash and no lasting entry, so unique texts do not make
/// the pool grow with the tree.
/// </summary>
internal sealed class StringPool
{
    private const int Slots = 1 << 12;

    private readonly string?[] slots = new string?[Slots];
    private char[] chars = new char[256];

    /// <summary>The text of <paramref name="utf8"/>; bytes that are no UTF-8 read as U+FFFD.</summary>
    public string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty)
            return "";
        int most = Encoding.UTF8.GetMaxCharCount(utf8.Length);
        if (chars.Length < most)
            chars = new char[Math.Max(most, chars.Length * 2)];
        ReadOnlySpan<char> text = chars.AsSpan(0, Encoding.UTF8.GetChars(utf8, chars));
        ref string? slot = ref slots[string.GetHashCode(text) & (Slots - 1)];
        if (slot is { } known && text.SequenceEqual(known))
            return known;
        return slot = new string(text);
    }
}
