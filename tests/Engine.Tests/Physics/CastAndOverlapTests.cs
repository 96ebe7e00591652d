/*
 * Checks sphere and capsule casts, sphere overlaps, closest points and the refusal of bad input,
 * with expected values worked out by hand from simple shapes. Each test opens its own
 * PhysicsWorldKit, places named shapes with the kit's static helpers, and queries through
 * Engine.Physics or the collider itself. Disposing the kit ends the test's world, so the shapes of
 * one test do not count in another.
 */
using System.Numerics;
using Engine.Tests.Math;
using static Engine.Tests.Physics.PhysicsWorldKit;

namespace Engine.Tests.Physics;

public sealed class CastAndOverlapTests
{
    [Fact]
    public void A_sphere_cast_stops_where_the_sphere_first_touches_each_shape()
    {
        using var kit = new PhysicsWorldKit();
        Box("box", Vector3.Zero, new Vector3(2));
        Sphere("ball", new Vector3(10, 0, 5), 1f);
        Floor("floor", new Vector3(20, 0, 0));

        Assert.True(Engine.Physics.SphereCast(new Vector3(0, 0, -5), 0.5f, Vector3.UnitZ, out var face));
        // The near face is at z = -1, 4 units from the start, and the sphere touches it when its
        // centre is still 0.5 short. The hit point lies on the face, not at the centre.
        Assert.Equal(3.5f, face.Distance, 4);
        Near.Equal(new Vector3(0, 0, -1), face.Point);
        Near.Equal(-Vector3.UnitZ, face.Normal);

        // Passing over the box's top edge: the centre is 1 from the edge when (x + 1)^2 + 0.5^2 = 1.
        Assert.True(Engine.Physics.SphereCast(new Vector3(-5, 1.5f, 0), 1f, Vector3.UnitX, out var edge));
        // The centre stops at x = -1.866, about 3.134 from the start. The normal runs from the
        // edge to that centre.
        Assert.Equal(5f - 1f - MathF.Sqrt(0.75f), edge.Distance, 4);
        Near.Equal(new Vector3(-1, 1, 0), edge.Point);
        Near.Equal(new Vector3(-MathF.Sqrt(0.75f), 0.5f, 0), edge.Normal);

        Assert.True(Engine.Physics.SphereCast(new Vector3(10, 0, 0), 0.5f, Vector3.UnitZ, out var ball));
        // The surfaces touch when the centres are 0.5 + 1 apart, at z = 3.5.
        Assert.Equal(3.5f, ball.Distance, 4);
        Near.Equal(new Vector3(10, 0, 4), ball.Point);

        Assert.True(Engine.Physics.SphereCast(new Ray(new Vector3(20.5f, 3, 0.2f), -Vector3.UnitY), 0.5f, out var floor));
        Assert.Equal(2.5f, floor.Distance, 4);
        Near.Equal(new Vector3(20.5f, 0, 0.2f), floor.Point);
        Assert.Equal(1, floor.TriangleIndex);
    }

    [Fact]
    public void A_cast_that_starts_touching_a_collider_does_not_hit_it()
    {
        using var kit = new PhysicsWorldKit();
        Box("box", Vector3.Zero, new Vector3(2));
        Box("beyond", new Vector3(0, 0, 6), new Vector3(2));

        // At z = -1.2 the sphere reaches to -0.7, already through the box's face at -1, so the
        // cast passes over that box and goes on to the next.
        Assert.True(Engine.Physics.SphereCast(new Vector3(0, 0, -1.2f), 0.5f, Vector3.UnitZ, out var hit));

        Assert.Equal("beyond", hit.Collider!.Name);
        // The next box's near face is at z = 5, so the centre stops at 4.5, which is 5.7 from the
        // start.
        Assert.Equal(6f - 1f - 0.5f + 1.2f, hit.Distance, 4);
        Assert.Equal(["beyond"], Engine.Physics.SphereCastAll(new Vector3(0, 0, -1.2f), 0.5f, Vector3.UnitZ).Select(h => h.Collider!.Name));
    }

    [Fact]
    public void A_capsule_cast_meets_a_box_face_and_a_mesh_triangle()
    {
        using var kit = new PhysicsWorldKit();
        Box("box", Vector3.Zero, new Vector3(2));
        Floor("floor", new Vector3(20, 0, 0));

        Assert.True(Engine.Physics.CapsuleCast(new Vector3(0, -0.5f, -5), new Vector3(0, 0.5f, -5), 0.5f, Vector3.UnitZ, out var face));
        Assert.Equal(3.5f, face.Distance, 3);
        // Only Z is checked: the capsule's straight side meets the face along a whole line, so any
        // Y on that line would be a fair contact point.
        Assert.Equal(-1f, face.Point.Z, 3);
        Near.Equal(-Vector3.UnitZ, face.Normal, 1e-3f);

        Assert.True(Engine.Physics.CapsuleCast(new Vector3(20.5f, 3, 0.2f), new Vector3(20.5f, 4, 0.2f), 0.5f, -Vector3.UnitY, out var floor, 10f));
        Assert.Equal(2.5f, floor.Distance, 3);
        Assert.Equal(1, floor.TriangleIndex);
        // The floor is met after 2.5, so a cast limited to 2.4 ends before it.
        Assert.False(Engine.Physics.CapsuleCast(new Vector3(20.5f, 3, 0.2f), new Vector3(20.5f, 4, 0.2f), 0.5f, -Vector3.UnitY, 2.4f));
    }

    [Fact]
    public void A_sphere_overlap_finds_what_it_touches_in_joining_order_and_fills_a_buffer_without_growing_it()
    {
        using var kit = new PhysicsWorldKit();
        var box = Box("box", Vector3.Zero, new Vector3(2));
        var ball = Sphere("ball", new Vector3(3.5f, 0, 0), 1f);
        Capsule("capsule far", new Vector3(2, 5, 0), 0.5f, 2f);
        var trigger = Sphere("trigger", new Vector3(2, 0, 0), 0.1f);
        trigger.IsTrigger = true;

        // The box's face at x = 1 is exactly 1 away, so touching counts. The ball begins at 2.5,
        // and the trigger is included unless the query asks to ignore it. The far capsule ends at
        // y = 4, out of reach.
        Assert.Equal([box, ball, trigger], Engine.Physics.OverlapSphere(new Vector3(2, 0, 0), 1f));
        Assert.Equal([box, ball], Engine.Physics.OverlapSphere(new Vector3(2, 0, 0), 1f, Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore));
        var buffer = new Collider[1];
        // The result is the number written, not the number found: three colliders touch, but the
        // buffer holds one, and the first to join gets the place.
        Assert.Equal(1, Engine.Physics.OverlapSphereNonAlloc(new Vector3(2, 0, 0), 1f, buffer));
        Assert.Same(box, buffer[0]);
        // The nearest shape is the capsule, whose lower end is 1.5 above this centre.
        Assert.False(Engine.Physics.CheckSphere(new Vector3(2, 2.5f, 0), 1f));
        // A point inside a solid lies in it even for the smallest sphere.
        Assert.Equal([box], Engine.Physics.OverlapSphere(new Vector3(0.5f, 0.5f, 0), float.Epsilon));
    }

    [Fact]
    public void The_closest_point_of_each_shape_is_on_its_surface_or_the_point_itself_inside()
    {
        using var kit = new PhysicsWorldKit();
        var box = Box("box", Vector3.Zero, new Vector3(2));
        var ball = Sphere("ball", new Vector3(10, 0, 0), 1f);
        var capsule = Capsule("capsule", new Vector3(20, 0, 0), 0.5f, 3f);
        var floor = Floor("floor", new Vector3(30, 0, 0));

        Near.Equal(new Vector3(1, 0.5f, 0), box.ClosestPoint(new Vector3(5, 0.5f, 0)));
        // A point inside comes back unchanged rather than being pushed out to the surface.
        Near.Equal(new Vector3(0.5f, 0.5f, 0), box.ClosestPoint(new Vector3(0.5f, 0.5f, 0)));
        Near.Equal(new Vector3(10, 1, 0), ball.ClosestPoint(new Vector3(10, 4, 0)));
        // The height of 3 includes the round ends, so the top is at 1.5.
        Near.Equal(new Vector3(20, 1.5f, 0), capsule.ClosestPoint(new Vector3(20, 7, 0)));
        Near.Equal(new Vector3(19.5f, 0.2f, 0), capsule.ClosestPoint(new Vector3(15, 0.2f, 0)));
        Near.Equal(new Vector3(30.5f, 0, 0.2f), floor.ClosestPoint(new Vector3(30.5f, 2, 0.2f)));
        // Past both edges the answer is the corner, 1 unit from the floor's centre on X and Z.
        Near.Equal(new Vector3(31, 0, 1), floor.ClosestPoint(new Vector3(35, -1, 5)));
    }

    [Fact]
    public void Bad_query_input_is_refused_with_a_clear_error()
    {
        using var kit = new PhysicsWorldKit();

        // Assert.Throws accepts only the exact exception type, so a derived or more general one
        // would fail here.
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Physics.SphereCast(Vector3.Zero, -1f, Vector3.UnitZ, out _));
        Assert.Throws<ArgumentException>(() => Engine.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ));
        Assert.Throws<ArgumentNullException>(() => Engine.Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), null!));
    }
}
