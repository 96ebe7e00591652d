/*
 * Checks two sets of record classes against each other: those under cfg, which are read from text
 * lines, and their mirrors under xml.cfg, which carry editor defaults and write themselves out.
 * Tests of the first set build lines by hand or with LineSamplerFor and read them through
 * GetPolymorphic, which picks the class named on the first line. Tests of the mirrors create one
 * and look at its fields or its output. Reflection shows which fields exist on one side only.
 */
using cfg;
using Config.Tests.Samples;

namespace Config.Tests;

/// <summary>The AI, skill, buff and periodic-activity records: families, index maps and the mirror departures.</summary>
public class AiSkillBuffRecordTests
{
    private static DataStream Lines(params string[] lines) => DataStream.FromLines(lines);

    /// <summary>
    /// The sizes are exact, so adding or removing a concrete class in one of these families means
    /// changing its number here.
    /// </summary>
    public static TheoryData<string, int> FamilySizes => new()
    {
        { "cfg.buff.Effect", 158 },
        { "cfg.ai.EctypeAction", 176 },
        { "cfg.ai.ClientAction", 14 },
        { "cfg.ai.FighterAction", 106 },
        { "cfg.ai.FighterCondition", 56 },
        { "cfg.ai.EctypeCondition", 22 },
        { "cfg.ai.RoleCondition", 7 },
        { "cfg.ai.RoleAction", 14 },
    };

    [Theory]
    [MemberData(nameof(FamilySizes))]
    public void Families_have_the_stated_number_of_concrete_classes(string abstractClass, int size) =>
        Assert.Equal(size, Families.Of(Families.Records[0].Assembly.GetType(abstractClass)!).Length);

    [Fact]
    public void A_tree_is_read_depth_first_behind_type_lines()
    {
        // Each nested node begins with its own class name, so the reader needs no brackets or
        // lengths: it finishes cfg.ai.True before it meets cfg.ai.Delay, whose last line, 1.5, is
        // its seconds.
        DataStream ds = Lines("cfg.ai.IF", "1", "cfg.ai.True", "false", "cfg.ai.Delay", "2", "1.5");
        var node = Assert.IsType<cfg.ai.IF>(ds.GetPolymorphic<cfg.ai.Action>());
        // A null here means the stream is used up, so no node left a line unread.
        Assert.Null(ds.GetNext());
        Assert.IsType<cfg.ai.True>(node.condition);
        Assert.Equal(1.5f, Assert.IsType<cfg.ai.Delay>(node.action).seconds);
    }

    [Fact]
    public void Mining_missions_go_into_their_index_map_only_and_refuse_a_repeated_mine()
    {
        // The first line of a mission is its mine, the key of the index map, so replacing that
        // line gives missions with chosen keys.
        string[] Mission(string mine) => [.. new LineSamplerFor("cfg.ai.ectypeai.MissionMining").WithFirst(mine)];
        // The last of these lines is the number of missions that follow; "desc" fills the field
        // after them.
        string[] head = ["cfg.ai.NormalMining", "1", "2", "2"];

        var mining = (cfg.ai.NormalMining)Lines([.. head, .. Mission("5"), .. Mission("7"), "desc"]).GetPolymorphic<cfg.ai.Action>();
        Assert.Equal([5, 7], mining.missions_mineid.Keys);
        Assert.Empty(mining.missions);

        // Throws wants exactly ArgumentException, not a derived class: the second mission with
        // mine 5 is refused, not stored over the first.
        Assert.Throws<ArgumentException>(() => Lines([.. head, .. Mission("5"), .. Mission("5"), "desc"]).GetPolymorphic<cfg.ai.Action>());
    }

    [Fact]
    public void A_repeated_camera_key_keeps_the_second_camera()
    {
        string[] camera = [.. new LineSamplerFor("cfg.dragonpvp.DragonPVPCamera").WithFirst("1")];
        // Each camera follows a line with its map key, and both keys are 1. Unlike the mission
        // map, this one accepts the repeat, so two cameras read leave one entry.
        var main = (cfg.ai.DragonPVPMain)Lines(["cfg.ai.DragonPVPMain", "1", "2", "2", "1", .. camera, "1", .. camera]).GetPolymorphic<cfg.ai.Action>();
        Assert.Single(main.camera);
    }

    [Fact]
    public void Be_attack_effect_mirror_starts_with_low_shake_and_zero_offsets()
    {
        var effect = new xml.cfg.skill.BeAttackEffect();
        Assert.Equal(("Low", "NULL"), (effect.shaketype, effect.centertype));
        Assert.NotNull(effect.offset);
        // The offsets must be separate objects, or editing one in place would change the other
        // too.
        Assert.NotSame(effect.offset, effect.offsetmin);
        Assert.Equal(0f, effect.offsetmax!.z);
        // Writing must work on a record fresh from its constructor, so no default may be one that
        // Write cannot handle.
        effect.Write(new StringWriter());
    }

    /// <summary>
    /// Defaults differ between related classes and are checked one by one: tracevelocity is 20 in
    /// StayTrace but 0 in SurroundTrace, and ease is 9 in TraceToTargetFixTime but 0 in
    /// TraceToTargetPos. Changing one changes what a newly created record starts with.
    /// </summary>
    [Fact]
    public void Trace_mirrors_set_their_editor_defaults_over_the_base()
    {
        Assert.IsType<xml.cfg.skill.NoneCurve>(new xml.cfg.skill.Missile().tracecurve);
        var fixTime = new xml.cfg.skill.TraceToTargetFixTime();
        Assert.Equal((9, 16), (fixTime.ease, fixTime.targetbindtype));
        var stay = new xml.cfg.skill.StayTrace();
        Assert.Equal((20f, 16), (stay.tracevelocity, stay.targetbindtype));
        var surround = new xml.cfg.skill.SurroundTrace();
        Assert.Equal((0f, 16, 180f, 1f, 0.8f), (surround.tracevelocity, surround.targetbindtype, surround.angularvelocity, surround.distance, surround.height));
        Assert.NotNull(surround.offset);
        var line = new xml.cfg.skill.Line();
        Assert.Equal((20f, -15f, 15f), (line.velocity, line.minangle, line.maxangle));
        Assert.Equal(0, new xml.cfg.skill.TraceToTargetPos().ease);
    }

    [Fact]
    public void Mirror_only_fields_are_neither_written_nor_read()
    {
        var effect = (xml.cfg.skill.Effect)new MirrorSampler(new SampleValues()).Make(typeof(xml.cfg.skill.Effect), 0);
        // The field is set to true so that its absence from the output cannot come from skipping a
        // default value.
        effect.isOverride = true;
        var os = new StringWriter();
        effect.Write(os);
        Assert.DoesNotContain("isOverride", os.ToString());
        // The line record has no such field, so there is nothing to read it into.
        Assert.Null(typeof(cfg.skill.Effect).GetField("isOverride"));
    }

    [Fact]
    public void Mirror_types_depart_where_the_descriptions_say()
    {
        // IsType demands the exact class. The mirror's OrderedDictionary keeps entries in the
        // order they were added, which a plain Dictionary does not promise.
        Assert.IsType<OrderedDictionary<int, string>>(new xml.cfg.periodactivity.SeasonHandbookConfig().order);
        Assert.IsType<Dictionary<int, int>>(new cfg.periodactivity.SeasonHandbookConfig(Lines(new LineSamplerFor("cfg.periodactivity.SeasonHandbookConfig").Lines)).order);
        Assert.IsType<OrderedDictionary<string, xml.cfg.periodactivity.FlipCardLimit>>(new xml.cfg.periodactivity.FlipCard().limits);
    }

    [Theory]
    [InlineData("cfg.skill.SkillAction", "attacklists_id")]
    [InlineData("cfg.skill.SkillAction", "hitzones_id")]
    [InlineData("cfg.skill.SkillAction", "beattackeffects_id")]
    [InlineData("cfg.commoneffect.IgnoreEffectMaxLimit", "skilleffectidlist_modelname")]
    [InlineData("cfg.buff.TransForm", "skilllist_skillid")]
    public void Index_maps_stand_in_the_line_records_and_not_in_the_mirrors(string record, string map)
    {
        // Both classes live in one assembly, and the mirror's name is the record's with "xml." in
        // front. The map must exist on the first and be absent from the second.
        Type line = Families.Records[0].Assembly.GetType(record)!;
        Assert.NotNull(line.GetField(map));
        Assert.Null(line.Assembly.GetType("xml." + record)!.GetField(map));
    }
}

/// <summary>Sample lines of one class with its first field's line replaced, to build records with chosen keys.</summary>
internal sealed class LineSamplerFor
{
    public string[] Lines { get; }

    public LineSamplerFor(string name)
    {
        // Size 0 leaves every collection empty, which keeps the sample short.
        var sampler = new LineSampler(new SampleValues(), _ => 0);
        // Single fails on an unknown name, so a misspelt class stops the test here.
        sampler.WriteFields(Families.Records.Single(t => t.FullName == name), 0);
        Lines = [.. sampler.Lines];
    }

    /// <summary>
    /// This replaces by position, so the first field must take exactly one line. It returns a new
    /// array and leaves Lines as it was, so one sampler can serve several keys.
    /// </summary>
    public string[] WithFirst(string line) => [line, .. Lines[1..]];
}
