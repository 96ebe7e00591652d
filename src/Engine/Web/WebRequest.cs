namespace Engine.Web;

/// <summary>
/// One web request (http, https, or a local file by file:// URL or absolute path), and the async operation that
/// waits for it. The transfer runs off the main thread on the shared HTTP client; the outcome (status, error,
/// body) becomes visible on the main thread through <see cref="Dispatcher"/>, in the same step that sets
/// <see cref="AsyncOperation.IsDone"/>. Configure, then <see cref="Send"/> once; dispose when finished with it.
/// </summary>
public sealed partial class WebRequest : AsyncOperation, IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";

    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _abort = new();
    private DownloadHandler? _downloadHandler;
    private WebForm? _form;
    private float _timeoutSeconds;
    private float _stallSeconds;
    private MainThreadDispatcher _dispatcher = MainThreadDispatcher.Default;
    private bool _sent;
    private bool _disposed;
    private bool _disposeHandlerWhenDone;
    private volatile bool _refused;
    private long _downloadedBytes;
    private long _contentLength = -1;

    public WebRequest(string url, string method = MethodGet, DownloadHandler? downloadHandler = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        Uri = ParseUrl(url);
        Url = url;
        Method = method.ToUpperInvariant();
        _downloadHandler = downloadHandler;
    }

    /// <summary>A GET whose body is kept in memory (<see cref="Text"/>, <see cref="Data"/>), up to <paramref name="maxBytes"/>.</summary>
    public static WebRequest Get(string url, long maxBytes = DownloadHandlerBuffer.DefaultMaxBytes) =>
        new(url, MethodGet, new DownloadHandlerBuffer(maxBytes));

    /// <summary>A GET of a picture, decoded into <see cref="DownloadHandlerTexture.Texture"/>.</summary>
    public static WebRequest GetTexture(string url) => new(url, MethodGet, new DownloadHandlerTexture());

    /// <summary>A GET written into <paramref name="filePath"/> as it arrives (see <see cref="DownloadHandlerFile"/>).</summary>
    public static WebRequest GetFile(string url, string filePath) => new(url, MethodGet, new DownloadHandlerFile(filePath));

    /// <summary>A multipart form POST whose answer is kept in memory, up to <paramref name="maxBytes"/>.</summary>
    public static WebRequest Post(string url, WebForm form, long maxBytes = DownloadHandlerBuffer.DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, MethodPost, new DownloadHandlerBuffer(maxBytes)) { Form = form };
    }

    public string Url { get; }

    public Uri Uri { get; }

    public string Method { get; }

    public bool IsFile => Uri.IsFile;

    public DownloadHandler? DownloadHandler
    {
        get => _downloadHandler;
        set
        {
            ThrowIfSent();
            _downloadHandler = value;
        }
    }

    /// <summary>Sent as the request body ("multipart/form-data").</summary>
    public WebForm? Form
    {
        get => _form;
        set
        {
            ThrowIfSent();
            _form = value;
        }
    }

    /// <summary>
    /// Seconds the whole request may take; 0 waits for ever. Running out ends it as <see cref="WebRequestResult.TimedOut"/>.
    /// Like <see cref="StallSeconds"/> it is timed on its download handler's clock (for a body kept in memory, its
    /// ledger's <see cref="MemoryLedger.Time"/>), the system's without one.
    /// </summary>
    public float TimeoutSeconds
    {
        get => _timeoutSeconds;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeoutSeconds = value;
        }
    }

    /// <summary>
    /// Seconds within which the request must move <see cref="MovingBytes"/> either way, or it has stalled and ends as
    /// <see cref="WebRequestResult.TimedOut"/>; 0 never. A slow transfer that keeps moving runs as long as it needs. A
    /// body whose lease ends once this window has run out has stalled: the stall was due first.
    /// </summary>
    public float StallSeconds
    {
        get => _stallSeconds;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _stallSeconds = value;
        }
    }

    /// <summary>The <see cref="StallSeconds"/> of the requests the game makes of servers it does not control.</summary>
    public const float StandardStallSeconds = 30f;

    /// <summary>What a request must move within <see cref="StallSeconds"/> to count as moving: a drip of bytes does not.</summary>
    public const int MovingBytes = 16 * 1024;

    /// <summary>Where the outcome is delivered; the frame loop drains <see cref="MainThreadDispatcher.Default"/>.</summary>
    public MainThreadDispatcher Dispatcher
    {
        get => _dispatcher;
        set
        {
            ThrowIfSent();
            _dispatcher = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    /// <summary>When true (the default), disposing the request disposes its download handler too.</summary>
    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The response status; 0 while no response has arrived or when none did. Files answer 200, 206, 404 or 416.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request failed; null on success.</summary>
    public string? Error { get; private set; }

    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = TransferOutcome.NoHeaders;

    /// <summary>Body bytes received so far; readable from any thread while the request runs.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);

    /// <summary>The body length the response announced, or -1.</summary>
    public long ContentLength => Interlocked.Read(ref _contentLength);

    /// <summary>
    /// The time this request has spent waiting on the client (for room in the memory ledger, for its picture to
    /// decode), a wait running now included: not the server's time, which a time-out of the answer counts alone.
    /// </summary>
    public TimeSpan TimeOnClient => _downloadHandler?.ClientTime.Elapsed ?? TimeSpan.Zero;

    /// <summary>Whether the request waits on the client now (see <see cref="TimeOnClient"/>).</summary>
    public bool IsOnClient => _downloadHandler?.ClientTime.Running ?? false;

    /// <summary>The body text of a buffering handler, once done.</summary>
    public string? Text => _downloadHandler?.Text;

    /// <summary>The body of a buffering handler as the scripts' text, once done.</summary>
    public Lua.ScriptText? TextForScripts => _downloadHandler?.TextForScripts;

    /// <summary>The body bytes of a buffering handler, once done.</summary>
    public byte[]? Data => _downloadHandler?.Data;

    /// <summary>The body bytes of a buffering handler in place, once done; empty otherwise.</summary>
    public ReadOnlyMemory<byte> BodyMemory => _downloadHandler?.BodyMemory ?? ReadOnlyMemory<byte>.Empty;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        _headers[name] = value;
    }

    public string? GetRequestHeader(string name) => _headers.GetValueOrDefault(name);

    public string? GetResponseHeader(string name) => ResponseHeaders.GetValueOrDefault(name);

    /// <summary>Starts the transfer; returns this request, which routines can wait on.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfSent();
        _sent = true;
        var dispatcher = _dispatcher;
        _ = Task.Run(async () =>
        {
            TransferOutcome outcome;
            try
            {
                outcome = await TransferAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                outcome = new TransferOutcome(WebRequestResult.ConnectionError, 0, e.Message, TransferOutcome.NoHeaders);
            }
            dispatcher.Post(() => Complete(outcome));
        });
        return this;
    }

    /// <summary>Stops the request; it ends as <see cref="WebRequestResult.Aborted"/> unless it was already over.</summary>
    public void Abort()
    {
        if (IsDone) return;
        if (!_sent)
        {
            _sent = true;
            Complete(new TransferOutcome(WebRequestResult.Aborted, 0, "Request aborted", TransferOutcome.NoHeaders));
            return;
        }
        _abort.Cancel();
    }

    /// <summary>Aborts a running request and releases the download handler (when it finishes, if it is still being fed).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_sent && !IsDone)
        {
            _disposeHandlerWhenDone = DisposeDownloadHandlerOnDispose;
            _abort.Cancel();
            return;
        }
        if (DisposeDownloadHandlerOnDispose) _downloadHandler?.Dispose();
    }

    private void Complete(TransferOutcome outcome)
    {
        var result = outcome.Result;
        var error = outcome.Error;
        if (_refused && result is WebRequestResult.Success or WebRequestResult.Aborted)
        {
            result = WebRequestResult.DataProcessingError;
            error = _downloadHandler?.RefusalCause ?? "The download handler refused the data.";
        }
        ResponseCode = outcome.ResponseCode;
        ResponseHeaders = outcome.ResponseHeaders;

        var handler = _downloadHandler;
        if (handler != null)
        {
            handler.IsDone = true;
            string? handlerError;
            try
            {
                handlerError = handler.Complete(result == WebRequestResult.Success);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                handlerError = $"The download handler failed: {e.Message}";
            }
            if (handlerError != null && result == WebRequestResult.Success)
            {
                result = WebRequestResult.DataProcessingError;
                error = handlerError;
            }
        }

        Result = result;
        Error = error;
        Finish();
        if (_disposeHandlerWhenDone) handler?.Dispose();
    }

    private void ThrowIfSent()
    {
        if (_sent) throw new InvalidOperationException("The request was already sent.");
    }

    private static Uri ParseUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new ArgumentException($"Not an absolute URL or path: {url}", nameof(url));
        if (!uri.IsFile && uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"Unsupported URL scheme: {uri.Scheme}", nameof(url));
        return uri;
    }
}
