using Engine;
using Game.UI;
using GameModule.Update;

namespace Game;

/// <summary>
/// A packing of the content that failed stops the start before anything is read from it: the player sees the
/// storage-full alert with the room the packing needs (or that the content could not be packed), with Retry and
/// Quit. The launcher's texts come from the content's own files, since nothing packed can be read yet.
/// </summary>
internal static class PackingStop
{
    private const string TextsFile = "builtin/launcher.txt";

    /// <summary>True when the packaged data is current; otherwise the alert is up and its Retry runs <paramref name="retry"/>.</summary>
    public static bool Packed(string content, string packaged, TimeProvider clock, Action retry)
    {
        try
        {
            ContentPackager.PackIfChanged(content, packaged, clock);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Show(content, packaged, e, retry);
            return false;
        }
    }

    private static void Show(string content, string packaged, Exception failure, Action retry)
    {
        var texts = new StringFileReader();
        texts.ReadFile(Path.Combine(content, TextsFile));
        string Text(string key) => texts.strings?.GetValueOrDefault(key) ?? LauncherBuiltInTexts.Of(key)!;
        var sentence = failure is StorageFullException full
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, Text(full.TextKey), full.MoreNeeded / 1048576f)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, Text(FailureDialog.TextKey), "the content could not be packed");
        DlgResourceUpdate.LogFailure(sentence, "packing " + content.Replace('\\', '/') + " into " + packaged.Replace('\\', '/') + " failed: " + failure);
        ResourceUpdateWidgets.Install();
        var dialog = DlgResourceUpdate.Instance ?? DlgResourceUpdate.Create(null);
        ResourceUpdateWidgets.EnsureEventSystem();
        dialog.ShowFailure(sentence, Text(FailureDialog.RetryKey), Text(FailureDialog.QuitKey), () =>
        {
            Debug.Log("[Content] Retrying the packing of " + content);
            // the boot builds its own dialog; this one would stay on top of it
            dialog.DestroyDialog();
            retry();
        }, LauncherServices.quit);
        Debug.Log("[Content] Shown to the player: " + sentence);
    }
}
