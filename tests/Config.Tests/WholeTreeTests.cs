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
    private static string Load(string dir)
    {
        CfgMgr.DataDir.Dir = dir;
        CfgMgr.Load();
        return dir;
    }

    private static string FileOf(string dir, RegistryTable table) => Path.Combine(dir, table.Path.TrimStart('/'));

    private static IReadOnlyList<object> RecordsOf(RegistryTable table) =>
        table.IsSingle ? [table.Current!] : [.. ((IDictionary)table.Current!).Values.Cast<object>()];

    private static byte[] WrittenBack(RegistryTable table)
    {
        var io = new DataWriter(DataWriter.Mode.ForDataStream);
        IReadOnlyList<object> records = RecordsOf(table);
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

        var differing = RegistryTable.All.Where(t => !WrittenBack(t).AsSpan().SequenceEqual(File.ReadAllBytes(FileOf(dir, t)))).Select(t => t.Name);

        Assert.Empty(differing);
        Assert.Equal(CfgMgr.TableNames.Count(), RegistryTable.All.Count);
    }

    private static RegistryTable LastWhere(Func<RegistryTable, bool> test) => RegistryTable.All.Last(test);

    /// <summary>The line of the first record's first bool field, where every field before it is a scalar.</summary>
    private static int? LeadingBoolLine(RegistryTable t)
    {
        if (t.Record.IsAbstract)
            return null;
        var fields = DeclaredFields.Of(t.Record);
        for (int i = 0; i < fields.Length && SampleValues.IsScalar(fields[i].FieldType); i++)
        {
            if (fields[i].FieldType == typeof(bool))
                return 1 + i;
        }
        return null;
    }

    public static TheoryData<string> Corruptions => new() { "bad bool", "short file", "unknown class", "duplicate key" };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_broken_file_fails_the_load_and_the_registry_keeps_its_previous_contents(string corruption)
    {
        Load(SampleTree.Shared);
        var before = RegistryTable.All.ToDictionary(t => t.Name, RecordsOf);
        string dir = TestFiles.NewDirectory();
        TestFiles.CopyFiles(SampleTree.Shared, dir);

        RegistryTable table;
        string expected;
        switch (corruption)
        {
            case "bad bool":
                table = LastWhere(t => LeadingBoolLine(t) is not null);
                Replace(dir, table, LeadingBoolLine(table)!.Value, "maybe");
                expected = "maybe isn't bool";
                break;
            case "short file":
                table = RegistryTable.All[^1];
                string[] lines = File.ReadAllLines(FileOf(dir, table));
                File.WriteAllLines(FileOf(dir, table), lines[..^1]);
                expected = "read not enough";
                break;
            case "unknown class":
                table = LastWhere(t => t.Record.IsAbstract);
                Replace(dir, table, 1, "cfg.Nowhere");
                expected = "未知的类型：cfg.Nowhere";
                break;
            default:
                table = LastWhere(t => !t.IsSingle && !t.Record.IsAbstract && t.Field.FieldType.GetGenericArguments()[0] == typeof(int));
                var io = new DataWriter(DataWriter.Mode.ForDataStream);
                io.WriteSize(2);
                var first = (CfgObject)RecordsOf(table)[0];
                io.Write(new LineEcho(first, false), false);
                io.Write(new LineEcho(first, false), false);
                io.Save(FileOf(dir, table));
                expected = $"table {table.Name}: duplicate key ";
                break;
        }

        Exception e = Assert.ThrowsAny<Exception>(() => Load(dir));

        Assert.StartsWith(expected, e.Message);
        foreach (RegistryTable t in RegistryTable.All)
            Assert.True(before[t.Name].SequenceEqual(RecordsOf(t), ReferenceEqualityComparer.Instance), t.Name);
    }

    private static void Replace(string dir, RegistryTable table, int line, string text)
    {
        string[] lines = File.ReadAllLines(FileOf(dir, table));
        lines[line] = text;
        File.WriteAllLines(FileOf(dir, table), lines, new UTF8Encoding(false));
    }
}
