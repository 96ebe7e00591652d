using System.Collections.Concurrent;
using cfg;
using xml.cfg;

namespace Config.Tests.Samples;

/// <summary>The concrete classes of the generated registries that can stand where an abstract class is declared.</summary>
internal static class Families
{
    private static readonly ConcurrentDictionary<Type, Type[]> s_members = new();

    public static readonly Type[] Records = RecordRegistry.Names
        .Select(n => RecordRegistry.TryGet(n, out RecordRegistry.Entry e) ? e.Type : throw new InvalidOperationException(n))
        .OrderBy(t => t.FullName, StringComparer.Ordinal)
        .ToArray();

    public static readonly Type[] Mirrors = Records
        .Select(t => "xml." + t.FullName)
        .Select(n => MirrorRegistry.TryGet(n, out MirrorRegistry.Entry e) ? e.Type : throw new InvalidOperationException(n))
        .ToArray();

    /// <summary>
    /// Concrete members of an abstract family, in name order. A mirror family lists the members of its base's
    /// namespace first: an XML type attribute names its class within that namespace.
    /// </summary>
    public static Type[] Of(Type abstractClass) => s_members.GetOrAdd(abstractClass, t =>
    {
        Type[] all = (typeof(CfgObject).IsAssignableFrom(t) ? Records : Mirrors).Where(t.IsAssignableFrom).ToArray();
        if (all.Length == 0)
            throw new InvalidOperationException($"{t.FullName} has no concrete class");
        return all.OrderBy(m => m.Namespace == t.Namespace ? 0 : 1).ThenBy(m => m.FullName, StringComparer.Ordinal).ToArray();
    });

    /// <summary>Takes the members in turn; deep in a tree, the one with the fewest record fields, so that recursion ends.</summary>
    public static Type Pick(Type declared, int depth, int turn)
    {
        Type[] members = Of(declared);
        if (depth < SampleShape.ShallowDepth)
            return members[turn % members.Length];
        return members.MinBy(RecordFieldCount)!;
    }

    private static int RecordFieldCount(Type t) =>
        DeclaredFields.Of(t).Count(f => typeof(CfgObject).IsAssignableFrom(f.FieldType) || typeof(XmlMarshaller).IsAssignableFrom(f.FieldType));
}
