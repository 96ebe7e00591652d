using System.Collections;
using Engine;
using Game.Platform;
using Game.UI;
using GameModule.Update;

namespace Game;

/// <summary>
/// The boot sequence's launcher: the bootstrap configuration, the first-run unpacking, the patch manager and the
/// settings file of the launcher subsystem, with the update dialog on the UI toolkit. It hands the launcher its
/// hooks (routine host, texts, game events) when the application starts. Given folders replace the engine's
/// packaged data and writable storage as the launcher's; the program's hold on the storage (its lock) is taken
/// each time the storage is opened, so a storage that could not be written at first is locked once it can.
/// </summary>
public sealed class PatchingLauncherServices(string? packagedRoot = null, string? writableRoot = null, Action? holdStorage = null) : ILauncherServices
{
    private bool _applicationReady;
    private DialogAdapter? _dialog;

    public IUpdateDialog? UpdateDialog => DlgResourceUpdate.Instance is { } live ? (_dialog?.Wraps(live) == true ? _dialog : _dialog = new DialogAdapter(live)) : null;

    public bool IsBootStrapOver => BootStrapConfig.Instance.isOver;

    public bool IsUnzipOver => ApplicationManager.Instance.isUnzipOver;

    public int UnZipProgress => ApplicationManager.Instance.unZipProgress;

    // asked only once the patch manager is placed; asking its instance earlier would make one on its own object
    public bool IsDownloadDone => GameCommon.Res.SingletonBehaviour<PatchManager>.InstanceObject != null && PatchManager.Instance.downloaddone;

    public void InitApplication()
    {
        if (_applicationReady) return;
        _applicationReady = true;
        var app = ApplicationManager.Instance;
        app.Init();
        if (packagedRoot != null) app.streamingAssetsPath = packagedRoot.Replace('\\', '/');
        if (writableRoot != null) app.persistentDataPath = writableRoot.Replace('\\', '/');
        // a record read for other folders is not this install's
        app.jsonVersion = null;
        app.jsonNewVersion = null;
        GameCommon.Res.ResourceEnvironment.paths = app;
        GameCommon.Res.ResourceEnvironment.bundleFailed = InstallRepair.Remember;
        GameCommon.Res.DamagedEntries.Watch();
        GameCommon.Res.ResourceEnvironment.stoppedForDamagedFile = DamagedInstall.StopFor;
        GameCommon.Res.ResourceEnvironment.startupStopped = () => Boot.StartupFailure != null;
        // the settings record in force, now and after the settings file is read, is the resource system's
        GameSetting.installed = record => GameCommon.Res.ResourceEnvironment.settings = record;
        GameCommon.Res.ResourceEnvironment.settings = GameSetting.data;
        // a settings file or dependency map that does not fit is named as the content holds it
        GameSetting.fileNamed = GameContent.DataFileOf;
        GameCommon.Res.ResourceEnvironment.dataFileNamed = GameContent.DataFileOf;
        LauncherServices.startCo = routine => Boot.StartCo(routine);
        LauncherServices.launcherText = LauncherString.Get;
        LauncherServices.gameEvents = new PlatformGameEvents();
        LauncherServices.baseLanguage = Boot.baseLanguage;
        LauncherServices.appVersion = PlatformVersion;
        // the installed data is repaired by the unpacking that follows the bootstrap step, so only the packing counts here
        LauncherServices.refreshPackaged = GameContent.RepackedForRetry;
        ResourceUpdateWidgets.Install();
        // the settings file is read in the launcher's last phase; its reader is built while the splash screens show
        Task.Run(PrepareSettingsReader);
    }

    private static void PrepareSettingsReader()
    {
        try
        {
            GameSetting.PrepareReader();
        }
        catch (Exception e)
        {
            // only time is lost: the launcher builds the reader when it reads the file
            Debug.LogWarning("[Launcher] The settings reader could not be prepared ahead: " + e);
        }
    }

    public string WritableFolder => ApplicationManager.Instance.persistentDataPath;

    public void OpenStorage()
    {
        new Engine.WriteRoot(WritableFolder).Create();
        holdStorage?.Invoke();
        ClientServices.ClientLog?.Open();
    }

    /// <summary>The application's version as the platform reports it: the SDK's version name on Android, else the program's.</summary>
    internal static string PlatformVersion() => Interface.Instance?.GetVersion() ?? Engine.Application.Version;

    public IUpdateDialog CreateUpdateDialog(string langue)
    {
        DlgResourceUpdate.Instance?.DestroyDialog();
        var dialog = DlgResourceUpdate.Create(langue);
        // the dialog stays up while the launcher moves on to the main and login scenes, until the scripts hide it
        Engine.Object.DontDestroyOnLoad(dialog.rootObject ?? dialog.GameObject);
        return _dialog = new DialogAdapter(dialog);
    }

    public IEnumerator LoadBootStrap() => BootStrapConfig.Instance.Load();

    public IEnumerator UnzipData() => ApplicationManager.Instance.UnzipData();

    public void StartPatchManager(GameObject patchObject) => GameCommon.Res.SingletonBehaviour<PatchManager>.Init(patchObject, false);

    public void InitSettings() => GameSetting.Init();

    private sealed class PlatformGameEvents : IGameEventSink
    {
        public void PrintGameEvent(string eventID, string remark) => Launcher.Platform.PrintGameEvent(eventID, remark);
    }

    private sealed class DialogAdapter(DlgResourceUpdate dialog) : IUpdateDialog
    {
        public bool Wraps(DlgResourceUpdate live) => ReferenceEquals(dialog, live);

        public void SetProgressValue(float value) => dialog.SetProgressValue(value);

        public void SetValue(float value, string text) => dialog.SetValue(value, text);

        public void DestroyDialog() => dialog.DestroyDialog();
    }
}
