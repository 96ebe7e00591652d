/*
 * Points CfgMgr at the generated sample tree, loads all tables and compares the classes of the
 * loaded records with those the tree was built from.
 */
using cfg;
using Config.Tests.Samples;

namespace Config.Tests;

[Collection(RegistryCollection.Name)]
public class SampleTreeLoadTests
{
    [Fact]
    public void The_generated_tree_loads_every_table_with_every_family_class()
    {
        CfgMgr.DataDir.Dir = SampleTree.Shared;
        CfgMgr.Load();

        var failures = new List<string>();
        foreach (RegistryTable table in RegistryTable.All)
        {
            // A single table that holds nothing yields void, which matches no record class, so it
            // is reported instead of throwing.
            IEnumerable<Type> loaded = table.IsSingle
                ? [table.Current?.GetType() ?? typeof(void)]
                : ((System.Collections.IDictionary)table.Current!).Values.Cast<object>().Select(r => r.GetType());
            if (!loaded.SequenceEqual(table.SampleClasses))
                failures.Add(table.Name);
        }
        Assert.Empty(failures);
    }
}
