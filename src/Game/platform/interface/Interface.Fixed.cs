/*
 * Holds the non-virtual half of Interface, so a platform's implementation cannot override these
 * answers. Nearly all calls are handed on to RKSDK.Instance with their arguments unchanged and in
 * the same order, and any result comes back as the bridge gave it. The exceptions are answered
 * here: the runtime number, the path normaliser and the review flag.
 */
using Engine;

namespace Game.Platform;

/// <summary>The operations every platform shares: most pass straight to the publisher SDK bridge.</summary>
public partial class Interface
{
    /// <summary>
    /// Android gives 2 and iPhone 3; everything else, desktop players and editors included, shares
    /// 5.
    /// </summary>
    public byte GetRuntime() => Application.Platform switch
    {
        RuntimePlatform.Android => 2,
        RuntimePlatform.IPhonePlayer => 3,
        _ => 5,
    };

    /// <summary>
    /// The editor's path builders pass relative paths through here, so "UI\Main.PNG" becomes
    /// "ui/main.png". The path must not be null.
    /// </summary>
    public static string StandardlizePath(string path) => path.Replace('\\', '/').ToLower();

    public void PushLocalNotify(string Title, string Content, string Date, string Hour, string Min) =>
        RKSDK.Instance.doAddLocalPush(Title, Content, Date, Hour, Min);

    public void ClearLocalNotify() => RKSDK.Instance.clearLocalNotifications();

    public void OpenCertification() => RKSDK.Instance.doOpenCertification();

    public bool CheckPermission(string permission, string customparams) => RKSDK.Instance.checkPermission(permission, customparams);

    public void OpenRequestReview() => RKSDK.Instance.doOpenRequestReview();

    public string GetPushToken() => RKSDK.Instance.GetPustToken();

    public void BindPushAccount(string pushAccount) => RKSDK.Instance.bindPushAccount(pushAccount);

    public int CheckSystemPushFlag() => RKSDK.Instance.checkSystemPushFlag();

    public void OpenAppSetting() => RKSDK.Instance.openAppSetting();

    /// <summary>
    /// Logs the notice id before forwarding, so the log keeps the request even if the bridge call
    /// throws.
    /// </summary>
    public void NoticeCenterState(int mode, string noticeID)
    {
        Debug.Log("NoticeCenterState " + noticeID);
        RKSDK.Instance.noticeCenterState(mode, noticeID);
    }

    public string MakeRoleExchangeCode(string gameCode, string activityType, string activityInstanceId, string roleId) =>
        RKSDK.Instance.MakeRoleExchangeCode(gameCode, activityType, activityInstanceId, roleId);

    public int GetHorizontalOffset() => RKSDK.Instance.getHorizontalOffset();

    public int GetVerticalOffset() => RKSDK.Instance.getVerticalOffset();

    public void InitBBS(string bbsparams) => RKSDK.Instance.initBBS(bbsparams);

    public void OpenBBS(int screenOrientation, string type, string customparams) => RKSDK.Instance.openBBS(screenOrientation, type, customparams);

    public void PayGiftCard(string giftid, string customparams) => RKSDK.Instance.payGiftCard(giftid, customparams);

    public string GetECID() => RKSDK.Instance.getECID();

    /// <summary>
    /// A constant: neither the bridge nor the platform is asked.
    /// </summary>
    public bool isInReview() => false;

    /// <summary>
    /// Unlike the virtual DoPay, whose base body is empty, this reaches the bridge on every
    /// platform.
    /// </summary>
    public void DoPayWithLimit(int limitLevel, string goodsName, int goodsNumber, string goodsId, string goodsRegisterId,
        double goodsPrice, string customparams, string goodsDes) =>
        RKSDK.Instance.DoPayWithLimit(limitLevel, goodsName, goodsNumber, goodsId, goodsRegisterId, goodsPrice, customparams, goodsDes);

    public string UserLoginType() => RKSDK.Instance.UserLoginType();

    public void ShowPrivacyProtocol() => RKSDK.Instance.showPrivacyProtocol();

    public string GetSysLangue() => RKSDK.Instance.getSysLangue();

    public void setSDKLangue(string langue) => RKSDK.Instance.setSDKLangue(langue);
}
