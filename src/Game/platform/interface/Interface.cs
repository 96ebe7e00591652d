/*
 * Chooses one implementation from the running platform and gives the rest of the game a single
 * object to call. Create must run first, because Instance is null until then, and Init follows on
 * the object it returns. The virtual members fall into three groups: fixed answers or empty
 * bodies, values read from the engine, and calls forwarded to RKSDK.Instance or
 * GVoiceInterface.Instance. An override replaces the base body completely, so a platform that
 * still wants the forwarded call has to make it itself. PlayableVideo is the shared check for
 * platforms that hand a video to an outside player.
 */
using Engine;
using Engine.Lua;

namespace Game.Platform;

/// <summary>
/// Everything that differs between platforms. The base answers with harmless defaults so that the game runs
/// where a platform offers no such service; each platform's implementation overrides what it has.
/// </summary>
public partial class Interface
{
    /// <summary>
    /// Written only by Create; a second Create replaces the object, while callers that kept the
    /// earlier one still hold it.
    /// </summary>
    private static Interface? m_Instance;

    public static Interface? Instance => m_Instance;

    /// <summary>Makes the running platform's implementation and stores it; <see cref="Init"/> is the caller's step.</summary>
    public static Interface Create()
    {
        // Both desktop players share one class, and any platform not named here falls to the
        // editor's implementation, so the switch always yields an object.
        m_Instance = Application.Platform switch
        {
            RuntimePlatform.OSXPlayer or RuntimePlatform.WindowsPlayer => new Win.CustomInterface(),
            RuntimePlatform.IPhonePlayer => new iOS.CustomInterface(),
            RuntimePlatform.Android => new Android.CustomInterfaceSdk(),
            _ => new Editor.CustomInterface(),
        };
        return m_Instance;
    }

    /// <summary>Each platform that is meant to start overrides this.</summary>
    public virtual void Init() => throw new ArgumentNullException("interface");

    /// <summary>
    /// Empty means this platform names no location; implementations that have a data folder build
    /// the full path themselves.
    /// </summary>
    public virtual string GetPath(string relativePath) => string.Empty;

    public virtual string GetFilePath(string relativePath) => string.Empty;

    /// <summary>
    /// Without customSafeArea the intervals are ignored and the area is the whole screen. With it,
    /// only the left and right edges move in: a 1920 wide screen with intervals 100 and 60 gives x
    /// = 100 and w = 1760. Nothing is clamped, so the caller keeps the intervals' sum within the
    /// screen width.
    /// </summary>
    public virtual void FindSafeArea(bool customSafeArea, float leftInterval, float rightInterval,
        out float x, out float y, out float w, out float h)
    {
        float width = Screen.Width;
        x = customSafeArea ? leftInterval : 0f;
        y = 0f;
        w = customSafeArea ? width - (leftInterval + rightInterval) : width;
        h = Screen.Height;
    }

    public virtual void GetScreenSize(out float w, out float h)
    {
        w = Screen.Width;
        h = Screen.Height;
    }

    public virtual string GetBundlePath(string relativePath) => string.Empty;

    public virtual string Install(string file) => string.Empty;

    public virtual NetworkReachability GetNetWorkMode() => Application.InternetReachability;

    public virtual int GetBattery() => 0;

    public virtual void InitSDK()
    {
    }

    /// <summary>
    /// True from the start, since the base InitSDK does nothing that a caller could wait for.
    /// </summary>
    public virtual bool IsSDKFinished() => true;

    public virtual void Login()
    {
    }

    public virtual void Logout()
    {
    }

    public virtual void StartGame(string gameparams)
    {
    }

    public virtual void GetProductsList()
    {
    }

    /// <summary>
    /// Does nothing and reports nothing back, so a caller gets no sign here that no purchase was
    /// started.
    /// </summary>
    public virtual void DoPay(string goodsName, int goodsNumber, string goodsId, string goodsRegisterId, double goodsPrice,
        string customparams, string goodsDes)
    {
    }

    public virtual void Exit()
    {
    }

    public virtual void doSetExtData(string gameparams, string type)
    {
    }

    public virtual string GetVersion() => Application.Version;

    public virtual int GetLoginStatus() => 1;

    public virtual void ChangeAccount()
    {
    }

    public virtual string GetUDID() => string.Empty;

    public virtual string GetChannel() => "0";

    public virtual bool IsUpdateState() => false;

    public virtual bool CheckVersion() => true;

    public virtual int GetProgress() => 0;

    public virtual int GetAndroidVersion() => 0;

    public virtual int GetCurrentState() => 0;

    public virtual string GetPlatform() => Application.Platform.ToString();

    /// <summary>
    /// The base records nothing and answers -1, which a caller can tell apart from a length of
    /// zero.
    /// </summary>
    public virtual int Voice_GetFileLength() => -1;

    public virtual int Voice_GetVolume() => 0;

    /// <summary>
    /// False tells the caller that no recording or recognition began; Voice_Stop may still be
    /// called and does nothing.
    /// </summary>
    public virtual bool Voice_Start(bool record, string filename, bool recognize) => false;

    public virtual void Voice_Stop()
    {
    }

    public virtual string Voice_GetAsrText() => string.Empty;

    public virtual void StartUserCenter() => RKSDK.Instance.userCenter();

    public virtual void CallCustomerServiceWeb() => RKSDK.Instance.callCustomerServiceWeb();

    public virtual void OpenWebView(string title, int fullscreen_flag, int title_flag, string action, string customparams) =>
        RKSDK.Instance.callWebView(title, fullscreen_flag, title_flag, action, customparams);

    public virtual void StartQRLogin(string customparams) => RKSDK.Instance.doStartQRLogin(customparams);

    public virtual void GetImagePath(int type, int formType) => RKSDK.Instance.doGetImagePath(type, formType);

    public virtual void SaveImageToPhotoLibrary(string data) => RKSDK.Instance.doSaveImageToPhotoLibrary(data);

    public virtual void VideoRecord(int quality, int maxMilliseconds)
    {
    }

    public virtual void VideoChoose(int quality, int maxMilliseconds)
    {
    }

    public virtual void PlayVideo(string videoPath)
    {
    }

    /// <summary>
    /// Entries are lower case and keep the leading dot, because PlayableVideo compares them with
    /// the lowered result of Path.GetExtension. A new entry must follow the same form or it will
    /// never match.
    /// </summary>
    private static readonly string[] VideoExtensions = [".mp4", ".m4v", ".mov", ".webm", ".mkv", ".avi", ".mpg", ".mpeg", ".wmv"];

    /// <summary>
    /// The full path of a video a player outside the game may open: a plain file the scripts may read, of a video
    /// type. The path comes from the scripts, and the system opens whatever it names with the program its type
    /// has, a program or a script among them.
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The path leads outside the storage and the content, or to no video file.</exception>
    protected static string PlayableVideo(string videoPath)
    {
        // Resolves the script's path first; the checks below and the returned value use this
        // result, not the raw text, so the file that is checked is the one that gets opened.
        var file = ScriptFileRoom.ForReading(videoPath);
        // Only the last extension counts and case does not: "intro.MP4" passes the type test,
        // while "intro.mp4.exe" fails it. The name alone is not enough, as the path must also be a
        // regular file.
        if (!VideoExtensions.Contains(Path.GetExtension(file).ToLowerInvariant()) || !StorageEntry.IsRegularFile(file))
            throw new UnauthorizedAccessException($"\"{ServerText.ForLog(videoPath)}\" is no video file the game may open");
        // Callers should open this returned path rather than the argument they passed in.
        return file;
    }

    public virtual DeviceType GetDeviceType() => DeviceType.High;

    public virtual void SetApplicationBrightness(float Brightness)
    {
    }

    public virtual void PGVStopRecording(long time) => GVoiceInterface.Instance.PGVStopRecording(time);

    public virtual void PGVStartRecording() => GVoiceInterface.Instance.PGVStartRecording();

    public virtual void PGVCancelRecording() => GVoiceInterface.Instance.PGVCancelRecording();

    public virtual void PGVLoop() => GVoiceInterface.Instance.PGVLoop();

    public virtual void PGVSetMode(int mode) => GVoiceInterface.Instance.PGVSetMode(mode);

    public virtual void PGVStopPlayRecordedFile() => GVoiceInterface.Instance.PGVStopPlayRecordedFile();

    public virtual void PGVPlayServerRecordedFile(string url, string fileID) => GVoiceInterface.Instance.PGVPlayServerRecordedFile(url, fileID);

    public virtual void PGVJoinTeamRoom(string roomName) => GVoiceInterface.Instance.PGVJoinTeamRoom(roomName);

    public virtual void PGVJoinNationRoom(string roomName, int voiceRole) => GVoiceInterface.Instance.PGVJoinNationRoom(roomName, voiceRole);

    public virtual void PGVQuitRoom(string roomName) => GVoiceInterface.Instance.PGVQuitRoom(roomName);

    public virtual void PGVOpenMic() => GVoiceInterface.Instance.PGVOpenMic();

    public virtual void PGVCloseMic() => GVoiceInterface.Instance.PGVCloseMic();

    public virtual void PGVOpenSpeaker() => GVoiceInterface.Instance.PGVOpenSpeaker();

    public virtual void PGVCloseSpeaker() => GVoiceInterface.Instance.PGVCloseSpeaker();

    /// <summary>
    /// Goes to the voice interface's DelFile, which does not share this method's name.
    /// </summary>
    public virtual void PGVDeleteServerRecordedFile(string fileID) => GVoiceInterface.Instance.DelFile(fileID);

    public virtual void InitGVoice() => GVoiceInterface.Instance.Init();

    /// <summary>
    /// Uses the overload of PGVStopRecording that also takes the file id; the plain
    /// PGVStopRecording above passes the time alone.
    /// </summary>
    public virtual void PGVStopRecordingWithFileID(long time, string fileID) => GVoiceInterface.Instance.PGVStopRecording(time, fileID);

    public virtual void SetMediaConfig(string configJson)
    {
    }

    public virtual void Share(string data) => RKSDK.Instance.doshare(data);

    public virtual void PrintGameEvent(string eventID, string remark) => RKSDK.Instance.printGameEventLog(eventID, remark);

    /// <summary>The questionnaire page: not full screen, with a title bar.</summary>
    public virtual void Investigation(string title, string customparams) => RKSDK.Instance.callWebView(title, 0, 1, "enq", customparams);

    /// <summary>
    /// Answers true without reading the source or writing thumbPath, so on a platform without an
    /// override true does not prove that a thumbnail exists.
    /// </summary>
    public virtual bool CompressImage(string srcPath, string thumbPath, int maxWidth, int maxHeight) => true;

    public virtual bool RequestPermission(string permission, string customparams) => RKSDK.Instance.requestPermission(permission, customparams);

    public virtual void ReStart()
    {
    }
}
