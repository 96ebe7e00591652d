namespace Engine;

/// <summary>
/// Whether a script runs on this thread. Every log line written meanwhile carries the script's text, its own or
/// the client's words about what it asked, so <see cref="Debug"/> makes each such line one line
/// (<see cref="LogLineText"/>), and so does the client log file for the lines it is handed straight: no line break
/// of a script's starts a line that passes for the client's.
/// </summary>
public static class ScriptRun
{
    [ThreadStatic] private static int _depth;

    public static bool Running => _depth > 0;

    /// <summary>A call from the host into the scripts begins; calls nest (a script calls the host, which calls a script).</summary>
    internal static void Enter() => _depth++;

    internal static void Exit() => _depth--;
}
