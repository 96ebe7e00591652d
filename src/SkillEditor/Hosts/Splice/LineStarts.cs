namespace SkillEditor;

/// <summary>
/// Where the lines of a text start, counted as an XML reader counts them (a CR LF, a CR or a LF ends one), so that the
/// reader's line and position turn into an index of the text. Lines are found only as far as they are asked for.
/// </summary>
internal sealed class LineStarts(string text)
{
    private readonly List<int> _starts = [0];

    /// <summary>
    /// The index of <paramref name="position"/> (from 1) on <paramref name="line"/> (from 1) of the part of the text
    /// that starts at <paramref name="from"/>, as a reader of that part alone counts them.
    /// </summary>
    public int Offset(int from, int line, int position)
    {
        if (line == 1)
            return from + position - 1;
        int first = LineOf(from);
        return StartOf(first + line - 1) + position - 1;
    }

    /// <summary>The line (from 1) the index <paramref name="at"/> stands on.</summary>
    private int LineOf(int at)
    {
        while (_starts[^1] <= at && Next())
        {
        }
        int found = _starts.BinarySearch(at);
        return found >= 0 ? found + 1 : ~found;
    }

    private int StartOf(int line)
    {
        while (_starts.Count < line)
        {
            if (!Next())
                throw new FormatException($"the text has no line {line}");
        }
        return _starts[line - 1];
    }

    /// <summary>Finds the start of the next line; false when the last one is found.</summary>
    private bool Next()
    {
        int from = _starts[^1];
        int at = text.AsSpan(from).IndexOfAny('\r', '\n');
        if (at < 0)
            return false;
        at += from;
        _starts.Add(at + (text[at] == '\r' && at + 1 < text.Length && text[at + 1] == '\n' ? 2 : 1));
        return true;
    }
}
