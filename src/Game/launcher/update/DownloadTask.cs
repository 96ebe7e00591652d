using System.Globalization;
using System.Net.Http;
using Engine;
using Engine.Web;
using Game.Platform;

namespace GameModule.Update;

/// <summary>
/// One file to download on a worker. The body goes to a temporary file beside the target; the patcher
/// verifies it and only then moves it into place, so a bad or cut-short download never replaces a good copy.
/// </summary>
public sealed class DownloadTask
{
    public const long ChunkSize = 2048;
    public const string TempSuffix = ".download";
    private static readonly object _obj = new();

    private readonly string _url;
    private readonly string? _language;
    private readonly string _filename;
    private readonly DownloadProgress _progress;
    private readonly DownloadDone _done;
    private readonly int _limitspeed;
    private readonly long? _maxBytes;
    private readonly object _claim = new();
    private int readTotalSize;
    private bool isCancel;
    private volatile bool isDownloading;
    private bool _taken;

    /// <param name="maxBytes">The size the table gives the file: a longer body fails the file instead of filling the storage.</param>
    public DownloadTask(string url, string? language, string filename, DownloadProgress progress, DownloadDone done, int limitspeed, long? maxBytes = null)
    {
        _url = url;
        _language = string.IsNullOrEmpty(language) ? null : language;
        _filename = filename;
        _progress = progress;
        _done = done;
        _limitspeed = limitspeed;
        _maxBytes = maxBytes;
    }

    /// <summary>Set by a worker whose write found the storage full; the patcher's alert then says so. Cleared as read.</summary>
    private static volatile bool storageFilled;

    public static bool TakeStorageFilled()
    {
        var filled = storageFilled;
        storageFilled = false;
        return filled;
    }

    public string Url => _url;

    public string FileName => _filename;

    public string? Language => _language;

    public int ReadSize => Volatile.Read(ref readTotalSize);

    public bool IsDownloading => isDownloading;

    public bool IsCancel
    {
        get
        {
            lock (_claim) return isCancel;
        }
    }

    /// <summary>Where the verified file belongs in the writable storage.</summary>
    public string TargetPath => TargetOf(_language, _filename).Path;

    /// <summary>The place a table's file goes in the storage, a language pack's in its folder (<see cref="ApplicationManager.GetContainedPath"/>).</summary>
    /// <exception cref="InvalidDataPathException">The path leaves the storage or the pack's folder, or names one of the client's own records.</exception>
    public static WritePlace TargetOf(string? language, string filename) =>
        ApplicationManager.Instance.GetContainedPath(filename, string.IsNullOrEmpty(language) ? null : language);

    /// <summary>The place a file's download is written to, beside its target in the target's confirmed folder.</summary>
    public static WritePlace TempOf(WritePlace target) => target.Beside(Path.GetFileName(target.Path) + TempSuffix);

    private WritePlace TempPlace => TempOf(TargetOf(_language, _filename));

    /// <summary>Marks the task cancelled unless a worker has taken it; false when it is being downloaded.</summary>
    internal bool TryCancel()
    {
        lock (_claim)
        {
            if (_taken && isDownloading) return false;
            isCancel = true;
            return true;
        }
    }

    /// <summary>Takes the task for a worker; false when it was cancelled first.</summary>
    internal bool TryTake()
    {
        lock (_claim)
        {
            if (isCancel) return false;
            _taken = true;
            isDownloading = true;
            return true;
        }
    }

    /// <summary>Downloads into the temporary file; every failure ends as <see cref="ErrorCode.ERROR"/>, never as an escape.</summary>
    /// <param name="clock">What the time-outs are measured on: the client's clock.</param>
    internal void BeginDownload(DownloadTimeouts timeouts, TimeProvider clock)
    {
        try
        {
            Fetch(timeouts, clock);
            isDownloading = false;
            _done(ErrorCode.SUCCESS, _language, _filename, null);
        }
        catch (Exception e)
        {
            // the flag goes first: whatever the report does, the task must not stay marked as downloading
            isDownloading = false;
            RemoveTemp();
            Engine.Debug.LogWarning($"[Patch] Downloading {_filename} from {_url} failed: {e.GetType().Name}: {e.Message}");
            if (StorageSpace.IsFull(e)) storageFilled = true;
            Game.ClientLog.Add("downloadmgr file failed filename = " + _filename + " url = " + _url + " exception = " + e);
            _done(ErrorCode.ERROR, _language, _filename, CauseOf(e));
        }
    }

    /// <summary>
    /// A failed file's cause; the server's status, a stall and a body that broke off are told in the words a failed
    /// table's are.
    /// </summary>
    private static string CauseOf(Exception e) => e is OperationCanceledException ? "no answer within the time waited for one" : e.Message;

    // a failed body is never verified or used: it would only take space until the next attempt
    private void RemoveTemp()
    {
        try
        {
            TempPlace.DeleteFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataPathException)
        {
            Game.ClientLog.Add("downloadmgr cannot remove the failed download of " + _filename + ": " + e);
        }
    }

    private void Fetch(DownloadTimeouts timeouts, TimeProvider clock)
    {
        var temp = TempPlace;
        if (Uri.TryCreate(_url, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            // a patch tree in a local folder (an offline install) is copied the same way, chunk by chunk
            using var source = Engine.PlainFile.OpenRead(uri.LocalPath);
            Copy(source, temp, source.Length, timeouts, clock);
            return;
        }

        using var request = new HttpRequestMessage(HttpMethod.Get, _url);
        request.Headers.ConnectionClose = false;
        using var responseWait = new CancellationTokenSource(timeouts.Response, clock);
        using var response = SharedHttpClient.Instance.Send(request, HttpCompletionOption.ResponseHeadersRead, responseWait.Token);
        // only the whole file will do: a part (206) or a "not modified" (304) is no body to verify
        if (response.StatusCode != System.Net.HttpStatusCode.OK)
            throw new HttpRequestException(DownloadMgr.AnsweredCause((long)response.StatusCode, null, response.Headers.Location?.ToString()), null, response.StatusCode);
        using var body = response.Content.ReadAsStream(responseWait.Token);
        Copy(body, temp, response.Content.Headers.ContentLength, timeouts, clock);
    }

    private void Copy(Stream body, WritePlace temp, long? announced, DownloadTimeouts timeouts, TimeProvider clock)
    {
        if (announced > _maxBytes)
            throw new IOException($"The server announces {announced} bytes where the table gives {_maxBytes}.");
        using var file = CreateTemporary(temp);
        var buffer = new byte[ChunkSize];
        var pace = new DownloadPace(_limitspeed);
        long received = 0;
        while (true)
        {
            int n = ReadWithStallLimit(body, buffer, timeouts.Stall, clock, received, announced);
            if (n <= 0) break;
            if (received + n > _maxBytes)
                throw new IOException($"The body runs past the {_maxBytes} bytes the table gives.");
            _progress(_filename, n);
            file.Write(buffer, 0, n);
            received += n;
            Interlocked.Add(ref readTotalSize, n);
            pace.AfterChunk();
        }
        if (announced is { } length && received != length)
            throw new IOException(DownloadMgr.IncompleteBodyCause + $"the body was cut short: {received} of {length} bytes arrived");
        // on the disk once it is verified: the one replace that puts it in place syncs it, then its folder
        file.Flush();
    }

    // made new where nothing stands, its folder with it: a link or FIFO left at the name is removed, not written through
    private FileStream CreateTemporary(WritePlace temp)
    {
        lock (_obj)
        {
            temp.CreateFolderAbove();
            return temp.CreateNew(FileShare.None);
        }
    }

    private static int ReadWithStallLimit(Stream body, byte[] buffer, TimeSpan stall, TimeProvider clock, long received, long? announced)
    {
        using var wait = new CancellationTokenSource(stall, clock);
        try
        {
            return body.ReadAsync(buffer.AsMemory(), wait.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (HttpIOException e)
        {
            // the server answered and its body broke off: its data is what is wrong, as for a table
            throw new IOException(DownloadMgr.IncompleteBodyCause + "the body broke off after " + received.ToString(CultureInfo.InvariantCulture) + " bytes: " + e.Message, e);
        }
        catch (OperationCanceledException) when (wait.IsCancellationRequested)
        {
            throw new TimeoutException(DownloadMgr.IncompleteBodyCause + DownloadMgr.StoppedSending(received, announced ?? -1,
                "no data arrived for " + stall.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s"));
        }
    }
}

/// <summary>How long a worker waits for a response's headers, and for each read of its body, on the client's clock.</summary>
public sealed record DownloadTimeouts(TimeSpan Response, TimeSpan Stall)
{
    public static readonly DownloadTimeouts Default = new(TimeSpan.FromMilliseconds(120_000), TimeSpan.FromSeconds(30));
}
