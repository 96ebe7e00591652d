using Engine;

namespace Game.Tests.Util;

/// <summary>Records the engine log entries of the creating test's own flow, whatever else logs meanwhile.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly LogScope _scope = new();

    public IReadOnlyList<LogEntry> Entries => _scope.Entries;

    public IEnumerable<string> Errors => Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message);

    public void Dispose() => _scope.Dispose();
}
