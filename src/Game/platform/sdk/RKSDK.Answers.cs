/*
 * Receives the SDK's results and passes them on to the game. Handlers that need keys go through
 * Answer, often by way of Logged, which parses the text into an SdkAnswerText and runs the
 * handler's lambda. The lambda reads its keys and then calls the script host or posts prefixed
 * text to ClientMessages. Some callbacks also change shared state: isInit, isLogin, which decides
 * whether logout, store, payment and game-start requests go out, and goodlistjson, which the test
 * panel's pay buttons read.
 */
using System.Text.Json.Nodes;
using Engine;
using Game;
using Game.Platform;

/// <summary>
/// The SDK's answers, delivered as engine messages naming these methods. An answer whose text is malformed
/// is logged and dropped at the point where it fails; what happened before that point stays.
/// </summary>
public sealed partial class RKSDK
{
    public void onInitSuccess(string msg)
    {
        Debug.LogDebug("onInitSuccess " + msg);
        isInit = true;
    }

    public void onInitFailed(string msg)
    {
        Debug.LogDebug("onInitFailed " + msg);
        isInit = false;
    }

    public void onLoginSuccess(string msg)
    {
        // The text is left out of this log line because it may hold login data, which is why the
        // handler calls Answer directly and not Logged.
        Debug.LogDebug("onLoginSuccess ");
        // Set before parsing, so the login counts even when the text is malformed and the scripts
        // are not told.
        isLogin = true;
        Answer("onLoginSuccess", msg, a =>
        {
            // All five keys are read before the host is called, so a read that throws leaves the
            // scripts with nothing rather than with part of an answer.
            string data = a.String("data"), opcode = a.String("opcode"), channel = a.String("channel_id");
            string operators = a.String("operators"), custom = a.String("customparams");
            Host?.LoginSuccess(data, opcode, channel, custom, operators);
            // Needs both flags. verifyToken gets the whole answer text, not just data, and runs
            // even when there is no host.
            if (isDebug && isVerfy) verifyToken(msg);
        });
    }

    /// <summary>
    /// isLogin is not touched, so a failed or cancelled attempt leaves an earlier login in force.
    /// </summary>
    public void onLoginFailed(string msg) => Logged("onLoginFailed", msg, a => ForwardPair(a, "message", "customparams", (m, c) => Host?.LoginFailed(m, c)));

    public void onLoginCancel(string msg) => Logged("onLoginCancel", msg, a => ForwardPair(a, "message", "customparams", (m, c) => Host?.LoginCancel(m, c)));

    public void onLogoutSuccess(string msg)
    {
        Debug.LogDebug("onLogoutSuccess " + msg);
        // Cleared before parsing, so Logout, GetProductsList, DoPay, DoPayWithLimit and the
        // GameStart report are withheld from here on, even if the text turns out to be malformed.
        isLogin = false;
        Answer("onLogoutSuccess", msg, a =>
        {
            string custom = a.String("customparams");
            Host?.LogoutSucess(string.Empty, custom);
        });
    }

    /// <summary>
    /// isLogin keeps its value, so after a failed or cancelled logout the user can still pay or
    /// call Logout again.
    /// </summary>
    public void onLogoutFailed(string msg) => Logged("onLogoutFailed", msg, LogoutNotDone);

    /// <summary>The scripts learn of a cancelled logout as of a failed one.</summary>
    public void onLogoutCancel(string msg) => Logged("onLogoutCancel", msg, LogoutNotDone);

    /// <summary>
    /// Leaves isLogin alone and, unlike the login answer, reads no operators key. The text is kept
    /// out of the log here too.
    /// </summary>
    public void onswitchUserSuccess(string msg)
    {
        Debug.LogDebug("onswitchUserSuccess ");
        Answer("onswitchUserSuccess", msg, a =>
        {
            string data = a.String("data"), opcode = a.String("opcode"), channel = a.String("channel_id"), custom = a.String("customparams");
            Host?.SwitchSuccess(data, opcode, channel, custom);
        });
    }

    public void onGetProductsListSuccess(string msg) => Logged("onGetProductsListSuccess", msg, a =>
    {
        string list = a.String("data");
        // The data value is itself JSON text, hence the second parse. If it throws, the previous
        // list stays and the host is not called. An array text gives the JsonArray that the test
        // panel looks for, while the text "null" gives a null node, which the log line below
        // allows for.
        goodlistjson = JsonNode.Parse(list);
        Debug.LogDebug("onGetProductsListSuccess00" + (goodlistjson?.ToJsonString() ?? "null"));
        Debug.LogDebug("onGetProductsListSuccess00:" + list);
        Host?.GetProductsListSuccess(list);
    });

    /// <summary>
    /// goodlistjson is kept, so a list received earlier stays usable after a failed refresh.
    /// </summary>
    public void onGetProductsListFailed(string msg) => Logged("onGetProductsListFailed", msg, a => Forward(a, "message", m => Host?.GetProductsListFailed(m)));

    public void onPaySuccess(string msg) => Logged("onPaySuccess", msg, a => Forward(a, "message", m => Host?.PaySuccess(m)));

    public void onPayFailed(string msg) => Logged("onPayFailed", msg, a => Forward(a, "message", m => Host?.PayFailed(m)));

    public void onPayCancel(string msg) => Logged("onPayCancel", msg, a => Forward(a, "message", m => Host?.PayCancel(m)));

    public void onExitSuccess(string msg) => Logged("onExitSuccess", msg, a => ForwardPair(a, "data", "message", (d, m) => Host?.ExitSuccess(d, m)));

    public void onExitFailed(string msg) => Logged("onExitFailed", msg, a => ForwardPair(a, "data", "message", (d, m) => Host?.ExitFailed(d, m)));

    /// <summary>Only the questionnaire ("enq") reaches the scripts.</summary>
    public void oncallWebViewSuccess(string msg) => Logged("oncallWebViewSuccess", msg, a =>
    {
        // The data value holds a second answer as text. Format and JSON errors from parsing it end
        // in the same catch blocks of Answer as those of the outer text.
        var inner = SdkAnswerText.Parse(a.String("data"));
        // Other actions stop here without an error, before res is read, so they need not carry
        // that key.
        if (SdkAnswerText.TextForm(inner["action"]) != "enq") return;
        Host?.QuestionSuccess(inner.String("res"));
    });

    /// <summary>
    /// A message of "ok" is posted as "sharesuccess:ok". The prefix is what tells these posts
    /// apart, so its spelling and colon are part of the contract with whoever receives them.
    /// </summary>
    public void onShareSuccess(string msg) => Post("onShareSuccess", msg, "sharesuccess:", "message");
    public void onShareFailed(string msg) => Post("onShareFailed", msg, "sharefailed:", "message");
    public void onShareCancel(string msg) => Post("onShareCancel", msg, "sharecancel:", "message");
    /// <summary>
    /// Reads message before data but posts only data; if either read throws, nothing is posted.
    /// </summary>
    public void onGetImagePathSuccess(string msg) => Post("onGetImagePathSuccess", msg, "getimagepathsuccess:", "data", "message", "data");
    public void onGetImagePathFailed(string msg) => Post("onGetImagePathFailed", msg, "getimagepathfailed:", "message");
    public void onQRLoginSuccess(string msg) => Post("onQRLoginSuccess", msg, "qrloginsuccess:", "message");
    public void onQRLoginFailed(string msg) => Post("onQRLoginFailed", msg, "qrloginfailed:", "message");
    public void onQRLoginCancel(string msg) => Post("onQRLoginCancel", msg, "qrlogincancel:", "message");
    public void onDoSaveImageToPhotoLibrarySuccess(string msg) => Post("onDoSaveImageToPhotoLibrarySuccess", msg, "saveimagesuccess:", "message");
    public void onDoSaveImageToPhotoLibraryFailed(string msg) => Post("onDoSaveImageToPhotoLibraryFailed", msg, "saveimagefailed:", "message");
    public void onRequestPermissionSuccess(string msg) => Post("onRequestPermissionSuccess", msg, "requestpermissionsuccess:", "message");
    public void onRequestPermissionFailed(string msg) => Post("onRequestPermissionFailed", msg, "requestpermissionfailed:", "message");
    public void onOpenBBSSuccess(string msg) => Post("onOpenBBSSuccess", msg, "openbbssuccess:", "message");
    public void onOpenBBSCancel(string msg) => Post("onOpenBBSCancel", msg, "openbbscancel:", "message");
    public void onNoticeCenterStateSuccess(string msg) => Post("onNoticeCenterStateSuccess", msg, "noticecenterstatesuccess:", "data", "data", "message", "notice_id");
    /// <summary>
    /// Reads the same three keys as the success answer, but here message is the value that is
    /// posted.
    /// </summary>
    public void onNoticeCenterStateFailed(string msg) => Post("onNoticeCenterStateFailed", msg, "noticecenterstatefailed:", "message", "data", "message", "notice_id");
    public void onSendPageToChat(string msg) => Post("onSendPageToChat", msg, "sendpagetochat:", "data", "data", "message");

    public void onCheckGiftCardItemInfoSuccess(string msg) => Logged("onCheckGiftCardItemInfoSuccess", msg, a =>
    {
        a.String("message");
        string data = a.String("data");
        // The whole answer follows the prefix, not just data as in the answers sent through Post.
        // The two reads above run first, so one that throws prevents the post.
        ClientMessages.Post("checkgiftcard:" + msg);
        Debug.LogDebug("onCheckGiftCardItemInfoSuccess222 " + data);
    });

    public void onAgreePrivacyProtocolSuccess(string msg)
    {
        Debug.LogDebug("onAgreePrivacyProtocolSuccess " + msg);
        // The raw text is posted without passing through Answer, so a malformed one still goes
        // out.
        ClientMessages.Post("onAgreePrivacySucc:" + msg);
    }

    public void onAgreePrivacyProtocolFailed(string msg)
    {
        Debug.LogDebug("onAgreePrivacyProtocolFailed " + msg);
        ClientMessages.Post("onAgreePrivacyFailed:" + msg);
    }

    public void onMemoryWarning(string msg)
    {
        Debug.LogDebug("onMemoryWarning " + msg);
        stringToEdit += " onMemoryWarning  callback is " + msg + "\n";
    }

    // Answers that are only logged; the ones that carry keys are checked the same way as the rest.

    public void onForceUpdate(string msg) => Logged("onForceUpdate", msg, a => a.String("message"));
    /// <summary>
    /// The value is thrown away; the read is there so that an answer failing it is logged as
    /// malformed.
    /// </summary>
    public void onswitchUserFailed(string msg) => Logged("onswitchUserFailed", msg, a => a.String("message"));
    public void onswitchUserCancel(string msg) => Logged("onswitchUserCancel", msg, a => a.String("message"));
    public void onVerifyTokenSuccess(string msg) => Logged("onVerifyTokenSuccess", msg, a => a.String("message"));
    public void onVerifyTokenFailed(string msg) => Logged("onVerifyTokenFailed", msg, a => a.String("message"));
    public void onSDKPromotingPaySuccess(string msg) => Logged("onSDKPromotingPaySuccess", msg, a => a.String("message"));
    public void onSDKPromotingPayFailed(string msg) => Logged("onSDKPromotingPayFailed", msg, a => a.String("message"));
    public void onSDKPromotingPayCancel(string msg) => Logged("onSDKPromotingPayCancel", msg, a => a.String("message"));
    public void onGetPayHistorySuccess(string msg) => Logged("onGetPayHistorySuccess", msg, a => a.String("data"));
    public void onGetPayHistoryFailed(string msg) => Logged("onGetPayHistoryFailed", msg, a => a.String("message"));
    public void onPayGiftCardSuccess(string msg) => Logged("onPayGiftCardSuccess", msg, a => a.String("message"));
    public void onPayGiftCardFailed(string msg) => Logged("onPayGiftCardFailed", msg, a => a.String("message"));
    public void onDoSetExtDataSuccess(string msg) => Logged("onDoSetExtDataSuccess", msg, ReadExtData);
    public void onDoSetExtDataFailed(string msg) => Logged("onDoSetExtDataFailed", msg, ReadExtData);
    /// <summary>
    /// No key is read in this handler or the plain logging ones after it, so whatever text arrives
    /// is logged without being parsed.
    /// </summary>
    public void onRecordStartSuccess(string msg) => Debug.LogDebug("onRecordStartSuccess " + msg);
    public void onRecordStartFail(string msg) => Debug.LogDebug("onRecordStartFail " + msg);
    public void onRecordStopSuccess(string msg) => Debug.LogDebug("onRecordStopSuccess " + msg);
    public void onRecordStopFail(string msg) => Debug.LogDebug("onRecordStopFail " + msg);
    public void onBoradcastSuccess(string msg) => Debug.LogDebug("onBoradcastSuccess " + msg);
    public void onBoradcastFail(string msg) => Debug.LogDebug("onBoradcastFail " + msg);
    public void onDoQuestionSuccess(string msg) => Debug.LogDebug("onDoQuestionSuccess " + msg);
    public void onDoQuestionFailed(string msg) => Debug.LogDebug("onDoQuestionFailed " + msg);
    public void oncallWebViewFailed(string msg) => Debug.LogDebug("oncallWebViewFailed " + msg);
    public void oncallWebViewCancel(string msg) => Debug.LogDebug("oncallWebViewCancel " + msg);
    public void onWebViewOpen() => Debug.LogDebug("onWebViewOpen ");
    public void onWebViewClose() => Debug.LogDebug("onWebViewClose ");
    public void onBindGuestSuccess(string msg) => Debug.LogDebug("onBindGuestSuccess " + msg);
    public void onBindGuestFailed(string msg) => Debug.LogDebug("onBindGuestFailed " + msg);
    public void onBindGuestCancel(string msg) => Debug.LogDebug("onBindGuestCancel " + msg);
    public void onLangueChangeSuccess(string msg) => Debug.LogDebug("onLangueChangeSuccess" + msg);
    public void onLangueChangeFailed(string msg) => Debug.LogDebug("onLangueChangeFailed " + msg);
    public void onUnBindSuccess(string msg) => Debug.LogDebug("onUnBindSuccess " + msg);
    public void onUnBindFailed(string msg) => Debug.LogDebug("onUnBindFailed " + msg);
    public void onUnBindCancel(string msg) => Debug.LogDebug("onUnBindCancel " + msg);

    private static ISdkScriptHost? Host
    {
        // Looked up on each use, so a host set later serves the next answer. When it is null, the
        // ?. at the call skips both the call and the evaluation of its arguments.
        get
        {
            var host = SdkScriptHost.Current;
            if (host == null) Debug.LogWarning("[RKSDK] no script host yet: the answer is dropped");
            return host;
        }
    }

    private static void ReadExtData(SdkAnswerText a)
    {
        a.String("data");
        a.String("message");
        a.String("type");
    }

    private static void LogoutNotDone(SdkAnswerText a)
    {
        // Read for the check alone; of the two keys, only customparams is handed to the scripts.
        a.String("message");
        string custom = a.String("customparams");
        Host?.LogoutFailed(string.Empty, custom);
    }

    /// <summary>
    /// The key is read before the delegate runs, so a read that throws means the host is not even
    /// looked up.
    /// </summary>
    private static void Forward(SdkAnswerText a, string key, Action<string> forward) => forward(a.String(key));

    private static void ForwardPair(SdkAnswerText a, string first, string second, Action<string, string> forward)
    {
        // Both values are read before forwarding, so the host never gets one without the other.
        string one = a.String(first), two = a.String(second);
        forward(one, two);
    }

    /// <summary>Reads <paramref name="readOrder"/> (just the value key when none is given), then posts the prefix and the value.</summary>
    private static void Post(string answer, string msg, string prefix, string valueKey, params string[] readOrder) => Logged(answer, msg, a =>
    {
        string value = string.Empty;
        // With no order given, only the value key is read. For onGetImagePathSuccess the order is
        // message, data and the value key is data: message "ok" is read and passed over, data
        // "/a.png" is kept, and "getimagepathsuccess:/a.png" is posted.
        foreach (var key in readOrder.Length == 0 ? [valueKey] : readOrder)
        {
            string read = a.String(key);
            // An explicit read order must contain the value key; without it the bare prefix would
            // be posted.
            if (key == valueKey) value = read;
        }
        ClientMessages.Post(prefix + value);
    });

    private static void Logged(string answer, string msg, Action<SdkAnswerText> handle)
    {
        Debug.LogDebug(answer + " " + msg);
        Answer(answer, msg, handle);
    }

    /// <summary>Runs one answer; a malformed one is logged (without its text, which may hold login data) and dropped.</summary>
    private static void Answer(string answer, string msg, Action<SdkAnswerText> handle)
    {
        try
        {
            // Parsing and handling share one try block, and state the handler changed before a
            // failure is not rolled back. Exceptions other than the two types below pass on to the
            // caller.
            handle(SdkAnswerText.Parse(msg));
        }
        catch (FormatException e)
        {
            Debug.LogError($"[RKSDK] {answer}: malformed answer dropped: {e}");
        }
        catch (System.Text.Json.JsonException e)
        {
            // JsonException does not derive from FormatException, so errors such as those from
            // JsonNode.Parse in onGetProductsListSuccess need their own branch.
            Debug.LogError($"[RKSDK] {answer}: malformed answer dropped: {e}");
        }
    }
}
