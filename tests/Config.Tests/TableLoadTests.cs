/*
 * Checks the registry's load from files on disk: what a good load fills, which error a bad one
 * reports and with what table and line, and that a failed load changes no table. Tests copy the
 * data tree, damage a file if needed and call LoadFrom; the LoadCfg tests go through CfgUtil,
 * which turns a failure into text. DataDir, the tables and CfgUtil.isLoaded are static and outlive
 * a test, so a test sets what it depends on and none may run beside another.
 */
using System.Runtime;
using System.Text;
using cfg;

namespace Config.Tests;

/// <summary>The registry is process-wide state: these tests run one after another.</summary>
[Collection(RegistryCollection.Name)]
public class TableLoadTests
{
    private static void LoadFrom(string dir)
    {
        CfgMgr.DataDir.Dir = dir;
        CfgMgr.Load();
    }

    [Fact]
    public void Load_fills_keyed_and_single_tables_from_the_tree()
    {
        LoadFrom(TestFiles.CopyDataTree());

        Assert.Equal([1, 2], CfgMgr.rune.Keys);
        Assert.IsType<cfg.narratage.AreaCheck>(CfgMgr.narratage[7]);
        Assert.Equal("Good\nbye", CfgMgr.localization["再见"].language);
        // A table without records is an empty map, not null.
        Assert.Empty(CfgMgr.localization_en);
        Assert.Equal(1E+3f, CfgMgr.supercrit!.critRateToSuperCritRate[1].calcsegment);
        Assert.Equal("Strength", CfgMgr.propdialog!.props_M[0].className);
    }

    [Fact]
    public void Loading_twice_refills_the_same_maps_and_replaces_single_records()
    {
        string dir = TestFiles.CopyDataTree();
        LoadFrom(dir);
        Dictionary<int, cfg.rune.rune> map = CfgMgr.rune;
        cfg.prop.PropDialog dialog = CfgMgr.propdialog!;

        LoadFrom(dir);

        // A keyed table keeps its dictionary, so code that holds the map sees the new load. A
        // single table gets a new record, and a holder of the old one keeps it unchanged, as the
        // last assertion shows.
        Assert.Same(map, CfgMgr.rune);
        Assert.Equal([1, 2], CfgMgr.rune.Keys);
        Assert.NotSame(dialog, CfgMgr.propdialog);
        Assert.Equal("Strength", dialog.props_M[0].className);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    public void A_count_of_zero_or_less_leaves_a_keyed_table_empty(string count)
    {
        string dir = TestFiles.CopyDataTree();
        // The second line could not be read as a key, so the load passes only if no record is
        // tried.
        File.WriteAllText(Path.Combine(dir, "rune", "rune.data"), count + "\nnot read\n");
        LoadFrom(dir);
        Assert.Empty(CfgMgr.rune);
    }

    /// <summary>
    /// A rune record here takes four lines: key, two type names and a list count. The duplicate row
    /// therefore holds two complete records with key 1, while the storyconfig row ends right after
    /// its key. With 2147483647, the largest int, the expected error is still the short file, so a
    /// count must not be used to reserve memory before the lines are there.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        // table file, its new text, the failure's message
        { "prop/propdialog.data", "2\n", "single config size!=1" },
        { "prop/propdialog.data", "0\n", "single config size!=1" },
        { "rune/rune.data", "2\n1\ncfg.rune.OneTime\ncfg.rune.RandomRune\n0\n1\ncfg.rune.OneTime\ncfg.rune.RandomRune\n0\n", "table rune: duplicate key 1" },
        { "rune/rune.data", "1\n1\nPortalLink\n", "未知的类型：PortalLink" },
        { "narratage/narratage.data", "1\ncfg.rune.OneTime\n", "cfg.rune.OneTime is not a cfg.narratage.narratage" },
        { "book/storyconfig.data", "1\n1\n", "read not enough" },
        // counts far beyond the file's lines, for a table and for a list inside a record, end as a short file does
        { "rune/rune.data", "2147483647\n1\ncfg.rune.OneTime\ncfg.rune.RandomRune\n0\n", "read not enough" },
        { "rune/rune.data", "1\n1\ncfg.rune.OneTime\ncfg.rune.RandomRune\n2147483647\n", "read not enough" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_reports_the_first_error_and_leaves_every_table_as_it_was(string file, string text, string message)
    {
        string dir = TestFiles.CopyDataTree();
        LoadFrom(dir);
        cfg.prop.PropDialog dialog = CfgMgr.propdialog!;
        cfg.rune.rune rune = CfgMgr.rune[1];
        string bad = TestFiles.CopyDataTree();
        // A readable rune table with the single key 9 goes into the bad tree first. If a failed
        // load put some tables in place, key 9 would show up in the checks below. Rows that damage
        // the rune table itself overwrite this file on the next line.
        File.WriteAllText(Path.Combine(bad, "rune", "rune.data"), "1\n9\ncfg.rune.OneTime\ncfg.rune.RandomRune\n0\n");
        File.WriteAllText(Path.Combine(bad, file), text);

        Exception e = Assert.ThrowsAny<Exception>(() => LoadFrom(bad));

        Assert.Equal(message, e.Message);
        // Same object, not just equal content: the earlier load must remain untouched.
        Assert.Same(dialog, CfgMgr.propdialog);
        Assert.Equal([1, 2], CfgMgr.rune.Keys);
        Assert.Same(rune, CfgMgr.rune[1]);
        Assert.Equal(2, CfgMgr.narratage.Count);
    }

    public static TheoryData<string, byte[], int> BadRows()
    {
        // the rune table's text, how it is stored, and the line that does not read
        const string Second = "2\n1\ncfg.rune.OneTime\ncfg.rune.RandomRune\n0\nx\n";
        return new TheoryData<string, byte[], int>
        {
            { "the second record's key", Encoding.UTF8.GetBytes(Second), 6 },
            { "the same under CRLF", Encoding.UTF8.GetBytes(Second.Replace("\n", "\r\n")), 6 },
            { "the same under CR and a byte-order mark", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(Second.Replace('\n', '\r'))], 6 },
            { "the same in UTF-16", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(Second)], 6 },
            { "a list count inside the first record", Encoding.UTF8.GetBytes("1\n1\ncfg.rune.OneTime\ncfg.rune.RandomRune\n1.5\n"), 5 },
            { "an empty count line", Encoding.UTF8.GetBytes("\n"), 1 },
        };
    }

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_row_that_does_not_read_names_its_table_and_line(string row, byte[] text, int line)
    {
        string dir = TestFiles.CopyDataTree();
        File.WriteAllBytes(Path.Combine(dir, "rune", "rune.data"), text);

        Exception e = Assert.ThrowsAny<Exception>(() => LoadFrom(dir));

        Assert.IsType<FormatException>(e);
        Assert.Equal("/rune/rune.data", e.Data[CfgMgr.FaultTableKey]);
        // Equals on the boxed value is false for a missing line number too, so that case ends in
        // this message with the row's label instead of a cast error.
        Assert.True(line.Equals(e.Data[CfgMgr.FaultLineKey]), $"{row}: line {e.Data[CfgMgr.FaultLineKey]}, not {line}");
    }

    [Fact]
    public void A_load_leaves_the_collector_as_it_found_it_whether_it_ends_well_or_not()
    {
        string good = TestFiles.CopyDataTree();
        string bad = TestFiles.CopyDataTree();
        // "x" is no count, so the load fails while reading the rune table.
        File.WriteAllText(Path.Combine(bad, "rune", "rune.data"), "x\n");

        LoadFrom(good);
        // A region without collections left open would show as this latency mode and would affect
        // the whole process.
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        Assert.Throws<FormatException>(() => LoadFrom(bad));
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);

        // under a pause of its caller's the load cannot have one of its own, and runs as usual
        Assert.True(GC.TryStartNoGCRegion(64L << 20));
        try
        {
            LoadFrom(good);
            Assert.Equal([1, 2], CfgMgr.rune.Keys);
        }
        finally
        {
            // The runtime leaves the region by itself when more than the 64 MB reserved is
            // allocated, and EndNoGCRegion throws if no region is open, hence the check.
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
                GC.EndNoGCRegion();
        }
    }

    [Fact]
    public void Load_refuses_an_unset_data_root()
    {
        CfgMgr.DataDir.Dir = null;
        Assert.Throws<InvalidOperationException>(CfgMgr.Load);
    }

    [Fact]
    public void A_missing_table_file_fails_the_load()
    {
        string dir = TestFiles.CopyDataTree();
        File.Delete(Path.Combine(dir, "book", "bookconfig.data"));
        // A missing file and a missing directory have different exception types, both derived from
        // IOException.
        Assert.ThrowsAny<IOException>(() => LoadFrom(dir));
    }

    [Fact]
    public void LoadCfg_reports_a_failure_as_text_without_marking_the_tables_loaded()
    {
        var (app, csv) = EditorFolders();
        // The flag is static and may be true from an earlier test, in which case LoadCfg(false)
        // would skip the load and report nothing.
        CfgUtil.isLoaded = false;

        string failure = CfgUtil.LoadCfg(false);
        // The csv folder does not exist yet, so the first try fails; the flag stays false and the
        // next call tries again.
        Assert.Contains("NotFoundException", failure);
        Assert.False(CfgUtil.isLoaded);
        Assert.Equal(app + "/../../GameWindows/EditorData/config/csv", CfgMgr.DataDir.Dir);

        CopyTree(TestFiles.CopyDataTree(), csv);
        Assert.Equal("", CfgUtil.LoadCfg(false));
        Assert.True(CfgUtil.isLoaded);

        // Skipped while loaded: a broken tree is not even read.
        File.WriteAllText(Path.Combine(csv, "rune", "rune.data"), "x\n");
        Assert.Equal("", CfgUtil.LoadCfg(false));
        // Passing true loads even though the flag is set, and so meets the broken file. The flag
        // stays true, because the tables of the earlier load are still in place.
        Assert.Contains("FormatException", CfgUtil.LoadCfg(true));
        Assert.True(CfgUtil.isLoaded);
    }

    [Fact]
    public void LoadCfg_names_the_table_and_line_and_quotes_a_huge_bad_line_cut_short()
    {
        var (_, csv) = EditorFolders();
        CopyTree(TestFiles.CopyDataTree(), csv);
        File.WriteAllText(Path.Combine(csv, "rune", "rune.data"), "1\n" + new string('7', 10 << 20) + "\n");

        string failure = CfgUtil.LoadCfg(true);

        Assert.StartsWith("/rune/rune.data line 2: System.OverflowException: '777", failure);
        Assert.Contains($"… ({(10 << 20)} bytes)", failure);
        // The text must stay short however long the bad line is, so only its beginning and its
        // size are quoted.
        Assert.True(failure.Length < 4000, $"{failure.Length} characters");
    }

    [Fact]
    public void A_table_saved_in_another_encoding_fails_the_load_naming_table_and_line()
    {
        string dir = TestFiles.CopyDataTree();
        string file = Path.Combine(dir, "rune", "rune.data");
        byte[] gbkGoodbye = [0xD4, 0xD9, 0xBC, 0xFB];
        File.WriteAllBytes(file, [.. Encoding.UTF8.GetBytes("1\n1\n"), .. gbkGoodbye, (byte)'\n']);

        FormatException e = Assert.Throws<FormatException>(() => LoadFrom(dir));

        Assert.Equal("/rune/rune.data", e.Data[CfgMgr.FaultTableKey]);
        Assert.Equal(3, e.Data[CfgMgr.FaultLineKey]);
    }

    /// <summary>A new application data folder, made the editor's, and where the editor's table tree lies beside it.</summary>
    private static (string App, string Csv) EditorFolders()
    {
        string root = TestFiles.NewDirectory();
        // LoadCfg goes two levels up from the data folder, so a/b leads back to root, where the
        // csv path starts. The app folder is created, but the csv folder is left to the caller,
        // which lets a test begin without data.
        string app = Path.Combine(root, "a", "b");
        Directory.CreateDirectory(app);
        CfgUtil.DataFolder = app;
        return (app, Path.Combine(root, "GameWindows", "EditorData", "config", "csv"));
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copy does not overwrite, so the target must not hold these files yet.
            File.Copy(file, target);
        }
    }
}

/// <summary>
/// Test classes that touch CfgMgr's static tables must carry this collection's name. They then run
/// in sequence, and with parallel running disabled, not beside other collections either.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RegistryCollection
{
    public const string Name = "registry";
}
