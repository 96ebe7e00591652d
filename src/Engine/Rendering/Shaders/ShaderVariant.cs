namespace Engine;

/// <summary>
/// One compiled form of a shader: its stages with a #define for each enabled keyword. The backend makes the
/// program on first use and keeps it here.
/// </summary>
public sealed class ShaderVariant
{
    internal ShaderVariant(Shader shader, string[] keywords)
    {
        Shader = shader;
        Keywords = keywords;
    }

    public Shader Shader { get; }

    /// <summary>The enabled keywords, in the shader's declared order.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>The backend's program; null until first drawn or warmed up.</summary>
    internal object? DeviceProgram { get; set; }

    /// <summary>
    /// A stage's source with the keyword defines placed right after its #version line, and a #line after them, so
    /// that the compiler counts the stage's own lines from 1.
    /// </summary>
    public string WithDefines(string stage)
    {
        if (Keywords.Count == 0) return stage;
        var defines = string.Concat(Keywords.Select(k => $"#define {k} 1\n"));
        var versionEnd = stage.TrimStart().StartsWith("#version", StringComparison.Ordinal) ? stage.IndexOf('\n') + 1 : 0;
        if (versionEnd == 0 && stage.TrimStart().StartsWith("#version", StringComparison.Ordinal)) return stage + "\n" + defines;
        var nextLine = stage.AsSpan(0, versionEnd).Count('\n') + 1;
        return stage[..versionEnd] + defines + $"#line {nextLine}\n" + stage[versionEnd..];
    }

    public override string ToString() => Keywords.Count == 0 ? Shader.Name : $"{Shader.Name} [{string.Join(' ', Keywords)}]";
}
