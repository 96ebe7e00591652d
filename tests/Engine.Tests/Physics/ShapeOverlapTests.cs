/*
 * Checks ShapeOverlap.Test, which tells whether two collider shapes touch, at distances just
 * within and just beyond contact. Make builds both colliders of a pair, SyncTransforms brings
 * their shapes up to date, and the test is then run with the shapes in both orders, since the
 * answer must not depend on which comes first.
 */
using System.Numerics;
using static Engine.Tests.Physics.PhysicsWorldKit;

namespace Engine.Tests.Physics;

/// <summary>The touch test behind trigger messages, for every pair of shape kinds.</summary>
public sealed class ShapeOverlapTests
{
    /// <summary>
    /// The turn is applied after the collider exists, so callers must sync before they read Shape.
    /// Any kind not named here becomes a floor.
    /// </summary>
    private static Collider Make(string kind, Vector3 at, float turn = 0f)
    {
        Collider collider = kind switch
        {
            "box" => Box("box", at, new Vector3(2)),
            "sphere" => Sphere("sphere", at, 1f),
            "capsule" => Capsule("capsule", at, 0.5f, 3f),
            _ => Floor("floor", at),
        };
        collider.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
        return collider;
    }

    /// <summary>
    /// The limit is the sum of the two reaches along x: 1 + 1 for box and sphere, 1 + 0.5 for box
    /// and capsule. For the turned box it is 1 + 1.414 = 2.414, between the rows at 2.4 and 2.45.
    /// Exact contact counts as touching.
    /// </summary>
    [Theory]
    // Boxes of half-size 1: apart along x until the gap closes; turned 45 degrees a corner reaches sqrt 2.
    [InlineData("box", "box", 2.0f, 0f, true)]
    [InlineData("box", "box", 2.01f, 0f, false)]
    [InlineData("box", "box", 2.4f, 45f, true)]
    [InlineData("box", "box", 2.45f, 45f, false)]
    [InlineData("box", "sphere", 2.0f, 0f, true)]
    [InlineData("box", "sphere", 2.01f, 0f, false)]
    [InlineData("box", "capsule", 1.5f, 0f, true)]
    [InlineData("box", "capsule", 1.51f, 0f, false)]
    [InlineData("sphere", "capsule", 1.5f, 0f, true)]
    [InlineData("capsule", "capsule", 1.0f, 0f, true)]
    [InlineData("capsule", "capsule", 1.01f, 0f, false)]
    public void Solids_touch_up_to_the_distance_their_sizes_allow(string first, string second, float apart, float turnDegrees, bool touching)
    {
        using var kit = new PhysicsWorldKit();
        var a = Make(first, Vector3.Zero);
        var b = Make(second, new Vector3(apart, 0, 0), turnDegrees * Mathf.Deg2Rad);
        Engine.Physics.SyncTransforms();

        Assert.Equal(touching, ShapeOverlap.Test(a.Shape, b.Shape));
        Assert.Equal(touching, ShapeOverlap.Test(b.Shape, a.Shape));
    }

    /// <summary>
    /// Each limit is the solid's reach below its centre: 1 for box and sphere, 1.5 for the capsule.
    /// </summary>
    [Theory]
    [InlineData("box", 1.0f, true)]       // resting on the floor
    [InlineData("box", 1.01f, false)]
    [InlineData("sphere", 0.99f, true)]
    [InlineData("sphere", 1.01f, false)]
    [InlineData("capsule", 1.5f, true)]
    [InlineData("capsule", 1.51f, false)]
    [InlineData("floor", 0f, false)]      // surfaces never touch each other
    public void A_mesh_touches_the_solids_that_reach_its_surface(string kind, float height, bool touching)
    {
        using var kit = new PhysicsWorldKit();
        var floor = Floor("floor", Vector3.Zero);
        // The offset puts the lowest point at x + z = 0.5, inside one triangle and off the shared
        // diagonal.
        var other = Make(kind, new Vector3(0.3f, height, 0.2f));
        Engine.Physics.SyncTransforms();

        Assert.Equal(touching, ShapeOverlap.Test(floor.Shape, other.Shape));
        Assert.Equal(touching, ShapeOverlap.Test(other.Shape, floor.Shape));
    }
}
