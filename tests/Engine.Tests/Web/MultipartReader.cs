/*
 * Walks the body with one forward position, from delimiter to delimiter, turning what lies between
 * into headers and raw bytes until the closing delimiter ends the list.
 */
using System.Text;

namespace Engine.Tests.Web;

internal sealed record FormPart(IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string Disposition => Headers.GetValueOrDefault("Content-Disposition") ?? "";
}

/// <summary>Splits a "multipart/form-data" body at its boundary, as a receiving server would.</summary>
internal static class MultipartReader
{
    public static List<FormPart> Read(string contentType, byte[] body)
    {
        var marker = "boundary=";
        // Takes everything after the marker to the end, so boundary=abc and boundary="abc" both
        // give abc.
        var boundary = contentType[(contentType.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..].Trim('"');
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<FormPart>();

        var position = IndexOf(body, delimiter, 0);
        if (position < 0) throw new FormatException("No opening boundary.");
        while (true)
        {
            position += delimiter.Length;
            // Only the closing delimiter is followed by two dashes; bytes after it are ignored.
            if (body.AsSpan(position).StartsWith("--"u8)) return parts;
            position += 2; // CRLF after the delimiter
            var headEnd = IndexOf(body, "\r\n\r\n"u8.ToArray(), position);
            // Splits at the first colon only, so values keep theirs; a repeated name throws.
            var headers = Encoding.UTF8.GetString(body, position, headEnd - position)
                .Split("\r\n")
                .Select(line => line.Split(':', 2))
                .ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
            var start = headEnd + 4;
            var next = IndexOf(body, delimiter, start);
            if (next < 0) throw new FormatException("No closing boundary.");
            // The CRLF before a delimiter isn't content: start 100 and next 107 give five bytes.
            parts.Add(new FormPart(headers, body[start..(next - 2)]));
            position = next;
        }
    }

    private static int IndexOf(byte[] haystack, byte[] needle, int from)
    {
        // The span's index counts from its own start, so from is added back.
        var index = haystack.AsSpan(from).IndexOf(needle);
        return index < 0 ? -1 : from + index;
    }
}
