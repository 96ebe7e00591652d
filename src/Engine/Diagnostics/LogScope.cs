namespace Engine;

/// <summary>
/// Gathers the log entries of one flow of control: the code that opens the scope, and the async work and threads
/// it starts, until the scope is disposed. Entries of that flow are written to the scope's own sink instead of
/// <see cref="Debug.Sink"/>; the process-wide log events still hear them. Entries of other flows never reach it,
/// so a tool, a session or a test that runs beside others reads only its own lines. Scopes nest: an inner scope
/// takes its flow's entries until it is disposed.
/// </summary>
public sealed class LogScope : IDisposable
{
    private static readonly AsyncLocal<LogScope?> FlowScope = new();
    private readonly List<LogEntry> _entries = [];
    private readonly LogScope? _outer;
    private bool _disposed;

    /// <param name="sink">Where the flow's entries are written as console lines; null keeps them silent.</param>
    public LogScope(TextWriter? sink = null)
    {
        Sink = sink;
        _outer = FlowScope.Value;
        FlowScope.Value = this;
    }

    /// <summary>
    /// The scope that takes the running flow's entries, if any; a thread that outlives its scope logs to the
    /// enclosing one.
    /// </summary>
    internal static LogScope? Current
    {
        get
        {
            var scope = FlowScope.Value;
            while (scope is { _disposed: true }) scope = scope._outer;
            return scope;
        }
    }

    internal TextWriter? Sink { get; }

    /// <summary>The entries gathered so far, in the order they were logged.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries) return [.. _entries];
        }
    }

    internal void Add(LogEntry entry)
    {
        lock (_entries)
        {
            if (!_disposed) _entries.Add(entry);
        }
    }

    /// <summary>Stops gathering; the flow's entries go back to the enclosing scope or the process-wide sink.</summary>
    public void Dispose()
    {
        lock (_entries) _disposed = true;
        if (FlowScope.Value == this) FlowScope.Value = _outer;
    }
}
