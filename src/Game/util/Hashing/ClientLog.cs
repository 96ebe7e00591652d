namespace Game;

/// <summary>
/// Lines meant for the client log file. Until the log manager hooks in, they go to the engine log,
/// whose listeners the log file follows.
/// </summary>
internal static class ClientLog
{
    /// <summary>Set by the log file's owner; when empty, lines go to the engine log.</summary>
    public static Action<string>? Sink { get; set; }

    public static void Add(string line)
    {
        if (Sink != null) Sink(line);
        else Engine.Debug.Log(line);
    }
}
