/*
 * Checks whole-table loading: LoadWith puts one handwritten table into a copy of the generated
 * tree, points CfgMgr at it and loads it, and the test then looks at the static tables. The other
 * tables come from the sample tree, so a failure points to the replaced file. The tables are
 * process-wide and stay loaded after a test, which is why the class joins the registry collection.
 */
using cfg;
using Config.Tests.Samples;

namespace Config.Tests;

/// <summary>Tables of map and common loaded through the registry from the generated tree with one file replaced.</summary>
[Collection(RegistryCollection.Name)]
public class SharedAreaTableTests
{
    private static void LoadWith(string table, params string[] lines)
    {
        // The shared tree serves the whole run, so the change goes into a copy.
        string dir = TestFiles.NewDirectory();
        TestFiles.CopyFiles(SampleTree.Shared, dir);
        // Table paths start with a slash. Path.Combine would take such a path as rooted and drop
        // the directory.
        File.WriteAllLines(Path.Combine(dir, RegistryTable.All.Single(t => t.Name == table).Path.TrimStart('/')), lines);
        CfgMgr.DataDir.Dir = dir;
        CfgMgr.Load();
    }

    [Fact]
    public void The_circle_region_set_example_maps_7_to_a_set_holding_region_3_in_its_index_only()
    {
        // One record with key 7 and one region: id 3, three flags, the centre (10, 0, -3) and the
        // radius 6.
        LoadWith("circleregionset", "1", "7", "1", "3", "true", "false", "true", "10", "0", "-3", "6");

        cfg.map.CircleRegionSet set = Assert.Single(CfgMgr.circleregionset, p => p.Key == 7).Value;
        Assert.Empty(set.regions);
        cfg.map.IndexedCircleRegion region = Assert.Single(set.regions_id, p => p.Key == 3).Value;
        Assert.Equal((true, false, true), (region.allowpk, region.allowride, region.allowtrade));
        Assert.Equal((10f, 0f, -3f, 6f), (region.circle.center.x, region.circle.center.y, region.circle.center.z, region.circle.radius));
    }

    [Fact]
    public void Two_transfer_lines_with_equal_values_are_two_keys()
    {
        LoadWith("maptransfermatrix", "2", "1", "2", "30", "1", "2", "30");
        // Rows with the same three values do not collide, so the key is not compared by its
        // values; otherwise one entry would be left or the load would fail.
        Assert.Equal(2, CfgMgr.maptransfermatrix.Count);
    }

    [Fact]
    public void A_static_time_range_list_of_two_spans_takes_28_lines()
    {
        string[] date = ["2026", "1", "2", "3", "4", "5"];
        string[] span = [.. date, .. date];
        // A date has 6 lines and a span 12. The record takes key, name, type line and list count,
        // 4 lines, plus 2 x 12, which is 28; the leading "1" is the table's own count.
        LoadWith("statictimerange", ["1", "9", "spans", "cfg.common.AbsoluteTimeRangeList", "2", .. span, .. span]);

        var list = Assert.IsType<cfg.common.AbsoluteTimeRangeList>(CfgMgr.statictimerange[9].range);
        Assert.Equal(2, list.rangelist.Count);
    }

    [Fact]
    public void The_map_config_example_takes_14_lines()
    {
        // Here the 14 lines include the leading count.
        LoadWith("mapconfig", "1", "3", "500", "450", "2", "10", "a", "20", "b", "#fff", "1", "4", "#f00", "0");

        cfg.map.MapConfig config = CfgMgr.mapconfig!;
        Assert.Equal(["a", "b"], config.countpeopleicon.Select(i => i.icon));
        Assert.Equal("#f00", config.minimapcolor.npcservercolor[4]);
        Assert.Empty(config.minimapcolor.monstercolor);
    }

    [Fact]
    public void A_repeated_color_fails_the_color_text_table()
    {
        // The rows are equal throughout, yet a repeated key is still an error.
        Exception e = Assert.ThrowsAny<Exception>(() => LoadWith("colortext", "2", "1", "a", "b", "c", "d", "e", "1", "a", "b", "c", "d", "e"));
        Assert.Equal("table colortext: duplicate key 1", e.Message);
    }
}
