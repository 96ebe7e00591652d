using Engine.Web;

namespace GameModule.Update;

/// <summary>
/// Writes a download into "{path}.temp", after what an earlier attempt left there, and moves it to the path once
/// the body is complete. A server that ignores the range and sends the whole file starts the temporary file over,
/// so a resumed download never holds the file's beginning twice.
/// </summary>
public sealed class DownloaderHandler : DownloadHandlerScript
{
    public const string TempSuffix = ".temp";
    private const int PartialContent = 206;

    private readonly string m_path;
    private readonly string m_pathTemp;
    private readonly CompletedHandler m_onCompleted;
    private readonly ProgressHandler m_onProgress;
    private FileStream? m_stream;
    private long m_totalLength;
    private long m_contentLength = -1;
    private long m_downedLength;

    public DownloaderHandler(string path, ProgressHandler onProgress, CompletedHandler onCompleted)
    {
        m_path = path.Replace('\\', '/');
        m_pathTemp = m_path + TempSuffix;
        m_onProgress = onProgress;
        m_onCompleted = onCompleted;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(m_pathTemp))!);
        m_stream = new FileStream(m_pathTemp, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
        m_stream.Seek(0, SeekOrigin.End);
        m_downedLength = m_stream.Length;
    }

    /// <summary>Bytes in the temporary file: where the next request's range starts.</summary>
    public long DownedLength => m_downedLength;

    protected override void ReceiveResponseCode(long responseCode)
    {
        if (responseCode == PartialContent || m_downedLength == 0 || m_stream == null) return;
        // the whole file is coming: what the temporary file holds would end up in front of it
        m_stream.SetLength(0);
        m_downedLength = 0;
    }

    protected override void ReceiveContentLength(long contentLength)
    {
        m_totalLength = contentLength + m_downedLength;
        m_contentLength = contentLength;
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data == null || dataLength <= 0 || m_contentLength < 0 || m_stream == null) return false;
        m_stream.Write(data, 0, dataLength);
        m_downedLength += dataLength;
        m_onProgress(m_totalLength > 0 ? (float)m_downedLength / m_totalLength : 0f, m_downedLength, m_totalLength, dataLength);
        return true;
    }

    protected override void CompleteContent()
    {
        Close();
        if (m_contentLength == 0)
        {
            m_onCompleted(ErrorCode.ERROR, "Content length is zero", null);
            return;
        }
        if (!File.Exists(m_pathTemp))
        {
            m_onCompleted(ErrorCode.ERROR, "Temp file miss", null);
            return;
        }
        try
        {
            File.Move(m_pathTemp, m_path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_onCompleted(ErrorCode.ERROR, e.Message, null);
            return;
        }
        m_onCompleted(ErrorCode.SUCCESS, string.Empty, null);
    }

    public void Close()
    {
        m_stream?.Dispose();
        m_stream = null;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) Close();
        base.Dispose(disposing);
    }
}
