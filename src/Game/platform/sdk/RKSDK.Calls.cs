/*
 * Turns calls from the game into named SDK operations: a method passes the operation's name and
 * its arguments in order to CallSdk, or to CallSdk<T> when a value comes straight back. The string
 * selects the operation and can differ from the C# name, as with StartGame, which calls GameStart.
 * Logout, the product list, payments and the game-start report go out only while isLogin is true,
 * a flag the login and logout answers set. Outcomes that are not return values arrive through the
 * on... callbacks.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Platform.Crash;

/// <summary>The requests: one SDK method per operation, with the SDK's own names, argument orders and types.</summary>
public sealed partial class RKSDK
{
    // Account

    public void Login(string customparams) => CallSdk("Login", customparams);

    public void LoginWithType(string login_type, string customparams) => CallSdk("LoginWithType", login_type, customparams);

    public void ResetGuest(string customparams) => CallSdk("reSetGuest");

    public void SwitchUser() => CallSdk("switchUser");

    /// <summary>
    /// Without a login this returns silently, and no logout answer follows because the SDK was not
    /// asked.
    /// </summary>
    public void Logout(string customparams)
    {
        if (isLogin) CallSdk("Logout", customparams);
    }

    /// <summary>
    /// onLoginSuccess passes its complete answer text here when isDebug and isVerfy are both set.
    /// </summary>
    public void verifyToken(string info) => CallSdk("verifyToken", info);

    public void doBindGuest(string bind_type) => CallSdk("doBindGuest", bind_type);

    public void doUnBind() => CallSdk("doUnBind");

    public void userCenter() => CallSdk("userCenter");

    public string UserLoginType()
    {
        var type = CallSdk<string>("UserLoginType");
        Debug.LogDebug("rksdk UserLoginType: " + type);
        return type;
    }

    public void exit() => CallSdk("exit");

    // Store and payment of virtual goods

    public void GetProductsList()
    {
        // The list is not returned to the caller; it arrives in onGetProductsListSuccess, which
        // stores it in goodlistjson.
        if (isLogin) CallSdk("GetProductsList");
    }

    public void DoPay(string goodsName, int goodsNumber, string goodsId, string goodsRegisterId, double goodsPrice,
        string customparams, string goodsDes)
    {
        // Dropped silently when logged out, so a caller must not wait for a pay answer then.
        // Arguments go by position, so their order here has to stay the SDK's.
        if (isLogin) CallSdk("DoPay", goodsName, goodsNumber, goodsId, goodsRegisterId, goodsPrice, customparams, goodsDes);
    }

    public void DoPayWithLimit(int limitLevel, string goodsName, int goodsNumber, string goodsId, string goodsRegisterId,
        double goodsPrice, string customparams, string goodsDes)
    {
        if (isLogin)
            CallSdk("DoPayWithLimit", limitLevel, goodsName, goodsNumber, goodsId, goodsRegisterId, goodsPrice, customparams, goodsDes);
    }

    public void payGiftCard(string giftid, string customparams) => CallSdk("payGiftCard", giftid, customparams);

    // Role data, game events and the game start

    /// <summary>Reports the game start (when logged in) and gives the crash reporter the user id "GameUid".</summary>
    public void StartGame(string gameparams)
    {
        // Read first, so that bad parameters stop the call before anything is sent. Nothing is
        // caught here, unlike in the answers: a JsonException or FormatException reaches the
        // caller.
        string userId = ReadGameUid(gameparams);
        if (isLogin) CallSdk("GameStart", gameparams);
        // Runs even when logged out, since only the report above depends on isLogin. For
        // {"GameUid":"42"} the reporter gets "42".
        CrashReporting.Reporter?.SetUserId(userId);
    }

    public string doSetExtData(string data, string type) => CallSdk<string>("doSetExtData", data, type);

    public void printGameEventLog(string eventID, string remark)
    {
        // Without an Android bridge the event is written to the debug log; the call below is made
        // either way.
        if (Engine.Platform.Android.AndroidJava.Bridge == null) Debug.LogDebug("[RKSDK] game event " + eventID + " " + remark);
        // The longer form of CallSdk is used to ask for the cached class and to state that no
        // result is expected, so the object type argument carries no value.
        CallSdk<object>("printGameEventLog", [eventID, remark], cachedClass: true, hasResult: false);
    }

    public void doFirstScreen() => CallSdk("doFirstScreen");

    // Web views

    public void callWebView(string title, int fullscreen_flag, int title_flag, string action, string customparams) =>
        CallSdk("callWebView", title, fullscreen_flag, title_flag, action, customparams);

    public void callCustomerServiceWeb() => CallSdk("callCustomerServiceWeb");

    public void callCustomerService() => CallSdk("callCustomerService");

    public void WebInvestigation() => CallSdkWithCachedClass("WebInvestigation");

    public void PathOrder() => CallSdkWithCachedClass("PathOrder");

    public void showPrivacyProtocol() => CallSdk("showPrivacyProtocol");

    public void doOpenCertification() => CallSdk("doOpenCertification");

    public void doOpenRequestReview() => CallSdk("doOpenRequestReview");

    public void doOpenFBFanPage() => CallSdk("doOpenFBFanPage");

    // Forum, sharing, images and QR login

    public void initBBS(string bbsparams) => CallSdk("initBBS", bbsparams);

    public void openBBS(int screenOrientation, string type, string customparams) => CallSdk("openBBS", screenOrientation, type, customparams);

    public void doshare(string data) => CallSdk("doShare", data);

    public void doGetImagePath(int nType, int fromType) => CallSdk("doGetImagePath", nType, fromType);

    /// <summary>
    /// The test panel passes the path of an image file under Application.PersistentDataPath as
    /// data.
    /// </summary>
    public void doSaveImageToPhotoLibrary(string data) => CallSdk("doSaveImageToPhotoLibrary", data);

    public void doStartQRLogin(string customParams) => CallSdk("doStartQRLogin", customParams);

    /// <summary>
    /// Calls the int form of the operation and discards the value, so callers cannot see the
    /// outcome.
    /// </summary>
    public void joinQQGroup() => CallSdk<int>("joinQQGroup");

    public void doQQVIP() => CallSdk("doQQVIP");

    // Notifications and permissions

    public void doAddLocalPush(string Title, string Content, string Date, string Hour, string Min) =>
        CallSdk("doAddLocalPush", Title, Content, Date, Hour, Min);

    public void clearLocalNotifications() => CallSdk("clearLocalNotifications");

    /// <summary>
    /// The string is the SDK's spelling and differs from the C# name, so renaming the method must
    /// leave the string alone.
    /// </summary>
    public string GetPustToken() => CallSdk<string>("getPushToken");

    public void bindPushAccount(string pushAccount) => CallSdk("bindPushAccount", pushAccount);

    public int checkSystemPushFlag() => CallSdk<int>("checkSystemPushFlag");

    public void noticeCenterState(int mode, string noticeID) => CallSdk("noticeCenterState", mode, noticeID);

    /// <summary>
    /// The bool is this call's own return value; onRequestPermissionSuccess and
    /// onRequestPermissionFailed are separate callbacks that post to the client messages.
    /// </summary>
    public bool requestPermission(string permission, string customparams) => CallSdk<bool>("requestPermission", permission, customparams);

    public bool checkPermission(string permission, string customparams) => CallSdk<bool>("checkPermission", permission, customparams);

    public void openAppSetting() => CallSdk("openAppSetting");

    // Device and language

    public string GetDeviceID() => CallSdk<string>("GetDeviceID");

    public string getChannelID() => CallSdk<string>("getChannelID");

    public string getECID() => CallSdk<string>("getECID");

    public int GetBattery() => CallSdk<int>("GetBattery");

    public int getSignalStrength() => CallSdk<int>("getSignalStrength");

    public int getHorizontalOffset() => CallSdk<int>("getHorizontalOffset");

    public int getVerticalOffset() => CallSdk<int>("getVerticalOffset");

    public string getSysLangue()
    {
        var langue = CallSdk<string>("getSysLangue");
        // Logged before returning, so the value can be seen even when the caller discards it, as
        // the test panel does.
        Debug.LogDebug("getSysLangue " + langue);
        return langue;
    }

    public string getSysCountry()
    {
        var country = CallSdk<string>("getSysCountry");
        Debug.LogDebug("getSysCountry " + country);
        return country;
    }

    public bool isEuCountry() => CallSdk<bool>("isEuCountry");

    public void setSDKLangue(string langue)
    {
        Debug.LogDebug("setSDKLangue " + langue);
        CallSdk("setSDKLangue", langue);
    }

    // Operations the SDK no longer offers: they reach nothing and change nothing.

    public void restorePayment()
    {
    }

    public void DoPromotingPay(string goodsName, int goodsNumber, string goodsId, string goodsRegisterId, double goodsPrice,
        string customparams, string goodsDes)
    {
    }

    public void DoPromotingWithLimitPay(int limitLevel, string goodsName, int goodsNumber, string goodsId, string goodsRegisterId,
        double goodsPrice, string customparams, string goodsDes)
    {
    }

    public void ShowPayHelp()
    {
    }

    public void doStartRecord()
    {
    }

    public void doStopRecord()
    {
    }

    public void doBoradcast()
    {
    }

    public void showAndroidToast(string info)
    {
    }

    /// <summary>"GameUid" of the game parameters; they must be a JSON object, and the id, when given, a string.</summary>
    private static string ReadGameUid(string gameparams)
    {
        // Malformed text makes Parse throw a JsonException. The text "null" gives a null node and
        // "[1]" an array; neither is a JsonObject, so both end in the FormatException.
        if (JsonNode.Parse(gameparams) is not JsonObject parameters)
            throw new FormatException("[RKSDK] StartGame: the game parameters are not a JSON object");
        // A missing id is allowed and gives an empty one. Names are matched case-sensitively, so
        // "gameuid" counts as missing.
        if (!parameters.TryGetPropertyValue("GameUid", out var uid)) return string.Empty;
        // Only a JSON string passes: "42" is returned, while the number 42 and an explicit null
        // both fall through to the exception below.
        if (uid is JsonValue value && value.GetValueKind() == JsonValueKind.String) return value.GetValue<string>();
        throw new FormatException("[RKSDK] StartGame: \"GameUid\" is not a string");
    }
}
