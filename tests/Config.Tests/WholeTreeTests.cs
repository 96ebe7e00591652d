/*
 * Loads complete data trees through CfgMgr and checks the registry tables that result. Load points
 * the global data directory at a tree and fills the registry, RecordsOf and WrittenBack turn a
 * table back into records and bytes, and Corrupt breaks one file of a private copy so that the
 * next load fails. The registry is state shared across the process, which is why the class sits in
 * the registry's test collection, whose tests do not run in parallel with each other. Walk goes
 * through the loaded records and notes which kinds of field hold content.
 */
using System.Collections;
using System.Text;
using cfg;
using cfg.marshal;
using Config.Tests.Samples;

namespace Config.Tests;

/// <summary>The generated tree of every registry table: read whole, written back, and refused when one file is broken.</summary>
[Collection(RegistryCollection.Name)]
public class WholeTreeTests
{
    /// <summary>
    /// The directory has to be set before CfgMgr.Load, which takes no argument. Both are global, so
    /// the tree loaded here stays in the registry after the test ends.
    /// </summary>
    private static string Load(string dir)
    {
        CfgMgr.DataDir.Dir = dir;
        CfgMgr.Load();
        return dir;
    }

    private static string FileOf(string dir, RegistryTable table) => Path.Combine(dir, table.Path.TrimStart('/'));

    /// <summary>
    /// A single table holds its one record directly; the others hold a map, whose values are taken
    /// in the map's own order. WrittenBack relies on that order matching the file.
    /// </summary>
    private static IReadOnlyList<object> RecordsOf(RegistryTable table) =>
        table.IsSingle ? [table.Current!] : [.. ((IDictionary)table.Current!).Values.Cast<object>()];

    private static byte[] WrittenBack(RegistryTable table)
    {
        var io = new DataWriter(DataWriter.Mode.ForDataStream);
        IReadOnlyList<object> records = RecordsOf(table);
        // The record count is the first line of every table file, for single tables too, so record
        // data starts at index 1.
        io.WriteSize(records.Count);
        foreach (object record in records)
            io.Write(new LineEcho((CfgObject)record, table.Record.IsAbstract), false);
        string file = Path.Combine(TestFiles.NewDirectory(), "t.data");
        io.Save(file);
        return File.ReadAllBytes(file);
    }

    [Fact]
    public void Every_table_read_from_the_tree_is_written_back_line_for_line()
    {
        string dir = Load(SampleTree.Shared);

        // Collects the names of the tables that differ instead of stopping at the first, so one
        // failure shows them all. The comparison is by bytes, so encoding and line ends count as
        // well.
        var differing = RegistryTable.All.Where(t => !WrittenBack(t).AsSpan().SequenceEqual(File.ReadAllBytes(FileOf(dir, t)))).Select(t => t.Name);

        Assert.Empty(differing);
        // Guards against a table that CfgMgr knows but the registry lacks, which the comparison
        // above would not notice.
        Assert.Equal(CfgMgr.TableNames.Count(), RegistryTable.All.Count);
    }

    private static RegistryTable LastWhere(Func<RegistryTable, bool> test) => RegistryTable.All.Last(test);

    /// <summary>The line of the first record's first bool field, where every field before it is a scalar.</summary>
    private static int? LeadingBoolLine(RegistryTable t)
    {
        if (t.Record.IsAbstract)
            return null;
        var fields = DeclaredFields.Of(t.Record);
        // The loop stops at the first field that is not a scalar, because such a field may take
        // any number of lines and the simple count would no longer hold.
        for (int i = 0; i < fields.Length && SampleValues.IsScalar(fields[i].FieldType); i++)
        {
            if (fields[i].FieldType == typeof(bool))
                return 1 + i;
        }
        return null;
    }

    public static TheoryData<string> Corruptions => new() { "bad bool", "short file", "unknown class", "duplicate key" };

    /// <summary>Breaks one file of the tree in <paramref name="dir"/>, in the last table that allows it; returns the message the load must fail with.</summary>
    private static string Corrupt(string dir, string corruption, bool earliest = false)
    {
        // The last suitable table is the default, so that many tables have already been read when
        // the load fails; the first one is used to test the reading order.
        RegistryTable Pick(Func<RegistryTable, bool> test) => earliest ? RegistryTable.All.First(test) : LastWhere(test);
        RegistryTable table;
        switch (corruption)
        {
            case "bad bool":
                table = Pick(t => LeadingBoolLine(t) is not null);
                Replace(dir, table, LeadingBoolLine(table)!.Value, "maybe");
                return "maybe isn't bool";
            case "short file":
                table = earliest ? RegistryTable.All[0] : RegistryTable.All[^1];
                string[] lines = File.ReadAllLines(FileOf(dir, table));
                // Dropping the final line leaves the counts intact, so the reader runs out of
                // lines inside the last record.
                File.WriteAllLines(FileOf(dir, table), lines[..^1]);
                return "read not enough";
            case "unknown class":
                table = Pick(t => t.Record.IsAbstract);
                Replace(dir, table, 1, "cfg.Nowhere");
                return "未知的类型：cfg.Nowhere";
            default:
                // Needs a keyed table, since a single table has no keys to repeat, and a concrete
                // record class, since the records are echoed below without a class name.
                table = Pick(t => !t.IsSingle && !t.Record.IsAbstract && t.Field.FieldType.GetGenericArguments()[0] == typeof(int));
                var io = new DataWriter(DataWriter.Mode.ForDataStream);
                io.WriteSize(2);
                // The record comes from the registry as currently loaded, not from dir, so a load
                // must have filled the table before this case runs.
                var first = (CfgObject)RecordsOf(table)[0];
                io.Write(new LineEcho(first, false), false);
                io.Write(new LineEcho(first, false), false);
                io.Save(FileOf(dir, table));
                // Only the start of the message is returned; the key follows it, which is why the
                // callers compare with StartsWith.
                return $"table {table.Name}: duplicate key ";
        }
    }

    private static string CopyOfTree()
    {
        // Corrupt overwrites files, so it must work on a copy: SampleTree.Shared is read by other
        // tests too.
        string dir = TestFiles.NewDirectory();
        TestFiles.CopyFiles(SampleTree.Shared, dir);
        return dir;
    }

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_broken_file_fails_the_load_and_the_registry_keeps_its_previous_contents(string corruption)
    {
        Load(SampleTree.Shared);
        // RecordsOf builds a separate list for each table, so this snapshot keeps the old record
        // objects even if a load were to replace the maps.
        var before = RegistryTable.All.ToDictionary(t => t.Name, RecordsOf);
        string dir = CopyOfTree();
        string expected = Corrupt(dir, corruption);

        Exception e = Assert.ThrowsAny<Exception>(() => Load(dir));

        Assert.StartsWith(expected, e.Message);
        // Comparing by reference shows that the very same objects are still in place; equal
        // records read again from the copy would fail here.
        foreach (RegistryTable t in RegistryTable.All)
            Assert.True(before[t.Name].SequenceEqual(RecordsOf(t), ReferenceEqualityComparer.Instance), t.Name);
    }

    [Theory]
    [InlineData("bad bool", "duplicate key")]
    [InlineData("duplicate key", "unknown class")]
    public void Tables_are_read_in_master_order_so_the_earlier_broken_file_is_the_one_reported(string early, string late)
    {
        string dir = CopyOfTree();
        // Both faults go into the same copy: the late one into the last table that allows it, the
        // early one into the first. Only the early message may surface.
        string lateMessage = Corrupt(dir, late);
        string earlyMessage = Corrupt(dir, early, earliest: true);

        Exception e = Assert.ThrowsAny<Exception>(() => Load(dir));

        Assert.StartsWith(earlyMessage, e.Message);
        // If both messages were the same, the check above could not tell which file was reported.
        Assert.NotEqual(earlyMessage, lateMessage);
    }

    [Fact]
    public void The_tree_reads_every_kind_of_field_with_content()
    {
        Load(SampleTree.Shared);
        var kinds = new HashSet<string>();
        var seen = new HashSet<Type>();
        foreach (RegistryTable t in RegistryTable.All)
        {
            foreach (object record in RecordsOf(t))
                Walk(record, null, kinds, seen);
        }

        // The kinds are sorted before comparing, because a HashSet promises no order.
        Assert.Equal(["any", "bool", "float", "int", "list", "long", "map", "record", "set", "string"], kinds.Order());
    }

    /// <summary>
    /// Adds the kind of the value, then descends into its parts. The declared type is that of the
    /// field or element holding the value, and null for a table's own records. A null value matches
    /// no case and adds nothing.
    /// </summary>
    private static void Walk(object? value, Type? declared, HashSet<string> kinds, HashSet<Type> seen)
    {
        switch (value)
        {
            case CfgObject record:
                // A runtime class that differs from the declared one marks a polymorphic field,
                // counted as any. This comes before the seen check, so it is noted even for a
                // class already walked.
                kinds.Add(declared is not null && declared != record.GetType() ? "any" : "record");
                // The fields of a class are walked only for its first instance, which keeps the
                // walk short and ends it on recursive classes.
                if (!seen.Add(record.GetType()))
                    return;
                foreach (var field in DeclaredFields.Of(record.GetType()))
                    Walk(field.GetValue(record), field.FieldType, kinds, seen);
                break;
            // Maps and strings are also IEnumerable, so their cases must stay above the general
            // one; otherwise a string would be walked as a set of chars.
            case IDictionary map:
                if (map.Count > 0)
                    kinds.Add("map");
                foreach (DictionaryEntry entry in map)
                {
                    Walk(entry.Key, map.GetType().GetGenericArguments()[0], kinds, seen);
                    Walk(entry.Value, map.GetType().GetGenericArguments()[1], kinds, seen);
                }
                break;
            case string:
                kinds.Add("string");
                break;
            case IEnumerable items:
                bool any = false;
                foreach (object? item in items)
                {
                    any = true;
                    Walk(item, items.GetType().GetGenericArguments()[0], kinds, seen);
                }
                // An empty collection adds no kind, because the test asks for content. Any generic
                // collection other than List counts as a set.
                if (any)
                    kinds.Add(items.GetType().GetGenericTypeDefinition() == typeof(List<>) ? "list" : "set");
                break;
            case int:
                kinds.Add("int");
                break;
            case long:
                kinds.Add("long");
                break;
            case float:
                kinds.Add("float");
                break;
            case bool:
                kinds.Add("bool");
                break;
        }
    }

    /// <summary>
    /// The index is zero-based with the count at 0. The text is written without a byte order mark,
    /// so the count line still starts with its digits.
    /// </summary>
    private static void Replace(string dir, RegistryTable table, int line, string text)
    {
        string[] lines = File.ReadAllLines(FileOf(dir, table));
        lines[line] = text;
        File.WriteAllLines(FileOf(dir, table), lines, new UTF8Encoding(false));
    }
}
