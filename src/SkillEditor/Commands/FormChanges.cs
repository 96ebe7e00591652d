namespace SkillEditor;

/// <summary>What a file loses when it is written back in the editor's form: comments, elements and attributes no record reads, layout.</summary>
public static class FormChanges
{
    private const int MaxNamed = 5;

    /// <summary>The reasons the file's bytes <paramref name="before"/> differ from its rewrite <paramref name="after"/>, for people to read.</summary>
    /// <exception cref="System.Xml.XmlException">The bytes are no document.</exception>
    public static List<string> Explain(byte[] before, string after)
    {
        var reasons = new List<string>();
        List<WriteBackLoss> losses = WriteBackLosses.Of(before, after);
        int comments = losses.Count(l => l.Kind == LossKind.Comment);
        if (comments > 0)
            reasons.Add($"drops {comments} comment(s)");
        List<string> dropped = [.. losses.Where(l => l.Kind == LossKind.Element).Select(l => l.Path).Distinct()];
        if (dropped.Count > 0)
            reasons.Add($"drops the element(s) {Names(dropped)}");
        List<string> others = [.. losses.Where(l => l.Kind is not (LossKind.Comment or LossKind.Element)).Select(l => l.Text)];
        if (others.Count > 0)
            reasons.Add($"drops or changes {Names(others)}");
        if (reasons.Count == 0)
            reasons.Add("rewrites the layout or the number texts (values kept)");
        return reasons;
    }

    /// <summary>The first few of <paramref name="paths"/>, with how many more there are.</summary>
    public static string Names(IReadOnlyList<string> paths) =>
        string.Join(", ", paths.Take(MaxNamed)) + (paths.Count > MaxNamed ? $" and {paths.Count - MaxNamed} more" : "");
}
