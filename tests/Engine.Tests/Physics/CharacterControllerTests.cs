/*
 * Checks where a character controller ends up after Move, which collision flags the call returns
 * and whether the controller then counts as grounded. Each test opens a PhysicsWorldKit before it
 * builds anything, then places box colliders and a controller and moves it in one call or in many
 * small ones. Standing gives the shared start, a controller already settled on level ground.
 * Positions are those of the controller's centre, so a controller 2 high with its feet on y = 0 is
 * at y = 1, plus the skin gap.
 */
using System.Numerics;
using static Engine.Tests.Physics.PhysicsWorldKit;

namespace Engine.Tests.Physics;

public sealed class CharacterControllerTests
{
    /// <summary>
    /// The gap expected between the controller and what it rests on or runs into. The tests never
    /// set it on the controller, so it has to equal the skin width a new controller comes with.
    /// </summary>
    private const float Skin = 0.08f;

    /// <summary>Level ground with its top at y = 0 and a controller 2 high, radius 0.5, standing on it.</summary>
    private static CharacterController Standing(Vector3 at)
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var go = new GameObject("walker");
        go.Transform.Position = at + new Vector3(0, 1.5f, 0);
        var controller = go.AddComponent<CharacterController>();
        // The feet start at y = 0.5, so a downward move of 1 is cut short by the ground and leaves
        // the centre at 1.08. Callers therefore begin in contact, not in the air.
        controller.Move(new Vector3(0, -1, 0));
        return controller;
    }

    [Fact]
    public void Falling_onto_ground_lands_a_skin_width_above_it_and_is_grounded()
    {
        using var kit = new PhysicsWorldKit();

        var controller = Standing(Vector3.Zero);

        Assert.True(controller.IsGrounded);
        Assert.Equal(CollisionFlags.Below, controller.CollisionFlags);
        Assert.Equal(1f + Skin, controller.Transform.Position.Y, 2);
        // Rising meets nothing, so this move reports no flags and clears the grounded state that
        // the landing set.
        Assert.Equal(CollisionFlags.None, controller.Move(new Vector3(0, 0.5f, 0)));
        Assert.False(controller.IsGrounded);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]           // pressed straight down, it stays where it touches
    [InlineData(0.3f, 0.5f, 1f + Skin)] // walking, the step's lift and descent settle it a skin width up
    public void A_controller_placed_exactly_on_the_ground_does_not_fall_through_it(float stepOffset, float across, float height)
    {
        using var kit = new PhysicsWorldKit();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var go = new GameObject("walker");
        // Half the height of 2 puts the feet at exactly y = 0, with no skin gap between them and
        // the ground.
        go.Transform.Position = new Vector3(0, 1, 0);
        var controller = go.AddComponent<CharacterController>();
        controller.StepOffset = stepOffset;

        controller.Move(new Vector3(across, -1, 0));

        Assert.Equal(height, controller.Transform.Position.Y, 3);
        Assert.Equal(across, controller.Transform.Position.X, 3);
        Assert.True(controller.IsGrounded);
    }

    [Fact]
    public void A_controller_sunk_into_the_ground_or_a_wall_is_pushed_out_before_it_moves()
    {
        using var kit = new PhysicsWorldKit();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var go = new GameObject("walker");
        // The feet start 0.3 below the surface. The move itself goes further down, so only a push
        // out of the overlap can bring the centre up to 1.08.
        go.Transform.Position = new Vector3(0, 0.7f, 0);
        var controller = go.AddComponent<CharacterController>();

        controller.Move(new Vector3(0, -0.1f, 0));
        Assert.Equal(1f + Skin, controller.Transform.Position.Y, 2);
        Assert.True(controller.IsGrounded);

        // The wall's face at x = 0.4 cuts 0.1 into the capsule of radius 0.5.
        Box("wall", new Vector3(0.9f, 2, 0), new Vector3(1, 4, 4));
        // The move has no sideways part, so the shift from x = 0 to x = -0.18 comes from the push
        // away from the wall alone.
        controller.Move(new Vector3(0, -0.1f, 0));
        Assert.Equal(0.4f - 0.5f - Skin, controller.Transform.Position.X, 2);
    }

    /// <summary>
    /// The step offset stays as the controller comes, so the heights must keep to their sides of
    /// it: 0.2 and 0.29 under, 0.5 over.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.5f, false)]
    public void A_step_below_the_step_offset_is_climbed_and_a_higher_one_stops_the_controller(float stepHeight, bool climbs)
    {
        using var kit = new PhysicsWorldKit();
        var controller = Standing(Vector3.Zero);
        Box("step", new Vector3(0, stepHeight / 2f, 4), new Vector3(4, stepHeight, 4));

        var flags = CollisionFlags.None;
        // Twenty moves of 0.25 add up to z = 5, which lies on the step, whose box spans z from 2
        // to 6. Each Move returns its own flags, so they are gathered over the whole walk.
        for (var i = 0; i < 20; i++) flags |= controller.Move(new Vector3(0, -0.05f, 0.25f));

        var position = controller.Transform.Position;
        if (climbs)
        {
            Assert.Equal(1f + stepHeight + Skin, position.Y, 2);
            Assert.Equal(5f, position.Z, 2);
        }
        else
        {
            // The rounded bottom meets the ledge's edge a little before the body would reach its face.
            Assert.Equal(1f + Skin, position.Y, 2);
            // Radius and skin in front of the face at z = 2 give 1.42; the range leaves room for
            // the earlier contact.
            Assert.InRange(position.Z, 1.3f, 1.7f);
            Assert.True((flags & CollisionFlags.Sides) != 0);
        }
        Assert.True(controller.IsGrounded);
    }

    [Fact]
    public void A_wall_stops_a_straight_walk_and_turns_a_slanted_one_along_it()
    {
        using var kit = new PhysicsWorldKit();
        var controller = Standing(Vector3.Zero);
        Box("wall", new Vector3(2, 2, 0), new Vector3(2, 4, 40));
        // The wall's near face is at x = 1, its centre at 2 less half its width.
        var stopAt = 1f - 0.5f - Skin;

        var straight = controller.Move(new Vector3(3, -0.05f, 0));
        Assert.Equal(stopAt, controller.Transform.Position.X, 2);
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, straight);

        // Starts the slanted walk clear of the wall, at the height the controller has already
        // settled to.
        controller.Transform.Position = new Vector3(0, controller.Transform.Position.Y, 0);
        controller.Move(new Vector3(1, -0.05f, 1));
        var slid = controller.Transform.Position;
        Assert.Equal(stopAt, slid.X, 2);
        // What is left after reaching the wall keeps its part along the wall: the whole z of the move.
        Assert.Equal(1f, slid.Z, 2);
        Assert.Equal(1f + Skin, slid.Y, 2);
    }

    [Fact]
    public void A_slope_under_the_limit_is_walked_up_and_a_steeper_one_is_a_wall()
    {
        using var kit = new PhysicsWorldKit();
        var controller = Standing(Vector3.Zero);
        var ramp = Box("ramp", new Vector3(0, 0, 4), new Vector3(4, 0.2f, 8));
        // The negative angle about x lifts the end at +z, so the plate comes out of the ground
        // near z = 3.8 and rises away from the walker.
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -30f * Mathf.Deg2Rad);
        // The ramp was turned after its collider was added, and physics sees the new pose only
        // after a sync.
        Engine.Physics.SyncTransforms();

        // The moves cover 6 units, well onto the ramp. The slope limit is not set yet, so the
        // controller's own default has to allow 30 degrees.
        for (var i = 0; i < 24; i++) controller.Move(new Vector3(0, -0.1f, 0.25f));
        var climbed = controller.Transform.Position;
        Assert.True(climbed.Y > 1.5f, $"The controller stayed at {climbed}.");

        controller.Transform.Position = new Vector3(0, 1f + Skin, 0);
        controller.SlopeLimit = 20f;
        for (var i = 0; i < 24; i++) controller.Move(new Vector3(0, -0.1f, 0.25f));
        Assert.True(controller.Transform.Position.Y < 1.5f, $"The controller climbed to {controller.Transform.Position}.");
    }

    [Fact]
    public void Triggers_do_not_block_the_controller_and_a_disabled_one_cannot_move()
    {
        using var kit = new PhysicsWorldKit();
        var controller = Standing(Vector3.Zero);
        Box("zone", new Vector3(0, 1, 2), new Vector3(4, 4, 1)).IsTrigger = true;

        // The zone spans z from 1.5 to 2.5 across the path, so arriving at z = 4 means the
        // controller went through it.
        controller.Move(new Vector3(0, -0.05f, 4));
        Assert.Equal(4f, controller.Transform.Position.Z, 2);

        controller.Enabled = false;
        Assert.Throws<InvalidOperationException>(() => controller.Move(Vector3.UnitX));
    }
}
