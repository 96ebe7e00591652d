using System.Collections;
using Engine;

namespace GameModule.Update;

/// <summary>Where the launcher reports its numbered steps; the platform SDK bridge implements it.</summary>
public interface IGameEventSink
{
    void PrintGameEvent(string eventID, string remark);
}

/// <summary>
/// What the launcher takes from the boot component, the platform services and the launcher texts. The boot
/// sequence sets these before the launcher runs; tests point them at fakes.
/// </summary>
public static class LauncherServices
{
    private sealed class NoEvents : IGameEventSink
    {
        public void PrintGameEvent(string eventID, string remark)
        {
        }
    }

    /// <summary>Starts a resumable routine on the boot component.</summary>
    public static Func<IEnumerator, Coroutine?>? startCo { get; set; }

    public static IGameEventSink gameEvents { get; set; } = new NoEvents();

    /// <summary>The launcher text of a key; "null=" and the key when it has none.</summary>
    public static Func<string, string> launcherText { get; set; } = key => "null=" + key;

    /// <summary>The application's version as the platform reports it.</summary>
    public static Func<string> appVersion { get; set; } = () => Application.Version;

    /// <summary>True while the application runs in a store review; no platform answers true.</summary>
    public static Func<bool> isInReview { get; set; } = () => false;

    /// <summary>How the device reaches the network now.</summary>
    public static Func<NetworkReachability> reachability { get; set; } = () => Application.InternetReachability;

    /// <summary>Ends the application (the alerts' return buttons).</summary>
    public static Action quit { get; set; } = Application.Quit;

    /// <summary>
    /// Brings the packaged data up to date with the files it is made from before a retry reads it again, so that a
    /// file mended while its alert is up is the one read; true when it changed. Never true where the packaged data is fixed.
    /// </summary>
    public static Func<bool> refreshPackaged { get; set; } = () => false;

    /// <summary>The package's language code ("en", "vi", "th" or "zh-hans").</summary>
    public static string baseLanguage { get; set; } = "en";

    /// <summary>Starts a routine on the boot component; without one it fails loudly rather than never running.</summary>
    public static Coroutine? StartCo(IEnumerator routine)
    {
        var start = startCo ?? throw new InvalidOperationException("No routine host is set for the launcher.");
        return start(routine);
    }

    public static string Text(string key) => launcherText(key);
}
