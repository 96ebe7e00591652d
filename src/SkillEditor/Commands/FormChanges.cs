using System.Xml;

namespace SkillEditor;

/// <summary>What a file loses when it is written back in the editor's form: comments, elements no record reads, layout.</summary>
public static class FormChanges
{
    private const int MaxNamed = 5;

    /// <summary>The reasons <paramref name="before"/> differs from its rewrite <paramref name="after"/>, for people to read.</summary>
    public static List<string> Explain(string before, string after)
    {
        var reasons = new List<string>();
        XmlDocument original = Parse(before), rewritten = Parse(after);
        int comments = original.SelectNodes("//comment()")!.Count;
        if (comments > 0)
            reasons.Add($"drops {comments} comment(s)");
        List<string> dropped = Dropped(original, rewritten);
        if (dropped.Count > 0)
            reasons.Add($"drops the element(s) {Names(dropped)}");
        if (reasons.Count == 0)
            reasons.Add("rewrites the layout or the number texts (values kept)");
        return reasons;
    }

    /// <summary>The first few of <paramref name="paths"/>, with how many more there are.</summary>
    public static string Names(IReadOnlyList<string> paths) =>
        string.Join(", ", paths.Take(MaxNamed)) + (paths.Count > MaxNamed ? $" and {paths.Count - MaxNamed} more" : "");

    private static List<string> Dropped(XmlDocument original, XmlDocument rewritten)
    {
        HashSet<string> kept = [.. Paths(rewritten.DocumentElement!, "")];
        return Paths(original.DocumentElement!, "").Distinct().Where(p => !kept.Contains(p)).ToList();
    }

    private static XmlDocument Parse(string text)
    {
        var document = new XmlDocument { XmlResolver = null };
        using XmlReader reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        document.Load(reader);
        return document;
    }

    /// <summary>Every element's path of names below the root, "actions/item/value/actionname" style.</summary>
    private static IEnumerable<string> Paths(XmlElement node, string path)
    {
        foreach (XmlElement child in node.ChildNodes.OfType<XmlElement>())
        {
            string here = path.Length == 0 ? child.Name : path + "/" + child.Name;
            yield return here;
            foreach (string below in Paths(child, here))
                yield return below;
        }
    }
}
