using Engine;

namespace SkillEditor.Tests.Support;

/// <summary>Collects the editor log while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    public List<string> Errors { get; } = [];
    public List<string> Lines { get; } = [];

    public LogCapture() => Debug.LogMessageReceived += OnLog;

    private void OnLog(LogEntry entry)
    {
        Lines.Add(entry.Message);
        if (entry.Type is LogType.Error or LogType.Exception)
            Errors.Add(entry.Message);
    }

    public void Dispose() => Debug.LogMessageReceived -= OnLog;
}
