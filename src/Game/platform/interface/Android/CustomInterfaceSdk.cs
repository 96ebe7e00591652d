/*
 * Answers the platform calls in two ways: account, store, battery and device identity requests are
 * forwarded to the RKSDK singleton, while video capture, image compression, brightness, restart
 * and the Android version go to Java methods of the current activity. The activity calls throw
 * InvalidOperationException until the inherited Init has fetched the activity. InitSDK is a
 * separate step from Init, and IsSDKFinished and GetLoginStatus only read flags RKSDK holds, so
 * callers poll them.
 */
using Engine.Platform.Android;

namespace Game.Platform.Android;

/// <summary>The Android implementation with the publisher SDK: account, store and device facts go to the bridge.</summary>
public class CustomInterfaceSdk : AndroidInterfaceBase
{
    /// <summary>
    /// GetDeviceType compares these in MB: 8 cores, 6000 MB and 2400 MHz miss 7500 but pass 3500,
    /// giving Middle; at 1800 MHz the same device is Low.
    /// </summary>
    protected override (int High, int Middle) MemoryTiers => (7500, 3500);

    public override int GetBattery() => RKSDK.Instance.GetBattery();

    public override void InitSDK() => RKSDK.Instance.Init();

    public override bool IsSDKFinished() => RKSDK.isInit;

    public override void Login() => RKSDK.Instance.Login(string.Empty);

    public override void Logout() => RKSDK.Instance.Logout(string.Empty);

    public override void StartGame(string gameparams) => RKSDK.Instance.StartGame(gameparams);

    public override void GetProductsList() => RKSDK.Instance.GetProductsList();

    public override void DoPay(string goodsName, int goodsNumber, string goodsId, string goodsRegisterId, double goodsPrice,
        string customparams, string goodsDes) =>
        RKSDK.Instance.DoPay(goodsName, goodsNumber, goodsId, goodsRegisterId, goodsPrice, customparams, goodsDes);

    public override void Exit() => RKSDK.Instance.exit();

    public override void doSetExtData(string gameparams, string type) => RKSDK.Instance.doSetExtData(gameparams, type);

    public override int GetLoginStatus() => RKSDK.isLogin ? 1 : 0;

    public override void ChangeAccount() => RKSDK.Instance.SwitchUser();

    public override string GetUDID() => RKSDK.Instance.GetDeviceID();

    public override string GetChannel() => RKSDK.Instance.getChannelID();

    public override int GetAndroidVersion() => Activity.Call<int>("getAndroidVersion");

    public override void VideoRecord(int quality, int maxMilliseconds) => Activity.Call("VideoRecord", quality, maxMilliseconds);

    public override void VideoChoose(int quality, int maxMilliseconds) => Activity.Call("VideoChoose", quality, maxMilliseconds);

    /// <summary>The window's brightness belongs to the activity's UI thread, so the change is posted there.</summary>
    public override void SetApplicationBrightness(float Brightness)
    {
        float value = Brightness;
        using var player = AndroidJava.FindClass(AndroidJava.PlayerClassName);
        // A separate reference from the inherited one, without a using because the posted action
        // may run after this method has returned.
        var activity = player.GetStatic<IJavaObject>(AndroidJava.CurrentActivityField);
        Activity.Call("runOnUiThread", (Action)(() =>
        {
            using var window = activity.Call<IJavaObject>("getWindow");
            using var attributes = window.Call<IJavaObject>("getAttributes");
            attributes.Set("screenBrightness", value);
            // The changed attributes take effect only once they are set back on the window.
            window.Call("setAttributes", attributes);
            // The action is the last user of this reference, so it releases it here.
            activity.Dispose();
        }));
    }

    public override bool CompressImage(string srcPath, string thumbPath, int maxWidth, int maxHeight) =>
        Activity.Call<bool>("CompressImage", srcPath, thumbPath, maxWidth, maxHeight);

    public override void ReStart() => Activity.Call("RestartApk", 3);
}
