using System.Xml;

namespace xml.cfg;

public abstract partial class XmlMarshaller
{
    /// <summary>Deep enough for any authored record tree, shallow enough that a crafted file cannot exhaust the stack.</summary>
    public const int MaxNesting = 256;

    [ThreadStatic]
    private static int t_depth;

    public static string ReadAttribute(XmlNode? node, string attribute)
    {
        try
        {
            return node?.Attributes?[attribute]?.Value ?? "";
        }
        catch (Exception e)
        {
            throw new XmlException($"attribute:{attribute} not exist", e);
        }
    }

    /// <summary>The single element child named <paramref name="name"/>, or none; a second one is an error.</summary>
    public static XmlNode? GetOnlyChild(XmlNode? parent, string name)
    {
        XmlNode? found = null;
        foreach (XmlNode child in GetChilds(parent))
        {
            if (child.Name != name)
                continue;
            if (found is not null)
                throw new XmlException($"child:{name} duplicate");
            found = child;
        }
        return found;
    }

    /// <summary>The element children in document order; text, comments and other nodes are skipped.</summary>
    public static List<XmlNode> GetChilds(XmlNode? parent)
    {
        var children = new List<XmlNode>();
        if (parent is null)
            return children;
        foreach (XmlNode child in parent.ChildNodes)
        {
            if (child.NodeType == XmlNodeType.Element)
                children.Add(child);
        }
        return children;
    }

    public static string ReadContent(XmlNode? node) => ReadString(node);

    /// <summary>
    /// The key under which a reading fault's <see cref="Exception.Data"/> holds the element it failed on (the
    /// innermost one), so that a tool can name where in its file the fault is.
    /// </summary>
    public const string FaultElementKey = "xml.element";

    public static bool ReadBool(XmlNode? node)
    {
        string text = ReadString(node).ToLowerInvariant();
        return text switch
        {
            "true" => true,
            "false" => false,
            _ => throw Tagged(new FormatException($"'{Excerpt(text)}' is not valid bool"), node),
        };
    }

    private static string Excerpt(string text) => global::cfg.FaultText.Excerpt(text);

    public static int ReadInt(XmlNode? node) => ReadNumber(node, global::cfg.Numbers.ParseInt);

    public static long ReadLong(XmlNode? node) => ReadNumber(node, global::cfg.Numbers.ParseLong);

    public static float ReadFloat(XmlNode? node) => ReadNumber(node, global::cfg.Numbers.ParseFloat);

    private static T ReadNumber<T>(XmlNode? node, Func<string, T> parse)
    {
        string text = ReadString(node);
        try
        {
            return parse(text);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw Tagged(e, node);
        }
    }

    /// <summary>Notes <paramref name="node"/> on the fault unless an element inside it was noted first.</summary>
    private static Exception Tagged(Exception e, XmlNode? node)
    {
        if (node is not null && !e.Data.Contains(FaultElementKey))
            e.Data[FaultElementKey] = node;
        return e;
    }

    public static string ReadString(XmlNode? node) =>
        (node ?? throw new ArgumentNullException(nameof(node), "missing element")).InnerText;

    /// <summary>A new mirror of the class named in full; only classes of the mirror registry can be made.</summary>
    public static XmlMarshaller Create(XmlNode? node, string type)
    {
        try
        {
            return Lookup(type).Create();
        }
        catch (TypeLoadException e)
        {
            throw Tagged(e, node);
        }
    }

    /// <summary>A new record of the class named in full, read from <paramref name="node"/>; it must be a <typeparamref name="T"/>.</summary>
    public static T ReadObject<T>(XmlNode? node, string type) where T : XmlMarshaller
    {
        MirrorRegistry.Entry entry;
        try
        {
            entry = Lookup(type);
        }
        catch (TypeLoadException e)
        {
            throw Tagged(e, node);
        }
        // The family is checked before construction, so a foreign name never runs another class's constructor.
        if (!typeof(T).IsAssignableFrom(entry.Type))
            throw Tagged(new InvalidCastException($"{type} is not a {typeof(T).FullName}"), node);
        if (++t_depth > MaxNesting)
        {
            t_depth--;
            throw new XmlException($"records nested deeper than {MaxNesting}");
        }
        try
        {
            var record = (T)entry.Create();
            record.Read(node);
            return record;
        }
        finally
        {
            t_depth--;
        }
    }

    /// <summary>The record of the class that the node's type attribute names within <paramref name="ns"/>.</summary>
    public static T ReadDynamicObject<T>(XmlNode? node, string ns) where T : XmlMarshaller =>
        ReadObject<T>(node, ns + "." + ReadAttribute(node, "type"));

    private static MirrorRegistry.Entry Lookup(string type)
    {
        if (MirrorRegistry.TryGet(type, out MirrorRegistry.Entry entry))
            return entry;
        throw new TypeLoadException($"type:{type} create fail!", new TypeLoadException($"no mirror class named {type}"));
    }
}
