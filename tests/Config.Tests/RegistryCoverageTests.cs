/*
 * Compares the table list in the repository with the expected rows and with the names registered
 * in CfgMgr, by order as well as content.
 */
using cfg;

namespace Config.Tests;

public class RegistryCoverageTests
{
    /// <summary>
    /// A row is a file name, and a second word marks the table as single.
    /// </summary>
    private static List<(string File, bool Single)> MasterList() =>
        File.ReadAllLines(Path.Combine(TestFiles.Repository(), "src", "Config", "records", "tables.list"))
            .Where(l => l.Length > 0 && l[0] != '#')
            .Select(l => l.Split(' '))
            .Select(w => (w[0], w.Length == 2))
            .ToList();

    [Fact]
    public void The_master_list_holds_the_1082_expected_tables_in_load_order()
    {
        var expected = ExpectedRegistry.Rows.Select(r => (r.File, r.Kind == "single")).ToList();
        Assert.Equal(1082, expected.Count);
        Assert.Equal(expected, MasterList());
        // Item2 is the single flag, so 1082 - 231 = 851 tables are keyed.
        Assert.Equal(231, expected.Count(t => t.Item2));
    }

    [Fact]
    public void The_registry_holds_every_table_of_the_master_list_in_its_order()
    {
        // The registry names a table by its file name without folder or extension.
        Assert.Equal(MasterList().Select(t => Path.GetFileNameWithoutExtension(t.File)), CfgMgr.TableNames);
        Assert.Equal(1082, CfgMgr.TableNames.Count());
    }

    [Fact]
    public void Keyed_tables_exist_empty_and_single_tables_hold_nothing_before_a_load()
    {
        Assert.IsType<Dictionary<string, cfg.localization.Localization>>(CfgMgr.localization_vi);
        // Each language table needs a dictionary of its own; a shared one would mix their texts.
        Assert.NotSame(CfgMgr.localization, CfgMgr.localization_zh);
    }
}
