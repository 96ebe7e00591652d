/*
 * Reads small table files with the generated constructors and compares the fields with values
 * known from the fixtures. Each file starts with its record count, which a test must consume
 * before it constructs the first record, because a constructor reads only its own lines. Records
 * are then read strictly one after another from the same stream, so the order of the calls
 * matters. Between them the tests cover type-name lines, base fields, nested collections, repeated
 * keys and a stream that ends too soon.
 */
using cfg;

namespace Config.Tests;

/// <summary>Generated line-format readers over text fixtures of real tables.</summary>
public class RecordReadTests
{
    private static DataStream Fixture(string path) => DataStream.Create(Path.Combine(TestFiles.Fixtures, "data", path), null);

    [Fact]
    public void Polymorphic_fields_read_their_type_name_line_then_the_named_class()
    {
        DataStream ds = Fixture("rune/rune.data");
        // The count line says two records, and exactly two are constructed below; the final
        // GetNext shows that nothing is left over.
        Assert.Equal(2, ds.GetInt());
        var first = new cfg.rune.rune(ds);
        var second = new cfg.rune.rune(ds);

        Assert.Equal(1, first.id);
        // IsType demands the exact class, so it proves which type-name line was read, and it
        // returns the cast object for the field check.
        Assert.Equal(30, Assert.IsType<cfg.rune.TimeReborn>(first.createinfo).time);
        var buff = Assert.IsType<cfg.rune.BuffRune>(first.runeinfo);
        Assert.Equal(("Fire rune", "rune_fire", 4001), (buff.name, buff.modelname, buff.buffid));
        Assert.IsType<cfg.rune.OneTime>(second.createinfo);
        var random = Assert.IsType<cfg.rune.RandomRune>(second.runeinfo);
        Assert.Equal([(101, 60), (102, 40)], random.runes.Select(r => (r.runeid, r.weight)));
        Assert.Null(ds.GetNext());
    }

    [Fact]
    public void Base_fields_are_read_before_the_subclass_fields()
    {
        DataStream ds = Fixture("narratage/narratage.data");
        // Moves past the count line; otherwise the count would be taken for a type name.
        ds.GetInt();
        // The table's declared class is abstract, so each record begins with a type-name line and
        // is read through GetPolymorphic instead of a constructor.
        var area = Assert.IsType<cfg.narratage.AreaCheck>(ds.GetPolymorphic<cfg.narratage.narratage>());
        var normal = Assert.IsType<cfg.narratage.NormalType>(ds.GetPolymorphic<cfg.narratage.narratage>());

        // These values come from the base fields and the next two asserts go on to the subclass. A
        // wrong order would shift every later line into the wrong field.
        Assert.Equal((7, "first entrance", "A voice\nfrom the dark"), (area.id, area.beizhu, area.title));
        Assert.Equal((false, true, 1500, "Welcome"), (area.loop, area.backtoidel, area.duration, area.content));
        Assert.Equal((true, 3001, 12), (area.bcircle, area.mapid, area.regionid));
        // Empty text and -1 come back as they stand and aren't turned into null or zero.
        Assert.Equal(("", -1, 250, ""), (normal.beizhu, normal.audioid, normal.delay, normal.content));
        Assert.Equal((cfg.narratage.NarratageType.KillMonster, 50013), (normal.type, normal.targetid));
    }

    [Fact]
    public void Lists_maps_and_records_in_place_follow_their_count_lines()
    {
        DataStream ds = Fixture("prop/propdialog.data");
        Assert.Equal(1, ds.GetInt());
        var dialog = new cfg.prop.PropDialog(ds);

        Assert.Equal([cfg.prop.PropType.HP_VALUE, cfg.prop.PropType.ATTACK], dialog.props);
        Assert.Equal((13, 14), (dialog.groupprops[0].prop1, dialog.groupprops[0].prop2));
        Assert.Empty(dialog.props_crit);
        Assert.Empty(dialog.groupprops_crit); // a count of -1 reads nothing
        // 3 is a map key here, not a position: the value under it is a record with a list of its
        // own, so three levels of nesting are read in place.
        Assert.Equal((15, 16), (dialog.groupprops_crit_Profession[3].groupprops_crit[0].prop1, dialog.groupprops_crit_Profession[3].groupprops_crit[0].prop2));
        Assert.Equal((5, 7), (dialog.assaultUnlockAchievement, dialog.MPropsUnlockAchievement));
        Assert.Equal(("Strength", 9), (dialog.props_M[0].className, dialog.props_M[0].classProps[0]));
        Assert.Null(ds.GetNext());
    }

    [Fact]
    public void A_repeated_map_key_keeps_the_later_value()
    {
        DataStream ds = Fixture("book/bookexamconfig.data");
        ds.GetInt();
        var exam = new cfg.book.BookExamConfig(ds);
        // Key 1 occurs twice in the file. The second value, 300, replaces the first, and the map
        // ends with two entries instead of failing on the duplicate.
        Assert.Equal(new Dictionary<int, int> { [1] = 300, [2] = 200 }, exam.dailyexamrewards);
    }

    [Fact]
    public void Lists_of_abstract_records_give_each_element_its_type_name_line()
    {
        DataStream ds = Fixture("editor/checkresource/resourcebugreports.data");
        ds.GetInt();
        var reports = new cfg.editor.checkresource.ResourceBugReports(ds);
        // The elements of one list may differ in class, as each names its own; the first is a
        // ModelReport, the second a TextReport.
        var model = Assert.IsType<cfg.editor.checkresource.ModelReport>(reports.reports[0]);
        var text = Assert.IsType<cfg.editor.checkresource.TextReport>(reports.reports[1]);
        Assert.Equal(("Assets/a.fbx", 0.75f, "Root/Hips"), (model.assetpath, model.severity, model.childpath));
        Assert.Equal(("", 1f), (text.detail, text.severity));
    }

    [Fact]
    public void A_file_that_ends_inside_a_record_fails_with_read_not_enough()
    {
        // The lines end right after the type name, so nothing is left for the fields of
        // TimeReborn.
        DataStream ds = DataStream.FromLines(["1", "cfg.rune.TimeReborn"]);
        Assert.Equal("read not enough", Assert.ThrowsAny<Exception>(() => new cfg.rune.rune(ds)).Message);
    }
}
