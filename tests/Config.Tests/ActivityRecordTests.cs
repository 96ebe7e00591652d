/*
 * Checks configuration records by area and by class. The area tests ask AreaTables which tables an
 * area has and compare them with the loaded registry and the master list. The other tests feed
 * hand-made or sampled text lines to a record class and check its fields, the number of lines it
 * takes or how it fails. Lines have no field names, so their order and number are the format.
 * Membership in the registry collection keeps xUnit from running this class in parallel with
 * others of that collection.
 */
using cfg;
using Config.Tests.Samples;

namespace Config.Tests;

/// <summary>The activity and growth areas, hunting and mini-games, and the social areas.</summary>
[Collection(RegistryCollection.Name)]
public class ActivityRecordTests
{
    /// <summary>
    /// Each name becomes its own theory case, so a failure points to one area.
    /// </summary>
    public static TheoryData<string> Areas => new(
        "active", "welfare", "welfareattract", "achievement", "growup", "growupgift", "targetactivity", "eventsequence",
        "eventpool", "autoactivity", "dailyactivity", "personalactivity",
        "hunt", "huntmessage", "huntteam", "huntingchallenge", "seasonroguelike", "roguelike", "explore", "brightthunder",
        "weekridedragon", "tinygame", "uisgame", "flowercampaign", "dragonboatrace", "photocontest", "exam", "photograph",
        "danmaku", "wanshiwu", "elfvegetable", "lover",
        "guild", "friend", "friendspace", "chat", "community", "mentor", "couple", "team", "rank", "title",
        "notify", "mail");

    [Theory]
    [MemberData(nameof(Areas))]
    public void Every_table_of_the_area_loads_keyed_by_its_registry_field(string area)
    {
        // An area without tables would have nothing to depart from, so this keeps a misspelt name
        // from passing unnoticed.
        Assert.NotEmpty(AreaTables.Of(area));
        Assert.Empty(AreaTables.Departures(area));
    }

    [Fact]
    public void The_city_war_records_have_no_table_of_their_own()
    {
        // The namespace holds four record classes, yet none is the row of a table there. The list
        // is also compared in the order Families.Records gives.
        Assert.Empty(AreaTables.Of("guild.citywar"));
        Assert.Equal(["CityInfo", "CityLevelInfo", "CityWarEvent", "PointBonus"],
            Families.Records.Where(t => t.Namespace == "cfg.guild.citywar").Select(t => t.Name));
    }

    [Fact]
    public void The_active_area_loads_its_51_tables_in_master_order_with_11_limited_activities()
    {
        List<string> tables = AreaTables.Of("active");
        Assert.Equal(51, tables.Count);
        // Filtering the registry's names down to this area keeps the registry's order, so equality
        // proves both that order and that each table is registered.
        Assert.Equal(tables, CfgMgr.TableNames.Where(tables.Contains));

        string[] master = File.ReadAllLines(Path.Combine(TestFiles.Repository(), "src", "Config", "records", "tables.list"));
        // A line of the list begins with a path that ends at the first blank; its file name
        // without the extension is compared with the table names.
        Assert.Equal(11, master.Count(l => l.StartsWith("/active/limitactivities/", StringComparison.Ordinal)
                                        && tables.Contains(Path.GetFileNameWithoutExtension(l.Split(' ')[0]))));
    }

    [Fact]
    public void The_care_state_names_keep_the_blank_after_PESTS()
    {
        // The trailing blank is part of the value. Trimming it in the name list or in the written
        // XML would break the match between the two.
        Assert.Equal(["NULL", "NONEED", "DRY", "PESTS ", "LACKSUNLIGHT"], xml.cfg.Enums.CareState);
        var os = new StringWriter();
        new xml.cfg.community.CareType { type = "PESTS " }.Write(os);
        Assert.Contains("<type>PESTS </type>", os.ToString());
    }

    /// <summary>
    /// Members with equal values cannot be told apart once read, so code must not treat these two
    /// as separate cases.
    /// </summary>
    [Fact]
    public void Two_classifications_share_the_value_six() =>
        Assert.Equal(cfg.achievement.Classification.RIDESKILLGUARD, cfg.achievement.Classification.OTHER);

    [Fact]
    public void Battle_achievements_stand_under_their_ids_and_a_repeated_id_fails()
    {
        // The third line counts two items of two lines each, with the id first: 4, 0 and 7, 0.
        // Items go into the map by id, and the plain list stays empty.
        string[] lines = ["9", "true", "2", "4", "0", "7", "0"];
        var read = AreaTables.ReadWhole<cfg.achievement.BattleAchievements>(lines);
        Assert.Empty(read.achievements);
        Assert.Equal([4, 7], read.achievements_id.Keys);

        // This is the second item's id, so both items now claim 4 and the read must throw instead
        // of overwriting the first.
        lines[5] = "4";
        Assert.ThrowsAny<ArgumentException>(() => AreaTables.ReadWhole<cfg.achievement.BattleAchievements>(lines));
    }

    [Fact]
    public void Time_range_keys_are_read_by_class_name_and_compare_by_identity()
    {
        // The same seven lines serve as both keys. If ranges compared by their contents the second
        // key would clash with the first; both values, 100 and 200, survive because each key is an
        // object of its own.
        string[] range = ["cfg.common.EveryDayRange", "20", "0", "0", "21", "0", "0"];
        var fight = AreaTables.ReadWhole<cfg.brightthunder.MoonFight>(["3", "d", "7", "0", "2", .. range, "100", .. range, "200"]);
        Assert.Equal([100, 200], fight.timetoectype.Values);
        Assert.All(fight.timetoectype.Keys, k => Assert.IsType<cfg.common.EveryDayRange>(k));
    }

    /// <summary>
    /// Adding or removing a field changes how many lines a record takes, so these numbers must
    /// change with the class.
    /// </summary>
    [Theory]
    [InlineData(typeof(cfg.danmaku.danmu_ectype), 3)]
    [InlineData(typeof(cfg.elfvegetable.ElfVegetableDailyNpc), 3)]
    [InlineData(typeof(cfg.notify.MailNotify), 3)]
    [InlineData(typeof(cfg.notify.TimeLimitActiveNotify), 6)]
    public void A_record_with_empty_collections_takes_its_stated_lines(Type record, int lines) =>
        Assert.Equal(lines, AreaTables.EmptyCollectionLines(record).Count);

    /// <summary>
    /// EmptyCollectionLines gives the fields alone, and the 1 stands for the class name line in
    /// front: 4 + 1 for TypeWeather, 13 + 1 for TypeCamera.
    /// </summary>
    [Theory]
    [InlineData(typeof(cfg.photograph.TypeWeather), 5)]
    [InlineData(typeof(cfg.photograph.TypeCamera), 14)]
    public void A_photograph_effect_takes_its_stated_lines_with_its_type_name(Type effect, int lines) =>
        Assert.Equal(lines, 1 + AreaTables.EmptyCollectionLines(effect).Count);

    [Fact]
    public void Each_danmaku_item_adds_three_lines()
    {
        // Every collection gets two items, so the total is 3 lines for the record and 2 * 3 for
        // its items, 9 in all.
        var sampler = new LineSampler(new SampleValues(), _ => 2);
        sampler.WriteFields(typeof(cfg.danmaku.danmu_ectype), 0);
        Assert.Equal(3 + 2 * 3, sampler.Lines.Count);
    }

    [Fact]
    public void A_wanshiwu_npc_with_two_level_tasks_of_three_tasks_takes_22_lines()
    {
        // Integer division makes collections grow with depth: 1 item at depth 0 or 1, 2 at depth 2
        // or 3, and 3 at depth 4 or 5.
        var sampler = new LineSampler(new SampleValues(), depth => depth / 2 + 1);
        sampler.WriteFields(typeof(cfg.wanshiwu.WanshiwuConfig), 0);
        Assert.Equal(22, sampler.Lines.Count);
        AreaTables.ReadWhole<cfg.wanshiwu.WanshiwuConfig>(sampler.Lines);
    }

    [Fact]
    public void Three_community_titles_take_four_lines()
    {
        // Fish and furniture titles are a class name alone, while the plant title has one more
        // line, the 5: 1 + 2 + 1 = 4. The extra "next" shows that reading stops right after them.
        string[] titles = ["cfg.community.FishTitle", "cfg.community.PlantTitle", "5", "cfg.community.FurnitureTitle"];
        DataStream ds = DataStream.FromLines([.. titles, "next"]);
        // ToList forces the three reads to happen here; a lazy query would leave the stream unread
        // when GetNext is called.
        var read = Enumerable.Range(0, 3).Select(_ => ds.GetPolymorphic<cfg.community.CommunityTitleType>()).ToList();
        Assert.Equal("next", ds.GetNext());
        Assert.Equal(5, Assert.IsType<cfg.community.PlantTitle>(read[1]).addproduction);
    }

    [Theory]
    [InlineData("True", null)]
    [InlineData("1", "1 isn't bool")]
    public void Guild_job_rights_are_bool_lines(string right, string? failure)
    {
        List<string> lines = AreaTables.EmptyCollectionLines(typeof(cfg.guild.GuildJob));
        // The line of caneditjobname is found by counting back 23 from the end, so a change to the
        // fields after it in GuildJob must be matched here.
        int first = lines.Count - 21 - 2;
        lines[first] = right;
        if (failure is null)
            Assert.True(AreaTables.ReadWhole<cfg.guild.GuildJob>(lines).caneditjobname);
        else
            Assert.Equal(failure, Assert.ThrowsAny<Exception>(() => AreaTables.ReadWhole<cfg.guild.GuildJob>(lines)).Message);
    }
}
