/*
 * Checks what trace objects look like after a save and when their modifiers are allowed. Saved
 * wraps one record in a skill, opens it as a cutscene, saves that and picks the record out of the
 * result, so each check covers the whole way through the editor's items. The last test stops
 * before the save and asks the opened item to validate itself.
 */
using static SkillEditor.Tests.ActionCutsceneTests;

namespace SkillEditor.Tests;

using xml.cfg.skill;

/// <summary>What a trace object writes back: no curve when it does not fly, its modifiers in the order they act.</summary>
[Collection(EditorCollection.Name)]
public class TraceObjectSaveTests
{
    /// <summary>
    /// Single makes the call fail if the save drops the record or writes it twice.
    /// </summary>
    private static T Saved<T>(T record) where T : TraceObject
    {
        var saved = (SkillAction)Open(new ShowAction(Host, Skill(record), null)).Save();
        return saved.actions.OfType<T>().Single();
    }

    private static CurveParamsModifier Speed(float timeline) =>
        new() { timeline = timeline, curveparams = { new CurveFloatParam { paramType = "Velocity", value = 1 } } };

    [Fact]
    public void A_fixed_object_is_saved_with_no_curve_and_a_flying_one_keeps_its_own()
    {
        var mine = new Landmine { id = 1, life = 1f, tracetype = TraceObject.TRACETYPE_FIXED, beattackeffectid = 1, tracecurve = new Line { velocity = 6 } };
        Assert.IsType<NoneCurve>(Saved(mine).tracecurve);
        // The record passed in keeps its Line: the save clears the curve in its own result, not in
        // the source.
        Assert.Equal(6f, ((Line)mine.tracecurve).velocity);

        var bullet = new FlyWeapon { id = 1, life = 1f, bulletradius = 0.3f, tracecurve = new Line { velocity = 6 } };
        Assert.Equal(6f, Assert.IsType<Line>(Saved(bullet).tracecurve).velocity);
    }

    [Fact]
    public void Modifiers_are_saved_in_time_order_and_equal_times_keep_their_order()
    {
        var bullet = new FlyWeapon { id = 1, life = 2f, bulletradius = 0.3f, tracecurve = new Line { velocity = 6 } };
        var late = new ScaleModifier { timeline = 1f, life = 0.5f };
        var first = new RandomAngleModifier { timeline = 0.5f };
        // The minangle of 3 tells this one from the other modifier at 0.5 s; without it a swap of
        // the two would go unseen.
        var second = new RandomAngleModifier { timeline = 0.5f, minangle = 3 };
        var start = new RandomAngleModifier { timeline = 0f };
        bullet.modifiers.AddRange([late, first, second, start]);

        List<ActionModifier> saved = Saved(bullet).modifiers;

        // Compared as XML, so that content counts and not whether the same objects come back.
        Assert.Equal([Xml(start), Xml(first), Xml(second), Xml(late)], saved.Select(m => Xml(m)));
    }

    [Theory]
    [InlineData(TraceObject.TRACETYPE_FIXED, true)]
    [InlineData(TraceObject.TRACETYPE_FLY, false)]
    public void Only_a_flying_object_s_curve_limits_what_its_modifiers_may_change(int tracetype, bool valid)
    {
        // AdditiveAcc does not accept a change of Velocity. When the bomb is fixed its curve is
        // not used, so the same modifier passes.
        var bomb = new Bomb { id = 1, life = 1f, tracetype = tracetype, attacklistid = 1, tracecurve = new AdditiveAcc { velocity = 5, acc = 1 } };
        bomb.modifiers.Add(Speed(0.2f));
        SkillAction skill = Skill(bomb);
        // The bomb names attack list 1, so the list must exist for the curve to be the only
        // possible cause of a failure.
        skill.attacklists.Add(new AttackList { id = 1 });
        BombItem item = Open(new ShowAction(Host, skill, null)).GetActionGroup<ActionTrackGroup>()!.GetActions<BombItem>().Single();

        string info = "";
        Assert.Equal(valid, item.CheckActionValidate(ref info));
        Assert.Equal(valid ? "" : "不支持参数[速度]修改!", info);
    }
}
