namespace SkillEditor;

/// <summary>
/// Where one element stands in a document's text: its start tag runs from <see cref="Start"/> to
/// <see cref="TagEnd"/>, its content from there to <see cref="CloseStart"/>, its end tag from there to
/// <see cref="End"/>; an empty-element tag ("&lt;x/&gt;") has no content and no end tag (all three ends equal).
/// </summary>
internal readonly record struct XmlSpan(string Name, int Start, int TagEnd, int CloseStart, int End)
{
    public bool SelfClosing => TagEnd == End;
}

/// <summary>A tag met walking a document's text: from its '&lt;' at <see cref="Start"/> to just past its '&gt;'.</summary>
internal readonly record struct Tag(TagKind Kind, int Start, int End);

internal enum TagKind
{
    /// <summary>A start tag: an element opens.</summary>
    Open,

    /// <summary>An empty-element tag ("&lt;x/&gt;"): an element opens and closes.</summary>
    Empty,

    /// <summary>An end tag: the innermost open element closes.</summary>
    Close,
}

/// <summary>
/// Finds elements in a text in the writer's own form (the records as the editor writes them), without building a
/// tree: such a text holds nothing but elements and their texts, every '&lt;' of a text escaped and a text of blanks in a
/// CDATA section, and its document element's end tag is its last tag. A file's own text may hold anything a document
/// may, and its elements are found by the XML reader (<see cref="FileElements"/>).
/// </summary>
internal static class XmlSpans
{
    /// <summary>
    /// The document element of <paramref name="text"/>, a text in the writer's form. Its end tag is the text's last
    /// tag, found from the end, so that a large text is not walked through.
    /// </summary>
    /// <exception cref="FormatException">The text holds no element.</exception>
    public static XmlSpan Root(string text)
    {
        int at = 0;
        while (true)
        {
            at = text.IndexOf('<', at);
            if (at < 0)
                throw new FormatException("the text holds no element");
            if (at + 1 < text.Length && text[at + 1] is '?' or '!')
            {
                at = SkipMarkup(text, at);
                continue;
            }
            (string name, int tagEnd) = OpenTag(text, at);
            if (text[tagEnd - 2] == '/')
                return new XmlSpan(name, at, tagEnd, tagEnd, tagEnd);
            int close = text.LastIndexOf("</" + name, StringComparison.Ordinal);
            if (close < tagEnd)
                throw new FormatException($"the element '{name}' has no end tag");
            return new XmlSpan(name, at, tagEnd, close, text.IndexOf('>', close) + 1);
        }
    }

    /// <summary>The name of the start tag opening at <paramref name="start"/> and the index just past it.</summary>
    public static (string Name, int TagEnd) OpenTag(string text, int start)
    {
        int nameEnd = NameEnd(text, start);
        return (text[(start + 1)..nameEnd], TagEnd(text, nameEnd));
    }

    /// <summary>The index just past the name of the start tag opening at <paramref name="start"/>.</summary>
    public static int NameEnd(string text, int start)
    {
        int nameEnd = start + 1;
        while (nameEnd < text.Length && !char.IsWhiteSpace(text[nameEnd]) && text[nameEnd] is not ('/' or '>'))
            nameEnd++;
        return nameEnd;
    }

    /// <summary>The child elements of <paramref name="parent"/>, in order.</summary>
    public static List<XmlSpan> Children(string text, XmlSpan parent)
    {
        var children = new List<XmlSpan>();
        int at = parent.TagEnd;
        while (at < parent.CloseStart)
        {
            at = text.IndexOf('<', at, parent.CloseStart - at);
            if (at < 0)
                break;
            if (text[at + 1] is '?' or '!')
            {
                at = SkipMarkup(text, at);
                continue;
            }
            XmlSpan child = Element(text, at);
            children.Add(child);
            at = child.End;
        }
        return children;
    }

    /// <summary>The whole text of <paramref name="span"/>, tags included.</summary>
    public static ReadOnlySpan<char> Whole(string text, XmlSpan span) => text.AsSpan(span.Start, span.End - span.Start);

    /// <summary>The start tag of <paramref name="span"/>, its attributes included.</summary>
    public static ReadOnlySpan<char> StartTag(string text, XmlSpan span) => text.AsSpan(span.Start, span.TagEnd - span.Start);

    /// <summary>The content of <paramref name="span"/> between its tags.</summary>
    public static ReadOnlySpan<char> Content(string text, XmlSpan span) => text.AsSpan(span.TagEnd, span.CloseStart - span.TagEnd);

    /// <summary>The element whose start tag opens at <paramref name="start"/>, found to its end tag.</summary>
    public static XmlSpan Element(string text, int start)
    {
        (string name, int tagEnd) = OpenTag(text, start);
        if (text[tagEnd - 2] == '/')
            return new XmlSpan(name, start, tagEnd, tagEnd, tagEnd);
        int depth = 1, at = tagEnd;
        while (true)
        {
            Tag tag = NextTag(text, at, text.Length) ?? throw new FormatException($"the element '{name}' has no end tag");
            if (tag.Kind == TagKind.Close && --depth == 0)
                return new XmlSpan(name, start, tagEnd, tag.Start, tag.End);
            if (tag.Kind == TagKind.Open)
                depth++;
            at = tag.End;
        }
    }

    /// <summary>
    /// The next start, empty-element or end tag from <paramref name="at"/> on that begins before <paramref name="end"/>,
    /// comments, instructions and declarations stepped over; null when there is none.
    /// </summary>
    public static Tag? NextTag(string text, int at, int end)
    {
        while (at < end)
        {
            int tag = text.IndexOf('<', at, end - at);
            if (tag < 0)
                return null;
            if (text[tag + 1] is '?' or '!')
            {
                at = SkipMarkup(text, tag);
                continue;
            }
            if (text[tag + 1] == '/')
                return new Tag(TagKind.Close, tag, text.IndexOf('>', tag) + 1);
            int tagEnd = TagEnd(text, tag + 1);
            return new Tag(text[tagEnd - 2] == '/' ? TagKind.Empty : TagKind.Open, tag, tagEnd);
        }
        return null;
    }

    /// <summary>The index just past the '>' that ends a start tag, stepping over quoted attribute values (which may hold '>').</summary>
    public static int TagEnd(string text, int at)
    {
        while (true)
        {
            int next = text.IndexOfAny(s_tagStops, at);
            if (next < 0)
                throw new FormatException("a start tag has no end");
            if (text[next] == '>')
                return next + 1;
            at = text.IndexOf(text[next], next + 1) + 1;
        }
    }

    private static readonly char[] s_tagStops = ['>', '"', '\''];

    /// <summary>The index past a comment, a CDATA section, a processing instruction or a declaration opening at <paramref name="at"/>.</summary>
    public static int SkipMarkup(string text, int at)
    {
        string end = text.AsSpan(at).StartsWith("<!--") ? "-->" : text.AsSpan(at).StartsWith("<![CDATA[") ? "]]>" : text[at + 1] == '?' ? "?>" : ">";
        int found = text.IndexOf(end, at + 2, StringComparison.Ordinal);
        if (found < 0)
            throw new FormatException("markup has no end");
        return found + end.Length;
    }
}
