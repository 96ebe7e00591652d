using System.Text;
using System.Xml;

namespace xml.cfg;

/// <summary>
/// Record files (one mirror under "root") and table files ("root" holding one "item" per record). A save builds the
/// whole text first and then replaces the file through a temporary one, so a failed write never leaves half a file.
/// </summary>
public abstract partial class XmlMarshaller
{
    private const string Root = "root";

    /// <summary>Reads the file's root children as this record's fields; the root's name and type are not examined.</summary>
    public void LoadAConfig(string file) => Read(LoadDocument(file));

    public void SaveAConfig(string file)
    {
        var os = new StringWriter { NewLine = "\n" };
        Write(os, Root, this);
        Replace(file, os.ToString());
    }

    /// <summary>Appends the table file's records to <paramref name="list"/>; each item's type names its class in T's namespace.</summary>
    public static void LoadConfig<T>(List<T> list, string file) where T : XmlMarshaller
    {
        XmlElement root = LoadDocument(file);
        string ns = typeof(T).Namespace!;
        foreach (XmlNode item in GetChilds(root))
            list.Add(ReadDynamicObject<T>(item, ns));
    }

    public static void SaveConfig<T>(List<T> list, string file) where T : XmlMarshaller
    {
        var os = new StringWriter { NewLine = "\n" };
        Write(os, Root, list);
        Replace(file, os.ToString());
    }

    /// <summary>Saves the map's values in its order; the keys are not written.</summary>
    public static void SaveConfig<TKey, TValue>(IDictionary<TKey, TValue> map, string file)
        where TKey : notnull
        where TValue : XmlMarshaller =>
        SaveConfig(new List<TValue>(map.Values), file);

    public static T LoadSingleConfig<T>(string file) where T : XmlMarshaller
    {
        var list = new List<T>();
        LoadConfig(list, file);
        if (list.Count != 1)
            throw new InvalidDataException($"SingleConfig type:{typeof(T).FullName} file:{file} size != 1");
        return list[0];
    }

    public static void SaveSingleConfig<T>(T record, string file) where T : XmlMarshaller => SaveConfig(new List<T> { record }, file);

    /// <summary>
    /// Deepest element nesting a file may have: far beyond any record tree the readers accept (each nested record
    /// takes a few elements), and far below what the recursive walks of the document would overflow the stack at.
    /// </summary>
    public const int MaxElementDepth = 4 * MaxNesting;

    /// <summary>
    /// Parses without DTDs or external entities: an authored file never needs them and a crafted one could abuse them.
    /// The nesting is checked by a first streaming pass over the same bytes, before any tree is built.
    /// </summary>
    private static XmlElement LoadDocument(string file)
    {
        // a FIFO or a device at the name is refused, not opened: a read of it could wait for ever
        byte[] bytes = Engine.PlainFile.ReadAllBytes(file);
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using (XmlReader scan = XmlReader.Create(new MemoryStream(bytes, writable: false), settings, file))
        {
            while (scan.Read())
            {
                if (scan.NodeType == XmlNodeType.Element && scan.Depth >= MaxElementDepth)
                {
                    var at = (IXmlLineInfo)scan;
                    throw new XmlException($"{file}: elements nested deeper than {MaxElementDepth}", null, at.LineNumber, at.LinePosition);
                }
            }
        }
        using XmlReader reader = XmlReader.Create(new MemoryStream(bytes, writable: false), settings, file);
        var document = new XmlDocument { XmlResolver = null };
        document.Load(reader);
        return document.DocumentElement ?? throw new XmlException($"{file}: no document element");
    }

    private static void Replace(string file, string text) =>
        Engine.WriteRoot.Beside(file).ConfirmOwn(file).Replace(new UTF8Encoding(false).GetBytes(text));
}
