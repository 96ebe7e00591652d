namespace cfg;

/// <summary>The concrete record classes by full name; the generator fills it, so nothing is looked up by reflection.</summary>
internal static partial class RecordRegistry
{
    internal readonly record struct Entry(Type Type, Func<DataStream, CfgObject> Create);

    private static readonly Dictionary<string, Entry> s_entries = BuildEntries();

    private static partial Dictionary<string, Entry> BuildEntries();

    public static bool TryGet(string fullName, out Entry entry) => s_entries.TryGetValue(fullName, out entry);

    public static IReadOnlyCollection<string> Names => s_entries.Keys;
}
