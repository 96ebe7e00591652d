namespace Engine.Web;

/// <summary>
/// The one HTTP client of the process, so that every request reuses pooled keep-alive connections. Time-outs are
/// per request, not on the client.
/// </summary>
public static class SharedHttpClient
{
    /// <summary>Redirects followed for one request; an answer that still redirects after them is a failure.</summary>
    public const int MaxRedirects = 20;

    private static readonly Lazy<HttpClient> Client = new(Create);

    public static HttpClient Instance => Client.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            // Recycle pooled connections now and then so that DNS changes of the patch servers are picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
