namespace SkillEditor;

/// <summary>How a message names what a file would lose: the first few, with how many more there are.</summary>
public static class FormChanges
{
    private const int MaxNamed = 5;

    /// <summary>The first few of <paramref name="paths"/>, with how many more there are.</summary>
    public static string Names(IReadOnlyList<string> paths) =>
        string.Join(", ", paths.Take(MaxNamed)) + (paths.Count > MaxNamed ? $" and {paths.Count - MaxNamed} more" : "");
}
