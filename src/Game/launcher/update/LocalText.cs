using System.Text;

namespace GameModule.Update;

/// <summary>
/// A text the launcher asks for that lies on this machine (a file URL or a path): read at once, so that a chain of
/// such reads goes on in the caller's frame instead of one frame per link. Only a whole, readable file of at most
/// the given size is read here; anything else is left to the web request, which reports it as it always has.
/// </summary>
internal static class LocalText
{
    /// <summary>The file's text, decoded as the web request decodes a body (UTF-8, a byte-order mark dropped).</summary>
    public static bool TryRead(string url, long maxBytes, out string text)
    {
        text = string.Empty;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile || uri.IsUnc) return false;
        try
        {
            using var file = Engine.PlainFile.OpenRead(uri.LocalPath);
            if (file.Length > maxBytes) return false;
            var data = new byte[file.Length];
            file.ReadExactly(data);
            var body = data.AsSpan();
            text = Encoding.UTF8.GetString(body.StartsWith(Encoding.UTF8.Preamble) ? body[3..] : body);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
