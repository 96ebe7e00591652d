using System.Globalization;
using Engine.Web;

namespace GameModule.Update;

/// <summary>A chunk arrived: the share done, the bytes done, the bytes in all, the chunk's size.</summary>
public delegate void ProgressHandler(float progress, long index, long count, int diff);

/// <summary>The download ended: its code, a message (empty on success) and, for a download into memory, the bytes.</summary>
public delegate void CompletedHandler(ErrorCode code, string msg, byte[]? bytes);

/// <summary>
/// One download into memory, or into a file that resumes where an earlier attempt stopped (a range request from
/// the temporary file's length, sent with the validator of the version those bytes belong to). A finished file is
/// checked against the size and digest given for it; when resumed bytes were the fault, or they belonged to another
/// version, the whole file is asked for once more. Its owner calls <see cref="Update"/> once a frame.
/// </summary>
public sealed class Downloader : IDisposable
{
    private const int Whole = 200;
    private const int PartialContent = 206;
    private const int RangeNotSatisfiable = 416;

    private readonly string m_strUrl;
    private readonly string m_strPath;
    private readonly long? m_expectedSize;
    private readonly string? m_expectedMd5;
    private ProgressHandler? m_onProgress;
    private CompletedHandler? m_onCompleted;
    private WebRequest? m_request;
    private DownloaderHandler? m_downloadHandler;
    private bool m_startedOver;

    /// <param name="expectedSize">The file's size, when known.</param>
    /// <param name="expectedMd5">The file's MD5 digest in lower-case hexadecimal, when known.</param>
    public Downloader(string url, string path, ProgressHandler onProgress, CompletedHandler onComplete, long? expectedSize = null, string? expectedMd5 = null)
    {
        m_strUrl = url;
        m_strPath = path ?? string.Empty;
        m_expectedSize = expectedSize;
        m_expectedMd5 = expectedMd5;
        m_onProgress = onProgress;
        m_onCompleted = onComplete;
    }

    public bool IsFinish { get; private set; }

    public void Run()
    {
        if (m_strPath.Length == 0)
        {
            m_request = new WebRequest(m_strUrl, WebRequest.MethodGet, new DownloadHandlerBuffer(DownloadHandlerBuffer.DefaultMaxBytes, Game.Platform.ClientLedger.Current));
        }
        else
        {
            m_downloadHandler = new DownloaderHandler(m_strPath, OnProgress, OnCompleted, m_expectedSize, m_expectedMd5);
            m_request = new WebRequest(m_strUrl, WebRequest.MethodGet, m_downloadHandler);
            m_request.SetRequestHeader("Range", "bytes=" + m_downloadHandler.DownedLength.ToString(CultureInfo.InvariantCulture) + "-");
            // a server that knows the file changed answers with the whole file instead of the range
            if (m_downloadHandler is { DownedLength: > 0, Validator: { } validator }) m_request.SetRequestHeader("If-Range", validator);
        }
        m_request.Send();
    }

    public void Update()
    {
        if (m_request == null || IsFinish) return;
        if (!m_request.IsDone)
        {
            if (m_downloadHandler == null)
            {
                var length = m_request.ContentLength;
                m_onProgress?.Invoke(length > 0 ? (float)m_request.DownloadedBytes / length : 0f, 0, 1, 0);
            }
            return;
        }
        if (m_downloadHandler != null && (m_request.ResponseCode == RangeNotSatisfiable || m_downloadHandler.StartOverWanted))
        {
            if (!m_startedOver)
            {
                StartOver();
                return;
            }
            if (m_downloadHandler.StartOverWanted)
            {
                m_onCompleted?.Invoke(ErrorCode.ERROR, "The file changed on the server while it was fetched again", null);
                IsFinish = true;
                return;
            }
        }
        if (!string.IsNullOrEmpty(m_request.Error))
            m_onCompleted?.Invoke(ErrorCode.ERROR, m_request.Error, null);
        else if (m_request.ResponseCode == PartialContent)
            return; // the handler's completion reports
        else if (m_request.ResponseCode == Whole)
            m_onCompleted?.Invoke(ErrorCode.SUCCESS, string.Empty, m_request.Data);
        else
            m_onCompleted?.Invoke(ErrorCode.ERROR, string.Format(CultureInfo.InvariantCulture, "ResponseCode Failed: {0}", m_request.ResponseCode), null);
        IsFinish = true;
    }

    /// <summary>
    /// What the temporary file held cannot be continued: it holds as much as the file or more (no range of it can be
    /// served), it belongs to another version, or the file it made failed its check. It is dropped and the whole
    /// file asked for, once.
    /// </summary>
    private void StartOver()
    {
        m_startedOver = true;
        m_request!.Dispose();
        m_downloadHandler!.Drop();
        Run();
    }

    public void Dispose()
    {
        m_onProgress = null;
        m_onCompleted = null;
        if (m_request is { IsDone: false }) m_request.Abort();
        m_request?.Dispose();
        m_request = null;
        m_downloadHandler?.Close();
    }

    private void OnProgress(float progress, long index, long count, int diff) => m_onProgress?.Invoke(progress, index, count, diff);

    private void OnCompleted(ErrorCode code, string msg, byte[]? bytes)
    {
        IsFinish = true;
        m_onCompleted?.Invoke(code, msg, bytes);
    }
}
