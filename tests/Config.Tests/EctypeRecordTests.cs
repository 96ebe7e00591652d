/*
 * Checks the instance and PvP records as loaded tables, as records read from lines and as XML
 * mirrors, with attention to where the forms differ. Tests that load tables point the static
 * CfgMgr.DataDir at a tree and then call Load, in that order; the directory stays set afterwards,
 * so each of them sets its own first. The test that needs special table content works on a copy
 * and leaves the shared sample tree untouched.
 */
using System.Xml;
using cfg;
using cfg.ectype;
using Config.Tests.Samples;

namespace Config.Tests;

/// <summary>The instance and PvP areas: ectype and its sub-areas, teampvp, dragonpvp and the smaller instance areas.</summary>
[Collection(RegistryCollection.Name)]
public class EctypeRecordTests
{
    /// <summary>
    /// A sub-area needs its own row, because "ectype" matches only records directly in that
    /// namespace and not those of "ectype.minigame". The NotEmpty check keeps a misspelled area
    /// from passing with nothing to compare.
    /// </summary>
    [Theory]
    [InlineData("ectype")]
    [InlineData("ectype.guildbattle")]
    [InlineData("ectype.minigame")]
    [InlineData("ectype.pvpoccupation")]
    [InlineData("teampvp")]
    [InlineData("dragonpvp")]
    [InlineData("arena")]
    [InlineData("dungeonfight")]
    [InlineData("elitechallenge")]
    [InlineData("weektower")]
    [InlineData("twinstartower")]
    [InlineData("cityectype")]
    [InlineData("match")]
    [InlineData("matcher")]
    [InlineData("battle")]
    [InlineData("robbery")]
    public void Every_table_of_the_area_loads_keyed_by_its_registry_field(string area)
    {
        Assert.NotEmpty(AreaTables.Of(area));
        Assert.Empty(AreaTables.Departures(area));
    }

    [Fact]
    public void The_instance_table_holds_both_kinds_by_class_name()
    {
        Assert.Equal([typeof(Ectype), typeof(Hunt)], Families.Of(typeof(EctypeBase)));
        CfgMgr.DataDir.Dir = SampleTree.Shared;
        CfgMgr.Load();
        Assert.Equal([typeof(Ectype), typeof(Hunt)], CfgMgr.ectypebase.Values.Select(e => e.GetType()));
    }

    /// <summary>
    /// Subtracting the base record's line count leaves the lines the kind adds: one for Hunt, three
    /// for Ectype. A new base field changes both counts and leaves the difference alone.
    /// </summary>
    [Theory]
    [InlineData(typeof(Hunt), 1)]
    [InlineData(typeof(Ectype), 3)]
    public void A_kind_ends_its_own_lines_after_the_last_base_field(Type kind, int own) =>
        Assert.Equal(own, AreaTables.EmptyCollectionLines(kind).Count - AreaTables.EmptyCollectionLines(typeof(EctypeBase)).Count);

    /// <summary>
    /// The audio ids are set when the object is created, and reading overwrites only fields whose
    /// elements are present: aiid becomes 7 while 224 and 225 remain. The type attribute is looked
    /// up in the namespace passed as the last argument.
    /// </summary>
    [Fact]
    public void The_instance_mirror_defaults_its_audio_ids_and_keeps_them_when_the_elements_are_absent()
    {
        var fresh = new xml.cfg.ectype.Ectype();
        Assert.Equal((224, 225), (fresh.succaudioid, fresh.failaudioid));
        Assert.Equal(0, new xml.cfg.ectype.Hunt().huntlevel);

        var doc = new XmlDocument();
        doc.LoadXml("<r type=\"Ectype\"><aiid>7</aiid></r>");
        var read = xml.cfg.XmlMarshaller.ReadDynamicObject<xml.cfg.ectype.EctypeBase>(doc.DocumentElement, "xml.cfg.ectype");
        var ectype = Assert.IsType<xml.cfg.ectype.Ectype>(read);
        Assert.Equal((7, 224, 225), (ectype.aiid, ectype.succaudioid, ectype.failaudioid));
    }

    [Fact]
    public void Instance_texts_load_by_class_name_and_a_repeated_id_fails_across_kinds()
    {
        string dir = TestFiles.CopyDataTree();
        string file = Path.Combine(dir, "ectype", "ectypetext.data");
        // The first line is the record count. Each record then starts with its full class name,
        // followed by its id and its own fields; the kinds differ in length, so the name decides
        // how many lines are taken.
        File.WriteAllLines(file, ["3", "cfg.ectype.PaoMaDeng", "1", "a", "cfg.ectype.EctypeStage", "2", "b", "t", "1.5", "cfg.ectype.SystemFlyText", "3", "c"]);
        CfgMgr.DataDir.Dir = dir;
        CfgMgr.Load();
        Assert.Equal([typeof(PaoMaDeng), typeof(EctypeStage), typeof(SystemFlyText)], CfgMgr.ectypetext.Values.Select(t => t.GetType()));
        Assert.Equal(1.5f, ((EctypeStage)CfgMgr.ectypetext[2]).duration);

        // Two different classes with id 1 still collide, since all kinds share one table and one
        // key space. The message names the table and the key.
        File.WriteAllLines(file, ["2", "cfg.ectype.PaoMaDeng", "1", "a", "cfg.ectype.SystemFlyText", "1", "c"]);
        Assert.Equal("table ectypetext: duplicate key 1", Assert.ThrowsAny<Exception>(CfgMgr.Load).Message);
    }

    /// <summary>
    /// The nested defaultstatistic adds no line for itself; the count of its contents is among the
    /// five zeros.
    /// </summary>
    [Fact]
    public void An_empty_statistic_info_is_five_count_lines()
    {
        StatisticInfo info = AreaTables.ReadWhole<StatisticInfo>(["0", "0", "0", "0", "0"]);
        Assert.Empty(info.defaultstatistic.contents);
    }

    /// <summary>
    /// The lines give count 2, then twice the range 1 to 10 with values 100 and 200, then the
    /// remaining fields. Were the ranges compared by value, the second entry would clash with the
    /// first. Identity also means that a lookup succeeds only with the key object itself, not with
    /// an equal range built anew.
    /// </summary>
    [Fact]
    public void Record_keys_compare_by_identity_in_both_forms()
    {
        // Two entries under equal level ranges: neither replaces the other.
        cfg.dragonpvp.DragonPVPEctype line = AreaTables.ReadWhole<cfg.dragonpvp.DragonPVPEctype>(
            ["2", "1", "10", "100", "1", "10", "200", "5", "3", "4", "60", "6", "0"]);
        Assert.Equal([100, 200], line.ectype.Values);

        var doc = new XmlDocument();
        doc.LoadXml("<r><ectype><item><key><min>1</min><max>10</max></key><value>100</value></item>" +
                    "<item><key><min>1</min><max>10</max></key><value>200</value></item></ectype></r>");
        var mirror = new xml.cfg.dragonpvp.DragonPVPEctype();
        mirror.Read(doc.DocumentElement!);
        Assert.Equal([100, 200], mirror.ectype.Values);
    }

    [Fact]
    public void Start_skills_stand_under_their_profession_in_lines_and_as_a_list_in_xml()
    {
        // Count 2, then profession 3 with one skill, 11, and profession 5 with none. As in the
        // mystery box machine, the plain list stays empty and the keyed form is filled.
        EctypeStart start = AreaTables.ReadWhole<EctypeStart>(["2", "3", "1", "11", "5", "0"]);
        Assert.Empty(start.skills);
        Assert.Equal([3, 5], start.skills_profession.Keys);
        Assert.Equal([11], start.skills_profession[3].skill);
        // Profession 3 twice throws in the line form, because it is a dictionary key there.
        Assert.ThrowsAny<ArgumentException>(() => AreaTables.ReadWhole<EctypeStart>(["2", "3", "0", "3", "0"]));

        var doc = new XmlDocument();
        doc.LoadXml("<r><skills><item><profession>NULL</profession></item><item><profession>NULL</profession></item></skills></r>");
        var mirror = new xml.cfg.ectype.EctypeStart();
        mirror.Read(doc.DocumentElement!);
        // The mirror keeps a plain list without the keyed field, so two items of the same
        // profession both stay.
        Assert.Equal(2, mirror.skills.Count);
        Assert.Null(typeof(xml.cfg.ectype.EctypeStart).GetField("skills_profession"));
    }

    /// <summary>
    /// The two members compare equal as values, so code cannot tell them apart; only the list of
    /// names in the XML enums keeps both.
    /// </summary>
    [Fact]
    public void The_lock_mark_is_a_second_name_for_minus_one()
    {
        Assert.Equal(cfg.robbery.MarkType.NULL, cfg.robbery.MarkType.LOCK);
        Assert.Equal(["NULL", "LOCK", "FULL", "MANY", "FEW"], xml.cfg.Enums.MarkType);
    }

    /// <summary>
    /// The blanks are significant: trimming the constant on either side would leave an empty
    /// separator.
    /// </summary>
    [Fact]
    public void The_order_separator_of_the_imitation_game_is_three_blanks()
    {
        Assert.Equal("   ", cfg.ectype.minigame.Imitation.ordersplit);
        Assert.Equal("   ", xml.cfg.ectype.minigame.Imitation.ordersplit);
    }

    /// <summary>
    /// BaseType is the direct parent, so a class inserted between the two would fail this test.
    /// </summary>
    [Fact]
    public void A_time_preparation_mirror_derives_from_the_preparation_mirror() =>
        Assert.Equal(typeof(xml.cfg.matcher.PrepareInfo), typeof(xml.cfg.matcher.TimePrepare).BaseType);
}
