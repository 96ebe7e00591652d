using System.Collections;
using Engine;
using Game.Workflow;

namespace Game;

/// <summary>The platform services that the boot sequence uses (the running platform's implementation).</summary>
public interface ILauncherPlatform
{
    /// <summary>Starts the publisher SDK's initialisation; nothing where there is no SDK.</summary>
    void InitSDK();

    /// <summary>True once the SDK reports its initialisation over; always true without an SDK.</summary>
    bool IsSDKFinished();

    /// <summary>The device language as the SDK reports it ("en", "zh-hans", ...).</summary>
    string GetSysLangue();

    void setSDKLangue(string langue);

    /// <summary>Reports a numbered launcher event to the SDK.</summary>
    void PrintGameEvent(string eventID, string remark);

    /// <summary>The distribution channel, "0" by default.</summary>
    string GetChannel();
}

/// <summary>The resource-update dialog of the launcher.</summary>
public interface IUpdateDialog
{
    /// <summary>The bar shows the value (0 to 1).</summary>
    void SetProgressValue(float value);

    /// <summary>The bar shows the value and the status line the launcher text of the key (nothing for an empty key).</summary>
    void SetValue(float value, string text);

    void DestroyDialog();
}

/// <summary>What the boot sequence and its launcher state ask of the launcher, patching and settings.</summary>
public interface ILauncherServices
{
    /// <summary>Once per process: frame rate, screen sleep, the platform implementation, storage paths.</summary>
    void InitApplication();

    /// <summary>The writable storage the launcher installs into, once <see cref="InitApplication"/> has run.</summary>
    string WritableFolder { get; }

    /// <summary>
    /// Creates the writable storage and opens this run's client log in it: the first writes of the start-up.
    /// </summary>
    /// <exception cref="IOException">The storage cannot be written (read-only, full, a file in the way).</exception>
    /// <exception cref="UnauthorizedAccessException">The storage is not this user's to write.</exception>
    /// <exception cref="StorageInUseException">Another program runs the game with this storage.</exception>
    void OpenStorage();

    /// <summary>Makes the update dialog in the language's variant when one exists.</summary>
    IUpdateDialog CreateUpdateDialog(string langue);

    /// <summary>The update dialog while it exists, else null.</summary>
    IUpdateDialog? UpdateDialog { get; }

    /// <summary>Reads the bootstrap configuration; <see cref="IsBootStrapOver"/> becomes true when it has finished.</summary>
    IEnumerator LoadBootStrap();

    bool IsBootStrapOver { get; }

    /// <summary>The first-run unpacking of the packaged data archive, on a worker thread.</summary>
    IEnumerator UnzipData();

    bool IsUnzipOver { get; }

    /// <summary>Whole percentage 0 to 100 of the unpacking.</summary>
    int UnZipProgress { get; }

    /// <summary>Puts the patch manager on the given object; it runs the version check and downloads on its own.</summary>
    void StartPatchManager(GameObject patchObject);

    /// <summary>True once the update is complete.</summary>
    bool IsDownloadDone { get; }

    /// <summary>Reads the settings file.</summary>
    void InitSettings();
}

/// <summary>
/// The launcher's and platform's services as the boot sequence finds them. The launcher and platform subsystems
/// may replace them; the defaults are the running platform's interface and the patching launcher.
/// </summary>
public static class Launcher
{
    public static ILauncherPlatform Platform { get; set; } = new PlatformInterfaceLauncher();

    public static ILauncherServices Services { get; set; } = new PatchingLauncherServices();

    /// <summary>Makes the full-screen video state for a file (cancellable or not); null leaves the logo video out.</summary>
    public static Func<string, bool, State>? CreateVideoState { get; set; } = (name, canCancel) => new PlayVideo(name, canCancel);
}
