/*
 * Checks where a flying object stands at given times under each kind of trace curve. Flight makes
 * a TraceFlight on a bare object, born at the origin unless told otherwise and facing +Z; At
 * starts a curve on it, advances once and returns the position; Near compares with a small
 * tolerance. Tests that need a change between two moments, such as a target that walks away, call
 * Start and Update themselves. Birth data, duration, attacker and defender are set before Start in
 * all of them.
 */
using System.Numerics;
using Engine;
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests;

using xml.cfg.skill;

[Collection(EditorCollection.Name)]
public class TraceFlightTests
{
    private static TraceFlight Flight(float duration = 10f, Vector3? born = null)
    {
        var flight = new TraceFlight(new GameObject("bullet"))
        {
            bornPos = born ?? Vector3.Zero,
            bornForward = Vector3.UnitZ,
            Duration = duration,
        };
        return flight;
    }

    /// <summary>
    /// Reaches t in a single step, passing it both as the time and as the time since the last
    /// update, so the expected positions must not depend on the number of frames.
    /// </summary>
    private static Vector3 At(TraceFlight flight, xml.cfg.skill.TraceCurve curve, float t, List<ActionModifier>? modifiers = null)
    {
        flight.Start(curve, modifiers);
        flight.Update(t, t);
        return flight.GetPos();
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_line_flies_its_distance_along_the_birth_direction()
    {
        // Distance is 20 * 1 - 10 * 1 / 2 = 15. On the ground the birth height of 3 is dropped and
        // offsety alone sets the height.
        Near(new Vector3(0, 0, 15), At(Flight(), new xml.cfg.skill.Line { velocity = 20, hacc = -10 }, 1f));
        Near(new Vector3(0, 0.5f, 4), At(Flight(born: new Vector3(0, 3, 0)), new xml.cfg.skill.OnGround { velocity = 4, offsety = 0.5f }, 1f));
    }

    [Fact]
    public void The_position_helpers_place_turn_and_scale_the_flying_object()
    {
        TraceFlight flight = Flight();
        flight.SetPosOnGround(new Vector3(1, 7, 2), 0.5f);
        Near(new Vector3(1, 0.5f, 2), flight.GetPos());

        flight.SetForward(Vector3.UnitX);
        Near(Vector3.UnitX, flight.GetForward());
        // A zero vector has no direction, so the object keeps the one it had.
        flight.SetForward(Vector3.Zero);
        Near(Vector3.UnitX, flight.GetForward());

        flight.SetScale(2.5f);
        Assert.Equal(new Vector3(2.5f), flight.Body.Transform.LocalScale);
        Assert.Equal(2.5f, flight.GetScale());
    }

    /// <summary>A turn is about the object's own up axis: on a body rolled onto its side it sweeps the vertical plane.</summary>
    [Theory]
    [InlineData(0f, 90f, 1f, 0f)]
    [InlineData(90f, 90f, 0f, 1f)]
    public void Changing_direction_turns_the_flight_about_the_objects_own_up_axis(float roll, float degrees, float x, float y)
    {
        TraceFlight flight = Flight();
        // A roll of 90 degrees about Z lays the up axis along -X. Turning +Z by 90 degrees about
        // that axis gives +Y, where an upright body gives +X.
        flight.Body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathF.PI / 180f);

        flight.ChangeDirection(degrees);

        Near(new Vector3(x, y, 0f), flight.bornForward);
    }

    [Fact]
    public void Past_the_flight_time_the_object_lands_once_and_stays()
    {
        TraceFlight flight = Flight(duration: 1f);
        flight.Start(new xml.cfg.skill.TraceToGround { offsetx = 4 }, null);
        // Time 2 is past the duration of 1, so the object is put at the end of its curve, 4 units
        // to the side.
        flight.Update(2f, 2f);
        Near(new Vector3(4, 0, 0), flight.GetPos());
        // Moved away by hand, to show that neither a later update nor End lands it a second time.
        flight.SetPos(new Vector3(9, 9, 9));
        flight.Update(3f, 1f);
        flight.End();
        Near(new Vector3(9, 9, 9), flight.GetPos());
        Assert.True(flight.traceCurveHandler!.isEnd);
    }

    /// <summary>
    /// 1.2 s lies within the stay, from 1 to 1.5 s, and 4 s lies past the return at 3.5 s, where
    /// the object must rest at home and not fly on behind it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f, 5f)]
    [InlineData(1.2f, 0f, 0f, 10f)]
    [InlineData(2.5f, 0f, 0f, 5f)]
    [InlineData(4f, 0f, 0f, 0f)]
    public void A_boomerang_flies_out_stays_and_comes_back(float t, float x, float y, float z)
    {
        // Out for 1 s at 10 (10 units), stay 0.5 s, back at 5 units a second (2 s): half way back at 2.5 s.
        var curve = new xml.cfg.skill.Cyclotron { velocity = 10, returntime = 1, staytime = 0.5f, returnvelocity = 5 };
        Near(new Vector3(x, y, z), At(Flight(), curve, t));
    }

    [Fact]
    public void A_boomerang_without_return_speed_is_home_when_the_stay_ends()
    {
        // With no return speed the way back would have no finite length in time, so the object is
        // expected at its start as soon as the stay is over at 1.5 s.
        var curve = new xml.cfg.skill.Cyclotron { velocity = 10, returntime = 1, staytime = 0.5f, returnvelocity = 0 };
        Near(Vector3.Zero, At(Flight(), curve, 1.6f));
    }

    /// <summary>
    /// Half way down the first arc the height is 2 / 4 + 1 / 2 = 1. At 1.25 s the first bounce, 0.5
    /// s long with a control height of 0.5, is half over: 0.5 / 2 = 0.25. With no bounces allowed
    /// the object rests at 0, and so it does with a middle offset of 0.1, where the same sum would
    /// give 0.025.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 0.5f, 1f, 1f)]
    [InlineData(1.25f, 3, 0.5f, 1f, 0.25f)]
    [InlineData(1.25f, 0, 0.5f, 1f, 0f)]
    [InlineData(1.25f, 3, 0.5f, 0.1f, 0f)]
    public void A_bounce_falls_from_its_birth_height_then_bounces_lower(float t, int maxBounces, float coe, float middle, float height)
    {
        // The first arc falls from 2 with 1 as control height; each bounce is half as long and half as high.
        var curve = new xml.cfg.skill.Bounce { cycle = 1, middleyoffset = middle, bouncecoe = coe, bouncemaxtime = maxBounces };
        Assert.Equal(height, At(Flight(born: new Vector3(0, 2, 0)), curve, t).Y, 4);
    }

    [Fact]
    public void Tracing_a_target_stops_at_its_bind_point_and_does_not_follow_it()
    {
        var defender = new GameObject("enemy");
        defender.Transform.Position = new Vector3(0, 0, 10);
        TraceFlight flight = Flight();
        flight.defencer = defender;
        flight.Start(new xml.cfg.skill.TraceToTarget { velocity = 4, targetbindtype = cfg.skill.BindType.Foot }, null);
        flight.Update(1f, 1f);
        Near(new Vector3(0, 0, 4), flight.GetPos());
        // Moved after Start: the flight must still end at the old place. At 4 units a second it
        // would cover 20 by then, but stops at the 10 where the target stood.
        defender.Transform.Position = new Vector3(5, 0, 10);
        flight.Update(5f, 4f);
        Near(new Vector3(0, 0, 10), flight.GetPos());

        TraceFlight follower = Flight();
        follower.defencer = defender;
        follower.Start(new xml.cfg.skill.FollowTarget(), null);
        // FollowTarget, in contrast, reads the target's place at each update, so this later move
        // shows in the result.
        defender.Transform.Position = new Vector3(7, 0, 1);
        follower.Update(0.5f, 0.5f);
        Near(new Vector3(7, 0, 1), follower.GetPos());
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(8f, 1.5f)]
    public void A_fixed_time_trace_bends_by_how_far_apart_the_models_stand(float defenderZ, float bendAtHalfTime)
    {
        var attacker = new GameObject("caster");
        var defender = new GameObject("enemy");
        defender.Transform.Position = new Vector3(0, 0, defenderZ);
        // The bullet is born 4 units behind the caster, so the row with the defender at 0 shows
        // that the bend depends on the distance from caster to defender, here zero, and not on the
        // bullet's own path.
        TraceFlight flight = Flight(duration: 2f, born: new Vector3(0, 0, -4));
        (flight.attacker, flight.defencer, flight.AttackRange) = (attacker, defender, 5f);
        // Equal limits leave the sideways offset no choice but 3. At distance 8, beyond the attack
        // range of 5, it counts in full and not 8 / 5 times, and half of it, 1.5, shows at half
        // time.
        var curve = new xml.cfg.skill.TraceToTargetFixTime { ease = 1, xoffsetmin = 3, xoffsetmax = 3, targetbindtype = cfg.skill.BindType.Foot };

        // Half way in time on the quadratic path: a quarter of each end plus half the middle point.
        Vector3 middle = new Vector3(0, 0, (defenderZ - 4) / 2) + new Vector3(2 * bendAtHalfTime, 0, 0);
        Near(0.25f * new Vector3(0, 0, -4) + 0.5f * middle + 0.25f * new Vector3(0, 0, defenderZ), At(flight, curve, 1f));
    }

    [Fact]
    public void An_orbit_circles_the_caster_at_its_radius_and_a_share_of_its_height()
    {
        new FixtureTree().Use();
        Assert.Equal("", ActionSettings.ReLoadAll());
        var caster = new GameObject("caster");
        // The orbit takes the caster's radius and height from the model data set here, so the
        // settings must be loaded first.
        caster.AddComponent<ActionHostBehaviour>().OnInit(ActionSettings.GetActionHost("player_m")!, caster);
        TraceFlight flight = Flight();
        flight.attacker = caster;
        // Radius 0.5 plus distance 1 at 90 degrees, 0.5 of the model's 1.8 height.
        Near(new Vector3(1.5f, 0.9f, 0), At(flight, new xml.cfg.skill.Surround { angle = 90, angularvelocity = 0, distance = 1, height = 0.5f }, 1f));
    }

    [Fact]
    public void A_curve_kind_without_an_evaluator_is_reported_once_and_does_not_move()
    {
        // Opened before the first flight starts, or the one report would be missed. The two
        // flights below share it: the second adds no line.
        using var log = new LogCapture();
        TraceFlight flight = Flight(born: new Vector3(1, 2, 3));
        Near(new Vector3(1, 2, 3), At(flight, new xml.cfg.skill.StayTrace(), 1f));
        At(Flight(), new xml.cfg.skill.StayTrace(), 1f);
        Assert.Single(log.Lines, l => l == "TraceCurve is null ! tracecurve:StayTrace");
    }
}
