using System.Collections;
using System.Reflection;
using cfg;
using Config.Tests.Samples;

namespace Config.Tests;

/// <summary>The tables of one config area as the expected registry rows name them, checked against the loaded registry.</summary>
internal static class AreaTables
{
    /// <summary>Registry names of the area's tables (its sub-namespaces excluded), in load order.</summary>
    public static List<string> Of(string area) => ExpectedRegistry.Rows.Where(r => InArea(r.Record, area)).Select(r => r.Registry).ToList();

    private static bool InArea(string record, string area) => record[..record.LastIndexOf('.')] == "cfg." + area;

    /// <summary>
    /// Loads the generated sample tree and lists every way the area's tables depart from the registry rows: a table
    /// missing, of the wrong kind or record class, a polymorphic table with one class only, or an entry not stored
    /// under its key field (a record key by identity).
    /// </summary>
    public static List<string> Departures(string area)
    {
        CfgMgr.DataDir.Dir = SampleTree.Shared;
        CfgMgr.Load();
        var failures = new List<string>();
        foreach (RegistryRow row in ExpectedRegistry.Rows.Where(r => InArea(r.Record, area)))
        {
            FieldInfo? field = typeof(CfgMgr).GetField(row.Registry, BindingFlags.Public | BindingFlags.Static);
            if (field is null)
            {
                failures.Add($"{row.Registry}: not in the registry");
                continue;
            }
            object? table = field.GetValue(null);
            if (row.Kind == "single")
            {
                if (table is null || !Record(row).IsInstanceOfType(table) || table is IDictionary)
                    failures.Add($"{row.Registry}: single table holds {table?.GetType().FullName ?? "nothing"}");
                continue;
            }
            if (table is not IDictionary map || map.Count == 0)
            {
                failures.Add($"{row.Registry}: not a filled keyed table");
                continue;
            }
            Type record = Record(row);
            if (record.IsAbstract != row.ByClassName)
                failures.Add($"{row.Registry}: type-name lines {record.IsAbstract}, registry says {row.ByClassName}");
            if (record.IsAbstract && Families.Of(record).Length > 1 && map.Values.Cast<object>().Select(v => v.GetType()).Distinct().Count() < 2)
                failures.Add($"{row.Registry}: a polymorphic table read one class only");
            foreach (DictionaryEntry e in map)
            {
                FieldInfo? key = e.Value!.GetType().GetField(row.Key!, BindingFlags.Public | BindingFlags.Instance);
                object? value = key?.GetValue(e.Value);
                bool same = value is not null && (value is CfgObject ? ReferenceEquals(value, e.Key) : value.Equals(e.Key));
                if (!same)
                    failures.Add($"{row.Registry}: entry {e.Key} not stored under {row.Key}");
            }
        }
        return failures;
    }

    private static Type Record(RegistryRow row) => typeof(CfgMgr).Assembly.GetType(row.Record, throwOnError: true)!;

    /// <summary>Sample lines of a record with every collection empty and the fewest nested records: the shape of the worked examples.</summary>
    public static List<string> EmptyCollectionLines(Type record)
    {
        var sampler = new LineSampler(new SampleValues());
        sampler.WriteFields(record, SampleShape.ShallowDepth);
        return sampler.Lines;
    }

    /// <summary>Reads <paramref name="lines"/> as one record of <paramref name="type"/> and checks that it took every line.</summary>
    public static T ReadWhole<T>(IEnumerable<string> lines) where T : CfgObject
    {
        DataStream ds = DataStream.FromLines([.. lines]);
        Assert.True(RecordRegistry.TryGet(typeof(T).FullName!, out RecordRegistry.Entry entry));
        var record = (T)entry.Create(ds);
        Assert.Null(ds.GetNext());
        return record;
    }
}
