using System.Collections;
using Engine;
using Engine.Lua;
using Engine.Web;
using Game.Platform;
using EngineRequest = Engine.Web.WebRequest;

namespace Game;

/// <summary>
/// HTTP for the scripts: a GET of a text, a multipart POST of the fields, files and headers stored beforehand
/// (a POST takes all of them), and a file download. A failed request is logged and calls nothing back. Every
/// request ends: a body past <see cref="MaxBodyBytes"/>, a request that stalls (moves less than
/// <see cref="EngineRequest.MovingBytes"/> in <see cref="StallSeconds"/>) and an answer other than a success (a
/// redirect that never ends among them) are failures. A slow upload or download that keeps moving runs to its end.
/// An answer's body is kept outside the managed heap, charged to the client's ledger (<see cref="ClientLedger"/>, whose
/// clock times the stall rule and the answer's lease alike), and freed as its callback returns: the text a callback
/// gets is read while the callback runs.
/// </summary>
public class WebRequest
{
    /// <summary>The most one answer may hold: far above what a script fetches, far below what fills the memory.</summary>
    public const long MaxBodyBytes = 64L * 1024 * 1024;

    /// <summary>How long a request may go without moving, from its start to the last byte of its answer.</summary>
    public const float StallSeconds = EngineRequest.StandardStallSeconds;

    private const string ContentTypeHeader = "Content-Type";
    private const string VideoContentType = "video/mpeg4";
    private const string VideoFileName = "file.mp4";

    private static readonly Dictionary<string, string> m_ParamsDic = new();
    private static readonly Dictionary<string, string> m_Files = new();
    private static readonly Dictionary<string, string> m_Headers = new();

    public static void AddParam(string key, string val) => m_ParamsDic.TryAdd(key, val);

    /// <summary>A file to send with the next POST: one of the storage or the content, refused by name elsewhere.</summary>
    public static void AddFile(string field, string fileName) => m_Files.TryAdd(field, ScriptFileRoom.ForReading(fileName));

    public static void AddHeaders(string headType, string headerBody) => m_Headers.TryAdd(headType, headerBody);

    public static void Clear()
    {
        m_Headers.Clear();
        m_ParamsDic.Clear();
        m_Files.Clear();
    }

    public static void RequestWebByGet(string url, Action<ScriptText>? callBack) =>
        PlatformRoutines.Start(StartRequestWeb(Bounded(url, EngineRequest.MethodGet), callBack, null));

    public static void RequestWebByPost(string url, Action<ScriptText>? callBack)
    {
        var request = Bounded(url, EngineRequest.MethodPost);
        request.Form = BuildForm();
        foreach (var (name, value) in m_Headers) request.SetRequestHeader(name, value);
        m_Headers.Clear();
        PlatformRoutines.Start(StartRequestWeb(request, callBack, null));
    }

    /// <summary>
    /// Fetches <paramref name="url"/> into <paramref name="dstPath"/> (inside the writable storage), written to a
    /// temporary file and moved into place; calls back with the path, or the empty text when it could not be written.
    /// Without <paramref name="bCover"/> an existing file is used as it is, at once.
    /// </summary>
    public static void DownLoadFileByGet(string url, string dstPath, bool bCover, Action<string>? callBack)
    {
        var target = WritableStorage.Check(dstPath);
        if (!bCover && File.Exists(target.Path))
        {
            callBack?.Invoke(dstPath);
            return;
        }
        PlatformRoutines.Start(StartRequestWeb(Bounded(url, EngineRequest.MethodGet), null, body =>
        {
            bool written;
            try
            {
                target.Replace(body.Span);
                written = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("[WebRequest] could not write " + dstPath + ": " + e);
                written = false;
            }
            callBack?.Invoke(written ? dstPath : string.Empty);
        }));
    }

    public static long GetFileSize(string filePath) => LocalFileUtil.GetFileSize(filePath);

    // a local file named as a URL is read only where the scripts may read it
    private static EngineRequest Bounded(string url, string method) =>
        new(ScriptFileRoom.ForFetching(url), method, new DownloadHandlerBuffer(MaxBodyBytes, ClientLedger.Current) { FreesBodyOnDispose = true }) { StallSeconds = StallSeconds };

    private static WebForm BuildForm()
    {
        var form = new WebForm();
        foreach (var (name, value) in m_ParamsDic) form.AddField(name, value);
        m_ParamsDic.Clear();

        m_Headers.Remove(ContentTypeHeader, out var contentType);
        string? fileName = contentType == VideoContentType ? VideoFileName : null;
        foreach (var (field, path) in m_Files)
        {
            var bytes = LocalFileUtil.Read(path);
            if (bytes == null) continue;
            form.AddBinaryData(field, bytes, fileName, contentType);
        }
        m_Files.Clear();
        return form;
    }

    /// <summary>
    /// What the scripts are handed in one frame: answers that arrive together wait their turn across frames, and one
    /// larger than this goes in a frame of its own, so no burst of answers, whatever their sizes, makes a long frame.
    /// </summary>
    public const long HandedBytesPerFrame = 8L * 1024 * 1024;

    // the frame answers were last handed in, and how much of them: turning an answer into a script's text costs in
    // proportion to its size
    private static int s_HandedFrame = -1;
    private static long s_HandedBytes;

    private static IEnumerator StartRequestWeb(EngineRequest request, Action<ScriptText>? onText, Action<ReadOnlyMemory<byte>>? onBytes)
    {
        using (request)
        {
            yield return request.Send();
            var succeeded = request.Result == WebRequestResult.Success && IsSuccessStatus(request);
            // the text is checked, and repaired when it is not UTF-8, off the frame while it waits for its share
            using var text = succeeded && onText != null ? request.TextForScripts : null;
            var prepared = text?.PrepareAsync() ?? Task.CompletedTask;
            var bytes = request.DownloadedBytes;
            while (!prepared.IsCompleted || !TakeFrameShare(bytes)) yield return null;
            if (!succeeded)
            {
                var cause = request.Error ?? $"HTTP {request.ResponseCode}";
                Debug.LogError(string.Format("Request errorcode  {0} \n url: {1}", cause, request.Url));
                yield break;
            }
            // the text goes to the scripts as the body's bytes; the scripts' copy of a large one is collected as the
            // callback returns, before the request frees the body and gives its room back, so the ledger covers it meanwhile
            onText?.Invoke(text ?? ScriptText.Empty);
            onBytes?.Invoke(request.BodyMemory);
        }
    }

    // the first answer of a frame always goes; the others while the frame's share holds them
    private static bool TakeFrameShare(long bytes)
    {
        if (s_HandedFrame != Time.FrameCount)
        {
            s_HandedFrame = Time.FrameCount;
            s_HandedBytes = 0;
        }
        else if (s_HandedBytes + bytes > HandedBytesPerFrame) return false;
        s_HandedBytes += bytes;
        return true;
    }

    // a file read answers 200 or 206 too
    private static bool IsSuccessStatus(EngineRequest request) => request.ResponseCode is >= 200 and < 300;
}
