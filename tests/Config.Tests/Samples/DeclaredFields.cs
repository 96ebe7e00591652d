using System.Collections.Concurrent;
using System.Reflection;

namespace Config.Tests.Samples;

/// <summary>The instance fields of a generated class in declaration order, the base's first: the order of the line format.</summary>
internal static class DeclaredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static FieldInfo[] Of(Type type) => s_fields.GetOrAdd(type, Collect);

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new Stack<Type>();
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
            chain.Push(t);
        return chain
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            .ToArray();
    }

    /// <summary>
    /// Whether <paramref name="fields"/>[i + 1] is the index map of the list <paramref name="fields"/>[i]: the line format
    /// fills only the map, so the pair stands for one list in the file.
    /// </summary>
    public static bool IsIndexPair(FieldInfo[] fields, int i)
    {
        if (i + 1 >= fields.Length)
            return false;
        Type list = fields[i].FieldType, map = fields[i + 1].FieldType;
        return list.IsGenericType && list.GetGenericTypeDefinition() == typeof(List<>)
            && map.IsGenericType && map.GetGenericTypeDefinition() == typeof(Dictionary<,>)
            && map.GetGenericArguments()[1] == list.GetGenericArguments()[0]
            && fields[i + 1].Name.StartsWith(fields[i].Name + "_", StringComparison.Ordinal);
    }
}
