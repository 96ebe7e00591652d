using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Text from outside the client (a server's, a script's) made fit for one log line: control characters and line
/// separators show as "\uXXXX", so it stays one line and can forge none of the client's own.
/// </summary>
public static class LogLineText
{
    /// <param name="keepTabs">Tabs stay as they are: they part values on a line and can start none.</param>
    public static string Escaped(string text, bool keepTabs = false) => Escaped(text, text.Length, keepTabs);

    /// <summary>The first <paramref name="keep"/> characters, escaped.</summary>
    public static string Escaped(string text, int keep, bool keepTabs = false)
    {
        if (keep == text.Length && !NeedsEscape(text, keepTabs)) return text;
        var line = new StringBuilder(keep + 32);
        for (int i = 0; i < keep; i++)
        {
            char c = text[i];
            if (IsEscaped(c, keepTabs)) line.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else line.Append(c);
        }
        return line.ToString();
    }

    /// <summary>The length of <see cref="Escaped(string, int, bool)"/>'s text: six characters for each that is escaped.</summary>
    public static long EscapedLength(string text, int keep, bool keepTabs = false)
    {
        long length = keep;
        foreach (char c in text.AsSpan(0, keep))
            if (IsEscaped(c, keepTabs)) length += 5;
        return length;
    }

    private static bool NeedsEscape(string text, bool keepTabs)
    {
        foreach (char c in text)
            if (IsEscaped(c, keepTabs)) return true;
        return false;
    }

    // C0 and C1 controls, DEL, the line and paragraph separators and the direction overrides that reorder a line
    private static bool IsEscaped(char c, bool keepTabs) =>
        (char.IsControl(c) && !(keepTabs && c == '\t')) || c is '\u2028' or '\u2029' || c is >= '\u202A' and <= '\u202E' ||
        c is >= '\u2066' and <= '\u2069';
}
