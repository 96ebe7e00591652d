using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Lua;
using Engine.Web;
using Game.Platform;

namespace GameModule.Update;

/// <summary>The web routines: each is an enumerator that the caller starts as a resumable routine.</summary>
public sealed partial class DownloadMgr
{
    public delegate void CompletedTextHandler(ErrorCode code, string? msg, string text);

    /// <summary>A text handed to the scripts; the handler disposes it once it is done with it.</summary>
    public delegate void CompletedScriptTextHandler(ScriptText text);

    public delegate void CompletedTextureHandler(ErrorCode code, Texture2D? texture, string? cause);

    /// <summary>
    /// The most a text fetched whole may hold: far above any real md5 table, version record or configuration, and
    /// far below what an endless or hostile body would otherwise pile up in memory.
    /// </summary>
    public const long MaxTextBytes = 64L * 1024 * 1024;

    /// <summary>The start of the cause of a 200 whose body broke off or ran past its cap: the server answered, wrongly.</summary>
    public const string IncompleteBodyCause = "the answer was incomplete: ";

    /// <summary>The start of the cause of an answer with a status other than 200: the server answered, with no body to use.</summary>
    public const string StatusCause = "the server answered with status ";

    /// <summary>
    /// GET of a text: SUCCESS with the body on status 200, ERROR with the status as text otherwise (also for a
    /// 200 whose body broke off or ran past <see cref="MaxTextBytes"/>), TIME_OUT with an empty text. A failure's
    /// message says what went wrong (<see cref="IncompleteBodyCause"/> first when the server did answer). The text is
    /// charged to the client's memory ledger for as long as it lives (see <see cref="ChargedText"/>).
    /// </summary>
    public static IEnumerator StartWebGet(string url, CompletedTextHandler onComplete, float timeout)
    {
        var ledger = ClientLedger.Current;
        return Fetch(url, new DownloadHandlerBuffer(MaxTextBytes, ledger), timeout, onComplete, request =>
        {
            onComplete(ErrorCode.SUCCESS, null, ChargedText.Decode(request.TextForScripts!.Utf8.Span, "the text of " + Holder(url), ledger));
            return null;
        });
    }

    /// <summary>
    /// <see cref="StartWebGet"/> of a text the scripts read: it is handed over as the body's own bytes, with no
    /// managed string between, checked and repaired off the frame (see <see cref="ScriptText.PrepareAsync"/>). The
    /// body lies outside the managed heap, charged to the ledger until the text is disposed, which is the handler's
    /// to do. A failure hands no text: the handler gets the failure's code, message and text.
    /// </summary>
    /// <param name="trimmed">White space at the text's ends is left out, as <see cref="string.Trim()"/> leaves it.</param>
    public static IEnumerator StartWebGetForScripts(string url, CompletedScriptTextHandler onComplete, CompletedTextHandler onFailure,
        float timeout, bool trimmed = false) =>
        Fetch(url, new DownloadHandlerBuffer(MaxTextBytes, ClientLedger.Current) { FreesBodyOnDispose = true }, timeout, onFailure,
            request => HandToScripts(request, trimmed, onComplete));

    /// <summary>Hands the text of a successful <paramref name="request"/> over; its handler goes with the text.</summary>
    private static IEnumerator HandToScripts(WebRequest request, bool trimmed, CompletedScriptTextHandler onComplete)
    {
        var handler = request.DownloadHandler!;
        request.DisposeDownloadHandlerOnDispose = false;
        var body = request.TextForScripts!.Utf8;
        var text = new ScriptText(trimmed ? ScriptText.Trimmed(body) : body, handler);
        bool handed = false;
        try
        {
            var prepared = text.PrepareAsync();
            while (!prepared.IsCompleted) yield return null;
            handed = true;
            onComplete(text);
        }
        finally
        {
            // a routine stopped before the hand-over frees it here
            if (!handed) text.Dispose();
        }
    }

    private static IEnumerator Fetch(string url, DownloadHandlerBuffer handler, float timeout, CompletedTextHandler onFailure,
        Func<WebRequest, IEnumerator?> onSuccess)
    {
        var request = new WebRequest(url, WebRequest.MethodGet, handler).Send();
        var wait = new TimeoutAsyncOperation(request, timeout);
        yield return wait;
        if (wait.IsTimeout)
        {
            // a server that began its answer and then went silent answered: only a silent one is no answer
            var received = request.DownloadedBytes;
            var announced = request.ContentLength;
            request.Dispose();
            if (received > 0 || announced >= 0)
            {
                var cause = IncompleteBodyCause + StoppedSending(received, announced, timeout);
                Debug.LogWarning("[Web] GET " + url + ": " + cause);
                onFailure(ErrorCode.ERROR, cause, string.Empty);
                yield break;
            }
            Debug.LogWarning(TimeoutText(url, timeout));
            onFailure(ErrorCode.TIME_OUT, string.Format(CultureInfo.InvariantCulture, "no answer within {0} s", timeout), string.Empty);
            yield break;
        }
        using (request)
        {
            if (request.ResponseCode != 200 || request.Result != WebRequestResult.Success)
            {
                var cause = Cause(request);
                Debug.LogWarning("[Web] GET " + url + ": " + cause);
                onFailure(ErrorCode.ERROR, cause, request.ResponseCode.ToString(CultureInfo.InvariantCulture));
            }
            else if (onSuccess(request) is { } handing)
                yield return handing;
        }
    }

    // the address without its query, which may carry a token
    private static string Holder(string url)
    {
        var query = url.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? url : url[..query];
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
        if (request.ResponseCode is not (0 or 200)) return Answered(request);
        var said = string.IsNullOrEmpty(request.Error) ? "status " + request.ResponseCode.ToString(CultureInfo.InvariantCulture) : request.Error;
        return request.ResponseCode == 200 ? IncompleteBodyCause + said : said;
    }

    /// <summary>
    /// An answer that is no body to use, by its status. Redirects are followed, so a redirect status that comes back is
    /// one that led nowhere: a loop, one more than are followed, or one without a place to go.
    /// </summary>
    private static string Answered(WebRequest request) => AnsweredCause(request.ResponseCode, request.Error,
        request.ResponseHeaders.FirstOrDefault(h => h.Key.Equals("Location", StringComparison.OrdinalIgnoreCase)).Value);

    /// <summary>The cause of an answer with <paramref name="code"/> other than 200, with what the transport said and, for a redirect, where it led last.</summary>
    internal static string AnsweredCause(long code, string? error, string? location)
    {
        var said = StatusCause + code.ToString(CultureInfo.InvariantCulture);
        bool redirected = code is >= 300 and < 400 and not 304;
        // a redirect's error only says again that it did not end
        if (!redirected && !string.IsNullOrEmpty(error)) said += " (" + error + ")";
        if (redirected)
            said += ", a redirect that led nowhere (a redirect loop, or more redirects than are followed" +
                (location is { } to ? "; the last one to " + to : string.Empty) + ")";
        else if (code is not (>= 400)) said += ", not the whole file (200) that was asked for";
        return said;
    }

    private const string StallStart = "the server answered and sent ";

    private static string StoppedSending(long received, long announced, float timeout) =>
        StoppedSending(received, announced, string.Format(CultureInfo.InvariantCulture, "the answer was not complete within {0} s", timeout));

    /// <summary>The cause of a server that answered and then sent nothing more for as long as is waited: a stall.</summary>
    internal static string StoppedSending(long received, long announced, string waited) => string.Format(CultureInfo.InvariantCulture,
        StallStart + "{0} bytes{1}, then stopped sending; {2}", received,
        announced >= 0 ? " of the " + announced.ToString(CultureInfo.InvariantCulture) + " it announced" : string.Empty, waited);

    /// <summary>Whether a failed fetch's cause is a server that answered and then stopped sending.</summary>
    public static bool IsStall(string? cause) => cause != null && cause.StartsWith(IncompleteBodyCause + StallStart, StringComparison.Ordinal);

    /// <summary>The status of a failed fetch's cause when the server answered with one, else null.</summary>
    public static long? AnsweredStatus(string? cause)
    {
        if (cause == null || !cause.StartsWith(StatusCause, StringComparison.Ordinal)) return null;
        var digits = cause.AsSpan(StatusCause.Length);
        var end = 0;
        while (end < digits.Length && char.IsAsciiDigit(digits[end])) end++;
        return long.Parse(digits[..end], CultureInfo.InvariantCulture);
    }

    private static string TimeoutText(string url, float timeout) =>
        string.Format(CultureInfo.InvariantCulture, "[Web] GET {0}: no answer within {1} s", url, timeout);

    /// <summary>GET of a picture as a texture; the texture is null unless the code is SUCCESS, and then the cause is told.</summary>
    public static IEnumerator StartWebGetImage(string url, CompletedTextureHandler onComplete, float timeout)
    {
        var request = new WebRequest(url, WebRequest.MethodGet, new DownloadHandlerTexture(ClientLedger.Current));
        // The texture outlives the request: the caller owns it.
        request.DisposeDownloadHandlerOnDispose = false;
        request.Send();
        var wait = new TimeoutAsyncOperation(request, timeout);
        yield return wait;
        if (wait.IsTimeout)
        {
            var received = request.DownloadedBytes;
            var announced = request.ContentLength;
            request.DisposeDownloadHandlerOnDispose = true;
            request.Dispose();
            // a server that sent part of a picture answered: it is no silent one
            var timedOut = received > 0 || announced >= 0 ? "[Web] GET " + url + ": " + IncompleteBodyCause + StoppedSending(received, announced, timeout) : TimeoutText(url, timeout);
            Debug.LogWarning(timedOut);
            onComplete(ErrorCode.TIME_OUT, null, timedOut);
            yield break;
        }
        using (request)
        {
            var handler = (DownloadHandlerTexture)request.DownloadHandler!;
            if (request.ResponseCode == 200 && request.Result == WebRequestResult.Success && handler.Texture is Texture2D texture)
                onComplete(ErrorCode.SUCCESS, texture, null);
            else
            {
                handler.Dispose();
                var failure = FailureText(url, request);
                Debug.LogWarning(failure);
                onComplete(ErrorCode.ERROR, null, failure);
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
            .AddBinaryData("file", Engine.PlainFile.ReadAllBytes(filepath), Path.GetFileName(filepath), "application/zip");
        var ledger = ClientLedger.Current;
        var request = new WebRequest(url, WebRequest.MethodPost, new DownloadHandlerBuffer(MaxUploadAnswerBytes, ledger)) { Form = form }.Send();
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
            // the answer's text is charged as the launcher's other texts are, for as long as it lives
            var answer = ChargedText.Decode(request.TextForScripts!.Utf8.Span, UploadAnswerHolder + Holder(url), ledger);
            if (request.ResponseCode == 200 && request.Result == WebRequestResult.Success) Debug.Log("upload file sucess " + ServerText.ForLog(answer));
            else Debug.Log("upload file error " + (request.Error is { } error ? error + ": " : string.Empty) + ServerText.ForLog(answer));
        }
    }

    /// <summary>Whom the ledger names as the log server's answer to an upload, before the address without its query.</summary>
    internal const string UploadAnswerHolder = "the log server's answer from ";

    public const float UploadTimeoutSeconds = 3f;

    /// <summary>The log server answers the upload with a short text; a longer answer is not read.</summary>
    public const long MaxUploadAnswerBytes = 64 * 1024;
}
