namespace cfg;

/// <summary>An enumeration class: its XML name list and, position for position, the constants' values.</summary>
internal sealed class EnumInfo(string name, IReadOnlyList<string> names, int[] values)
{
    public string Name { get; } = name;

    public IReadOnlyList<string> Names { get; } = names;

    public IReadOnlyList<int> Values { get; } = values;
}

/// <summary>The enumeration classes of the schema; the generator fills it.</summary>
internal static partial class EnumRegistry
{
    private static readonly Dictionary<Type, EnumInfo> s_entries = BuildEntries();

    private static partial Dictionary<Type, EnumInfo> BuildEntries();

    public static bool TryGet(Type enumClass, out EnumInfo info) => s_entries.TryGetValue(enumClass, out info!);

    public static IReadOnlyCollection<EnumInfo> All => s_entries.Values;
}
