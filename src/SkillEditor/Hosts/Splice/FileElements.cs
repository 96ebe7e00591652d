using System.Xml;

namespace SkillEditor;

/// <summary>
/// The elements of a record file's text where the XML reader finds them: the reader walks the text, so a comment, a
/// CDATA section or a processing instruction anywhere is never taken for a tag, and each element's tags start at the
/// line and position the reader gives (<see cref="IXmlLineInfo"/>); a tag ends at its own '&gt;', past its quoted
/// attribute values. Only what a splice asks for is walked: the text past the element it edits is never read.
/// </summary>
internal sealed class FileElements
{
    private readonly string _text;

    private readonly LineStarts _lines;

    private (XmlSpan Element, List<XmlSpan> Children)? _found;

    public FileElements(string text)
    {
        _text = text;
        _lines = new LineStarts(text);
    }

    /// <summary>Where the document element starts; known once <see cref="Walk"/> has run.</summary>
    public int RootStart { get; private set; }

    /// <summary>Where the document element's first child starts, if it has one; known once <see cref="Walk"/> has run.</summary>
    public int? FirstRootChild { get; private set; }

    /// <summary>How a walk down takes one child element.</summary>
    public enum Choice
    {
        /// <summary>It goes into the child: the next level is its children.</summary>
        Into,

        /// <summary>It passes the child by, looking on among its siblings.</summary>
        Past,

        /// <summary>It stops at the parent: what it looks for is not in the file.</summary>
        Stop,
    }

    /// <summary>
    /// Walks down from the document element: at each level, <paramref name="levels"/> of it is asked of each child
    /// element's name in order whether the walk goes into it; past the last level, or when told to stop, the walk
    /// stops. Returns the element it stops at, with its children, and how many levels it went down.
    /// </summary>
    /// <exception cref="XmlException">The text is no document.</exception>
    public (XmlSpan Element, int Depth) Walk(IReadOnlyList<Func<string, Choice>> levels)
    {
        using XmlTextReader reader = Reader(0, _text.Length);
        if (reader.MoveToContent() != XmlNodeType.Element)
            throw new XmlException("the text holds no element");
        (string Name, int Start, int TagEnd, bool Empty) current = Open(reader, 0);
        RootStart = current.Start;
        for (int depth = 0; ; depth++)
        {
            if (current.Empty)
                return Found(new XmlSpan(current.Name, current.Start, current.TagEnd, current.TagEnd, current.TagEnd), [], depth);
            Func<string, Choice>? choose = depth < levels.Count ? levels[depth] : null;
            var children = new List<XmlSpan>();
            (string Name, int Start, int TagEnd, bool Empty)? into = null;
            while (into is null)
            {
                if (!reader.Read())
                    throw new XmlException($"the element '{current.Name}' has no end tag");
                if (reader.NodeType == XmlNodeType.EndElement && reader.Depth == depth)
                {
                    int closeStart = Start(reader, 0, "</".Length);
                    return Found(new XmlSpan(current.Name, current.Start, current.TagEnd, closeStart, EndTagEnd(closeStart)), children, depth);
                }
                if (reader.NodeType != XmlNodeType.Element)
                    continue;
                (string Name, int Start, int TagEnd, bool Empty) child = Open(reader, 0);
                if (depth == 0)
                    FirstRootChild ??= child.Start;
                Choice choice = choose?.Invoke(child.Name) ?? Choice.Stop;
                if (choice == Choice.Into)
                    into = child;
                else
                {
                    // the rest are children of the element the walk stops at
                    if (choice == Choice.Stop)
                        choose = null;
                    children.Add(ReadPast(reader, child, 0));
                }
            }
            current = into.Value;
        }
    }

    private (XmlSpan, int) Found(XmlSpan element, List<XmlSpan> children, int depth)
    {
        _found = (element, children);
        return (element, depth);
    }

    /// <summary>The child elements of <paramref name="parent"/>, an element of the file, in order: the reader walks that element alone.</summary>
    public List<XmlSpan> Children(XmlSpan parent)
    {
        if (_found is ({ } found, { } known) && found == parent)
            return known;
        if (parent.SelfClosing)
            return [];
        using XmlTextReader reader = Reader(parent.Start, parent.End);
        reader.MoveToContent();
        var children = new List<XmlSpan>();
        while (reader.Read() && !(reader.NodeType == XmlNodeType.EndElement && reader.Depth == 0))
        {
            if (reader.NodeType == XmlNodeType.Element)
                children.Add(ReadPast(reader, Open(reader, parent.Start), parent.Start));
        }
        return children;
    }

    /// <summary>Reads on past the element whose start tag the reader is at, to the end of its end tag.</summary>
    private XmlSpan ReadPast(XmlTextReader reader, (string Name, int Start, int TagEnd, bool Empty) element, int from)
    {
        if (element.Empty)
            return new XmlSpan(element.Name, element.Start, element.TagEnd, element.TagEnd, element.TagEnd);
        int depth = reader.Depth;
        while (reader.Read())
        {
            if (reader.NodeType == XmlNodeType.EndElement && reader.Depth == depth)
            {
                int closeStart = Start(reader, from, "</".Length);
                return new XmlSpan(element.Name, element.Start, element.TagEnd, closeStart, EndTagEnd(closeStart));
            }
        }
        throw new XmlException($"the element '{element.Name}' has no end tag");
    }

    /// <summary>The start tag the reader is at: its name, where it starts and ends, and whether it closes the element too.</summary>
    private (string Name, int Start, int TagEnd, bool Empty) Open(XmlTextReader reader, int from)
    {
        int start = Start(reader, from, "<".Length);
        string name = reader.Name;
        if (string.CompareOrdinal(_text, start + 1, name, 0, name.Length) != 0)
            throw new XmlException($"the element '{name}' is not where the reader places it");
        return (name, start, XmlSpans.TagEnd(_text, start + 1 + name.Length), reader.IsEmptyElement);
    }

    /// <summary>Where the tag the reader is at starts in the text: the reader places a tag by its name, past its opening marks.</summary>
    private int Start(XmlTextReader reader, int from, int marks)
    {
        var at = (IXmlLineInfo)reader;
        return _lines.Offset(from, at.LineNumber, at.LinePosition) - marks;
    }

    private int EndTagEnd(int closeStart) =>
        _text.AsSpan(closeStart).StartsWith("</") ? _text.IndexOf('>', closeStart) + 1 : throw new XmlException("an end tag is not where the reader places it");

    /// <summary>A reader of the text from <paramref name="start"/> to <paramref name="end"/>: no DTD, nothing fetched, names taken as written.</summary>
    private XmlTextReader Reader(int start, int end) =>
        new(new TextRange(_text, start, end)) { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, Namespaces = false, WhitespaceHandling = WhitespaceHandling.None };

    /// <summary>A range of a text read as a text of its own, without a copy.</summary>
    private sealed class TextRange(string text, int start, int end) : TextReader
    {
        private int _at = start;

        public override int Peek() => _at < end ? text[_at] : -1;

        public override int Read() => _at < end ? text[_at++] : -1;

        public override int Read(char[] buffer, int index, int count) => Read(buffer.AsSpan(index, count));

        public override int Read(Span<char> buffer)
        {
            int count = Math.Min(buffer.Length, end - _at);
            text.AsSpan(_at, count).CopyTo(buffer);
            _at += count;
            return count;
        }
    }
}
