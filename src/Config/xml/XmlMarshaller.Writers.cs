using System.Text;
using System.Xml;

namespace xml.cfg;

public abstract partial class XmlMarshaller
{
    public static void Write(TextWriter os, string name, bool x) => Scalar(os, name, x ? "True" : "False");

    public static void Write(TextWriter os, string name, int x) => Scalar(os, name, global::cfg.Numbers.Format(x));

    public static void Write(TextWriter os, string name, long x) => Scalar(os, name, global::cfg.Numbers.Format(x));

    public static void Write(TextWriter os, string name, float x) => Scalar(os, name, global::cfg.Numbers.Format(x, name));

    public static void Write(TextWriter os, string name, string? x) =>
        Scalar(os, name, Escape(x ?? throw new ArgumentNullException(name, $"{name}: absent string")) is var text && IsBlank(text) ? $"<![CDATA[{text}]]>" : text);

    /// <summary>
    /// Whether the text is blanks only: the readers drop such an element text as layout, so it is written as a CDATA
    /// section, which they keep, or a typed "  " would read back empty.
    /// </summary>
    private static bool IsBlank(string text) => text.Length > 0 && !text.AsSpan().ContainsAnyExcept(" \t\n");

    /// <summary>The record element: its run-time short class name in the type attribute, then its fields.</summary>
    public static void Write(TextWriter os, string name, XmlMarshaller? x)
    {
        ArgumentNullException.ThrowIfNull(x, name);
        Line(os, $"<{name} type=\"{x.GetType().Name}\">");
        x.Write(os);
        Line(os, $"</{name}>");
    }

    /// <summary>Dispatches on the value's run-time kind.</summary>
    public static void WriteAny(TextWriter os, string name, object? x)
    {
        switch (x)
        {
            case bool b: Write(os, name, b); break;
            case int i: Write(os, name, i); break;
            case long l: Write(os, name, l); break;
            case float f: Write(os, name, f); break;
            case string s: Write(os, name, s); break;
            case XmlMarshaller m: Write(os, name, m); break;
            case null: throw new ArgumentNullException(name, $"{name}: absent value");
            default: throw new ArgumentException("unknown marshal type;" + x.GetType().FullName);
        }
    }

    public static void Write<T>(TextWriter os, string name, List<T> x) => WriteItems(os, name, x);

    public static void Write<T>(TextWriter os, string name, OrderedSet<T> x) where T : notnull => WriteItems(os, name, x);

    public static void Write<TKey, TValue>(TextWriter os, string name, OrderedDictionary<TKey, TValue> x)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(x, name);
        Line(os, $"<{name}>");
        foreach (var pair in x)
        {
            Line(os, "<item>");
            WriteAny(os, "key", pair.Key);
            WriteAny(os, "value", pair.Value);
            Line(os, "</item>");
        }
        Line(os, $"</{name}>");
    }

    /// <summary>
    /// The test every mirror makes right after writing a scalar enumeration field. Names compare exactly: the two
    /// lists that spell a name with a trailing blank ("PESTS ") accept only that spelling, as the readers do.
    /// </summary>
    public static void CheckEnum(IReadOnlyList<string> list, string enumName, string field, string value)
    {
        foreach (string element in list)
        {
            if (string.Equals(element, value, StringComparison.Ordinal))
                return;
        }
        throw new InvalidDataException($"{enumName}.{field}={value} isn't valid enum value");
    }

    private static void WriteItems<T>(TextWriter os, string name, IEnumerable<T> x)
    {
        ArgumentNullException.ThrowIfNull(x, name);
        Line(os, $"<{name}>");
        foreach (T item in x)
            WriteAny(os, "item", item);
        Line(os, $"</{name}>");
    }

    private static void Scalar(TextWriter os, string name, string text) => Line(os, $"<{name}>{text}</{name}>");

    private static void Line(TextWriter os, string text)
    {
        os.Write(text);
        os.Write('\n');
    }

    /// <summary>Element text: markup characters escaped, line breaks as line feeds; a character XML cannot hold fails.</summary>
    private static string Escape(string s)
    {
        var text = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '&': text.Append("&amp;"); break;
                case '<': text.Append("&lt;"); break;
                case '>': text.Append("&gt;"); break;
                case '\r':
                    text.Append('\n');
                    if (i + 1 < s.Length && s[i + 1] == '\n')
                        i++;
                    break;
                case '\n':
                case '\t':
                    text.Append(c);
                    break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        text.Append(c).Append(s[++i]);
                    }
                    else if (c < 0x20 || char.IsSurrogate(c) || c == '\uFFFE' || c == '\uFFFF')
                    {
                        throw new XmlException($"character U+{(int)c:X4} is not allowed in XML");
                    }
                    else
                    {
                        text.Append(c);
                    }
                    break;
            }
        }
        return text.ToString();
    }
}
