using System.Text;

namespace SkillEditor;

/// <summary>
/// The text a save puts in a file: the file as it was read, with only the parts the edit changed replaced. Three
/// texts meet: the file's own, the records as they were read (<c>asRead</c>) and as they are to be written
/// (<c>toWrite</c>), both in the writer's form. Where the two writer's texts agree the file's bytes stay as they are
/// (its layout, line ends, a number in its own form, a field it leaves out); where they differ, the file's element is
/// changed as little as it can be: a text in place, an element added or removed among its siblings. An added element
/// is laid out as its neighbours are: their line ends and indentation, or none in a file written on one line.
/// </summary>
/// <remarks>
/// The file must be one whose rewrite loses nothing (<see cref="WriteBackLosses"/>): its elements then stand in the
/// writer's order, each field once, so each element of the file is found again among the records' elements by name
/// in order.
/// </remarks>
internal sealed class SplicedText
{
    private readonly string _file, _asRead, _toWrite;

    private readonly string _newLine;

    private readonly List<(int Start, int End, string Text)> _edits = [];

    private readonly Func<string, string> _representable;

    /// <summary>The file's elements, found by the XML reader.</summary>
    private readonly FileElements _elements;

    private SplicedText(string file, string asRead, string toWrite, Func<string, string> representable)
    {
        _file = file;
        _elements = new FileElements(file);
        _asRead = asRead;
        _toWrite = toWrite;
        _representable = representable;
        _newLine = NewLineOf(file);
    }

    /// <summary>The file's text with the changes from <paramref name="asRead"/> to <paramref name="toWrite"/> made in it.</summary>
    /// <param name="representable">Writes what the file's encoding cannot hold as character references.</param>
    public static string Of(string file, string asRead, string toWrite, Func<string, string>? representable = null)
    {
        var splice = new SplicedText(file, asRead, toWrite, representable ?? (s => s));
        return splice.Apply(Edits(file, asRead, toWrite, representable));
    }

    /// <summary>
    /// The changes to make in the file's text, in order, none overlapping: each the range it replaces and the text put
    /// there.
    /// </summary>
    public static List<(int Start, int End, string Text)> Edits(string file, string asRead, string toWrite, Func<string, string>? representable = null)
    {
        if (asRead == toWrite)
            return [];
        var splice = new SplicedText(file, asRead, toWrite, representable ?? (s => s));
        splice.FromDifference();
        // a removal and an addition at one place: the addition first, so it lands where the removed element stood
        return [.. splice._edits.Select((e, i) => (e, i)).OrderBy(x => x.e.Start).ThenBy(x => x.e.End).ThenBy(x => x.i).Select(x => x.e)];
    }

    /// <summary>
    /// Starts from the deepest element holding every difference: the file's element of it is found by walking down
    /// the same path, so only the elements before the edit are stepped over. Where the file leaves out an element of
    /// the path, its parent is where the edit goes in.
    /// </summary>
    private void FromDifference()
    {
        DifferencePath.Difference difference = DifferencePath.Of(_asRead, _toWrite);
        // a file in the writer's form throughout (as the editor wrote it): the differing run is all that changes
        if (_file.AsSpan().SequenceEqual(_asRead))
        {
            Edit(difference.From, difference.ReadTo, _representable(_toWrite[difference.From..difference.WriteTo]));
            return;
        }
        List<DifferencePath.Step> steps = DifferencePath.Steps(_asRead, _toWrite, difference);
        (XmlSpan file, int depth) = _elements.Walk([.. steps.Select(FileChildOf)]);
        int recordsAt = depth == 0 ? XmlSpans.Root(_asRead).Start : steps[depth - 1].Start;
        Element(file, XmlSpans.Element(_asRead, recordsAt), XmlSpans.Element(_toWrite, recordsAt));
    }

    /// <summary>
    /// Which of the file's children, met in order, holds the records' child of the step: the records' children before
    /// it are matched by name in order, and one the file leaves out ends the walk at its parent.
    /// </summary>
    private static Func<string, FileElements.Choice> FileChildOf(DifferencePath.Step step)
    {
        int next = 0;
        return name =>
        {
            int match = Array.IndexOf(step.Names, name, next);
            if (match < 0 || match > step.Index)
                return FileElements.Choice.Stop;
            next = match + 1;
            return match == step.Index ? FileElements.Choice.Into : FileElements.Choice.Past;
        };
    }

    private void Element(XmlSpan file, XmlSpan read, XmlSpan write)
    {
        if (XmlSpans.Whole(_asRead, read).SequenceEqual(XmlSpans.Whole(_toWrite, write)))
            return;
        // another record type in the field: the element is a new one
        if (!XmlSpans.StartTag(_asRead, read).SequenceEqual(XmlSpans.StartTag(_toWrite, write)))
        {
            Edit(file.Start, file.End, Layout(write, IndentOf(file)));
            return;
        }
        List<XmlSpan> readChildren = XmlSpans.Children(_asRead, read), writeChildren = XmlSpans.Children(_toWrite, write);
        if (readChildren.Count == 0 && writeChildren.Count == 0)
            Text(file, write);
        else
            Children(file, readChildren, writeChildren);
    }

    /// <summary>A leaf's text changed: only the text between its tags is replaced.</summary>
    private void Text(XmlSpan file, XmlSpan write)
    {
        string content = _representable(Lines(XmlSpans.Content(_toWrite, write).ToString()));
        if (!file.SelfClosing)
        {
            Edit(file.TagEnd, file.CloseStart, content);
            return;
        }
        string open = _file[file.Start..(file.End - 2)].TrimEnd();
        Edit(file.Start, file.End, $"{open}>{content}</{file.Name}>");
    }

    private void Children(XmlSpan file, List<XmlSpan> readChildren, List<XmlSpan> writeChildren)
    {
        List<XmlSpan> fileChildren = _elements.Children(file);
        int?[] inFile = FileChildrenOf(fileChildren, readChildren);
        int?[] readOf = ChildPairs.Of(_asRead, readChildren, _toWrite, writeChildren);
        string indent = fileChildren.Count > 0 ? IndentOf(fileChildren[^1]) : IndentOf(file) + _indentUnit;
        string separator = fileChildren.Count > 0 ? Separator(fileChildren[^1]) : _newLine + indent;
        var added = new StringBuilder();
        int anchor = file.TagEnd;
        var kept = new bool[readChildren.Count];
        for (int w = 0; w < writeChildren.Count; w++)
        {
            if (readOf[w] is int r)
            {
                kept[r] = true;
                if (inFile[r] is int f)
                {
                    Flush(added, anchor);
                    Element(fileChildren[f], readChildren[r], writeChildren[w]);
                    anchor = fileChildren[f].End;
                    continue;
                }
                // a field the file leaves out: still left out while it holds what it was read as
                if (XmlSpans.Whole(_asRead, readChildren[r]).SequenceEqual(XmlSpans.Whole(_toWrite, writeChildren[w])))
                    continue;
            }
            added.Append(separator).Append(Layout(writeChildren[w], indent));
        }
        for (int r = 0; r < readChildren.Count; r++)
        {
            if (!kept[r] && inFile[r] is int f)
                Edit(LeadingBlanks(fileChildren[f]), fileChildren[f].End, "");
        }
        if (added.Length == 0)
            return;
        if (fileChildren.Count > 0)
        {
            Flush(added, anchor);
            return;
        }
        // the element's first children: the end tag goes on a line of its own, as in the rest of the file
        string close = _newLine.Length > 0 && !XmlSpans.Content(_file, file).Contains(_newLine[^1]) ? _newLine + IndentOf(file) : "";
        if (file.SelfClosing)
            Edit(file.Start, file.End, $"{_file[file.Start..(file.End - 2)].TrimEnd()}>{added}{close}</{file.Name}>");
        else
            Edit(file.TagEnd, file.TagEnd, added + close);
    }

    private void Flush(StringBuilder added, int at)
    {
        if (added.Length == 0)
            return;
        Edit(at, at, added.ToString());
        added.Clear();
    }

    /// <summary>For each of the records' elements as read, the file's element that holds it, or null for a field the file leaves out.</summary>
    private static int?[] FileChildrenOf(List<XmlSpan> fileChildren, List<XmlSpan> readChildren)
    {
        var found = new int?[readChildren.Count];
        int next = 0;
        for (int f = 0; f < fileChildren.Count; f++)
        {
            int match = readChildren.FindIndex(next, c => c.Name == fileChildren[f].Name);
            if (match < 0)
                throw new InvalidDataException($"the file's element '{fileChildren[f].Name}' is not among the records' elements");
            found[match] = f;
            next = match + 1;
        }
        return found;
    }

    /// <summary>An element of the records, laid out as the file lays out its elements: one to a line, indented by depth.</summary>
    private string Layout(XmlSpan element, string indent)
    {
        List<XmlSpan> children = XmlSpans.Children(_toWrite, element);
        if (children.Count == 0)
            return _representable(Lines(XmlSpans.Whole(_toWrite, element).ToString()));
        string inner = indent + _indentUnit;
        var text = new StringBuilder().Append(_representable(XmlSpans.StartTag(_toWrite, element).ToString()));
        foreach (XmlSpan child in children)
            text.Append(_newLine).Append(_newLine.Length > 0 ? inner : "").Append(Layout(child, inner));
        return text.Append(_newLine).Append(_newLine.Length > 0 ? indent : "").Append("</").Append(element.Name).Append('>').ToString();
    }

    private string _indentUnit => _unit ??= IndentUnit();

    private string? _unit;

    /// <summary>The indentation one level adds in the file: the root's first child's beyond the root's, else none.</summary>
    private string IndentUnit()
    {
        if (_elements.FirstRootChild is not int child)
            return _newLine.Length > 0 ? "  " : "";
        string outer = IndentOf(_elements.RootStart), inner = IndentOf(child);
        return inner.Length > outer.Length && inner.StartsWith(outer, StringComparison.Ordinal) ? inner[outer.Length..] : "";
    }

    private string IndentOf(XmlSpan element) => IndentOf(element.Start);

    /// <summary>The blanks between the line break before the element starting at <paramref name="element"/> and its start tag; none when something else stands there.</summary>
    private string IndentOf(int element)
    {
        int start = LeadingBlanks(element);
        int lineBreak = _file.AsSpan(start, element - start).LastIndexOfAny('\n', '\r');
        return lineBreak < 0 ? (start == 0 ? _file[..element] : "") : _file[(start + lineBreak + 1)..element];
    }

    /// <summary>The blanks before <paramref name="element"/>, as the file puts them between siblings.</summary>
    private string Separator(XmlSpan element) => _file[LeadingBlanks(element.Start)..element.Start];

    private int LeadingBlanks(XmlSpan element) => LeadingBlanks(element.Start);

    private int LeadingBlanks(int element)
    {
        int at = element;
        while (at > 0 && _file[at - 1] is ' ' or '\t' or '\n' or '\r')
            at--;
        return at;
    }

    /// <summary>The writer's line feeds inside a text as the file's line ends; a reader takes either as one.</summary>
    private string Lines(string text) => _newLine is "\n" or "" ? text : text.Replace("\n", _newLine, StringComparison.Ordinal);

    /// <summary>The file's line end: its first one, or none for a file on one line.</summary>
    private static string NewLineOf(string text)
    {
        int at = text.AsSpan().IndexOfAny('\n', '\r');
        if (at < 0)
            return "";
        return text[at] == '\n' ? "\n" : at + 1 < text.Length && text[at + 1] == '\n' ? "\r\n" : "\r";
    }

    private void Edit(int start, int end, string text) => _edits.Add((start, end, text));

    private string Apply(List<(int Start, int End, string Text)> edits)
    {
        var text = new StringBuilder(_file.Length + edits.Sum(e => e.Text.Length));
        int at = 0;
        foreach ((int start, int end, string replacement) in edits)
        {
            text.Append(_file, at, start - at).Append(replacement);
            at = end;
        }
        return text.Append(_file, at, _file.Length - at).ToString();
    }
}
