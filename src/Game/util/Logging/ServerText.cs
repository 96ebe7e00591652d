using System.Globalization;
using System.Text;

/// <summary>
/// Text that came from a server (a refusal's reason, a chat line, a name), made fit for a log line: control
/// characters and line separators show as "\uXXXX", so one message stays one line and can forge no other, and a
/// text past <see cref="MaxChars"/> is cut there and says how long it was.
/// </summary>
public static class ServerText
{
    /// <summary>Characters of a server's text a log line keeps.</summary>
    public const int MaxChars = 300;

    public static string ForLog(string? text) => ForLog(text, MaxChars);

    public static string ForLog(string? text, int maxChars)
    {
        if (text == null) return "(none)";
        ArgumentOutOfRangeException.ThrowIfNegative(maxChars);
        int keep = Math.Min(text.Length, maxChars);
        // never half of a surrogate pair
        if (keep < text.Length && keep > 0 && char.IsHighSurrogate(text[keep - 1])) keep--;
        if (keep == text.Length && !NeedsEscape(text)) return text;
        var line = new StringBuilder(keep + 32);
        for (int i = 0; i < keep; i++)
        {
            char c = text[i];
            if (IsEscaped(c)) line.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else line.Append(c);
        }
        if (keep < text.Length) line.Append("... (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return line.ToString();
    }

    private static bool NeedsEscape(string text)
    {
        foreach (char c in text)
            if (IsEscaped(c)) return true;
        return false;
    }

    // C0 and C1 controls, DEL, the line and paragraph separators and the direction overrides that reorder a line
    private static bool IsEscaped(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' || c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069';
}
