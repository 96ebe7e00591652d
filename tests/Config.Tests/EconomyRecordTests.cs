/*
 * Checks the economy records from three sides: whole tables loaded from the sample tree, single
 * records read from hand-written lines, and the XML mirror classes under xml.cfg. Table checks go
 * through AreaTables, which sets the data directory and loads the static CfgMgr, so the tests
 * share that state and the class joins a test collection to avoid running in parallel with the
 * others in it. ReadWhole also asserts that no line is left over, so the line lists below pin each
 * record's exact length.
 */
using cfg;
using cfg.mysterybox;
using Config.Tests.Samples;

namespace Config.Tests;

/// <summary>The economy areas: mall, pay, production, mystery boxes, rewards, draws, trade, mines, bonus and auction.</summary>
[Collection(RegistryCollection.Name)]
public class EconomyRecordTests
{
    [Theory]
    [InlineData("mall")]
    [InlineData("pay")]
    [InlineData("production")]
    [InlineData("mysterybox")]
    [InlineData("lotteryticket")]
    [InlineData("redenvelop")]
    [InlineData("stagereward")]
    [InlineData("seasonreward")]
    [InlineData("draw")]
    [InlineData("trade")]
    [InlineData("housetrade")]
    [InlineData("mine")]
    [InlineData("bonus")]
    [InlineData("auction")]
    public void Every_table_of_the_area_loads_keyed_by_its_registry_field(string area)
    {
        // Guards the next check: a misspelled area matches no registry row, and Departures would
        // then return an empty list and pass.
        Assert.NotEmpty(AreaTables.Of(area));
        Assert.Empty(AreaTables.Departures(area));
    }

    /// <summary>
    /// The counts are fixed by hand, so adding or removing a class in one of these families means
    /// changing its number here.
    /// </summary>
    [Theory]
    [InlineData(typeof(cfg.mall.Mall), 32)]
    [InlineData(typeof(cfg.pay.Charge), 14)]
    [InlineData(typeof(cfg.production.cookeffect), 6)]
    [InlineData(typeof(cfg.production.CookProductionEffect), 5)]
    [InlineData(typeof(cfg.mine.CheckMineAction), 9)]
    [InlineData(typeof(cfg.mine.InteractiveObject), 5)]
    [InlineData(typeof(cfg.mine.Mineral), 15)]
    [InlineData(typeof(cfg.bonus.Bonus), 2)]
    public void Abstract_records_count_their_kinds(Type family, int kinds) => Assert.Equal(kinds, Families.Of(family).Length);

    [Fact]
    public void The_mineral_table_holds_every_kind_by_class_name()
    {
        CfgMgr.DataDir.Dir = SampleTree.Shared;
        CfgMgr.Load();
        // The comparison is ordered: the table must hold exactly one entry of each kind, in the
        // order Families.Of lists them.
        Assert.Equal(Families.Of(typeof(cfg.mine.Mineral)), CfgMgr.mineral.Values.Select(m => m.GetType()));
    }

    /// <summary>
    /// An empty collection still takes one line for its count, so a new field of that sort raises
    /// the total too.
    /// </summary>
    [Theory]
    [InlineData(typeof(cfg.production.FishConfig), 30)]
    [InlineData(typeof(cfg.auction.AuctionConfig), 20)]
    public void A_settings_record_with_empty_maps_takes_its_stated_lines(Type record, int lines) =>
        Assert.Equal(lines, AreaTables.EmptyCollectionLines(record).Count);

    [Fact]
    public void A_random_shop_list_with_one_shop_of_two_pools_takes_17_lines_after_its_type_name()
    {
        // After the type name come four lines of the list itself, then shop count 1 and the shop's
        // three texts. Next is pool count 2: the first pool has count 3 and three pairs, the
        // second only its count 0. That makes 4 + 4 + 1 + 7 + 1 = 17.
        string[] lines =
        [
            "cfg.mall.NPCRandomShopList", "8", "c", "d", "3",
            "1", "show", "c1", "d1",
            "2", "3", "101", "10", "102", "20", "103", "30", "0",
        ];
        DataStream ds = DataStream.FromLines(lines);
        var list = Assert.IsType<cfg.mall.NPCRandomShopList>(ds.GetPolymorphic<cfg.mall.NPCShopList>());
        Assert.Null(ds.GetNext());
        Assert.Equal(17, lines.Length - 1);
        Assert.Equal([101, 102, 103], list.shops[0].randominfo[0].poollist.Select(p => p.sellid));
        Assert.Empty(list.shops[0].randominfo[1].poollist);
    }

    /// <summary>
    /// Builds a machine's lines: three leading fields, the entry count, then the entries in the
    /// order given.
    /// </summary>
    private static List<string> Machine(params List<string>[] entries)
    {
        var lines = new List<string> { "5", "machine", "0", entries.Length.ToString() };
        foreach (List<string> e in entries)
            lines.AddRange(e);
        return lines;
    }

    private static List<string> Entry(int poolIndex)
    {
        List<string> lines = AreaTables.EmptyCollectionLines(typeof(MysteryBoxEntry));
        // Relies on poolIndex being the first field of MysteryBoxEntry; the other lines keep their
        // sample values.
        lines[0] = poolIndex.ToString();
        return lines;
    }

    [Fact]
    public void Mystery_box_entries_stand_under_their_own_pool_index_and_the_list_stays_empty()
    {
        MysteryBoxMachine machine = AreaTables.ReadWhole<MysteryBoxMachine>(Machine(Entry(3), Entry(1)));
        Assert.Empty(machine.entrylist);
        // The keys come in reading order, 3 before 1, not sorted.
        Assert.Equal([3, 1], machine.entrylist_poolIndex.Keys);
        Assert.All(machine.entrylist_poolIndex, e => Assert.Equal(e.Key, e.Value.poolIndex));
    }

    /// <summary>
    /// The entries go into a dictionary, so a second index 2 throws instead of replacing the first
    /// entry.
    /// </summary>
    [Fact]
    public void A_repeated_pool_index_in_one_machine_fails_the_read() =>
        Assert.ThrowsAny<ArgumentException>(() => AreaTables.ReadWhole<MysteryBoxMachine>(Machine(Entry(2), Entry(2))));

    /// <summary>
    /// Pins known ids rather than computing them, so renaming one of these classes or changing the
    /// hash shows up here. The cast unboxes, so TYPEID must be exactly an int.
    /// </summary>
    [Theory]
    [InlineData(typeof(cfg.auction.AuctionItem), 223290234)]
    [InlineData(typeof(cfg.bonus.SimpleBonus), 571763315)]
    public void Type_ids_are_the_hashes_of_the_full_names(Type record, int id) =>
        Assert.Equal(id, (int)record.GetField("TYPEID")!.GetValue(null)!);

    [Fact]
    public void Drop_tables_are_equal_but_separate_arrays_on_both_sides()
    {
        Assert.Equal([100, 75, 50, 25, 0], cfg.bonus.Drop.EXP_ATTENUATION);
        Assert.Equal(cfg.bonus.Drop.TEAM_EXP, xml.cfg.bonus.Drop.TEAM_EXP);
        // Equal contents in separate arrays mean that changing an element on one side leaves the
        // other as it was.
        Assert.NotSame(cfg.bonus.Drop.DISAPPEAR_TIME, xml.cfg.bonus.Drop.DISAPPEAR_TIME);
        Assert.Equal("拾起", cfg.bonus.Drop.PICK_ACTION);
    }

    /// <summary>
    /// In lines, the class name stands where the reward begins and its fields follow directly. In
    /// XML the type attribute holds only "NewBonus", yet it resolves to a class in
    /// xml.cfg.cmd.action, outside the drop's own namespace. The XML also leaves out the name
    /// element, which the mirror accepts.
    /// </summary>
    [Fact]
    public void A_drop_reads_its_reward_by_full_class_name_and_its_mirror_by_short_name()
    {
        cfg.bonus.Drop drop = AreaTables.ReadWhole<cfg.bonus.Drop>(["4", "name", "cfg.cmd.action.NewBonus", "77"]);
        Assert.Equal(77, Assert.IsType<cfg.cmd.action.NewBonus>(drop.droplist).bonusid);

        var doc = new System.Xml.XmlDocument();
        doc.LoadXml("<r><id>4</id><droplist type=\"NewBonus\"><bonusid>77</bonusid></droplist></r>");
        var mirror = new xml.cfg.bonus.Drop();
        mirror.Read(doc.DocumentElement!);
        Assert.Equal(77, Assert.IsType<xml.cfg.cmd.action.NewBonus>(mirror.droplist).bonusid);
    }

    [Fact]
    public void A_bad_vocation_is_written_then_fails_the_write()
    {
        var info = new xml.cfg.bonus.VocationDropInfo { rewardid = 1, num = 2, targetvocation = "NOBODY" };
        var os = new StringWriter();
        Exception e = Assert.ThrowsAny<Exception>(() => info.Write(os));
        Assert.Equal("ProfessionLimitType.targetvocation=NOBODY isn't valid enum value", e.Message);
        // The element is already in the output when the check throws, so after a failed write the
        // text must not be taken as complete.
        Assert.EndsWith("<targetvocation>NOBODY</targetvocation>\n", os.ToString());
    }

    /// <summary>
    /// The item's two values, 5 and 6, come first without a type name line, then the rate 9.
    /// </summary>
    [Fact]
    public void An_item_rate_is_three_lines_with_its_item_inline() =>
        Assert.Equal(9, AreaTables.ReadWhole<cfg.bonus.ItemIdNumRate>(["5", "6", "9"]).rate);
}
