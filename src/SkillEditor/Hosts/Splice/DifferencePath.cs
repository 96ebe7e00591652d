namespace SkillEditor;

/// <summary>
/// Where two texts in the writer's form differ: the path from the root to the deepest element that holds every
/// difference, each step an element's index among its parent's children and the names of the children before it. The
/// texts are walked once up to the first difference and across the differing run; what lies after it is the same in
/// both, so an edit in a large file costs a walk to the edit, not through every element of the file.
/// </summary>
internal static class DifferencePath
{
    /// <summary>One step down: the child's index, its start in both texts, and the names of its parent's children up to it.</summary>
    public readonly record struct Step(int Index, int Start, string[] Names);

    /// <summary>
    /// Where the two texts differ: the run from <paramref name="From"/> to <paramref name="ReadTo"/> in the first and
    /// to <paramref name="WriteTo"/> in the second (whole tags and texts), and the steps below the root to the deepest
    /// element holding it (none when that is the root).
    /// </summary>
    public sealed record Difference(int From, int ReadTo, int WriteTo);

    /// <summary>The differing run of the two texts, found from both ends; nothing is walked.</summary>
    public static Difference Of(string asRead, string toWrite)
    {
        int prefix = asRead.AsSpan().CommonPrefixLength(toWrite);
        int suffix = Math.Min(asRead.Length, toWrite.Length) - prefix is var room && room > 0
            ? CommonSuffixLength(asRead.AsSpan(prefix), toWrite.AsSpan(prefix), room) : 0;
        // the differing run widened to whole tags and texts: from past the last '>' before it to the next '<' after it
        int from = asRead.LastIndexOf('>', Math.Max(prefix - 1, 0)) + 1;
        int readTo = NextTag(asRead, asRead.Length - suffix), writeTo = NextTag(toWrite, toWrite.Length - suffix);
        return readTo - from < 0 || writeTo - from < 0 ? new Difference(0, asRead.Length, toWrite.Length) : new Difference(from, readTo, writeTo);
    }

    /// <summary>The steps below the root to the deepest element holding all of <paramref name="run"/> in both texts; none when that is the root.</summary>
    public static List<Step> Steps(string asRead, string toWrite, Difference run)
    {
        if (run.From == 0)
            return [];
        List<Step> open = OpenAt(asRead, run.From);
        int depth = Math.Min(LowestDepth(asRead, run.From, run.ReadTo, open.Count + 1), LowestDepth(toWrite, run.From, run.WriteTo, open.Count + 1));
        return [.. open.Take(Math.Max(depth - 1, 0))];
    }

    private static int CommonSuffixLength(ReadOnlySpan<char> a, ReadOnlySpan<char> b, int most)
    {
        const int Block = 4096;
        int length = 0;
        while (length + Block <= most && a.Slice(a.Length - length - Block, Block).SequenceEqual(b.Slice(b.Length - length - Block, Block)))
            length += Block;
        while (length < most && a[a.Length - 1 - length] == b[b.Length - 1 - length])
            length++;
        return length;
    }

    private static int NextTag(string text, int at)
    {
        int next = text.IndexOf('<', Math.Min(at, text.Length));
        return next < 0 ? text.Length : next;
    }

    /// <summary>The elements open at <paramref name="at"/> below the root, each as the step down to it.</summary>
    private static List<Step> OpenAt(string text, int at)
    {
        XmlSpan root = XmlSpans.Root(text);
        // the start of each open element below the root, and the name places of each open element's children so far,
        // reused level by level: only those open at the end are named
        var starts = new List<int>();
        var children = new List<List<(int Start, int Length)>> { new() };
        for (Tag? next = XmlSpans.NextTag(text, root.TagEnd, at); next is { } tag; next = XmlSpans.NextTag(text, tag.End, at))
        {
            if (tag.Kind == TagKind.Close)
            {
                starts.RemoveAt(starts.Count - 1);
                continue;
            }
            children[starts.Count].Add((tag.Start + 1, XmlSpans.NameEnd(text, tag.Start) - tag.Start - 1));
            if (tag.Kind == TagKind.Empty)
                continue;
            starts.Add(tag.Start);
            if (children.Count <= starts.Count)
                children.Add([]);
            children[starts.Count].Clear();
        }
        return [.. starts.Select((start, level) => new Step(children[level].Count - 1, start,
            [.. children[level].Select(n => text.Substring(n.Start, n.Length))]))];
    }

    /// <summary>How many of the <paramref name="depth"/> elements open at <paramref name="from"/> stay open across the run.</summary>
    private static int LowestDepth(string text, int from, int to, int depth)
    {
        int lowest = depth;
        for (Tag? next = XmlSpans.NextTag(text, from, to); next is { } tag; next = XmlSpans.NextTag(text, tag.End, to))
        {
            if (tag.Kind == TagKind.Close)
                lowest = Math.Min(lowest, --depth);
            else if (tag.Kind == TagKind.Open)
                depth++;
        }
        return lowest;
    }
}
