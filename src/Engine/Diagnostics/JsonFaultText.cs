using System.Text.Json;

namespace Engine;

/// <summary>
/// Where and why a JSON text did not read, in the words a content maker needs: line and column counted from 1.
/// The reader counts both from 0 and repeats them in its message, which would contradict the place we give.
/// </summary>
public static class JsonFaultText
{
    /// <summary>"line 3, column 7: 'b' is an invalid start of a value." (the problem alone when the reader gave no place).</summary>
    public static string Describe(JsonException e) => Place(e) is { } place ? place + ": " + Problem(e) : Problem(e);

    /// <summary>"line 3, column 7", or null when the reader gave no place.</summary>
    public static string? Place(JsonException e) =>
        e.LineNumber is { } line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : null;

    /// <summary>The reader's message without its own path and 0-based place.</summary>
    public static string Problem(JsonException e)
    {
        var message = e.Message;
        foreach (var marker in (ReadOnlySpan<string>)[" Path:", " LineNumber:"])
        {
            var end = message.IndexOf(marker, StringComparison.Ordinal);
            if (end > 0) message = message[..end];
        }
        return message.TrimEnd(' ', '|');
    }
}
