using System.Globalization;
using Engine;

/// <summary>
/// Text that came from a server (a refusal's reason, a chat line, a name), made fit for a log line: control
/// characters and line separators show as "\uXXXX", so one message stays one line and can forge no other, and a
/// text past <see cref="MaxChars"/> is cut there and says how long it was.
/// </summary>
public static class ServerText
{
    /// <summary>Characters of a server's text a log line keeps.</summary>
    public const int MaxChars = 300;

    /// <summary>
    /// A text kept longer than this, far past what the log's own lines keep, is judged at its escaped length for the
    /// script that asks for it before it is made.
    /// </summary>
    internal const int JudgedFromChars = 64 * 1024;

    public static string ForLog(string? text) => ForLog(text, MaxChars);

    public static string ForLog(string? text, int maxChars)
    {
        if (text == null) return "(none)";
        ArgumentOutOfRangeException.ThrowIfNegative(maxChars);
        int keep = Math.Min(text.Length, maxChars);
        // never half of a surrogate pair
        if (keep < text.Length && keep > 0 && char.IsHighSurrogate(text[keep - 1])) keep--;
        if (keep > JudgedFromChars)
        {
            long length = LogLineText.EscapedLength(text, keep);
            Engine.Lua.LuaState.JudgeForScript(2 * length, $"an escaped text of {length} characters");
        }
        var line = LogLineText.Escaped(text, keep);
        return keep < text.Length ? line + "... (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)" : line;
    }
}
