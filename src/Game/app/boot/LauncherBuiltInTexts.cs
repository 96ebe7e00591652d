namespace Game;

/// <summary>
/// The launcher texts the client carries itself, one for every key the launcher shows: content whose launcher texts
/// lack a key, a refused or missing text file, or a stop before the texts are read still shows readable words.
/// </summary>
internal static class LauncherBuiltInTexts
{
    private static readonly Dictionary<string, string> Texts = new()
    {
        ["InitSDK"] = "Starting the platform services",
        ["Unzip"] = "Unpacking the game data",
        ["StartGame"] = "Starting the game",
        ["CheckResource"] = "Checking the game data",
        ["CheckLanguageResource"] = "Checking the language pack",
        ["UpdateLanguageResource"] = "Downloading the language pack",
        ["UpdateResource"] = "Downloading the game data update",
        ["LocalResVersion"] = "Installed data: v{0}",
        ["ResVersion"] = "Newest data: v{0}",
        ["OffLine"] = "The update server cannot be reached.",
        ["BootStrapInvalid"] = "The start-up configuration is damaged; see the log for the place.",
        ["PatchTableRefused"] = "The update server sent a damaged or incomplete file list.",
        ["PatchDataDamaged"] = "The update server sent damaged or incomplete update data.",
        ["ServerAnswered"] = "The update server answered with status {0} instead of the update.",
        ["ServerStalled"] = "The server stopped sending before its answer was complete.",
        ["UpdateNotInstalled"] = "The update could not be put in place in the storage.",
        [GameModule.Update.PatchManager.InstallUncheckedText] = "The list of the installed game files was lost and the update server could not check them: Continue plays what was found, which can be older data than was installed.",
        ["UnzipFailed"] = "The game data could not be unpacked.",
        [Game.Platform.ApplicationManager.UnzipBlockedKey] = "The game data could not be unpacked: {0} is in its way in the storage and cannot be removed.",
        ["UpdateResourceFailed"] = "The update could not be downloaded.",
        [Game.Platform.ApplicationManager.StorageFullKey] = "The storage is full: the game needs {0:F1} MB more free space.",
        [GameModule.Update.StorageFullException.NoFilesKey] = "The storage has no room for more files, though it has free space: remove files it does not need.",
        [FailureDialog.TextKey] = "The game could not go on: {0}. The client log says more.",
        ["DownloadSizeAlert"] = "The update is {0:F1} MB. Download it now?",
        [FailureDialog.RetryKey] = "Retry",
        ["Continue"] = "Continue",
        [FailureDialog.QuitKey] = "Quit",
    };

    /// <summary>The built-in text of the key, or null when the client carries none.</summary>
    public static string? Of(string key) => Texts.GetValueOrDefault(key);

    /// <summary>Every key the client carries a text of.</summary>
    public static IEnumerable<string> Keys => Texts.Keys;
}
