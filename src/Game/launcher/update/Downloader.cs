using System.Globalization;
using Engine.Web;

namespace GameModule.Update;

/// <summary>A chunk arrived: the share done, the bytes done, the bytes in all, the chunk's size.</summary>
public delegate void ProgressHandler(float progress, long index, long count, int diff);

/// <summary>The download ended: its code, a message (empty on success) and, for a download into memory, the bytes.</summary>
public delegate void CompletedHandler(ErrorCode code, string msg, byte[]? bytes);

/// <summary>
/// One download into memory, or into a file that resumes where an earlier attempt stopped (a range request from
/// the temporary file's length). Its owner calls <see cref="Update"/> once a frame.
/// </summary>
public sealed class Downloader : IDisposable
{
    private const int Whole = 200;
    private const int PartialContent = 206;
    private const int RangeNotSatisfiable = 416;

    private readonly string m_strUrl;
    private readonly string m_strPath;
    private ProgressHandler? m_onProgress;
    private CompletedHandler? m_onCompleted;
    private WebRequest? m_request;
    private DownloaderHandler? m_downloadHandler;
    private bool m_startedOver;

    public Downloader(string url, string path, ProgressHandler onProgress, CompletedHandler onComplete)
    {
        m_strUrl = url;
        m_strPath = path ?? string.Empty;
        m_onProgress = onProgress;
        m_onCompleted = onComplete;
    }

    public bool IsFinish { get; private set; }

    public void Run()
    {
        if (m_strPath.Length == 0)
        {
            m_request = WebRequest.Get(m_strUrl);
        }
        else
        {
            m_downloadHandler = new DownloaderHandler(m_strPath, OnProgress, OnCompleted);
            m_request = new WebRequest(m_strUrl, WebRequest.MethodGet, m_downloadHandler);
            m_request.SetRequestHeader("Range", "bytes=" + m_downloadHandler.DownedLength.ToString(CultureInfo.InvariantCulture) + "-");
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
        if (m_downloadHandler != null && m_request.ResponseCode == RangeNotSatisfiable && !m_startedOver)
        {
            StartOver();
            return;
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
    /// The temporary file holds as much as the file or more (a stale or longer leftover), so no range of it can be
    /// served: it is dropped and the whole file asked for, once.
    /// </summary>
    private void StartOver()
    {
        m_startedOver = true;
        m_request!.Dispose();
        m_downloadHandler!.Close();
        File.Delete(m_strPath.Replace('\\', '/') + DownloaderHandler.TempSuffix);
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
