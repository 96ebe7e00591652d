using Engine;
using Game.Workflow;

namespace Game;

/// <summary>
/// The launcher state: after half a second, one phase per step: SDK start, language and texts with the update
/// dialog and the bootstrap configuration, the first-run unpacking, the patch manager, the settings.
/// </summary>
public sealed class GameInit(Boot boot, float updateLastTime) : State
{
    public enum EClientInitState
    {
        State_Init = 0,
        State_InitSDK = 1,
        State_BootStrap = 2,
        State_UnZipData = 3,
        State_UpdateResource = 4,
        State_GetServerList = 5,
    }

    private readonly Boot m_Boot = boot;
    private readonly float m_UpdateLastTime = updateLastTime;
    private bool m_HasCheckMemory;
    private bool m_IsBeginUpdate;
    private EClientInitState m_State;

    public EClientInitState Phase => m_State;

    /// <summary>The language the launcher texts were read in ("" for the default file).</summary>
    public string? LauncherLanguage { get; private set; }

    protected override void OnStart()
    {
        m_IsBeginUpdate = false;
        m_State = EClientInitState.State_Init;
    }

    protected override void OnUpdate()
    {
        if (!m_IsBeginUpdate)
        {
            if (Time.TimeSinceStart > m_UpdateLastTime + 0.5f) m_IsBeginUpdate = true;
            return;
        }
        var platform = Launcher.Platform;
        var services = Launcher.Services;
        switch (m_State)
        {
            case EClientInitState.State_Init:
                if (!m_HasCheckMemory)
                {
                    m_HasCheckMemory = true;
                    platform.InitSDK();
                }
                m_State = EClientInitState.State_InitSDK;
                break;
            case EClientInitState.State_InitSDK:
                if (!platform.IsSDKFinished()) return;
                var (language, launcherLanguage) = ChooseLanguage(platform);
                LauncherLanguage = launcherLanguage;
                LauncherString.Instance.Init(launcherLanguage);
                var dialog = services.CreateUpdateDialog(language);
                dialog.SetValue(0f, "InitSDK");
                Boot.StartTask(services.LoadBootStrap, "the bootstrap configuration");
                platform.PrintGameEvent("1", string.Empty);
                m_State = EClientInitState.State_BootStrap;
                break;
            case EClientInitState.State_BootStrap:
                if (!services.IsBootStrapOver) return;
                Boot.StartTask(services.UnzipData, "the unpacking of the data");
                m_State = EClientInitState.State_UnZipData;
                services.UpdateDialog?.SetValue(0f, "Unzip");
                break;
            case EClientInitState.State_UnZipData:
                if (!services.IsUnzipOver)
                {
                    services.UpdateDialog?.SetProgressValue(services.UnZipProgress / 100f);
                    return;
                }
                m_State = EClientInitState.State_UpdateResource;
                var patchObject = new GameObject("PatchManager");
                services.StartPatchManager(patchObject);
                patchObject.Transform.SetParent(m_Boot.Transform, false);
                break;
            case EClientInitState.State_UpdateResource:
                if (!services.IsDownloadDone) return;
                services.UpdateDialog?.SetValue(0f, "StartGame");
                services.InitSettings();
                End();
                break;
        }
    }

    /// <summary>
    /// The chosen language and the language of the launcher texts: a stored "Language" as it is; else the device
    /// language (or a stored "Language_Ch"): the base language keeps the default texts and stores nothing, any
    /// other becomes "en" unless known, is stored and handed to the SDK.
    /// </summary>
    internal static (string Language, string LauncherLanguage) ChooseLanguage(ILauncherPlatform platform)
    {
        if (PlayerPrefs.HasKey(Boot.Language))
        {
            var stored = PlayerPrefs.GetString(Boot.Language);
            Debug.LogDebug("sysLanuge111>>>>>>>>>>>" + stored);
            return (stored, stored);
        }
        var language = platform.GetSysLangue();
        if (PlayerPrefs.HasKey(Boot.Language_Ch)) language = PlayerPrefs.GetString(Boot.Language_Ch);
        Debug.LogDebug("sysLanuge>>>>>>>>>>>" + language);
        if (language == Boot.baseLanguage)
        {
            platform.setSDKLangue(language);
            return (language, string.Empty);
        }
        if (!Boot.LanguageMap.ContainsKey(language))
        {
            language = "en";
            Debug.LogDebug("sysLanuge33333>>>>>>>>>>>" + language);
        }
        Debug.LogDebug("sysLanuge2>>>>>>>>>>>" + language);
        PlayerPrefs.SetString(Boot.Language, language);
        platform.setSDKLangue(language);
        return (language, language);
    }
}
