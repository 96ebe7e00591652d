using Engine;

namespace SkillEditor.Tests.Support;

/// <summary>Collects the editor log of the test's own flow while it lives; the tests beside it log elsewhere.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly LogScope _scope = new();

    public List<string> Errors => [.. _scope.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message)];
    public List<string> Lines => [.. _scope.Entries.Select(e => e.Message)];

    public void Dispose() => _scope.Dispose();
}
