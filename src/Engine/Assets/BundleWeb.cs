namespace Engine.Assets;

/// <summary>
/// How bundles are fetched from a location: "file://" locations are read from disk, others with an HTTP GET that
/// must answer with a success status. <see cref="Fetch"/> can be replaced by the engine's web requests.
/// </summary>
public static class BundleWeb
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(60) };

    public static Func<string, CancellationToken, Task<byte[]>> Fetch { get; set; } = FetchDefault;

    internal static string NameOf(string url) => Path.GetFileName(new Uri(url, UriKind.RelativeOrAbsolute) is { IsAbsoluteUri: true } u ? u.LocalPath : url);

    private static async Task<byte[]> FetchDefault(string url, CancellationToken cancel)
    {
        var uri = new Uri(url, UriKind.Absolute);
        if (uri.IsFile) return await File.ReadAllBytesAsync(uri.LocalPath, cancel).ConfigureAwait(false);
        using var response = await Client.GetAsync(uri, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
    }
}
