using System.Text;
using Engine.Web;

namespace GameModule.Update;

/// <summary>
/// Writes a download into "{path}.temp", after what an earlier attempt left there, and moves it to the path once
/// the body is complete and matches the size and digest given for it. The server's validator of the file (a strong
/// ETag, else its Last-Modified) is kept beside the temporary file, so that bytes left by an attempt on another
/// version of the file are never continued: a server that sends the whole file starts the temporary file over,
/// and a part of a file whose validator changed asks the downloader to start over.
/// </summary>
public sealed class DownloaderHandler : DownloadHandlerScript
{
    public const string TempSuffix = ".temp";
    public const string ValidatorSuffix = ".validator";
    private const int PartialContent = 206;

    private readonly string m_path;
    private readonly string m_pathTemp;
    private readonly string m_pathValidator;
    private readonly CompletedHandler m_onCompleted;
    private readonly ProgressHandler m_onProgress;
    private readonly long? m_expectedSize;
    private readonly string? m_expectedMd5;
    private readonly long m_resumedFrom;
    private FileStream? m_stream;
    private long m_totalLength;
    private long m_contentLength = -1;
    private long m_downedLength;

    /// <param name="expectedSize">The file's size when known: a finished file of another size is not used.</param>
    /// <param name="expectedMd5">The file's MD5 digest (lower-case hexadecimal) when known: a finished file with another is not used.</param>
    public DownloaderHandler(string path, ProgressHandler onProgress, CompletedHandler onCompleted, long? expectedSize = null, string? expectedMd5 = null)
    {
        m_path = path.Replace('\\', '/');
        m_pathTemp = m_path + TempSuffix;
        m_pathValidator = m_pathTemp + ValidatorSuffix;
        m_onProgress = onProgress;
        m_onCompleted = onCompleted;
        m_expectedSize = expectedSize;
        m_expectedMd5 = expectedMd5;
        // resumed where an earlier attempt stopped: only a plain file of its own is continued, never a link or a FIFO
        var temp = Own(m_pathTemp);
        temp.CreateFolderAbove();
        m_stream = temp.OpenToAppend();
        m_downedLength = m_stream.Length;
        m_resumedFrom = m_downedLength;
        Validator = m_downedLength > 0 && File.Exists(m_pathValidator) ? Engine.PlainFile.ReadAllText(m_pathValidator) : null;
    }

    /// <summary>Bytes in the temporary file: where the next request's range starts.</summary>
    public long DownedLength => m_downedLength;

    /// <summary>The validator of the version whose bytes the temporary file holds; null when none was recorded.</summary>
    public string? Validator { get; }

    /// <summary>
    /// The bytes an earlier attempt left belong to another version of the file, or the resumed file failed its
    /// check: they were dropped, and only a request for the whole file can give it.
    /// </summary>
    public bool StartOverWanted { get; private set; }

    protected override void ReceiveResponseHeaders(long responseCode, IReadOnlyDictionary<string, string> headers)
    {
        if (m_stream == null) return;
        var offered = ValidatorOf(headers);
        if (responseCode == PartialContent && m_downedLength > 0)
        {
            // a part of the file continues the temporary one only when both name the same version
            if (offered == Validator) return;
            Drop();
            StartOverWanted = true;
            return;
        }
        // the whole file is coming: what the temporary file holds would end up in front of it
        m_stream.SetLength(0);
        m_downedLength = 0;
        try
        {
            if (offered != null) Own(m_pathValidator).Replace(Encoding.UTF8.GetBytes(offered));
            else Own(m_pathValidator).DeleteFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // without its validator the bytes are not continued by a later attempt; this one goes on
            Engine.Debug.LogWarning("[Patch] Cannot record the version of " + m_path + ": " + e);
        }
    }

    protected override void ReceiveContentLength(long contentLength)
    {
        m_totalLength = contentLength + m_downedLength;
        m_contentLength = contentLength;
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data == null || dataLength <= 0 || m_contentLength < 0 || m_stream == null || StartOverWanted) return false;
        m_stream.Write(data, 0, dataLength);
        m_downedLength += dataLength;
        m_onProgress(m_totalLength > 0 ? (float)m_downedLength / m_totalLength : 0f, m_downedLength, m_totalLength, dataLength);
        return true;
    }

    protected override void CompleteContent()
    {
        Close();
        if (StartOverWanted) return;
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
        var fault = Mismatch();
        if (fault != null)
        {
            Drop();
            // bytes of an earlier attempt may be what is wrong: the whole file once more, from nothing
            if (m_resumedFrom > 0) StartOverWanted = true;
            else m_onCompleted(ErrorCode.ERROR, fault, null);
            return;
        }
        try
        {
            Own(m_pathTemp).ReplaceInto(Own(m_path));
            Own(m_pathValidator).DeleteFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_onCompleted(ErrorCode.ERROR, e.Message, null);
            return;
        }
        m_onCompleted(ErrorCode.SUCCESS, string.Empty, null);
    }

    /// <summary>Why the finished temporary file is not the file asked for, or null when it is (or nothing is known of it).</summary>
    private string? Mismatch()
    {
        long size = new System.IO.FileInfo(m_pathTemp).Length;
        if (m_expectedSize is { } expected && size != expected)
            return $"The finished file has {size} bytes where {expected} were expected";
        if (m_expectedMd5 == null) return null;
        var md5 = Game.MD5Util.ComputeFileHash(m_pathTemp);
        return md5 == m_expectedMd5 ? null : $"The finished file has md5 {md5} where {m_expectedMd5} was expected";
    }

    /// <summary>A strong ETag, else Last-Modified: the two forms a range request's If-Range may carry.</summary>
    private static string? ValidatorOf(IReadOnlyDictionary<string, string> headers)
    {
        if (headers.TryGetValue("ETag", out var tag) && tag.StartsWith('"')) return tag;
        return headers.TryGetValue("Last-Modified", out var modified) ? modified : null;
    }

    /// <summary>Deletes the temporary file and its validator.</summary>
    public void Drop()
    {
        Close();
        Own(m_pathTemp).DeleteFile();
        Own(m_pathValidator).DeleteFile();
        m_downedLength = 0;
    }

    // a download's files are the client's own, beside the target it was given
    private static Engine.WritePlace Own(string path) => Engine.WriteRoot.Beside(path).ConfirmOwn(path);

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
