namespace SkillEditor;

/// <summary>
/// Which element of the records as read each element of the records to be written is, among the children of one
/// element: the runs they begin and end with in common are the same elements; between them a map's items are the
/// same item when their keys are, and other elements pair in order while their names agree. What pairs with
/// nothing is added, what is left of the read ones removed.
/// </summary>
internal static class ChildPairs
{
    /// <summary>For each of <paramref name="write"/>, the index in <paramref name="read"/> of the same element, or null for an added one.</summary>
    public static int?[] Of(string readText, List<XmlSpan> read, string writeText, List<XmlSpan> write)
    {
        var pairs = new int?[write.Count];
        int head = 0;
        while (head < read.Count && head < write.Count && Same(readText, read[head], writeText, write[head]))
        {
            pairs[head] = head;
            head++;
        }
        int tail = 0;
        while (tail < read.Count - head && tail < write.Count - head
            && Same(readText, read[read.Count - 1 - tail], writeText, write[write.Count - 1 - tail]))
        {
            pairs[write.Count - 1 - tail] = read.Count - 1 - tail;
            tail++;
        }
        int readEnd = read.Count - tail, writeEnd = write.Count - tail;
        if (AllKeyed(readText, read, head, readEnd) && AllKeyed(writeText, write, head, writeEnd))
            ByKey(readText, read, head, readEnd, writeText, write, writeEnd, pairs);
        else
        {
            for (int r = head, w = head; r < readEnd && w < writeEnd && read[r].Name == write[w].Name; r++, w++)
                pairs[w] = r;
        }
        return pairs;
    }

    private static bool Same(string readText, XmlSpan read, string writeText, XmlSpan write) =>
        XmlSpans.Whole(readText, read).SequenceEqual(XmlSpans.Whole(writeText, write));

    private static bool AllKeyed(string text, List<XmlSpan> items, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            if (items[i].Name != "item" || Key(text, items[i]) is null)
                return false;
        }
        return true;
    }

    private static string? Key(string text, XmlSpan item) =>
        XmlSpans.Children(text, item) is [{ Name: "key" } key, ..] ? XmlSpans.Whole(text, key).ToString() : null;

    /// <summary>Items paired by key, in order: an item whose key comes back out of order is removed and added again.</summary>
    private static void ByKey(string readText, List<XmlSpan> read, int from, int readEnd, string writeText, List<XmlSpan> write, int writeEnd, int?[] pairs)
    {
        var readAt = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int r = from; r < readEnd; r++)
            readAt.TryAdd(Key(readText, read[r])!, r);
        int last = from - 1;
        for (int w = from; w < writeEnd; w++)
        {
            if (readAt.TryGetValue(Key(writeText, write[w])!, out int r) && r > last)
            {
                pairs[w] = r;
                last = r;
            }
        }
    }
}
