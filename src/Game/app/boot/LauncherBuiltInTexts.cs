namespace Game;

/// <summary>
/// The launcher texts the client carries itself, for the alerts that stop the start: content whose launcher texts
/// lack them, or a stop before the texts are read, still gets a readable alert.
/// </summary>
internal static class LauncherBuiltInTexts
{
    private static readonly Dictionary<string, string> Texts = new()
    {
        [Game.Platform.ApplicationManager.StorageFullKey] = "The storage is full: the game needs {0:F1} MB more free space.",
        [GameModule.Update.StorageFullException.NoFilesKey] = "The storage has no room for more files, though it has free space: remove files it does not need.",
        [FailureDialog.TextKey] = "The game could not go on: {0}. The client log says more.",
        [FailureDialog.RetryKey] = "Retry",
        [FailureDialog.QuitKey] = "Quit",
    };

    /// <summary>The built-in text of the key, or null when the client carries none.</summary>
    public static string? Of(string key) => Texts.GetValueOrDefault(key);
}
