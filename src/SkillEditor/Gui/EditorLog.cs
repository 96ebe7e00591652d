using Engine;

namespace SkillEditor;

/// <summary>
/// The editor's log for the log panel: what the engine's log receives while it is attached (errors marked) and the
/// editor's own messages, which it also passes on to <paramref name="forward"/>.
/// </summary>
public sealed class EditorLog(TextWriter? forward) : IDisposable
{
    private readonly List<(string Text, bool Error)> _lines = [];
    private bool _attached;

    public IReadOnlyList<(string Text, bool Error)> Lines => _lines;

    public event System.Action? Added;

    public EditorLog Attach()
    {
        if (!_attached)
            Debug.LogMessageReceived += OnLog;
        _attached = true;
        return this;
    }

    /// <summary>An editor message: a refusal or failure (one that ends in "！" or says "失败") shows as an error.</summary>
    public void Add(string line)
    {
        forward?.WriteLine(line);
        Append(line, line.Contains('！') || line.Contains("失败", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        if (_attached)
            Debug.LogMessageReceived -= OnLog;
        _attached = false;
    }

    private void OnLog(LogEntry entry) => Append(entry.Message, entry.Type is LogType.Error or LogType.Exception);

    private void Append(string line, bool error)
    {
        _lines.Add((line, error));
        Added?.Invoke();
    }
}
