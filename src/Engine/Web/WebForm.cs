using System.Net.Http.Headers;

namespace Engine.Web;

/// <summary>A multipart form ("multipart/form-data") of text fields and file parts, in the order they were added.</summary>
public sealed class WebForm
{
    private readonly List<Part> _parts = new();

    public int Count => _parts.Count;

    public WebForm AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        _parts.Add(new Part(name, System.Text.Encoding.UTF8.GetBytes(value), null, null));
        return this;
    }

    /// <summary>Adds a file part; a part without a file name is sent as "blob" so that servers still see a file.</summary>
    public WebForm AddBinaryData(string name, byte[] contents, string? fileName = null, string? contentType = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(contents);
        if (contentType != null && !MediaTypeHeaderValue.TryParse(contentType, out _))
            throw new ArgumentException($"Not a content type: {contentType}", nameof(contentType));
        _parts.Add(new Part(name, contents, fileName ?? "blob", contentType ?? "application/octet-stream"));
        return this;
    }

    internal MultipartFormDataContent ToContent()
    {
        var content = new MultipartFormDataContent("----EngineFormBoundary" + Guid.NewGuid().ToString("N"));
        foreach (var part in _parts)
        {
            var body = new ByteArrayContent(part.Body);
            if (part.FileName == null)
            {
                body.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
                content.Add(body, Quote(part.Name));
            }
            else
            {
                body.Headers.ContentType = MediaTypeHeaderValue.Parse(part.ContentType!);
                content.Add(body, Quote(part.Name), Quote(part.FileName));
            }
        }
        return content;
    }

    // Quoted names keep spaces and separators inside the disposition header intact.
    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private sealed record Part(string Name, byte[] Body, string? FileName, string? ContentType);
}
