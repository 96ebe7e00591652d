/*
 * Checks the enum name lists, the CfgUtil conversions between names and values, and its type
 * lookup. The first two tests compare all lists with text files: a fixture that gives each list's
 * names, and the repository's list file that gives the order of the lists. The others probe a few
 * classes with fixed samples. No test here loads a table or depends on another, so they can run in
 * any order.
 */
using System.Reflection;
using cfg;

namespace Config.Tests;

public class EnumTests
{
    [Fact]
    public void Every_generated_name_list_matches_the_expected_lists()
    {
        // A name may end in a blank, so the lines are split on tabs and bars only.
        var expected = File.ReadAllLines(Path.Combine(TestFiles.Fixtures, "enum-names.txt"))
            .Where(l => l.Length > 0 && l[0] != '#')
            .Select(l => l.Split('\t'))
            .ToDictionary(p => p[0], p => p[1].Split('|').ToList());

        // An empty registry would let the loop below pass without comparing anything.
        Assert.NotEmpty(EnumRegistry.All);
        foreach (EnumInfo info in EnumRegistry.All)
        {
            Assert.Equal(expected[info.Name], info.Names);
            // Same compares references: the registry must hand out the very list that the static
            // field holds, not an equal copy.
            Assert.Same(info.Names, typeof(xml.cfg.Enums).GetField(info.Name)!.GetValue(null));
        }
        // The loop only proves that registered lists are expected; the equal counts also catch an
        // expected list that the registry lacks.
        Assert.Equal(677, expected.Count);
        Assert.Equal(677, EnumRegistry.All.Count);
    }

    [Fact]
    public void The_name_lists_stand_in_the_order_of_the_list_file()
    {
        List<string> order = File.ReadAllLines(Path.Combine(TestFiles.Repository(), "src", "Config", "records", "enums.list"))
            .Where(l => l.Length > 0 && l[0] != '#')
            .ToList();

        // The comparison below goes by sequence, so two swapped lists fail as well as a missing
        // one. It relies on reflection returning the fields in declaration order.
        var fields = typeof(xml.cfg.Enums).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => f.Name);

        Assert.Equal(677, order.Count);
        Assert.Equal(order, fields);
        Assert.Equal(["HireState", "EFurnitureMakeType"], order[..2]);
        Assert.Equal("Gesture", order[^1]);
    }

    [Fact]
    public void Name_lists_begin_with_NULL_and_cannot_be_changed()
    {
        Assert.Equal(["NULL", "FALSE", "TRUE"], xml.cfg.Enums.Const);
        // The cast reaches the indexer's setter, which a read-only list refuses with
        // NotSupportedException.
        Assert.Throws<NotSupportedException>(() => ((IList<string>)xml.cfg.Enums.Const)[0] = "X");
    }

    /// <summary>
    /// An unknown name gives -1, the same value as NULL, so a caller can't tell the two apart by
    /// the result. Case counts: ATTACK gives 9, attack gives -1.
    /// </summary>
    [Theory]
    [InlineData("NULL", -1)]
    [InlineData("HP_VALUE", 0)]
    [InlineData("FIGHTING", 88)]
    [InlineData("ATTACK", 9)]
    [InlineData("attack", -1)]
    [InlineData("", -1)]
    public void ToCfgEnum_maps_a_name_to_its_constant_value(string name, int value) => Assert.Equal(value, CfgUtil.ToCfgEnum<cfg.prop.PropType>(name));

    /// <summary>
    /// 37 belongs to no constant and still gives NULL instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(-1, "NULL")]
    [InlineData(88, "FIGHTING")]
    [InlineData(9, "ATTACK")]
    [InlineData(37, "NULL")]
    public void ToXmlEnum_maps_a_value_to_its_constant_name(int value, string name) => Assert.Equal(name, CfgUtil.ToXmlEnum<cfg.prop.PropType>(value));

    [Fact]
    public void ToXmlEnum_refuses_a_value_below_minus_one_that_no_constant_has()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => CfgUtil.ToXmlEnum<cfg.prop.PropType>(-2));
        Assert.Throws<ArgumentOutOfRangeException>(() => CfgUtil.ToXmlEnum<cfg.skill.TriggerType>(int.MinValue));
        // The value -2 is accepted here because RelateType has a constant for it; the range check
        // applies only where no name is found.
        Assert.Equal("Default", CfgUtil.ToXmlEnum<cfg.skill.RelateType>(-2));
    }

    /// <summary>
    /// The listed name ends in one blank. Input isn't trimmed, so both no blank and two blanks miss
    /// it.
    /// </summary>
    [Theory]
    [InlineData("PESTS ", 2)]
    [InlineData("PESTS", -1)]
    [InlineData("PESTS  ", -1)]
    [InlineData(" PESTS ", -1)]
    public void ToCfgEnum_takes_a_name_only_as_the_list_spells_it(string name, int value) => Assert.Equal(value, CfgUtil.ToCfgEnum<cfg.community.CareState>(name));

    [Fact]
    public void The_constants_hold_the_values_of_the_name_list()
    {
        Assert.Equal(88, cfg.prop.PropType.FIGHTING);
        Assert.Equal(-1, cfg.Const.NULL);
        Assert.Equal(1, cfg.Const.TRUE);
    }

    [Fact]
    public void A_class_without_a_name_list_fails_the_conversions()
    {
        Assert.ThrowsAny<ArgumentException>(() => CfgUtil.ToCfgEnum<cfg.rune.rune>("X"));
        Assert.ThrowsAny<ArgumentException>(() => CfgUtil.ToXmlEnum<string>(0));
    }

    /// <summary>
    /// The name needs its full namespace and exact case; a miss gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("cfg.prop.PropDialog", typeof(cfg.prop.PropDialog))]
    [InlineData("xml.cfg.prop.PropDialog", typeof(xml.cfg.prop.PropDialog))]
    [InlineData("cfg.DataStream", typeof(DataStream))]
    [InlineData("System.String", typeof(string))]
    [InlineData("cfg.prop.Nothing", null)]
    [InlineData("propdialog", null)]
    public void GetType_finds_config_classes_then_core_classes(string name, Type? expected) => Assert.Equal(expected, CfgUtil.GetType(name));
}
