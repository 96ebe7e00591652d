using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace SkillEditor;

/// <summary>What kind of node of a file its rewrite loses or changes.</summary>
public enum LossKind { Element, Attribute, Text, Comment, Instruction, Other }

/// <summary>One thing a rewrite loses: its kind, the element path it is at, and the words that name it.</summary>
public readonly record struct WriteBackLoss(LossKind Kind, string Path, string Text)
{
    public override string ToString() => Text;
}

/// <summary>
/// What a file would lose if it were written back from the records read out of it: the file and that rewrite are
/// compared as XML, node by node in document order. Every element, attribute, text, comment and processing
/// instruction of the file must come back in its place, up to the end of the document element. What a reader cannot
/// tell apart is no loss: the layout, the declaration, a field the file leaves out and the rewrite gives its default,
/// a number written in another form of the same value, a bool in another case.
/// </summary>
public static class WriteBackLosses
{
    /// <summary>
    /// The losses of the file's <paramref name="bytes"/> in <paramref name="after"/>, in document order, each naming
    /// its place ("actions/item/value/mood"). The bytes are decoded as the record reader decodes them (a byte order
    /// mark, a UTF-16 file without one, the declared encoding), so both compare the text the reader saw.
    /// </summary>
    /// <exception cref="XmlException">The bytes are no document.</exception>
    public static List<WriteBackLoss> Of(byte[] bytes, string after)
    {
        var losses = new List<WriteBackLoss>();
        XDocument original = Parse(XmlReader.Create(new MemoryStream(bytes, writable: false), s_settings));
        XDocument rewritten = Parse(XmlReader.Create(new StringReader(after), s_settings));
        // what follows the document element no save touches: a save changes only what lies inside it
        foreach (XNode node in original.Nodes().TakeWhile(n => n is not XElement))
            Other(node, "", losses);
        XElement root = original.Root!, rewrittenRoot = rewritten.Root!;
        if (root.Name != rewrittenRoot.Name)
            losses.Add(new(LossKind.Other, "", $"the root element '{root.Name}' (written as '{rewrittenRoot.Name}')"));
        Compare(root, rewrittenRoot, "", losses);
        return losses;
    }

    private static readonly XmlReaderSettings s_settings = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreWhitespace = true };

    private static XDocument Parse(XmlReader reader)
    {
        using (reader)
            return XDocument.Load(reader, LoadOptions.None);
    }

    private static void Compare(XElement original, XElement rewritten, string path, List<WriteBackLoss> losses)
    {
        string place = path.Length == 0 ? "the root" : $"'{path}'";
        foreach (XAttribute attribute in original.Attributes())
        {
            string? value = rewritten.Attribute(attribute.Name)?.Value;
            if (value != attribute.Value)
                losses.Add(new(LossKind.Attribute, path, value is null ? $"attribute '{attribute.Name}' of {place}"
                    : $"attribute '{attribute.Name}' of {place}: '{Excerpt(attribute.Value)}' written as '{Excerpt(value)}'"));
        }
        bool leaf = !original.Elements().Any();
        if (leaf && !SameValue(original.Value, rewritten.Value))
            losses.Add(new(LossKind.Text, path, $"the text of {place}: '{Excerpt(original.Value)}' written as '{Excerpt(rewritten.Value)}'"));
        // The rewrite's children are met in order; those passed over are fields the file leaves out.
        List<XElement> written = [.. rewritten.Elements()];
        int next = 0;
        foreach (XNode node in original.Nodes())
        {
            switch (node)
            {
                case XElement child:
                    string childPath = path.Length == 0 ? child.Name.ToString() : $"{path}/{child.Name}";
                    int match = written.FindIndex(next, e => e.Name == child.Name);
                    if (match < 0)
                    {
                        losses.Add(new(LossKind.Element, childPath, $"element '{childPath}'"));
                        continue;
                    }
                    Compare(child, written[match], childPath, losses);
                    next = match + 1;
                    break;
                case XText text when !leaf:
                    losses.Add(new(LossKind.Text, path, $"the text '{Excerpt(text.Value)}' in {place}"));
                    break;
                case XText:
                    break;
                default:
                    Other(node, path, losses);
                    break;
            }
        }
    }

    /// <summary>A comment or processing instruction: never written back.</summary>
    private static void Other(XNode node, string path, List<WriteBackLoss> losses)
    {
        string place = path.Length == 0 ? "" : $" in '{path}'";
        switch (node)
        {
            case XComment comment:
                losses.Add(new(LossKind.Comment, path, $"the comment '{Excerpt(comment.Value.Trim())}'{place}"));
                break;
            case XProcessingInstruction instruction:
                losses.Add(new(LossKind.Instruction, path, $"the processing instruction '{instruction.Target}'{place}"));
                break;
            case XDocumentType:
                break;
            default:
                losses.Add(new(LossKind.Other, path, $"a {node.NodeType} node{place}"));
                break;
        }
    }

    /// <summary>
    /// Whether a reader takes both texts for one value: equal, or one number, or one bool. The rewrite writes a number
    /// or a bool bare; a rewrite with blanks around it is a text, written as read save for its line breaks, so a
    /// difference there ("5\r" written as "5\n") changes the value.
    /// </summary>
    private static bool SameValue(string a, string b)
    {
        if (a == b)
            return true;
        if (b.Length == 0 || char.IsWhiteSpace(b[0]) || char.IsWhiteSpace(b[^1]))
            return false;
        if (bool.TryParse(a, out bool x) && bool.TryParse(b, out bool y))
            return x == y;
        // parsed as the record reader parses them: a float straight from the text (through a double it can round twice)
        if (long.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out long i) && long.TryParse(b, NumberStyles.Integer, CultureInfo.InvariantCulture, out long j))
            return i == j;
        return float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out float m)
            && float.TryParse(b, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) && m == n;
    }

    private static string Excerpt(string text) => cfg.FaultText.Excerpt(text);
}
