/*
 * Checks the tables of the world, role, task and setting areas, then the special cases among their
 * enumerations and records. Each area name goes through AreaTables for the general checks. The
 * enumeration tests compare two views of the same data: the name lists in xml.cfg.Enums, which
 * keep the spelling of the data, and the integer constants of the cfg classes. The remaining tests
 * read records from sample lines or look at tables already loaded in CfgMgr.
 */
using cfg;
using Config.Tests.Samples;

namespace Config.Tests;

/// <summary>The world, role, task and client-setting areas: their large enumerations and the departures their records name.</summary>
[Collection(RegistryCollection.Name)]
public class WorldTaskSettingRecordTests
{
    public static TheoryData<string> Areas => new(
        "npc", "monster", "pet", "home", "housepet", "interaction", "sceneobject", "regionlogic", "landform", "navmesh", "elf", "fairy",
        "role", "appearance", "dragonarmor", "dragonvow", "dragonvowslate", "breaklevel", "consecrate", "rune", "astro",
        "professiontrans", "character", "positiveexpectype", "troupe", "book", "handbook", "starpanel",
        "task", "story", "plot", "narratage", "ui", "setting", "res", "audio", "guide", "editor", "popuptalk", "tips",
        "funcopennotice", "modulehelpinfo", "modulenotice", "localization", "server", "triggerbutton", "snapshot", "follow",
        "error", "consts", "preparation", "cross", "shengwang", "enums", "dragoncave");

    /// <summary>
    /// Departures returns what deviates from the rule, so a failing area lists its deviations in
    /// the assertion message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Areas))]
    public void Every_table_of_the_area_loads_keyed_by_its_registry_field(string area) => Assert.Empty(AreaTables.Departures(area));

    /// <summary>
    /// Takes the values from EnumRegistry in its order, so the tests below check the sequence as
    /// well as the set of values.
    /// </summary>
    private static int[] ValuesOf(Type enumClass)
    {
        Assert.True(EnumRegistry.TryGet(enumClass, out EnumInfo info));
        return [.. info.Values];
    }

    [Fact]
    public void Error_codes_are_1605_names_numbered_in_order_with_one_spaced_name()
    {
        IReadOnlyList<string> names = xml.cfg.Enums.ErrorCode;
        Assert.Equal(1605, names.Count);
        // -1 for NULL and then 0 to 1603 make 1 + 1604 = 1605 values, so the name at index i has
        // the value i - 1.
        Assert.Equal([-1, .. Enumerable.Range(0, 1604)], ValuesOf(typeof(cfg.error.ErrorCode)));
        Assert.Equal(("NULL", "OK", "Season_Talent_Ralic_Star_Not_Enough"), (names[0], names[1], names[^1]));
        // The listed name ends in a blank, which a C# constant cannot have. Index 77 matches the
        // value 76 checked next; trimming the list would break this spelling.
        Assert.Equal("HOME_UNLOCKED_BONUS_GOT_ALREADY ", names[77]);
        Assert.Equal(76, cfg.error.ErrorCode.HOME_UNLOCKED_BONUS_GOT_ALREADY);
        Assert.Equal((31, 1301, 1603), (cfg.error.ErrorCode.PengRen_NOT_ENOUGH, cfg.error.ErrorCode.REDENVELOP_Faily_NoGet, cfg.error.ErrorCode.Season_Talent_Ralic_Star_Not_Enough));
    }

    [Fact]
    public void Tips_codes_are_262_names_numbered_in_order()
    {
        Assert.Equal(262, xml.cfg.Enums.TipsCode.Count);
        // The same rule as for the error codes: -1 plus 0 to 260 gives 262 values, the last being
        // MENTOR_MARK_BONUS_LIMIT.
        Assert.Equal([-1, .. Enumerable.Range(0, 261)], ValuesOf(typeof(cfg.tips.TipsCode)));
        Assert.Equal((0, 260), (cfg.tips.TipsCode.STRING_FROM_SERVER, cfg.tips.TipsCode.MENTOR_MARK_BONUS_LIMIT));
    }

    [Fact]
    public void Function_list_has_115_names_with_two_doubled_values()
    {
        Assert.Equal(115, xml.cfg.Enums.FunctionList.Count);
        Assert.Equal(("NULL", "NONE"), (xml.cfg.Enums.FunctionList[0], xml.cfg.Enums.FunctionList[1]));
        // Here the position in the list does not give the value: 115 names reach up to 525, and
        // RECHARGE and LIST_TOP2_START share 10. A lookup by value can therefore meet two names.
        Assert.Equal((-1, 10, 10, 130, 201, 525), (cfg.ui.FunctionList.NONE, cfg.ui.FunctionList.RECHARGE, cfg.ui.FunctionList.LIST_TOP2_START,
            cfg.ui.FunctionList.SCENEBRANCHTASK, cfg.ui.FunctionList.CAPSULETOY, cfg.ui.FunctionList.DRAGONVOWSLATE));
        // The lower-case k is part of the name in the data, and the match is exact.
        Assert.Contains("GUIDETASk", xml.cfg.Enums.FunctionList);
    }

    [Fact]
    public void Language_type_holds_both_spellings_of_18()
    {
        IReadOnlyList<string> names = xml.cfg.Enums.LanguageType;
        Assert.Equal(45, names.Count);
        // Hugarian at index 19 follows the index minus one rule with 18. Hungarian stands last at
        // index 44 and repeats 18 instead of getting a number of its own.
        Assert.Equal(("Hugarian", "Hungarian"), (names[19], names[44]));
        Assert.Equal(18, cfg.localization.LanguageType.Hugarian);
        Assert.Equal(18, cfg.localization.LanguageType.Hungarian);
        Assert.Equal(42, cfg.localization.LanguageType.Unknown);
    }

    [Fact]
    public void Second_states_go_into_their_index_map_and_a_repeated_state_fails()
    {
        // One second state takes five lines, and the first of them is the key it is stored under.
        string[] State(string state) => [state, "1", "icon", "name", "0"];
        // The list of second states is the record's last field: its count line ends the sample.
        string[] head = new LineSamplerFor("cfg.interaction.TypeNormal").Lines[..^1];

        var normal = new cfg.interaction.TypeNormal(DataStream.FromLines([.. head, "2", .. State("3"), .. State("5")]));

        // The list stays empty although two states were read: they are reachable only through the
        // map, here under 3 and 5 in reading order.
        Assert.Empty(normal.secondstates);
        Assert.Equal([3, 5], normal.secondstates_state.Keys);
        // The second state 3 is refused instead of replacing the first, so the record cannot be
        // built from such data.
        Assert.Throws<ArgumentException>(() => new cfg.interaction.TypeNormal(DataStream.FromLines([.. head, "2", .. State("3"), .. State("3")])));
    }

    [Fact]
    public void The_five_localization_tables_share_one_record_class()
    {
        // Compares the runtime types of the maps, which are equal only if key type and record
        // class are both the same.
        Assert.Same(CfgMgr.localization.GetType(), CfgMgr.localization_zh.GetType());
        Assert.IsType<Dictionary<string, cfg.localization.Localization>>(CfgMgr.localization_th);
    }

    [Fact]
    public void The_game_name_is_left_unset()
    {
        Assert.Equal("", cfg.consts.AllConsts.GAME_NAME);
        Assert.Equal(9998, xml.cfg.consts.AllConsts.START_ECTYPE);
    }
}
