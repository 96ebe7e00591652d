/*
 * Checks what CfgMgr.Load does with a table that cannot be read, with and without a filter that
 * allows it to fail. Both tests load the sample tree, remember its records, then load a copy in
 * which one table is a line short. Whether a table was replaced is judged by object identity,
 * since both trees hold equal values and a comparison by value would show nothing.
 */
using System.Collections;
using cfg;
using Config.Tests.Samples;

namespace Config.Tests;

/// <summary>A load may let the tables its caller does not read fail: they keep their previous load, the rest loads.</summary>
[Collection(RegistryCollection.Name)]
public class SkippableTableTests
{
    /// <summary>
    /// Copies the records into a new list. A load refills the same dictionary, so a kept reference
    /// to its values would later show the new records and not the old ones.
    /// </summary>
    private static IReadOnlyList<object> RecordsOf(RegistryTable table) =>
        table.IsSingle ? [table.Current!] : [.. ((IDictionary)table.Current!).Values.Cast<object>()];

    /// <summary>A copy of the sample tree whose first keyed table lost its last line; returns the tree and that table.</summary>
    private static (string Dir, RegistryTable Broken) TreeWithAShortTable()
    {
        string dir = TestFiles.NewDirectory();
        TestFiles.CopyFiles(SampleTree.Shared, dir);
        // Looks at the tables now in memory, so a good load must come first. A table without
        // records would not do, as it has no record to cut short.
        RegistryTable broken = RegistryTable.All.First(t => !t.IsSingle && RecordsOf(t).Count > 0);
        string file = Path.Combine(dir, broken.Path.TrimStart('/'));
        // The count still announces every record, so the last one runs out of lines.
        File.WriteAllLines(file, File.ReadAllLines(file)[..^1]);
        return (dir, broken);
    }

    [Fact]
    public void A_table_that_may_fail_is_returned_with_where_it_failed_and_keeps_its_previous_load()
    {
        CfgMgr.DataDir.Dir = SampleTree.Shared;
        CfgMgr.Load();
        var before = RegistryTable.All.ToDictionary(t => t.Name, RecordsOf);
        (string dir, RegistryTable broken) = TreeWithAShortTable();
        CfgMgr.DataDir.Dir = dir;

        // The filter is asked with the table's path and answers true if that table may fail.
        List<Exception> skipped = CfgMgr.Load(path => path == broken.Path);

        Exception fault = Assert.Single(skipped);
        Assert.Equal(broken.Path, fault.Data[CfgMgr.FaultTableKey]);
        Assert.True(fault.Data[CfgMgr.FaultLineKey] is int and > 0);
        Assert.True(before[broken.Name].SequenceEqual(RecordsOf(broken), ReferenceEqualityComparer.Instance));
        RegistryTable other = RegistryTable.All.First(t => t != broken && !t.IsSingle && RecordsOf(t).Count > 0);
        // New objects in another keyed table prove that the load went on and took effect there.
        Assert.False(before[other.Name].SequenceEqual(RecordsOf(other), ReferenceEqualityComparer.Instance));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_table_that_may_not_fail_ends_the_load_as_ever(bool withFilter)
    {
        CfgMgr.DataDir.Dir = SampleTree.Shared;
        CfgMgr.Load();
        var before = RegistryTable.All.ToDictionary(t => t.Name, RecordsOf);
        (string dir, RegistryTable broken) = TreeWithAShortTable();
        CfgMgr.DataDir.Dir = dir;

        // Both cases must throw: a filter that excuses every table but the broken one, and no
        // filter.
        Exception e = Assert.ThrowsAny<Exception>(() => CfgMgr.Load(withFilter ? path => path != broken.Path : null));

        Assert.Equal(broken.Path, e.Data[CfgMgr.FaultTableKey]);
        // The tables that read well must also keep their old records, so nothing is put in place
        // before the whole load has succeeded.
        Assert.All(RegistryTable.All, t => Assert.True(before[t.Name].SequenceEqual(RecordsOf(t), ReferenceEqualityComparer.Instance), t.Name));
    }
}
