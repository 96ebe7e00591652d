/*
 * Covers modifiers from both ends: ModifierChecker, which accepts or refuses a list against a
 * total time and a curve, and TraceFlight, which runs one handler per modifier while a curve moves
 * an object. The flight tests build a flight through the helper, step it with Update(time, delta)
 * and read the position, scale or handler state. A handler goes from Wait to End, and Update has
 * to be given rising times for that.
 */
using System.Numerics;
using Engine;
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests;

using xml.cfg.skill;

[Collection(EditorCollection.Name)]
public class ModifierTests
{
    private static CurveParamsModifier CurveParams(float timeline, params (string Type, float Value)[] values)
    {
        var modifier = new CurveParamsModifier { timeline = timeline };
        modifier.curveparams.AddRange(values.Select(v => new CurveFloatParam { paramType = v.Type, value = v.Value }));
        return modifier;
    }

    /// <summary>
    /// Checked against a total of 1.5 s. A start at 2 is too late, and a start at 1 with a life of
    /// 0.6 ends at 1.6. The last two rows name a parameter that their curve does not have.
    /// </summary>
    public static TheoryData<ActionModifier, xml.cfg.skill.TraceCurve?, string> Invalid => new()
    {
        { new RandomAngleModifier { timeline = 2 }, null, "修改器开始时间不能大于总时长！" },
        { new ScaleModifier { timeline = 1, life = 0.6f }, null, "修改器结束时间不能超过总时长！" },
        { new CurveParamsModifier(), null, "曲线修参数改器没有设置参数" },
        { CurveParams(0, ("Velocity", 1)), new xml.cfg.skill.AdditiveAcc(), "不支持参数[速度]修改!" },
        { CurveParams(0, ("Acceleration", 1)), new xml.cfg.skill.TraceToTarget(), "不支持参数[加速度]修改!" },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public void A_modifier_list_fails_at_its_first_fault(ActionModifier modifier, xml.cfg.skill.TraceCurve? curve, string message)
    {
        var trace = new FlyWeapon { tracecurve = curve };
        Assert.False(ModifierChecker.Validate([modifier], 1.5f, out string info, trace));
        Assert.Equal(message, info);
    }

    [Fact]
    public void A_valid_list_passes_and_the_curve_test_needs_the_trace_object()
    {
        // The scale change ends at 1 + 0.5 = 1.5, exactly the total, so the end limit is
        // inclusive.
        Assert.True(ModifierChecker.Validate([CurveParams(0.5f, ("Velocity", 1)), new ScaleModifier { timeline = 1, life = 0.5f }], 1.5f, out _, new FlyWeapon { tracecurve = new xml.cfg.skill.Line() }));
        // Without a trace object there is no curve to compare with, so the parameter test is
        // skipped and the list passes.
        Assert.True(ModifierChecker.Validate([CurveParams(0, ("Velocity", 1))], 1f, out _));
    }

    private static TraceFlight Flight(xml.cfg.skill.TraceCurve curve, params ActionModifier[] modifiers)
    {
        // The object flies along +Z, which lets the tests read the distance from Z alone. A
        // duration of 10 keeps every tested time inside the flight.
        var flight = new TraceFlight(new GameObject("bullet")) { bornForward = Vector3.UnitZ, Duration = 10 };
        flight.Start(curve, [.. modifiers]);
        return flight;
    }

    [Fact]
    public void An_event_modifier_acts_once_on_the_first_update_after_its_time()
    {
        var acc = new xml.cfg.skill.AdditiveAcc { velocity = 2, acc = 4 };
        TraceFlight flight = Flight(acc, CurveParams(0, ("Acceleration", 0)));
        var handler = (CurveParamsModifierHandler)flight.Modifiers[0];

        Assert.Equal(ModifierState.Wait, handler.curState);
        // At time 0 the modifier's own time is reached but not passed, so it still waits; the
        // comparison is strict.
        flight.Update(0f, 0f);
        Assert.Equal(ModifierState.Wait, handler.curState);
        flight.Update(0.001f, 0.001f);
        Assert.Equal(ModifierState.End, handler.curState);
    }

    [Fact]
    public void An_acceleration_change_rebases_the_motion_where_it_is()
    {
        // Speed 2 with acceleration 4: at 1 s the object is 4 units on at speed 6; from there it keeps that speed.
        var acc = new xml.cfg.skill.AdditiveAcc { velocity = 2, acc = 4 };
        TraceFlight flight = Flight(acc, CurveParams(1, ("Acceleration", 0)));
        // The update lands at 1.01 s, but the motion must be rebased at 1 s: 4 units plus 6 for
        // the last second gives 10. Rebasing at 1.01 s would give about 10.04, and no change at
        // all 12.
        flight.Update(1.01f, 1.01f);
        flight.Update(2f, 0.99f);
        Assert.Equal(10f, flight.GetPos().Z, 3);
    }

    [Fact]
    public void A_scale_change_without_a_span_sets_the_target_at_once()
    {
        // A life of 0 must not lead to a division by the span; the target is taken directly.
        TraceFlight flight = Flight(new xml.cfg.skill.Line(), new ScaleModifier { timeline = 1, life = 0, targetscale = 3 });
        flight.Update(1.5f, 1.5f);
        Assert.Equal(3f, flight.GetScale());
        Assert.Equal(ModifierState.End, flight.Modifiers[0] is ScaleModifierHandler h ? h.curState : ModifierState.Wait);
    }

    [Fact]
    public void A_scale_change_blends_over_its_span()
    {
        TraceFlight flight = Flight(new xml.cfg.skill.Line(), new ScaleModifier { timeline = 1, life = 2, targetscale = 3 });
        flight.Update(1.001f, 1f);
        // One second into a span of two, the scale is half-way from 1 to 3, so 2. The tolerance is
        // there because the blend may begin at the first update, at 1.001 s.
        flight.Update(2f, 1f);
        Assert.Equal(2f, flight.GetScale(), 2);
        // At 3.5 s the span, which ended at 3 s, is over, and the scale must stop at the target
        // instead of running past it.
        flight.Update(3.5f, 1.5f);
        Assert.Equal(3f, flight.GetScale());
    }

    [Fact]
    public void An_orbit_distance_change_on_another_curve_is_refused()
    {
        using var log = new LogCapture();
        TraceFlight flight = Flight(new xml.cfg.skill.Line(), new SurroundDistanceModifier { timeline = 0.5f, life = 1, targetdistance = 3 });
        flight.Update(1f, 1f);
        Assert.Contains(log.Errors, e => e.Contains("曲线必须是环绕"));
        // The refused handler still goes to End, so the error is not raised again on each later
        // update.
        Assert.Equal(ModifierState.End, ((SurroundDistanceModifierHandler)flight.Modifiers[0]).curState);
    }

    [Fact]
    public void Every_modifier_of_a_known_kind_gets_its_own_handler()
    {
        // Two modifiers of the same kind, so handlers stored by kind would give 1 instead of 2.
        TraceFlight flight = Flight(new xml.cfg.skill.Line(), new ScaleModifier(), new ScaleModifier());
        Assert.Equal(2, flight.Modifiers.Count);
    }
}
