using System.Collections;
using System.Globalization;
using Engine;
using Engine.Web;

namespace GameModule.Update;

/// <summary>The web routines: each is an enumerator that the caller starts as a resumable routine.</summary>
public sealed partial class DownloadMgr
{
    public delegate void CompletedTextHandler(ErrorCode code, string? msg, string text);

    public delegate void CompletedTextureHandler(ErrorCode code, Texture2D? texture);

    /// <summary>
    /// The most a text fetched whole may hold: far above any real md5 table, version record or configuration, and
    /// far below what an endless or hostile body would otherwise pile up in memory.
    /// </summary>
    public const long MaxTextBytes = 64L * 1024 * 1024;

    /// <summary>The start of the cause of a 200 whose body broke off or ran past its cap: the server answered, wrongly.</summary>
    public const string IncompleteBodyCause = "the answer was incomplete: ";

    /// <summary>
    /// GET of a text: SUCCESS with the body on status 200, ERROR with the status as text otherwise (also for a
    /// 200 whose body broke off or ran past <see cref="MaxTextBytes"/>), TIME_OUT with an empty text. A failure's
    /// message says what went wrong (<see cref="IncompleteBodyCause"/> first when the server did answer).
    /// </summary>
    public static IEnumerator StartWebGet(string url, CompletedTextHandler onComplete, float timeout)
    {
        var request = new WebRequest(url, WebRequest.MethodGet, new DownloadHandlerBuffer(MaxTextBytes)).Send();
        var wait = new TimeoutAsyncOperation(request, timeout);
        yield return wait;
        if (wait.IsTimeout)
        {
            request.Dispose();
            Debug.LogWarning(TimeoutText(url, timeout));
            onComplete(ErrorCode.TIME_OUT, string.Format(CultureInfo.InvariantCulture, "no answer within {0} s", timeout), string.Empty);
            yield break;
        }
        using (request)
        {
            if (request.ResponseCode != 200 || request.Result != WebRequestResult.Success)
            {
                Debug.LogWarning(FailureText(url, request));
                onComplete(ErrorCode.ERROR, Cause(request), request.ResponseCode.ToString(CultureInfo.InvariantCulture));
            }
            else
                onComplete(ErrorCode.SUCCESS, null, request.Text ?? string.Empty);
        }
    }

    /// <summary>
    /// <see cref="StartWebGet"/> for the launcher's own chain of tables and records: a text on this machine is handed
    /// over in the first step of the routine, so the next link starts in the same frame; a remote one, and a local
    /// one that cannot be read whole, go through the web request and fail as it reports.
    /// </summary>
    public static IEnumerator GetText(string url, CompletedTextHandler onComplete, float timeout)
    {
        if (LocalText.TryRead(url, MaxTextBytes, out var text))
        {
            onComplete(ErrorCode.SUCCESS, null, text);
            yield break;
        }
        yield return StartWebGet(url, onComplete, timeout);
    }

    /// <summary>The address and what went wrong with it: the transport's error, else the status.</summary>
    internal static string FailureText(string url, WebRequest request) =>
        "[Web] GET " + url + ": " + (string.IsNullOrEmpty(request.Error) ? "status " + request.ResponseCode.ToString(CultureInfo.InvariantCulture) : request.Error);

    private static string Cause(WebRequest request)
    {
        var said = string.IsNullOrEmpty(request.Error) ? "status " + request.ResponseCode.ToString(CultureInfo.InvariantCulture) : request.Error;
        return request.ResponseCode == 200 ? IncompleteBodyCause + said : said;
    }

    private static string TimeoutText(string url, float timeout) =>
        string.Format(CultureInfo.InvariantCulture, "[Web] GET {0}: no answer within {1} s", url, timeout);

    /// <summary>GET of a picture as a texture; the texture is null unless the code is SUCCESS.</summary>
    public static IEnumerator StartWebGetImage(string url, CompletedTextureHandler onComplete, float timeout)
    {
        var request = WebRequest.GetTexture(url);
        // The texture outlives the request: the caller owns it.
        request.DisposeDownloadHandlerOnDispose = false;
        request.Send();
        var wait = new TimeoutAsyncOperation(request, timeout);
        yield return wait;
        if (wait.IsTimeout)
        {
            request.DisposeDownloadHandlerOnDispose = true;
            request.Dispose();
            Debug.LogWarning(TimeoutText(url, timeout));
            onComplete(ErrorCode.TIME_OUT, null);
            yield break;
        }
        using (request)
        {
            var handler = (DownloadHandlerTexture)request.DownloadHandler!;
            if (request.ResponseCode == 200 && request.Result == WebRequestResult.Success && handler.Texture is Texture2D texture)
                onComplete(ErrorCode.SUCCESS, texture);
            else
            {
                handler.Dispose();
                Debug.LogWarning(FailureText(url, request));
                onComplete(ErrorCode.ERROR, null);
            }
        }
    }

    /// <summary>
    /// POSTs the file as the multipart form of the log upload to the first log server; the outcome is only
    /// logged. The ids travel in the form and are never written to a log.
    /// </summary>
    public static IEnumerator UploadFile(string userid, string roleid, string serverid, string appkey, string filepath)
    {
        var url = BootStrapConfig.Instance.logServerUrl?.FirstOrDefault();
        if (string.IsNullOrEmpty(url))
        {
            Debug.Log("upload file error no log server");
            yield break;
        }
        var form = new WebForm()
            .AddField("userId", userid)
            .AddField("roleId", roleid)
            .AddField("serverId", serverid)
            .AddField("appKey", appkey)
            .AddBinaryData("file", File.ReadAllBytes(filepath), Path.GetFileName(filepath), "application/zip");
        var request = WebRequest.Post(url, form).Send();
        var wait = new TimeoutAsyncOperation(request, UploadTimeoutSeconds);
        yield return wait;
        if (wait.IsTimeout)
        {
            request.Dispose();
            Debug.Log("upload file timeout " + filepath);
            yield break;
        }
        using (request)
        {
            if (request.ResponseCode == 200 && request.Result == WebRequestResult.Success) Debug.Log("upload file sucess " + request.Text);
            else Debug.Log("upload file error " + request.Text);
        }
    }

    public const float UploadTimeoutSeconds = 3f;
}
