/*
 * Checks how single records of the map, common and cmd areas are read from lines held in memory,
 * without loading the registry. Most tests pass a constructor or GetPolymorphic to ReadAll, which
 * also proves that no line is left over. The rest compare the class families, type ids, name lists
 * and constants with fixed expectations, and one writes an XML mirror record. A line layout here
 * follows the order in which the fields are read, so moving a field in a record class breaks its
 * example.
 */
using cfg;
using Config.Tests.Samples;

namespace Config.Tests;

/// <summary>The records of map, common and cmd read from the line layouts their descriptions give.</summary>
public class SharedAreaRecordTests
{
    /// <summary>
    /// Gives a stream without the check for leftover lines, for reads that are expected to fail or
    /// where only part of the result matters.
    /// </summary>
    private static DataStream Lines(params string[] lines) => DataStream.FromLines(lines);

    private static T ReadAll<T>(Func<DataStream, T> read, string[] lines)
    {
        DataStream ds = DataStream.FromLines(lines);
        T value = read(ds);
        // GetNext gives null at the end of the stream. Without this check a record that reads too
        // few lines would pass, although in a table file it would shift all that follows.
        Assert.Null(ds.GetNext());
        return value;
    }

    [Fact]
    public void A_world_portal_takes_16_lines_and_an_ectype_portal_11()
    {
        // The id 4 belongs to MapPortal, and the type line then picks the portal class. Seven
        // lines from "gate" to "false" are common to both portals; the last seven are the world
        // portal's own, with 3.5 and -2 as the two lines of dstregion. That makes 2 + 7 + 7 = 16.
        string[] world = ["4", "cfg.map.WorldPortal", "gate", "2", "north", "90", "1", "true", "false", "1001", "3.5", "-2", "180", "start", "next", "77"];
        // The same 2 + 7 lines come first, then only ectypeid and taskid: 11.
        string[] ectype = ["5", "cfg.map.EctypePortal", "door", "3", "south", "0", "2", "false", "true", "6001", "12"];

        var w = ReadAll(ds => new cfg.map.MapPortal(ds), world);
        var e = ReadAll(ds => new cfg.map.MapPortal(ds), ectype);

        var wp = Assert.IsType<cfg.map.WorldPortal>(w.Portal);
        Assert.Equal((1001, 3.5f, -2f, 180f, "start", "next", 77), (wp.dstworldmapid, wp.dstregion.x, wp.dstregion.y, wp.facerotation, wp.startname, wp.nextname, wp.opentaskid));
        Assert.Equal(("gate", 2, "north", 90f, cfg.map.PortalEffectType.STEREO, true, false), (wp.comment, wp.srcregionid, wp.srcregionname, wp.rotation, wp.effecttype, wp.displaytext, wp.showonminimap));
        var ep = Assert.IsType<cfg.map.EctypePortal>(e.Portal);
        Assert.Equal((5, 6001, 12, cfg.map.PortalEffectType.GROUND), (e.id, ep.ectypeid, ep.taskid, ep.effecttype));
    }

    [Fact]
    public void A_landscape_with_one_sfx_deployment_at_empty_points_takes_12_lines_into_its_index_maps()
    {
        // Reading order: id 8, the scene, one controller with id 30, its one deployment with type
        // line, id 40, time range 9 and effect 555, then the location's type line. The last two
        // zeros are the number of positions and the number of entrances.
        string[] lines = ["8", "scene/a", "1", "30", "1", "cfg.map.SFXDeployment", "40", "9", "555", "cfg.map.MultiPoints", "0", "0"];

        var landscape = ReadAll(ds => new cfg.map.LandScape(ds), lines);

        // A list that has an index map is filled through the map only, so the plain list stays
        // empty even though one controller was read. Code that looks for controllers or
        // deployments must use the map.
        Assert.Empty(landscape.controllers);
        Assert.Empty(landscape.entrances_id);
        cfg.map.Controller controller = Assert.Single(landscape.controllers_id, p => p.Key == 30).Value;
        Assert.Empty(controller.deployments);
        var sfx = Assert.IsType<cfg.map.SFXDeployment>(controller.deployments_deploymentid[40]);
        Assert.Equal((9, 555), (sfx.timerange, sfx.sfxid));
        Assert.Empty(Assert.IsType<cfg.map.MultiPoints>(sfx.location).positions);
    }

    [Fact]
    public void A_repeated_deployment_id_in_one_controller_fails_the_read()
    {
        // Both deployments have id 40 and differ in a later line (1 and 2), so it is the id alone
        // that collides. This index refuses a repeated key, unlike the plain maps in the tests
        // below, which overwrite.
        string[] lines = ["30", "2", "cfg.map.NPCDeployment", "40", "0", "1", "0", "0", "0", "0", "0", "0", "cfg.map.NPCDeployment", "40", "0", "2", "0", "0", "0", "0", "0", "0"];
        Assert.Throws<ArgumentException>(() => new cfg.map.Controller(Lines(lines)));
    }

    [Fact]
    public void World_nav_links_take_their_type_lines_and_a_repeated_key_keeps_the_later_link()
    {
        // Three links are announced: key 1 with a PosLink of four lines (10, 0, 5, 3), key 2 with
        // a FlyLink that has no lines of its own, and key 1 again with a NullLink. The second
        // entry for key 1 replaces the PosLink, which leaves two keys.
        var nav = ReadAll(ds => new cfg.map.WorldNav(ds), ["100", "road", "3", "1", "cfg.map.PosLink", "10", "0", "5", "3", "2", "cfg.map.FlyLink", "1", "cfg.map.NullLink"]);

        Assert.Equal([1, 2], nav.links.Keys);
        Assert.IsType<cfg.map.NullLink>(nav.links[1]);
        Assert.IsType<cfg.map.FlyLink>(nav.links[2]);
    }

    /// <summary>
    /// Holds the declared family, the lines with the type name first, and the class expected.
    /// Members nested in a family field bring their own type line: MultiBonus announces 2 members,
    /// an Item (101, 5) and a RandomBonus that in turn holds one NewBonus. Limits and Currencys
    /// hold key and value pairs, so a count of 3 takes six more lines.
    /// </summary>
    public static TheoryData<string, string[], Type> PolymorphicExamples => new()
    {
        { "cfg.common.TimeRange", ["cfg.common.EveryDayRange", "8", "0", "0", "22", "30", "0"], typeof(cfg.common.EveryDayRange) },
        { "cfg.common.AnimationCurveBase", ["cfg.common.AnimationCurve", "2", "0", "1", "0", "0", "0", "1", "2", "0", "0", "0", "1", "2"], typeof(cfg.common.AnimationCurve) },
        { "cfg.common.AnimationCurveBase", ["cfg.common.NoneCurve"], typeof(cfg.common.NoneCurve) },
        { "cfg.cmd.action.Bonus", ["cfg.cmd.action.MultiBonus", "2", "cfg.cmd.action.Item", "101", "5", "cfg.cmd.action.RandomBonus", "1", "cfg.cmd.action.NewBonus", "301", "0.5"], typeof(cfg.cmd.action.MultiBonus) },
        { "cfg.cmd.action.Bonus", ["cfg.cmd.action.FixCurrencyByLevel", "cfg.cmd.action.JinBi", "20", "3"], typeof(cfg.cmd.action.FixCurrencyByLevel) },
        { "cfg.cmd.action.Bonus", ["cfg.cmd.action.RandomItemList", "2", "1", "10", "2", "20"], typeof(cfg.cmd.action.RandomItemList) },
        { "cfg.cmd.condition.Condition", ["cfg.cmd.condition.OR", "cfg.cmd.condition.Nothing", "cfg.cmd.condition.OR", "cfg.cmd.condition.Nothing", "cfg.cmd.condition.Nothing"], typeof(cfg.cmd.condition.OR) },
        { "cfg.cmd.condition.Condition", ["cfg.cmd.condition.Limits", "2", "1", "3", "2", "4"], typeof(cfg.cmd.condition.Limits) },
        { "cfg.cmd.condition.Condition", ["cfg.cmd.condition.IsNavigating"], typeof(cfg.cmd.condition.IsNavigating) },
        { "cfg.cmd.condition.FixCurrency", ["cfg.cmd.condition.GuaJiJifen", "500"], typeof(cfg.cmd.condition.GuaJiJifen) },
        { "cfg.cmd.condition.Condition", ["cfg.cmd.condition.Currencys", "3", "1", "1", "2", "2", "3", "3"], typeof(cfg.cmd.condition.Currencys) },
    };

    [Theory]
    [MemberData(nameof(PolymorphicExamples))]
    public void A_polymorphic_value_takes_exactly_the_lines_of_its_example(string declared, string[] lines, Type built)
    {
        // The family is known only by name, so its type is looked up in the assembly of the record
        // classes; the first record serves just to reach that assembly.
        Type family = Families.Records[0].Assembly.GetType(declared)!;
        // GetPolymorphic is generic and must be closed over the family at run time. A failure
        // inside it would arrive wrapped in a TargetInvocationException.
        var read = typeof(DataStream).GetMethod(nameof(DataStream.GetPolymorphic))!.MakeGenericMethod(family);
        object value = ReadAll(ds => read.Invoke(ds, null)!, lines);
        Assert.IsType(built, value);
    }

    [Fact]
    public void The_or_example_nests_an_or_of_two_nothings_as_its_second()
    {
        // The first Nothing fills first; the next OR line opens second, and the last two lines
        // belong to that inner OR.
        var or = (cfg.cmd.condition.OR)Lines("cfg.cmd.condition.OR", "cfg.cmd.condition.Nothing", "cfg.cmd.condition.OR", "cfg.cmd.condition.Nothing", "cfg.cmd.condition.Nothing")
            .GetPolymorphic<cfg.cmd.condition.Condition>();
        Assert.IsType<cfg.cmd.condition.Nothing>(or.first);
        var inner = Assert.IsType<cfg.cmd.condition.OR>(or.second);
        Assert.IsType<cfg.cmd.condition.Nothing>(inner.second);
    }

    /// <summary>
    /// Four ways to miss the family: a name that differs from GuaJiJifen in the case of one letter,
    /// a known record of no condition family, a Nothing from the action namespace, and
    /// LimitCondition, which is abstract and so counts as an unknown type.
    /// </summary>
    [Theory]
    [InlineData("cfg.cmd.condition.GuaJiJiFen", "未知的类型：cfg.cmd.condition.GuaJiJiFen")]
    [InlineData("cfg.cmd.condition.LevelNum", "cfg.cmd.condition.LevelNum is not a cfg.cmd.condition.Condition")]
    [InlineData("cfg.cmd.action.Nothing", "cfg.cmd.action.Nothing is not a cfg.cmd.condition.Condition")]
    [InlineData("cfg.cmd.condition.LimitCondition", "未知的类型：cfg.cmd.condition.LimitCondition")]
    public void A_condition_type_line_outside_the_family_fails(string typeLine, string message)
    {
        Exception e = Assert.ThrowsAny<Exception>(() => Lines(typeLine, "1").GetPolymorphic<cfg.cmd.condition.Condition>());
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_currency_class_read_in_place_takes_only_its_amount()
    {
        // The constructor is called for a known class, so no type line is expected. The same class
        // read through its family would need one before the amount.
        var x = ReadAll(ds => new cfg.cmd.action.XuNiBi(ds), ["40"]);
        Assert.Equal(40, x.amount);
    }

    [Fact]
    public void A_map_with_a_repeated_key_keeps_the_last_value()
    {
        // Two pairs, 101 to 5 and 101 to 7: the later value overwrites and one entry remains.
        var skills = ReadAll(ds => new cfg.cmd.condition.OwnSkill(ds), ["2", "101", "5", "101", "7"]);
        Assert.Equal(7, Assert.Single(skills.skillids, p => p.Key == 101).Value);
    }

    /// <summary>
    /// Adding or removing a concrete class in one of these families means changing its number here.
    /// The two FixCurrency families differ by one, which the currency name test below accounts for.
    /// </summary>
    public static TheoryData<string, int> FamilySizes => new()
    {
        { "cfg.common.TimeRange", 15 },
        { "cfg.common.TimePoint", 10 },
        { "cfg.common.AnimationCurveBase", 2 },
        { "cfg.map.Deployment", 7 },
        { "cfg.map.DeploymentLocation", 2 },
        { "cfg.map.PatrolInfo", 3 },
        { "cfg.map.NavLink", 4 },
        { "cfg.map.Portal", 2 },
        { "cfg.cmd.action.FixCurrency", 82 },
        { "cfg.cmd.condition.FixCurrency", 83 },
        { "cfg.cmd.action.Action", 2 },
        { "cfg.cmd.condition.LimitCondition", 7 },
    };

    [Theory]
    [MemberData(nameof(FamilySizes))]
    public void Families_have_the_stated_number_of_concrete_classes(string abstractClass, int size) =>
        Assert.Equal(size, Families.Of(Families.Records[0].Assembly.GetType(abstractClass)!).Length);

    [Fact]
    public void The_currency_cost_classes_are_the_currency_names_but_one_spelling()
    {
        var costs = Families.Of(typeof(cfg.cmd.condition.FixCurrency)).Select(t => t.Name).ToHashSet();
        var rewards = Families.Of(typeof(cfg.cmd.action.FixCurrency)).Select(t => t.Name).ToHashSet();
        // The first name is NULL and stands for no currency class, so it is left out.
        var currencies = xml.cfg.Enums.CurrencyType.Skip(1).ToHashSet();

        Assert.Equal(["ChengJiu"], costs.Except(rewards));
        Assert.Empty(rewards.Except(costs));
        // The sets compare by exact case, so GuaJiJifen and GuaJiJiFen count as two names. The
        // class name is what a type line must use, and the list name is what the XML side accepts;
        // making them equal would change one of the two formats.
        Assert.Equal(["GuaJiJifen"], costs.Except(currencies));
        Assert.Equal(["GuaJiJiFen"], currencies.Except(costs));
    }

    [Theory]
    [InlineData("cfg.cmd.action.Item", 1614169458)]
    [InlineData("cfg.cmd.action.MultiBonus", -843494895)]
    [InlineData("cfg.cmd.action.XuNiBi", -1434775582)]
    [InlineData("cfg.cmd.action.FixCurrencyByLevel", -76609768)]
    [InlineData("cfg.cmd.condition.Nothing", 1656583043)]
    [InlineData("cfg.cmd.condition.OR", 97780583)]
    [InlineData("cfg.cmd.condition.Limit", -1323551383)]
    [InlineData("cfg.cmd.condition.JinBi", -1256992806)]
    [InlineData("cfg.cmd.condition.GuaJiJifen", -1309180150)]
    [InlineData("cfg.cmd.condition.Currency", 1188913193)]
    [InlineData("cfg.cmd.condition.MinMaxLevel", 645911094)]
    [InlineData("cfg.cmd.condition.ProfessionLimit", -1650279869)]
    [InlineData("cfg.common.Vector3", 581507818)]
    [InlineData("cfg.map.Vector3", 532611651)]
    public void Type_ids_are_those_the_descriptions_state(string name, int typeId)
    {
        Assert.True(RecordRegistry.TryGet(name, out RecordRegistry.Entry entry));
        // The id is a static field, hence the null instance. The two classes named Vector3 have
        // different ids, so a simple name does not identify a record.
        Assert.Equal(typeId, (int)entry.Type.GetField("TYPEID")!.GetValue(null)!);
    }

    [Fact]
    public void Two_names_of_one_value_both_stand_in_the_name_list()
    {
        Assert.Equal(cfg.map.MapGuashiGroupType.TinyGame_IMITATION, cfg.map.MapGuashiGroupType.TinyGame_WEEKENDCANDYPARTY);
        // The two names at positions 7 and 8 share one value, so a position in the name list
        // cannot be taken for the value of the constant.
        Assert.Equal(["NULL", "MapToStage", "GuildParty", "DragonHunting", "PartyGame", "TinyGame_JUMP_GRID", "TinyGame_JUMP_GRID2", "TinyGame_IMITATION", "TinyGame_WEEKENDCANDYPARTY"], xml.cfg.Enums.MapGuashiGroupType);
        Assert.Equal(67, xml.cfg.Enums.ConfigId.Count);
        Assert.Equal(["NULL", "YSETERDAY"], xml.cfg.Enums.ECommonStr.Take(2));
        Assert.Equal(1, cfg.common.ECommonStr.YSETERDAY);
    }

    [Fact]
    public void Constants_stand_on_both_sides()
    {
        Assert.Equal("plot_cg_startgame", cfg.map.WorldMap.NEW_ROLE_STARTCG);
        Assert.Equal("plot_cg_startgame", xml.cfg.map.WorldMap.NEW_ROLE_STARTCG);
        Assert.Equal("", cfg.map.Portal.portal1Sound);
        Assert.Equal(0.01f, xml.cfg.map.Camera.NAV_ROTATE_RATE);
        Assert.Equal(-1000f, cfg.map.Scene.HEIGHTMAP_MIN);
    }

    [Fact]
    public void A_world_map_mirror_with_a_bad_pk_state_stops_writing_after_it()
    {
        // WORLD is accepted, so the write gets as far as pkstate before it fails.
        var map = new xml.cfg.map.WorldMap { maptype = "WORLD", pkstate = "PEACEFUL" };
        var os = new StringWriter();

        Exception e = Assert.Throws<InvalidDataException>(() => map.Write(os));

        Assert.Equal("PKState.pkstate=PEACEFUL isn't valid enum value", e.Message);
        // The element is written before its value is checked, so the refused value is the last
        // thing in the output. MirrorSampler relies on the form of this message to find the list
        // and the field.
        Assert.EndsWith("<pkstate>PEACEFUL</pkstate>\n", os.ToString());
    }

    [Fact]
    public void The_two_vector_pairs_are_distinct_classes()
    {
        Assert.NotEqual(typeof(cfg.map.Vector3), typeof(cfg.common.Vector3));
        // PosLink takes its position from common and UIMapArea from map, so swapping the
        // namespaces would still read numbers but give the wrong class.
        Assert.IsType<cfg.common.Vector3>(new cfg.map.PosLink(Lines("1", "2", "3", "4")).position);
        Assert.IsType<cfg.map.Vector2>(new cfg.map.UIMapArea(Lines("a", "1", "2", "3")).position);
    }
}
