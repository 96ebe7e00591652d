/*
 * Covers the tables and record classes of five areas: item, prop, equip, bag and currency. Whole
 * tables are checked through AreaTables, class families through Families, and single records by
 * building lines whose collections are empty and reading them back. The fixed counts mirror the
 * declared fields, so adding or removing a field or a class means changing the number here. The
 * class joins the registry collection, which keeps it from running in parallel with the other test
 * classes of that collection.
 */
using cfg;
using cfg.item;
using Config.Tests.Samples;

namespace Config.Tests;

/// <summary>The item, equipment, bag and currency areas.</summary>
[Collection(RegistryCollection.Name)]
public class ItemRecordTests
{
    [Theory]
    [InlineData("item")]
    [InlineData("prop")]
    [InlineData("equip")]
    [InlineData("bag")]
    [InlineData("currency")]
    public void Every_table_of_the_area_loads_keyed_by_its_registry_field(string area)
    {
        // Without this check an area name that matches no table would pass, having no departures
        // to report.
        Assert.NotEmpty(AreaTables.Of(area));
        Assert.Empty(AreaTables.Departures(area));
    }

    [Fact]
    public void Items_come_in_73_kinds_each_deriving_directly_from_the_item_base()
    {
        Type[] kinds = Families.Of(typeof(ItemBasic));
        Assert.Equal(73, kinds.Length);
        // BaseType is compared exactly, so a kind that derives through an intermediate class fails
        // even though it is still an item.
        Assert.All(kinds, k => Assert.Equal(typeof(ItemBasic), k.BaseType));
        Assert.Contains(typeof(HunterIllustrationStory), kinds);
    }

    /// <summary>
    /// The names stand in the order Families.Of returns: classes of the family's own namespace
    /// first, then by full name in ordinal order.
    /// </summary>
    public static TheoryData<Type, string[]> EquipmentFamilies => new()
    {
        { typeof(cfg.equip.EquipAttrBase), ["EquipAttr", "EquipPercentAttr", "EquipValueAttr"] },
        { typeof(cfg.equip.RefineSkill), ["Chaos", "Neighbour", "Simple", "Victory"] },
        { typeof(cfg.equip.PropertyData), ["BasePropertyData", "ExtraPropertyData"] },
        { typeof(cfg.equip.EquipExtend), ["DragonMark"] },
        { typeof(SourceConfig), ["ActionSource", "ItemPackSource"] },
    };

    [Theory]
    [MemberData(nameof(EquipmentFamilies))]
    public void Abstract_records_have_the_kinds_they_name(Type family, string[] kinds) =>
        Assert.Equal(kinds, Families.Of(family).Select(t => t.Name));

    [Fact]
    public void Currency_card_and_equipment_types_count_their_names_with_NULL()
    {
        // The count includes the leading NULL entry, so 84 names stand for 83 currencies.
        Assert.Equal(84, xml.cfg.Enums.CurrencyType.Count);
        Assert.Equal(10200002, cfg.currency.CurrencyType.YuanBao);
        Assert.Equal(17, xml.cfg.Enums.ECardType.Count);
        // The card types are bit flags, and ALL must be exactly the union of these four.
        Assert.Equal(cfg.equip.ECardType.COURAGE | cfg.equip.ECardType.HEART | cfg.equip.ECardType.CREATE | cfg.equip.ECardType.ELEMENT, cfg.equip.ECardType.ALL);
        // Range markers share the values of the first and last types of their range.
        Assert.Equal(32, xml.cfg.Enums.EEquipType.Count);
        Assert.Equal((cfg.equip.EEquipType.MIRROR, cfg.equip.EEquipType.PULSATION), (cfg.equip.EEquipType.RIDESKILLBEGIN, cfg.equip.EEquipType.RIDESKILLEND));
    }

    [Theory]
    [InlineData(typeof(ItemCapsule))]
    [InlineData(typeof(ItemOther))]
    [InlineData(typeof(ItemOtherUse))]
    [InlineData(typeof(ItemGift))]
    public void A_kind_without_fields_of_its_own_takes_the_24_base_lines(Type kind)
    {
        // Counting both the base and the kind shows that the kind adds no line; a new base field
        // would change both numbers.
        Assert.Equal(24, AreaTables.EmptyCollectionLines(typeof(ItemBasic)).Count);
        Assert.Equal(24, AreaTables.EmptyCollectionLines(kind).Count);
    }

    [Fact]
    public void A_figure_item_reads_its_own_lines_after_the_base()
    {
        // modelindex, furnitureid, three for offset, three for angle, then scale.
        List<string> lines = AreaTables.EmptyCollectionLines(typeof(ItemShouban));
        // The nine own lines are 1 + 1 + 3 + 3 + 1, as listed above.
        Assert.Equal(24 + 9, lines.Count);
        ItemShouban item = AreaTables.ReadWhole<ItemShouban>(lines);
        // scale is the last field, so matching it with the last line shows that no earlier field
        // took a line too many or too few.
        Assert.Equal(lines[^1], Numbers.Format(item.scale));
    }

    [Fact]
    public void A_card_master_level_with_nothing_in_its_lists_takes_20_lines()
    {
        List<string> lines = AreaTables.EmptyCollectionLines(typeof(cfg.equip.CardMasterLevel));
        Assert.Equal(20, lines.Count);
        AreaTables.ReadWhole<cfg.equip.CardMasterLevel>(lines);
    }

    [Fact]
    public void An_item_table_file_reads_each_record_by_its_type_name_line()
    {
        var lines = new List<string> { "cfg.item.ItemCapsule" };
        lines.AddRange(AreaTables.EmptyCollectionLines(typeof(ItemCapsule)));
        // GetPolymorphic takes the first line as the class name and reads the rest with that
        // class, although the caller asks only for ItemBasic.
        ItemBasic item = DataStream.FromLines([.. lines]).GetPolymorphic<ItemBasic>();
        Assert.IsType<ItemCapsule>(item);
        // Index 0 holds the type name, so the first field of the record, id, stands at index 1.
        Assert.Equal(int.Parse(lines[1]), item.id);
    }

    [Fact]
    public void A_master_property_type_reads_any_number_but_writes_only_its_names()
    {
        // showlevel, icon, two list counts and the item count of lvupcostitem come first.
        List<string> lines = AreaTables.EmptyCollectionLines(typeof(cfg.equip.CardMasterLevel));
        // The five lines named above fill indexes 0 to 4, which puts proptype at index 5. A field
        // added before it would shift this index.
        lines[5] = "3";
        Assert.Equal(3, AreaTables.ReadWhole<cfg.equip.CardMasterLevel>(lines).proptype);

        // The mirror keeps proptype as text while the line record keeps it as a number, so the
        // name check can only happen on the XML side.
        var level = (xml.cfg.equip.CardMasterLevel)new MirrorSampler(new SampleValues()).Make(typeof(xml.cfg.equip.CardMasterLevel), 0);
        level.proptype = "MASTERPROP";
        Assert.Contains("<proptype>MASTERPROP</proptype>", Xml(level));
        level.proptype = "3";
        // Assigning the text "3" succeeds; the exception comes only when the record is written,
        // and its message names the enum, the field and the value.
        Assert.Equal("EMasterPropType.proptype=3 isn't valid enum value", Assert.ThrowsAny<Exception>(() => Xml(level)).Message);
    }

    private static string Xml(xml.cfg.XmlMarshaller record)
    {
        var os = new StringWriter();
        record.Write(os);
        return os.ToString();
    }
}
