using Engine;

namespace Game;

/// <summary>
/// Tells the player, in a notice, of the failures the boundaries caught and the game went on without: an exception
/// a behaviour, an event handler or a callback threw (logged as such), a script called back that failed, and a
/// default font made without its text face. What
/// the game's own code knows better (an object that did not load, a failure that recurs every frame) it tells itself.
/// </summary>
public static class FailureNotices
{
    /// <summary>Once per process, by the program's composition; installing again changes nothing.</summary>
    public static void Install()
    {
        Debug.LogMessageReceivedThreaded -= OnLog;
        Debug.LogMessageReceivedThreaded += OnLog;
        Engine.Lua.CallbackErrors.Reported -= OnScriptCallbackFailed;
        Engine.Lua.CallbackErrors.Reported += OnScriptCallbackFailed;
        Engine.UI.Font.DefaultFacesMissing -= Notices.Show;
        Engine.UI.Font.DefaultFacesMissing += Notices.Show;
    }

    private static void OnLog(LogEntry entry)
    {
        if (entry.Type == LogType.Exception) Notices.Show(RepeatedErrors.NoticeOf(entry.Message));
    }

    private static void OnScriptCallbackFailed(string report) => Notices.Show(RepeatedErrors.NoticeOf(report));
}
