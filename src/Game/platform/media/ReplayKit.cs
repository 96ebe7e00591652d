using Engine;
using Engine.Platform.Recording;

namespace Game;

/// <summary>
/// Routes the screen-recording package's notifications (initialised; recording state changed) to script
/// functions and sets its Android options. On the desktop the own recorder <see cref="WinReplay"/> stands in
/// for the package and reports the same states to the same function.
/// </summary>
public static class ReplayKit
{
    private static Action<int, string>? m_InitedFunc;
    private static Action<int, string>? m_StateChangeFunc;
    private static GameObject? s_winObject;

    public static WinReplay? winPlay { get; set; }

    public static void Init(Action<int, string>? initedFunc, Action<int, string>? stateChangeFunc)
    {
        m_InitedFunc = initedFunc;
        m_StateChangeFunc = stateChangeFunc;
        var package = ScreenRecorderPackages.Required;
        package.DidInitialise += DidInitialiseEvent;
        package.DidRecordingStateChange += DidRecordingStateChangeEvent;
        package.Initialise();
    }

    /// <summary>Makes a desktop recorder on a scene object of its own; each call makes another.</summary>
    public static void InitWin(Action<int, string>? stateChangeFunc)
    {
        m_StateChangeFunc = stateChangeFunc;
        s_winObject = new GameObject("WinReplay");
        winPlay = s_winObject.AddComponent<WinReplay>();
        winPlay.SetOnStageChange(DidRecordingStateChangeEvent);
    }

    public static void Disable()
    {
        var package = ScreenRecorderPackages.Current;
        if (package == null) return;
        package.DidInitialise -= DidInitialiseEvent;
        package.DidRecordingStateChange -= DidRecordingStateChangeEvent;
    }

    public static void SetQuality(int quality) => ScreenRecorderPackages.Required.Android.VideoQuality = quality;

    public static void SetCustomBitRate(bool bAllow, float bitrateFactore) =>
        ScreenRecorderPackages.Required.Android.BitRate = new CustomBitRate(bAllow, bitrateFactore);

    public static void SetPrioritiseAppAudio(bool bPrioritiseAppAudio) =>
        ScreenRecorderPackages.Required.Android.PrioritiseAppAudioWhenUsingMicrophone = bPrioritiseAppAudio;

    public static void SetAllowControllingAudio(bool bAllow) => ScreenRecorderPackages.Required.Android.AllowControllingAudio = bAllow;

    public static void SetUsesSavePreview(bool bUse) => ScreenRecorderPackages.Required.Android.UsesSavePreview = bUse;

    public static void DidInitialiseEvent(int state, string message) => m_InitedFunc?.Invoke(state, message);

    public static void DidRecordingStateChangeEvent(int state, string message) => m_StateChangeFunc?.Invoke(state, message);

    /// <summary>Forgets the stored functions and recorder; for a fresh start in tests.</summary>
    internal static void Reset()
    {
        Disable();
        m_InitedFunc = null;
        m_StateChangeFunc = null;
        winPlay = null;
        s_winObject = null;
    }
}
