using System.Diagnostics;

namespace Engine;

public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}

/// <summary>One entry of the engine log, as handed to <see cref="Debug.LogMessageReceived"/>.</summary>
public readonly record struct LogEntry(LogType Type, string Message, string StackTrace);

/// <summary>
/// The engine log. Every entry goes to the log-message event (the client log file listens there) and to
/// the console sink; exceptions carry their own stack trace, errors the caller's.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public static event Action<LogEntry>? LogMessageReceived;

    /// <summary>Where entries are written besides the event; null silences the output (tests).</summary>
    public static TextWriter? Sink { get; set; } = Console.Error;

    /// <summary>When false, nothing is logged.</summary>
    public static bool LogEnabled { get; set; } = true;

    public static void Log(object? message) => Write(LogType.Log, Text(message), string.Empty);

    public static void LogWarning(object? message) => Write(LogType.Warning, Text(message), string.Empty);

    public static void LogError(object? message) => Write(LogType.Error, Text(message), new StackTrace(1, true).ToString());

    public static void LogException(Exception exception) =>
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.ToString());

    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));

    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(format, args));

    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));

    private static string Text(object? message) => message?.ToString() ?? "Null";

    private static void Write(LogType type, string message, string stackTrace)
    {
        if (!LogEnabled) return;
        var sink = Sink;
        if (sink != null)
        {
            lock (Gate)
            {
                sink.WriteLine(type == LogType.Log ? message : $"[{type}] {message}");
            }
        }
        LogMessageReceived?.Invoke(new LogEntry(type, message, stackTrace));
    }
}
