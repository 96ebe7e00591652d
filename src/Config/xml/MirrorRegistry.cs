namespace xml.cfg;

/// <summary>The concrete XML mirror classes by full name; the generator fills it.</summary>
internal static partial class MirrorRegistry
{
    internal readonly record struct Entry(Type Type, Func<XmlMarshaller> Create);

    private static readonly Dictionary<string, Entry> s_entries = BuildEntries();

    private static partial Dictionary<string, Entry> BuildEntries();

    public static bool TryGet(string fullName, out Entry entry) => s_entries.TryGetValue(fullName, out entry);
}
