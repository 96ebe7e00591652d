/*
 * Plays the SDK's side of the conversation: each test sends an engine message to the game object
 * called SDKBridge and checks where the answer comes out. The constructor sets up the Java double
 * first and then puts an RKSDK component on that object, so every message in the tests has a
 * receiver. Answers surface in Scripts.Calls as an entry name and texts joined by bars, in
 * Messages as a prefix and a value, in static fields of RKSDK, in the Java double or in the log.
 * Many tests also assert that the other outlets stayed empty, which pins each answer to one route.
 */
using Engine;

namespace Game.Tests.Platform;

/// <summary>
/// Classes of one xUnit collection do not run in parallel. That matters here because isLogin,
/// isInit and goodlistjson are static on RKSDK and would be changed by another test running at the
/// same time.
/// </summary>
[Collection(PlatformCollection.Name)]
public class RKSDKAnswerTests : PlatformTestBase
{
    /// <summary>
    /// Messages are delivered by object name, so the object built in the constructor and the Answer
    /// helper must share this one value.
    /// </summary>
    private const string BridgeName = "SDKBridge";
    private readonly JavaActivityDouble _java;
    private readonly RKSDK _bridge;

    public RKSDKAnswerTests()
    {
        _java = UseJava();
        _bridge = new GameObject(BridgeName).AddComponent<RKSDK>();
    }

    /// <summary>Delivers an answer the way the SDK does: an engine message to the bridge's object.</summary>
    private static void Answer(string method, string? text = null) =>
        Assert.True(GameObject.DeliverMessage(BridgeName, method, text), method + " has no receiver");

    /// <summary>
    /// Every field has a different value, so a swapped pair shows up in the joined script call.
    /// </summary>
    private const string Login = "{\"data\":\"token\",\"opcode\":\"op\",\"channel_id\":\"ch\",\"operators\":\"ops\",\"customparams\":\"cp\"}";

    [Fact]
    public void A_login_success_reaches_the_scripts_with_operators_last_and_is_verified()
    {
        // Capturing starts before the answer is delivered, so the check for the token below covers
        // whatever handling it logs.
        using var log = new Util.LogCapture();
        Answer("onLoginSuccess", Login);
        Assert.True(RKSDK.isLogin);
        // The order differs from the JSON: customparams comes before operators, giving token, op,
        // ch, cp, ops.
        Assert.Equal(["LoginSuccess|token|op|ch|cp|ops"], Scripts.Calls);
        // The check receives the whole JSON text as it arrived, not just its data field.
        Assert.Equal(new object?[] { Login }, _java.Single("verifyToken").Args);
        // The search is case-sensitive, so a log line naming verifyToken would pass while one
        // holding the login's data value would fail.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("token"));
    }

    [Fact]
    public void Without_the_verify_flag_no_token_check_is_asked()
    {
        // The first test gets its verifyToken call without touching this flag, so checking is on
        // unless it is cleared. Clearing it stops only the Java call; the scripts still hear of
        // the login.
        _bridge.isVerfy = false;
        Answer("onLoginSuccess", Login);
        Assert.Single(Scripts.Calls);
        Assert.Empty(_java.Calls);
    }

    /// <summary>
    /// The rows cover a missing key (operators), a key of the wrong type (operators as the number
    /// 7) and text that is not JSON at all. All three must end the same way.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":\"t\",\"opcode\":\"o\",\"channel_id\":\"c\",\"customparams\":\"p\"}")]
    [InlineData("{\"data\":\"t\",\"opcode\":\"o\",\"channel_id\":\"c\",\"operators\":7,\"customparams\":\"p\"}")]
    [InlineData("this is not json")]
    public void A_malformed_login_answer_is_logged_and_dropped_but_leaves_the_login(string text)
    {
        using var log = new Util.LogCapture();
        Answer("onLoginSuccess", text);
        // The login flag does not depend on the answer being readable: it is set even though
        // neither the scripts nor the token check hear anything.
        Assert.True(RKSDK.isLogin);
        Assert.Empty(Scripts.Calls);
        Assert.Empty(_java.Calls);
        Assert.Contains(log.Errors, e => e.Contains("onLoginSuccess") && e.Contains("dropped"));
        // In the first two rows the quoted t is the data value, so the error may name the answer
        // but must not quote its content.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("\"t\""));
    }

    /// <summary>
    /// Two rows are easy to misread. A cancelled logout arrives at the same LogoutFailed entry as a
    /// failed one, and both pass an empty text in place of the message m. The web view row carries
    /// JSON inside a JSON string: data is parsed a second time and only its res value, r, is handed
    /// on.
    /// </summary>
    [Theory]
    [InlineData("onLoginFailed", "{\"message\":\"m\",\"customparams\":\"c\"}", "LoginFailed|m|c")]
    [InlineData("onLoginCancel", "{\"message\":\"m\",\"customparams\":\"c\"}", "LoginCancel|m|c")]
    [InlineData("onLogoutFailed", "{\"message\":\"m\",\"customparams\":\"c\"}", "LogoutFailed||c")]
    [InlineData("onLogoutCancel", "{\"message\":\"m\",\"customparams\":\"c\"}", "LogoutFailed||c")]
    [InlineData("onswitchUserSuccess", "{\"data\":\"d\",\"opcode\":\"o\",\"channel_id\":\"ch\",\"customparams\":\"c\"}", "SwitchSuccess|d|o|ch|c")]
    [InlineData("onGetProductsListFailed", "{\"message\":\"m\"}", "GetProductsListFailed|m")]
    [InlineData("onPaySuccess", "{\"message\":\"m\"}", "PaySuccess|m")]
    [InlineData("onPayFailed", "{\"message\":\"m\"}", "PayFailed|m")]
    [InlineData("onPayCancel", "{\"message\":\"m\"}", "PayCancel|m")]
    [InlineData("onExitSuccess", "{\"data\":\"d\",\"message\":\"m\"}", "ExitSuccess|d|m")]
    [InlineData("onExitFailed", "{\"data\":\"d\",\"message\":\"m\"}", "ExitFailed|d|m")]
    [InlineData("oncallWebViewSuccess", "{\"data\":\"{\\\"action\\\":\\\"enq\\\",\\\"res\\\":\\\"r\\\"}\"}", "QuestionSuccess|r")]
    public void Answers_for_the_scripts_reach_their_entry_with_the_texts_in_order(string answer, string text, string expected)
    {
        Answer(answer, text);
        Assert.Equal([expected], Scripts.Calls);
        Assert.Empty(Messages);
    }

    [Fact]
    public void Logout_success_ends_the_login_first_and_passes_an_empty_message()
    {
        // Starting from true makes the later False assertion meaningful.
        RKSDK.isLogin = true;
        Answer("onLogoutSuccess", "{\"customparams\":\"c\"}");
        Assert.False(RKSDK.isLogin);
        // The answer carries no message, and the gap between the two bars is the empty text passed
        // for it. The entry name is compared exactly as spelled here.
        Assert.Equal(["LogoutSucess||c"], Scripts.Calls);
    }

    /// <summary>
    /// The action must equal enq in lower case: ENQ is turned away just like the unrelated share.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":\"{\\\"action\\\":\\\"ENQ\\\",\\\"res\\\":\\\"r\\\"}\"}")]
    [InlineData("{\"data\":\"{\\\"action\\\":\\\"share\\\",\\\"res\\\":\\\"r\\\"}\"}")]
    public void Only_the_questionnaire_web_view_reaches_the_scripts(string text)
    {
        Answer("oncallWebViewSuccess", text);
        Assert.Empty(Scripts.Calls);
    }

    /// <summary>
    /// The value posted after the prefix depends on the answer. Some post message, others post data
    /// (onGetImagePathSuccess, onNoticeCenterStateSuccess, onSendPageToChat), and the gift card and
    /// privacy answers post the received text whole. The privacy text is not parsed, as the row
    /// that is not JSON shows.
    /// </summary>
    [Theory]
    [InlineData("onShareSuccess", "{\"message\":\"m\"}", "sharesuccess:m")]
    [InlineData("onShareFailed", "{\"message\":\"m\"}", "sharefailed:m")]
    [InlineData("onShareCancel", "{\"message\":\"m\"}", "sharecancel:m")]
    [InlineData("onGetImagePathSuccess", "{\"message\":\"m\",\"data\":\"/p.png\"}", "getimagepathsuccess:/p.png")]
    [InlineData("onGetImagePathFailed", "{\"message\":\"m\"}", "getimagepathfailed:m")]
    [InlineData("onQRLoginSuccess", "{\"message\":\"m\"}", "qrloginsuccess:m")]
    [InlineData("onQRLoginFailed", "{\"message\":\"m\"}", "qrloginfailed:m")]
    [InlineData("onQRLoginCancel", "{\"message\":\"m\"}", "qrlogincancel:m")]
    [InlineData("onDoSaveImageToPhotoLibrarySuccess", "{\"message\":\"m\"}", "saveimagesuccess:m")]
    [InlineData("onDoSaveImageToPhotoLibraryFailed", "{\"message\":\"m\"}", "saveimagefailed:m")]
    [InlineData("onRequestPermissionSuccess", "{\"message\":\"m\"}", "requestpermissionsuccess:m")]
    [InlineData("onRequestPermissionFailed", "{\"message\":\"m\"}", "requestpermissionfailed:m")]
    [InlineData("onOpenBBSSuccess", "{\"message\":\"m\"}", "openbbssuccess:m")]
    [InlineData("onOpenBBSCancel", "{\"message\":\"m\"}", "openbbscancel:m")]
    [InlineData("onNoticeCenterStateSuccess", "{\"data\":\"d\",\"message\":\"m\",\"notice_id\":\"n\"}", "noticecenterstatesuccess:d")]
    [InlineData("onNoticeCenterStateFailed", "{\"data\":\"d\",\"message\":\"m\",\"notice_id\":\"n\"}", "noticecenterstatefailed:m")]
    [InlineData("onSendPageToChat", "{\"data\":\"d\",\"message\":\"m\"}", "sendpagetochat:d")]
    [InlineData("onCheckGiftCardItemInfoSuccess", "{\"message\":\"m\",\"data\":\"d\"}", "checkgiftcard:{\"message\":\"m\",\"data\":\"d\"}")]
    [InlineData("onAgreePrivacyProtocolSuccess", "not json at all", "onAgreePrivacySucc:not json at all")]
    [InlineData("onAgreePrivacyProtocolFailed", "{}", "onAgreePrivacyFailed:{}")]
    public void Answers_for_the_bus_post_their_prefix_and_value(string answer, string text, string expected)
    {
        Answer(answer, text);
        Assert.Equal([expected], Messages);
        Assert.Empty(Scripts.Calls);
    }

    /// <summary>
    /// A key counts as read even when its value is not what gets posted. The first row lacks
    /// notice_id although data would be posted, the second lacks message although the path is in
    /// data, and the fourth lacks data although the whole text would go out. The third is an array,
    /// which has no keys.
    /// </summary>
    [Theory]
    [InlineData("onNoticeCenterStateSuccess", "{\"data\":\"d\",\"message\":\"m\"}")]
    [InlineData("onGetImagePathSuccess", "{\"data\":\"d\"}")]
    [InlineData("onShareSuccess", "[\"message\"]")]
    [InlineData("onCheckGiftCardItemInfoSuccess", "{\"message\":\"m\"}")]
    public void A_bus_answer_missing_a_key_it_reads_posts_nothing(string answer, string text)
    {
        using var log = new Util.LogCapture();
        Answer(answer, text);
        Assert.Empty(Messages);
        // One bad answer gives exactly one error, neither silence nor a repeat.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Init_answers_set_the_ready_flag_and_memory_warnings_are_noted()
    {
        // The text of an init answer does not matter; only which of the two methods is called
        // decides the flag.
        Answer("onInitSuccess", "not parsed");
        Assert.True(RKSDK.isInit);
        Answer("onInitFailed", "{}");
        Assert.False(RKSDK.isInit);
        Answer("onMemoryWarning", "low");
        // The match is exact, down to the double space and the line break, so nothing from the two
        // init answers may remain in this text.
        Assert.Equal(" onMemoryWarning  callback is low\n", _bridge.stringToEdit);
    }

    [Fact]
    public void A_second_product_list_replaces_the_stored_one_and_the_scripts_get_the_text()
    {
        Answer("onGetProductsListSuccess", "{\"data\":\"[{\\\"goods_id\\\":\\\"a\\\"}]\"}");
        Answer("onGetProductsListSuccess", "{\"data\":\"[{\\\"goods_id\\\":\\\"b\\\"},{\\\"goods_id\\\":\\\"c\\\"}]\"}");
        var list = Assert.IsType<System.Text.Json.Nodes.JsonArray>(RKSDK.goodlistjson);
        // Two and not three: the second list of b and c takes the place of the first list of a
        // instead of being appended.
        Assert.Equal(2, list.Count);
        // The scripts get the unescaped inner text of data, without the object around it.
        Assert.Equal("GetProductsListSuccess|[{\"goods_id\":\"b\"},{\"goods_id\":\"c\"}]", Scripts.Calls[^1]);
    }

    [Fact]
    public void Logged_answers_are_accepted_and_change_nothing()
    {
        // Set beforehand so that an answer such as onVerifyTokenFailed would be caught if it ended
        // the login.
        RKSDK.isLogin = true;
        foreach (var answer in new[] { "onswitchUserFailed", "onswitchUserCancel", "onVerifyTokenFailed", "onForceUpdate", "onPayGiftCardSuccess" })
            Answer(answer, "{\"message\":\"m\"}");
        Answer("onDoSetExtDataSuccess", "{\"data\":\"d\",\"message\":\"m\",\"type\":\"t\"}");
        // Delivered with null text, while the next answer's text is not JSON; neither may raise.
        // Answer itself asserts that a receiver exists for each name.
        Answer("onWebViewOpen");
        Answer("onLangueChangeSuccess", "x");
        Assert.True(RKSDK.isLogin);
        Assert.Empty(Scripts.Calls);
        Assert.Empty(Messages);
    }
}
