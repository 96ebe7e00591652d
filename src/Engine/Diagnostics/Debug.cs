using System.Diagnostics;

namespace Engine;

public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
    /// <summary>Chatter for whoever traces a run; shown only when the filter asks for it.</summary>
    Debug,
}

/// <summary>One entry of the engine log, as handed to <see cref="Debug.LogMessageReceived"/>.</summary>
public readonly record struct LogEntry(LogType Type, string Message, string StackTrace);

/// <summary>
/// The engine log. Every entry goes to the log-message events (the client log file listens there) and, when
/// <see cref="FilterLogType"/> lets it, to the console sink; exceptions carry their own stack trace, errors the
/// caller's. Safe to call from any thread.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();

    /// <summary>
    /// Raised for every entry on the main thread: entries logged on other threads are handed over through the
    /// main-thread dispatcher, because listeners (the scripts among them) are main-thread code.
    /// </summary>
    public static event Action<LogEntry>? LogMessageReceived;

    /// <summary>Raised for every entry at once, on the thread that logged it.</summary>
    public static event Action<LogEntry>? LogMessageReceivedThreaded;

    /// <summary>
    /// Where entries are written besides the event; null silences the output. A <see cref="LogScope"/> writes its
    /// own flow's entries to its own sink instead. The log's switches are the host's: the scripts read them, never
    /// set them, since the log is where what they did is told.
    /// </summary>
    public static TextWriter? Sink { get; [Lua.LuaHide] set; } = Console.Error;

    /// <summary>When false, nothing is logged.</summary>
    public static bool LogEnabled { get; [Lua.LuaHide] set; } = true;

    /// <summary>
    /// The least severe type the console sink shows, in the order Error, Assert, Warning, Log, Debug:
    /// <see cref="LogType.Log"/> (the default) shows all but the debug chatter, <see cref="LogType.Debug"/>
    /// everything, <see cref="LogType.Error"/> only errors. Exceptions always show. The events get every entry
    /// whatever the filter: each listener (the client log file among them) keeps its own rules.
    /// </summary>
    public static LogType FilterLogType { get; [Lua.LuaHide] set; } = LogType.Log;

    public static void Log(object? message) => Write(LogType.Log, Text(message), string.Empty);

    public static void LogDebug(object? message) => Write(LogType.Debug, Text(message), string.Empty);

    public static void LogWarning(object? message) => Write(LogType.Warning, Text(message), string.Empty);

    public static void LogError(object? message) => Write(LogType.Error, Text(message), new StackTrace(1, true).ToString());

    public static void LogException(Exception exception) =>
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.ToString());

    // the formats are the scripts' too: their text is judged before it is made (ScriptFormat)
    public static void LogFormat(string format, params object?[] args) => Log(Lua.ScriptFormat.Format(null, format, args));

    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(Lua.ScriptFormat.Format(null, format, args));

    public static void LogErrorFormat(string format, params object?[] args) => LogError(Lua.ScriptFormat.Format(null, format, args));

    private static string Text(object? message) => message?.ToString() ?? "Null";

    private static void Write(LogType type, string message, string stackTrace)
    {
        if (!LogEnabled) return;
        // a script's line stays one line; tabs part its values and start none
        if (ScriptRun.Running) message = LogLineText.Escaped(message, keepTabs: true);
        var scope = LogScope.Current;
        var sink = scope != null ? scope.Sink : Sink;
        if (sink != null && Passes(type))
        {
            lock (Gate)
            {
                WriteConsoleLine(sink, DateTime.Now, type, message);
            }
        }
        // with nobody listening, an entry the console leaves out costs no more than this test
        if (scope == null && LogMessageReceivedThreaded == null && LogMessageReceived == null) return;
        var entry = new LogEntry(type, message, stackTrace);
        scope?.Add(entry);
        LogMessageReceivedThreaded?.Invoke(entry);
        if (LogMessageReceived == null) return;
        // the logging flow's loop runs the main thread; with no loop to find (none made yet, or several and none
        // this flow's), every thread counts as main
        var dispatcher = EngineLoop.Existing?.Dispatcher;
        if (dispatcher == null || dispatcher.IsMainThread) LogMessageReceived?.Invoke(entry);
        else PostToMain(dispatcher, entry);
    }

    // Apart from Write: a closure over the entry there would be made on every call, also for entries nobody gets.
    private static void PostToMain(MainThreadDispatcher dispatcher, LogEntry entry) =>
        dispatcher.Post(() => LogMessageReceived?.Invoke(entry));

    /// <summary>A line of the console output: the local time to the millisecond, the level, the message.</summary>
    public static string ConsoleLine(DateTime time, LogType type, string message)
    {
        var line = new char[LineLength(type, message)];
        return new string(line, 0, FormatLine(line, time, type, message));
    }

    private const string TimeFormat = "HH:mm:ss.fff";
    private static char[] _lineBuffer = new char[256];

    /// <summary>
    /// Writes <see cref="ConsoleLine"/>'s text from a kept buffer, so a line shown costs the console no string of
    /// its own; called under <see cref="Gate"/>.
    /// </summary>
    private static void WriteConsoleLine(TextWriter sink, DateTime time, LogType type, string message)
    {
        var length = LineLength(type, message);
        if (_lineBuffer.Length < length) _lineBuffer = new char[Math.Max(length, _lineBuffer.Length * 2)];
        sink.WriteLine(_lineBuffer.AsSpan(0, FormatLine(_lineBuffer, time, type, message)));
    }

    private static int LineLength(LogType type, string message) => TimeFormat.Length + 2 + LevelName(type).Length + 2 + message.Length;

    private static int FormatLine(Span<char> line, DateTime time, LogType type, string message)
    {
        var level = LevelName(type);
        time.TryFormat(line, out var used, TimeFormat, System.Globalization.CultureInfo.InvariantCulture);
        line[used++] = ' ';
        line[used++] = '[';
        level.CopyTo(line[used..]);
        used += level.Length;
        line[used++] = ']';
        line[used++] = ' ';
        message.CopyTo(line[used..]);
        return used + message.Length;
    }

    private static string LevelName(LogType type) => type switch
    {
        LogType.Log => "Info",
        LogType.Error => "Error",
        LogType.Assert => "Assert",
        LogType.Warning => "Warning",
        LogType.Exception => "Exception",
        LogType.Debug => "Debug",
        _ => type.ToString(),
    };

    private static bool Passes(LogType type) => type == LogType.Exception || Severity(type) <= Severity(FilterLogType);

    private static int Severity(LogType type) => type switch
    {
        LogType.Exception => -1,
        LogType.Debug => 4,
        _ => (int)type,
    };
}
