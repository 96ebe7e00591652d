/*
 * Tests loading and saving whole XML files, where the codec meets the file system. A table file is
 * a root with typed items, read by LoadConfig and written by SaveConfig, while a record file holds
 * the fields of one record right under the root, for LoadAConfig and SaveAConfig. The first class
 * covers round trips, the exact file text and failed saves. The second covers limits: nesting too
 * deep to load, and floats that could not be read back.
 */
using System.Xml;
using xml.cfg;

namespace Config.Tests;

public class XmlFileTests
{
    private static string Fixture => Path.Combine(TestFiles.Fixtures, "rune.xml");

    /// <summary>
    /// Each call makes a new directory, so the file is alone in it and a test can count what a save
    /// leaves behind.
    /// </summary>
    private static string Scratch(string name) => Path.Combine(TestFiles.NewDirectory(), name);

    [Fact]
    public void A_table_file_loads_and_saves_back_to_the_same_text()
    {
        var runes = new List<xml.cfg.rune.rune>();
        XmlMarshaller.LoadConfig(runes, Fixture);

        // The ids and classes are checked before saving, so a load that lost items cannot hide
        // behind the text comparison alone.
        Assert.Equal([1, 2], runes.Select(r => r.id));
        Assert.Equal("Fire & ice", Assert.IsType<xml.cfg.rune.BuffRune>(runes[0].runeinfo).name);
        Assert.Equal(2, Assert.IsType<xml.cfg.rune.RandomRune>(runes[1].runeinfo).runes.Count);

        string saved = Scratch("out.xml");
        XmlMarshaller.SaveConfig(runes, saved);
        Assert.Equal(File.ReadAllText(Fixture), File.ReadAllText(saved));
    }

    /// <summary>
    /// LoadConfig does not clear the list it is given. A caller who wants only the contents of one
    /// file must pass an empty list.
    /// </summary>
    [Fact]
    public void Loading_into_a_list_appends()
    {
        var runes = new List<xml.cfg.rune.rune>();
        XmlMarshaller.LoadConfig(runes, Fixture);
        XmlMarshaller.LoadConfig(runes, Fixture);
        Assert.Equal([1, 2, 1, 2], runes.Select(r => r.id));
    }

    [Fact]
    public void A_record_file_round_trips_and_ignores_the_root_name_and_type()
    {
        var dialog = new xml.cfg.prop.PropDialog { propsName = "Base", assaultUnlockAchievement = 5 };
        dialog.props.Add("HP_VALUE");
        dialog.groupprops_crit_Profession.Add("3", new xml.cfg.prop.ProfessionGroupProp());
        string file = Scratch("dialog.xml");
        dialog.SaveAConfig(file);
        Assert.StartsWith("<root type=\"PropDialog\">\n<propsName>Base</propsName>\n", File.ReadAllText(file));

        // Renames the root and gives it a type that does not exist; the load must still work,
        // because the class is fixed by the object that LoadAConfig is called on.
        File.WriteAllText(file, File.ReadAllText(file).Replace("root type=\"PropDialog\"", "other type=\"Nothing\"").Replace("</root>", "</other>"));
        var back = new xml.cfg.prop.PropDialog();
        back.LoadAConfig(file);
        Assert.Equal(("Base", 5), (back.propsName, back.assaultUnlockAchievement));
        Assert.Equal(["HP_VALUE"], back.props);
        Assert.Equal(["3"], back.groupprops_crit_Profession.Keys);
    }

    [Fact]
    public void A_map_saves_its_values_only_in_its_order()
    {
        // Key 9 is added before key 1 and their ids are 2 and 1, so reading back 2, 1 proves
        // insertion order and not key order. Both record fields are set because a null one would
        // make the write throw.
        var map = new OrderedDictionary<int, xml.cfg.rune.rune> { [9] = new() { id = 2, createinfo = new xml.cfg.rune.OneTime(), runeinfo = new xml.cfg.rune.RandomRune() } };
        map.Add(1, new() { id = 1, createinfo = new xml.cfg.rune.OneTime(), runeinfo = new xml.cfg.rune.RandomRune() });
        string file = Scratch("map.xml");
        XmlMarshaller.SaveConfig(map, file);
        var back = new List<xml.cfg.rune.rune>();
        XmlMarshaller.LoadConfig(back, file);
        Assert.Equal([2, 1], back.Select(r => r.id));
        // The keys are not stored, so a map can be rebuilt from the file only if each record holds
        // its own key.
        Assert.DoesNotContain("<key>", File.ReadAllText(file));
    }

    /// <summary>
    /// Both sides of the limit are tested: an empty file fails just as one with two items does, and
    /// the message names the class and the path.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void LoadSingleConfig_requires_exactly_one_item(int count)
    {
        string file = Scratch("single.xml");
        var list = Enumerable.Range(0, count).Select(_ => new xml.cfg.prop.TransRate()).ToList();
        XmlMarshaller.SaveConfig(list, file);
        Exception e = Assert.ThrowsAny<Exception>(() => XmlMarshaller.LoadSingleConfig<xml.cfg.prop.TransRate>(file));
        Assert.Equal($"SingleConfig type:xml.cfg.prop.TransRate file:{file} size != 1", e.Message);
    }

    [Fact]
    public void LoadSingleConfig_returns_a_subclass_of_the_asked_class()
    {
        string file = Scratch("single.xml");
        // The item is written with the name of its real class, which lets the load by
        // RuneCreateType give back a TimeReborn with its own time field.
        XmlMarshaller.SaveSingleConfig<xml.cfg.rune.RuneCreateType>(new xml.cfg.rune.TimeReborn { time = 4 }, file);
        Assert.Equal(4, Assert.IsType<xml.cfg.rune.TimeReborn>(XmlMarshaller.LoadSingleConfig<xml.cfg.rune.RuneCreateType>(file)).time);
    }

    /// <summary>
    /// There is no XML declaration, and the root's closing line ends with a line break as well.
    /// </summary>
    [Fact]
    public void An_empty_list_saves_as_the_two_root_lines()
    {
        string file = Scratch("empty.xml");
        XmlMarshaller.SaveConfig(new List<xml.cfg.rune.rune>(), file);
        Assert.Equal("<root>\n</root>\n", File.ReadAllText(file));
    }

    [Fact]
    public void A_failed_save_leaves_the_old_file_untouched()
    {
        string file = Scratch("keep.xml");
        File.WriteAllText(file, "old");
        // The bad level makes the write throw partway, after some lines have been produced, so
        // saving straight into the target would have destroyed the old text.
        var bad = new xml.cfg.editor.checkresource.CheckResourceConfig { level = "Nope" };
        Assert.ThrowsAny<Exception>(() => bad.SaveAConfig(file));
        Assert.Equal("old", File.ReadAllText(file));
        // The old file must be the only one in the directory: a failed save may not leave a
        // temporary file beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!));
    }

    /// <summary>
    /// The root and its item have the normal form of a table file, so it is the document type part
    /// that gets the file refused.
    /// </summary>
    [Fact]
    public void Files_with_a_DTD_are_refused()
    {
        string file = Scratch("dtd.xml");
        File.WriteAllText(file, "<!DOCTYPE root [<!ENTITY x SYSTEM \"file:///etc/passwd\">]>\n<root><item type=\"TransRate\"><rate>&x;</rate></item></root>");
        Assert.Throws<XmlException>(() => XmlMarshaller.LoadConfig(new List<xml.cfg.prop.TransRate>(), file));
    }

    /// <summary>
    /// In a table file the children of the root are items with a type. Here the child is the field
    /// rate, which names no class, so mixing up the two load methods gives an error and not an
    /// empty list.
    /// </summary>
    [Fact]
    public void A_record_file_loaded_as_a_table_fails_at_its_first_field()
    {
        string file = Scratch("record.xml");
        new xml.cfg.prop.TransRate { rate = 2 }.SaveAConfig(file);
        Assert.ThrowsAny<Exception>(() => XmlMarshaller.LoadConfig(new List<xml.cfg.prop.TransRate>(), file));
    }
}

/// <summary>Files the readers would not survive or could not read back: refused with a clear error, nothing lost.</summary>
public class XmlFileLimitTests
{
    private static string Nested(int depth, string field = "propsName")
    {
        var text = new System.Text.StringBuilder("<root><").Append(field).Append('>');
        // Insert with a count repeats the tag at the end of the text. With the root and the field
        // around it, the file is depth + 2 elements deep.
        text.Insert(text.Length, "<a>", depth);
        text.Insert(text.Length, "</a>", depth);
        text.Append("</").Append(field).Append("></root>");
        return TestFiles.WriteText(text.ToString());
    }

    /// <summary>
    /// With the two outer elements, MaxElementDepth - 2 lands exactly on the limit and loads, and
    /// one more is refused. The million levels show that the limit stops the load early, before any
    /// recursion over the elements could exhaust the stack.
    /// </summary>
    [Theory]
    [InlineData(XmlMarshaller.MaxElementDepth - 2, true)]
    [InlineData(XmlMarshaller.MaxElementDepth - 1, false)]
    [InlineData(1_000_000, false)]
    public void Element_nesting_is_limited_while_loading(int depth, bool loads)
    {
        string file = Nested(depth);
        var dialog = new xml.cfg.prop.PropDialog();
        Exception? e = Record.Exception(() => dialog.LoadAConfig(file));
        if (loads)
        {
            Assert.Null(e);
            return;
        }
        XmlException refused = Assert.IsType<XmlException>(e);
        Assert.Contains($"elements nested deeper than {XmlMarshaller.MaxElementDepth}", refused.Message);
        Assert.Equal("", dialog.propsName);
        // The table loader must apply the same limit, so the file is refused there for its depth
        // before its content matters.
        Assert.Throws<XmlException>(() => XmlMarshaller.LoadConfig(new List<xml.cfg.rune.rune>(), file));
    }

    public static TheoryData<float> NonFinite => new() { float.NaN, float.PositiveInfinity, float.NegativeInfinity };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void A_float_the_readers_refuse_is_refused_on_write_and_the_file_kept(float value)
    {
        string file = Path.Combine(TestFiles.NewDirectory(), "v.xml");
        // A valid file is saved first, so that there is something to lose when the second save
        // fails.
        new xml.cfg.common.Vector3 { x = 1 }.SaveAConfig(file);
        string before = File.ReadAllText(file);

        // x is finite and is written first, so the failure comes at y, and the message has to
        // start with that field's name.
        var vector = new xml.cfg.common.Vector3 { x = 1, y = value };
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => vector.SaveAConfig(file));
        Assert.StartsWith("y: a config float must be finite", e.Message);
        Assert.Equal(before, File.ReadAllText(file));

        var lines = new cfg.marshal.DataWriter(cfg.marshal.DataWriter.Mode.ForDataStream);
        Assert.Throws<ArgumentOutOfRangeException>(() => lines.Write(value));
        // The line writer follows the same rule and checks before adding, so a refused value
        // leaves no partial line.
        Assert.Empty(lines.Lines);
    }

    [Theory]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-float.MaxValue)]
    public void The_extreme_finite_floats_are_written_so_that_they_read_back(float value)
    {
        string text = cfg.Numbers.Format(value);
        // Asks only for a finite result, not for the same value: digits may be lost, but rounding
        // must not push the largest float past the range.
        Assert.True(float.IsFinite(cfg.Numbers.ParseFloat(text)), text);
    }
}
