using Game.UI;
using GameModule.Update;

namespace Game;

/// <summary>
/// Puts a failure that stopped the road to the map in front of the player: one sentence on the update dialog's
/// alert (the dialog is made again when the scripts have already hidden it), with Retry and Quit. The detail
/// belongs in the log; the caller has written it there.
/// </summary>
public static class FailureDialog
{
    public const string TextKey = "StartFailed";
    public const string RetryKey = "Retry";
    public const string QuitKey = "Quit";

    /// <summary>The sentence on screen while the failure waits for the player; null when none does.</summary>
    public static string? Shown { get; private set; }

    /// <summary>Raised with the sentence each time a failure is shown.</summary>
    public static event Action<string>? Showing;

    /// <param name="what">What failed, for a player: "a game script did not load (login)".</param>
    /// <param name="retry">Runs the failed step again; the dialog is gone by then.</param>
    public static void Show(string what, Action retry)
    {
        var sentence = string.Format(System.Globalization.CultureInfo.InvariantCulture, Text(TextKey), what);
        Shown = sentence;
        var dialog = DlgResourceUpdate.Instance ?? DlgResourceUpdate.Create(null);
        ResourceUpdateWidgets.EnsureEventSystem();
        var putBack = ResourceUpdateWidgets.BringToFront(dialog.GameObject);
        dialog.ShowFailure(sentence, Text(RetryKey), Text(QuitKey), () =>
        {
            Shown = null;
            putBack();
            retry();
        }, LauncherServices.quit);
        Engine.Debug.Log("[Boot] Shown to the player: " + sentence);
        Showing?.Invoke(sentence);
    }

    /// <summary>Forgets a shown failure that its own step has got past.</summary>
    internal static void Clear() => Shown = null;

    private static string Text(string key)
    {
        var text = LauncherServices.Text(key);
        return string.IsNullOrEmpty(text) || text.StartsWith(StringFileReader.ErrorFlag, StringComparison.Ordinal) ? LauncherBuiltInTexts.Of(key)! : text;
    }
}
