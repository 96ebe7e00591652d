/*
 * Checks ray queries against box, sphere, capsule and mesh colliders: where a ray hits, what it
 * skips and in which order several hits come back. Each test opens a PhysicsWorldKit, places
 * colliders with its builders and compares the results with distances worked out by hand. The
 * builders set the position before they add the collider, so such shapes can be queried at once. A
 * collider that is moved or turned afterwards is seen in its new pose only after SyncTransforms or
 * a frame.
 */
using System.Numerics;
using Engine.Tests.Math;
using static Engine.Tests.Physics.PhysicsWorldKit;

namespace Engine.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// The turned box has half-size 1, so its corner reaches x = -1.414; at z = 0.5 the side has
    /// receded to x = -0.914, which is 4.086 from the origin at x = -5. The capsules are 3 long
    /// with the caps included, so an upright one ends at y = 1.5, while the lying one along z has
    /// its top at y = 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3, Vector3> ShapeHits() => new()
    {
        // shape, ray origin, direction, distance, point, normal
        { "box", new(-5, 0, 0), Vector3.UnitX, 4f, new(-1, 0, 0), -Vector3.UnitX },
        { "turned box", new(-5, 0, 0.5f), Vector3.UnitX, 5f - (MathF.Sqrt(2f) - 0.5f), new(0.5f - MathF.Sqrt(2f), 0, 0.5f), Vector3.Normalize(new(-1, 0, 1)) },
        { "sphere", new(0, 0, 0), Vector3.UnitZ, 4f, new(0, 0, 4), -Vector3.UnitZ },
        { "scaled sphere", new(0, 0, -10), Vector3.UnitZ, 8f, new(0, 0, -2), -Vector3.UnitZ },
        { "capsule cap", new(0, 5, 0), -Vector3.UnitY, 3.5f, new(0, 1.5f, 0), Vector3.UnitY },
        { "capsule side", new(-3, 0.5f, 0), Vector3.UnitX, 2.5f, new(-0.5f, 0.5f, 0), -Vector3.UnitX },
        { "lying capsule", new(0, 5, 0.5f), -Vector3.UnitY, 4.5f, new(0, 0.5f, 0.5f), Vector3.UnitY },
        { "mesh", new(0.5f, 3, 0.2f), -Vector3.UnitY, 3f, new(0.5f, 0, 0.2f), Vector3.UnitY },
    };

    /// <summary>
    /// The names must match those in ShapeHits, since any name not listed here yields the floor
    /// mesh. Both capsule rows use the same collider and differ only in their ray.
    /// </summary>
    private static Collider Make(string shape)
    {
        switch (shape)
        {
            case "box": return Box("box", Vector3.Zero, new Vector3(2));
            case "turned box":
                var turned = Box("turned", Vector3.Zero, new Vector3(2));
                turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
                return turned;
            case "sphere": return Sphere("sphere", new Vector3(0, 0, 5), 1f);
            case "scaled sphere":
                var scaled = Sphere("scaled", Vector3.Zero, 0.5f);
                // A sphere stays round under uneven scale and takes the largest factor: 0.5 times
                // 4 gives radius 2, hence the expected hit at z = -2.
                scaled.Transform.LocalScale = new Vector3(1, 4, 2);
                return scaled;
            case "capsule cap": case "capsule side": return Capsule("capsule", Vector3.Zero, 0.5f, 3f);
            case "lying capsule": return Capsule("lying", Vector3.Zero, 0.5f, 3f, direction: 2);
            default: return Floor("floor", Vector3.Zero);
        }
    }

    [Theory]
    [MemberData(nameof(ShapeHits))]
    public void A_ray_meets_each_shape_where_the_geometry_says(string shape, Vector3 origin, Vector3 direction, float distance, Vector3 point, Vector3 normal)
    {
        using var kit = new PhysicsWorldKit();
        var collider = Make(shape);
        // Needed for the turned box and the scaled sphere, whose transforms change after the
        // collider has been added.
        Engine.Physics.SyncTransforms();

        Assert.True(Engine.Physics.Raycast(origin, direction, out var hit));

        Assert.Same(collider, hit.Collider);
        Assert.Equal(distance, hit.Distance, 4);
        Near.Equal(point, hit.Point);
        Near.Equal(normal, hit.Normal);
        // Only a mesh hit carries a triangle; other shapes report -1. The mesh ray lands at x + z
        // = 0.7, on the positive side of the diagonal, which is triangle 1.
        Assert.Equal(shape == "mesh" ? 1 : -1, hit.TriangleIndex);
    }

    /// <summary>
    /// The sign of x + z picks the triangle. The sums are 0.7, -0.7, -0.1 and 0.1, so the last two
    /// rows land close to the shared edge on either side of it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.2f, 1)]
    [InlineData(-0.5f, -0.2f, 0)]
    [InlineData(-0.9f, 0.8f, 0)]
    [InlineData(0.9f, -0.8f, 1)]
    public void A_mesh_hit_names_the_triangle_it_met(float x, float z, int triangle)
    {
        using var kit = new PhysicsWorldKit();
        // Raised to y = 1 so that a hit point left in the mesh's own space, at y = 0, would fail
        // the check.
        Floor("floor", new Vector3(0, 1, 0));

        Assert.True(Engine.Physics.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, out var hit));

        Assert.Equal(triangle, hit.TriangleIndex);
        Near.Equal(new Vector3(x, 1, z), hit.Point);
    }

    /// <summary>
    /// The ray runs along x from -5. It touches the sphere at its top, x = 0, after 5 units, and
    /// the box where its top face begins, x = -1, after 4. A thousandth higher it misses; the 0 in
    /// those rows is not compared.
    /// </summary>
    [Theory]
    [InlineData("sphere", 1f, true, 5f)]
    [InlineData("sphere", 1.001f, false, 0f)]
    [InlineData("box", 1f, true, 4f)]
    [InlineData("box", 1.001f, false, 0f)]
    [InlineData("capsule", 0.5f, true, 4f)]
    [InlineData("capsule", 0.501f, false, 0f)]
    public void A_ray_that_only_touches_the_surface_hits_and_one_just_past_it_misses(string shape, float height, bool hits, float distance)
    {
        using var kit = new PhysicsWorldKit();
        if (shape == "sphere") Sphere("s", Vector3.Zero, 1f);
        else if (shape == "box") Box("b", Vector3.Zero, new Vector3(2));
        else Capsule("c", Vector3.Zero, 0.5f, 3f, direction: 0);
        // The capsule lies along x: a ray along its top first touches the cap at x = -1.

        var hit = Engine.Physics.Raycast(new Vector3(-5, height, 0), Vector3.UnitX, out var info);

        Assert.Equal(hits, hit);
        if (hits) Assert.Equal(distance, info.Distance, 4);
    }

    [Fact]
    public void A_ray_down_the_shared_edge_or_the_outer_edge_of_a_mesh_hits_it()
    {
        using var kit = new PhysicsWorldKit();
        Floor("floor", Vector3.Zero);

        // The two triangles share the diagonal x + z = 0, which passes through this point. A ray
        // exactly on it must not slip between them.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var diagonal));
        Assert.Equal(3f, diagonal.Distance, 5);
        // The outer edge at x = 1 belongs to the surface, and a thousandth beyond it is outside.
        Assert.True(Engine.Physics.Raycast(new Vector3(1, 3, 0.3f), -Vector3.UnitY));
        Assert.False(Engine.Physics.Raycast(new Vector3(1.001f, 3, 0.3f), -Vector3.UnitY));
    }

    [Fact]
    public void A_ray_starting_inside_a_solid_passes_out_of_it_and_a_mesh_is_not_hit_from_behind()
    {
        using var kit = new PhysicsWorldKit();
        Box("box", Vector3.Zero, new Vector3(2));
        Sphere("ball", new Vector3(0, 0, 10), 1f);
        Capsule("capsule", new Vector3(0, 0, 20), 0.5f, 3f);
        var far = Sphere("far", new Vector3(0, 0, 30), 1f);
        // Placed far above the z axis, out of the way of the other rays.
        Floor("floor", new Vector3(0, 40, 0));

        // Starts at the box's centre. The box's far face at z = 1 is not reported, so the first
        // hit is the ball.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var fromBox));
        Assert.Equal("ball", fromBox.Collider!.Name);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, out var fromBall));
        Assert.Equal("capsule", fromBall.Collider!.Name);
        // The capsule's straight part reaches 1 above its centre, so y = 0.9 is still inside, and
        // it is low enough to meet the far sphere of radius 1.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0.9f, 20), Vector3.UnitZ, out var fromCapsule));
        Assert.Same(far, fromCapsule.Collider);
        // The floor's triangles face up, and this ray comes at them from below.
        Assert.False(Engine.Physics.Raycast(new Vector3(0.5f, 35, 0.2f), Vector3.UnitY));
    }

    [Fact]
    public void Layer_masks_and_trigger_settings_choose_what_a_ray_can_hit()
    {
        using var kit = new PhysicsWorldKit();
        var trigger = Box("trigger", new Vector3(0, 0, 2), new Vector3(2, 2, 0.5f));
        trigger.IsTrigger = true;
        Box("layer 8", new Vector3(0, 0, 4), new Vector3(2, 2, 0.5f), layer: 8);
        Box("ignored", new Vector3(0, 0, 6), new Vector3(2, 2, 0.5f), layer: 2);
        Box("default", new Vector3(0, 0, 8), new Vector3(2, 2, 0.5f));
        // Names the nearest collider the given mask and trigger setting let through. The boxes
        // stand in line along z, so each answer tells which nearer ones were skipped.
        string First(int mask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
            Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, mask, triggers) ? hit.Collider!.Name : "none";

        Assert.Equal("trigger", First(Engine.Physics.DefaultRaycastLayers));
        Assert.Equal("layer 8", First(Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // Only layer 0 remains and triggers are left out, so the ray passes three boxes to reach
        // the last.
        Assert.Equal("default", First(1 << 0, QueryTriggerInteraction.Ignore));
        Assert.Equal("ignored", First(1 << 2));
        Assert.Equal("none", First(1 << 9));
        // UseGlobal follows this switch, while an explicit Collide in the query overrides it.
        Engine.Physics.QueriesHitTriggers = false;
        Assert.Equal("layer 8", First(Engine.Physics.DefaultRaycastLayers));
        Assert.Equal("trigger", First(Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void Disabled_colliders_inactive_objects_and_the_distance_limit_stop_hits()
    {
        using var kit = new PhysicsWorldKit();
        var near = Box("near", new Vector3(0, 0, 2), new Vector3(2, 2, 0.5f));
        var middle = Box("middle", new Vector3(0, 0, 4), new Vector3(2, 2, 0.5f));
        Box("far", new Vector3(0, 0, 6), new Vector3(2, 2, 0.5f));
        // Both changes take effect on the next query, with no sync in between.
        near.Enabled = false;
        middle.GameObject.SetActive(false);

        // The far box's face is at 6 - 0.25 = 5.75. A limit of 5.7 falls short of it, and a limit
        // equal to the distance still counts as a hit.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 5.7f));
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 5.75f));
        Assert.Equal("far", hit.Collider!.Name);
        // A direction of zero length gives no hit instead of an exception.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.Zero));
    }

    [Fact]
    public void A_collider_tested_alone_ignores_its_layer_but_not_its_enabled_state()
    {
        using var kit = new PhysicsWorldKit();
        var hidden = Box("hidden", new Vector3(0, 0, 5), new Vector3(2), layer: 2);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        // The query on a single collider takes no layer mask, so layer 2 plays no part. The face
        // is 4 away, which the limit of 3.9 below does not reach.
        Assert.True(hidden.Raycast(ray, out var hit, 10f));
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Same(hidden, hit.Collider);
        Assert.False(hidden.Raycast(ray, out _, 3.9f));
        hidden.Enabled = false;
        Assert.False(hidden.Raycast(ray, out _, 10f));
    }

    [Fact]
    public void Every_hit_comes_nearest_first_with_equal_distances_in_the_order_the_colliders_became_active()
    {
        using var kit = new PhysicsWorldKit();
        // Created out of distance order, so the expected list can only come from sorting. The
        // twins share a position, which leaves their order of creation to break the tie.
        Sphere("ball at 9", new Vector3(0, 0, 10), 1f);
        // The turn makes the floor's upper side face the ray's origin; seen from behind it would
        // not be hit. The ray meets the diagonal shared by both triangles, yet the mesh is listed
        // once.
        Floor("floor at 5", new Vector3(0, 0, 5)).Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        Box("box at 2", new Vector3(0, 0, 3), new Vector3(2));
        Box("twin A at 7", new Vector3(0, 0, 7.5f), new Vector3(1));
        Box("twin B at 7", new Vector3(0, 0, 7.5f), new Vector3(1));
        Capsule("capsule at 14", new Vector3(0, 0, 15), 1f, 2f);
        Engine.Physics.SyncTransforms();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        var all = Engine.Physics.RaycastAll(ray);

        Assert.Equal(["box at 2", "floor at 5", "twin A at 7", "twin B at 7", "ball at 9", "capsule at 14"], all.Select(h => h.Collider!.Name));
        Assert.Equal([2f, 5f, 7f, 7f, 9f, 14f], all.Select(h => MathF.Round(h.Distance, 4)));
        var buffer = new RaycastHit[3];
        // Six colliders lie on the ray but the buffer holds three. It gets the nearest three, and
        // the return value is the number written.
        Assert.Equal(3, Engine.Physics.RaycastNonAlloc(ray, buffer));
        Assert.Equal(["box at 2", "floor at 5", "twin A at 7"], buffer.Select(h => h.Collider!.Name));
        Assert.Equal(2, Engine.Physics.RaycastNonAlloc(ray, buffer, 6f));
        Assert.Empty(Engine.Physics.RaycastAll(ray, 1.5f));
    }

    [Fact]
    public void Queries_see_a_moved_collider_after_the_frames_sync_a_copy_at_once_and_bounds_follow_the_transform()
    {
        using var kit = new PhysicsWorldKit();
        var box = Box("box", Vector3.Zero, new Vector3(2));
        box.Transform.Position = new Vector3(10, 0, 0);

        // No sync has happened since the move, so the box is still found at its old place.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        kit.Frames(1);
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY));

        // A copy is registered where it is created, so the query finds it without a sync.
        var copy = Object.Instantiate(box.GameObject, new Vector3(0, 0, 20), Quaternion.Identity);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 20), -Vector3.UnitY, out var onCopy));
        Assert.Same(copy.GetComponent<BoxCollider>(), onCopy.Collider);
        Assert.Equal(4f, onCopy.Distance, 4);

        // Bounds are read straight after the turn, with no sync. Half-size 1 turned by 45 degrees
        // reaches the square root of 2 along x and z, while y stays 1.
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        Near.Equal(new Vector3(10, 0, 0), box.Bounds.Center);
        Near.Equal(new Vector3(MathF.Sqrt(2f), 1, MathF.Sqrt(2f)), box.Bounds.Extents);
    }
}
