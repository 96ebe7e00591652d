using System.Text;

namespace SkillEditor;

/// <summary>
/// The editor's log: the lines the engine's log writes (errors marked) and the editor's own messages, kept for the
/// log panel and passed on to the error stream.
/// </summary>
public sealed class EditorLog(TextWriter? forward) : TextWriter
{
    private readonly List<(string Text, bool Error)> _lines = [];
    private readonly StringBuilder _partial = new();

    public override Encoding Encoding => Encoding.UTF8;

    public IReadOnlyList<(string Text, bool Error)> Lines => _lines;

    public event System.Action? Added;

    public void Add(string line)
    {
        _lines.Add((line, IsError(line)));
        forward?.WriteLine(line);
        Added?.Invoke();
    }

    public override void Write(char value)
    {
        if (value == '\n')
        {
            Add(_partial.ToString().TrimEnd('\r'));
            _partial.Clear();
        }
        else
            _partial.Append(value);
    }

    private static bool IsError(string line) =>
        line.Contains("Error", StringComparison.OrdinalIgnoreCase) || line.Contains("失败", StringComparison.Ordinal) || line.Contains('！');
}
