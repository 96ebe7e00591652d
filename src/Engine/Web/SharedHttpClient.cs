namespace Engine.Web;

/// <summary>
/// The one HTTP client of the process, so that every request reuses pooled keep-alive connections. Time-outs are
/// per request, not on the client.
/// </summary>
public static class SharedHttpClient
{
    /// <summary>Redirects followed for one request; an answer that still redirects after them is a failure.</summary>
    public const int MaxRedirects = 20;

    private static readonly Lazy<HttpClient> Client = new(() => Create(followRedirects: true));
    private static readonly Lazy<HttpClient> Unredirected = new(() => Create(followRedirects: false));

    public static HttpClient Instance => Client.Value;

    /// <summary>The client for callers that follow redirects themselves, to decide what each hop is sent.</summary>
    public static HttpClient WithoutRedirects => Unredirected.Value;

    private static HttpClient Create(bool followRedirects)
    {
        var handler = new SocketsHttpHandler
        {
            // Recycle pooled connections now and then so that DNS changes of the patch servers are picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = followRedirects,
            MaxAutomaticRedirections = MaxRedirects,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
