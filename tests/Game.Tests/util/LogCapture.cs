using Engine;

namespace Game.Tests.Util;

/// <summary>Records the engine log entries written on the creating thread; tests run in parallel.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<LogEntry> _entries = [];

    public LogCapture() => Debug.LogMessageReceived += OnLog;

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries) return _entries.ToList();
        }
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message);

    private void OnLog(LogEntry entry)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_entries) _entries.Add(entry);
    }

    public void Dispose() => Debug.LogMessageReceived -= OnLog;
}
