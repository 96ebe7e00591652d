using System.Text;

namespace GameModule.Update;

/// <summary>Text read from a file, fit for one log line: cut to its start, control characters shown as escapes.</summary>
internal static class LogQuote
{
    public static string Escaped(string text, int shown)
    {
        var start = text.Length > shown ? text[..shown] + "..." : text;
        var escaped = new StringBuilder(start.Length);
        foreach (var c in start) escaped.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        return escaped.ToString();
    }
}
