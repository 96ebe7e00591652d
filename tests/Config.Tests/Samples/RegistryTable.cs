using System.Reflection;
using System.Runtime.CompilerServices;
using cfg;

namespace Config.Tests.Samples;

/// <summary>A table of the generated registry: its field of <see cref="CfgMgr"/>, its file and its record class.</summary>
internal sealed record RegistryTable(string Name, string Path, FieldInfo Field, Type Record, bool IsSingle)
{
    /// <summary>The registry's tables in load order, with the paths of the master list.</summary>
    public static readonly IReadOnlyList<RegistryTable> All = Collect();

    /// <summary>The records a sample file holds: one member of each family class, or two plain records.</summary>
    public IReadOnlyList<Type> SampleClasses => IsSingle ? [Record.IsAbstract ? Families.Of(Record)[0] : Record]
        : Record.IsAbstract ? Families.Of(Record) : [Record, Record];

    public object? Current => Field.GetValue(null);

    private static string MasterList([CallerFilePath] string here = "") =>
        System.IO.Path.GetFullPath(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(here)!, "..", "..", "..", "src", "Config", "records", "tables.list"));

    private static List<RegistryTable> Collect()
    {
        Dictionary<string, string> paths = File.ReadAllLines(MasterList())
            .Where(l => l.Length > 0 && l[0] != '#')
            .Select(l => l.Split(' ')[0])
            .ToDictionary(p => System.IO.Path.GetFileNameWithoutExtension(p), p => p);
        var tables = new List<RegistryTable>();
        foreach (string name in CfgMgr.TableNames)
        {
            FieldInfo field = typeof(CfgMgr).GetField(name, BindingFlags.Public | BindingFlags.Static)!;
            Type t = field.FieldType;
            bool keyed = t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>);
            tables.Add(new RegistryTable(name, paths[name], field, keyed ? t.GetGenericArguments()[1] : t, !keyed));
        }
        return tables;
    }
}
