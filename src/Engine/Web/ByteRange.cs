using System.Globalization;

namespace Engine.Web;

/// <summary>One range of a "Range: bytes=..." header ("a-b", "a-" or "-n"), resolved against a length.</summary>
internal readonly record struct ByteRange(long Offset, long Length)
{
    /// <summary>Null when the header is not a single byte range; throws when the range lies beyond the data.</summary>
    public static ByteRange? Parse(string? header, long totalLength)
    {
        if (header == null) return null;
        header = header.Trim();
        const string prefix = "bytes=";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) || header.Contains(',')) return null;
        var bounds = header[prefix.Length..].Trim();
        var dash = bounds.IndexOf('-');
        if (dash < 0) return null;
        var first = bounds[..dash].Trim();
        var last = bounds[(dash + 1)..].Trim();

        if (first.Length == 0)
        {
            if (!TryParse(last, out var suffix) || suffix == 0) throw new ArgumentOutOfRangeException(nameof(header), header, "Range not satisfiable.");
            var length = Math.Min(suffix, totalLength);
            return new ByteRange(totalLength - length, length);
        }
        if (!TryParse(first, out var start)) return null;
        var end = totalLength - 1;
        if (last.Length > 0)
        {
            if (!TryParse(last, out end) || end < start) return null;
            end = Math.Min(end, totalLength - 1);
        }
        if (start >= totalLength) throw new ArgumentOutOfRangeException(nameof(header), header, "Range not satisfiable.");
        return new ByteRange(start, end - start + 1);
    }

    private static bool TryParse(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
