/*
 * Decides whether two placed shapes touch, choosing the test by the pair of shape kinds. Test
 * rejects pairs whose bounding boxes are apart, then takes spheres first and capsules next, so
 * that just boxes and meshes are left for the separating-axis tests. Those look for an axis on
 * which the two projections have a gap; one is enough to prove the shapes apart. Exact contact
 * counts as touching throughout.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Whether two shapes touch. Spheres and capsules are measured by distance, boxes against boxes and
/// triangles by separating axes. Two meshes never touch: they are surfaces, not volumes.
/// </summary>
internal static class ShapeOverlap
{
    public static bool Test(Shape a, Shape b)
    {
        if (!BoxTests.Overlap(a.Min, a.Max, b.Min, b.Max)) return false;
        if (a is SphereShape sphere) return Touches(b, sphere);
        if (b is SphereShape otherSphere) return Touches(a, otherSphere);
        // A capsule touches whatever comes within its radius of its inner segment, so a distance
        // of 0.5 with radius 0.5 is a touch.
        if (a is CapsuleShape capsule) return b.SegmentDistance(capsule.A, capsule.B, out _, out _) <= capsule.Radius;
        if (b is CapsuleShape otherCapsule) return a.SegmentDistance(otherCapsule.A, otherCapsule.B, out _, out _) <= otherCapsule.Radius;
        if (a is BoxShape box && b is BoxShape otherBox) return BoxBox(box, otherBox);
        if (a is BoxShape boxA && b is MeshShape meshB) return BoxMesh(boxA, meshB);
        if (b is BoxShape boxB && a is MeshShape meshA) return BoxMesh(boxB, meshA);
        // A pair of meshes ends up here.
        return false;
    }

    /// <summary>
    /// Compares squares to avoid a root. A centre inside a solid is its own closest point, giving
    /// distance 0 and so a touch.
    /// </summary>
    private static bool Touches(Shape shape, SphereShape sphere) =>
        Vector3.DistanceSquared(shape.ClosestPoint(sphere.Centre), sphere.Centre) <= sphere.Radius * sphere.Radius;

    private static bool BoxBox(BoxShape a, BoxShape b)
    {
        var offset = b.Centre - a.Centre;
        for (var i = 0; i < 3; i++)
        {
            if (Separates(a.Axis(i), a, b, offset)) return false;
            if (Separates(b.Axis(i), a, b, offset)) return false;
        }
        // Face axes alone miss boxes that pass each other edge to edge, so the nine edge pairs are
        // tried too.
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
        {
            var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
            // Parallel edges give a cross product near zero, whose projections would be mere
            // rounding noise; the face axes already cover that case.
            if (axis.LengthSquared() > 1e-10f && Separates(axis, a, b, offset)) return false;
        }
        return true;
    }

    /// <summary>
    /// The axis need not be of unit length, as both sides scale with it. With reaches of 1 and 1,
    /// centres 3 apart are separated, and centres 2 apart touch.
    /// </summary>
    private static bool Separates(Vector3 axis, BoxShape a, BoxShape b, Vector3 offset) =>
        MathF.Abs(Vector3.Dot(offset, axis)) > Reach(a, axis) + Reach(b, axis);

    private static float Reach(BoxShape box, Vector3 axis) =>
        box.Extents.X * MathF.Abs(Vector3.Dot(box.Axis(0), axis)) +
        box.Extents.Y * MathF.Abs(Vector3.Dot(box.Axis(1), axis)) +
        box.Extents.Z * MathF.Abs(Vector3.Dot(box.Axis(2), axis));

    private static bool BoxMesh(BoxShape box, MeshShape mesh)
    {
        var walk = new BoxWalk(box, mesh);
        mesh.Query(ref walk);
        return walk.Touching;
    }

    /// <summary>Triangle against a box centred at the origin along the world axes (the box's own frame).</summary>
    private static bool BoxTriangle(Vector3 extents, Vector3 v0, Vector3 v1, Vector3 v2)
    {
        Span<Vector3> edges = [v1 - v0, v2 - v1, v0 - v2];
        for (var i = 0; i < 3; i++)
        {
            if (SeparatesTriangle(Geometry.Axis(i), extents, v0, v1, v2)) return false;
            for (var e = 0; e < 3; e++)
            {
                var axis = Vector3.Cross(Geometry.Axis(i), edges[e]);
                if (axis.LengthSquared() > 1e-12f && SeparatesTriangle(axis, extents, v0, v1, v2)) return false;
            }
        }
        var normal = Vector3.Cross(edges[0], edges[1]);
        // A triangle with no area has no usable normal, so the axes already tried decide.
        return normal.LengthSquared() <= 1e-12f || !SeparatesTriangle(normal, extents, v0, v1, v2);
    }

    private static bool SeparatesTriangle(Vector3 axis, Vector3 extents, Vector3 v0, Vector3 v1, Vector3 v2)
    {
        var p0 = Vector3.Dot(v0, axis);
        var p1 = Vector3.Dot(v1, axis);
        var p2 = Vector3.Dot(v2, axis);
        var reach = extents.X * MathF.Abs(axis.X) + extents.Y * MathF.Abs(axis.Y) + extents.Z * MathF.Abs(axis.Z);
        // The box spans -reach to reach. With reach 1, corners at 1.5, 2 and 3 are clear of it;
        // corners at 0.5, 2 and 3 are not.
        return MathF.Min(p0, MathF.Min(p1, p2)) > reach || MathF.Max(p0, MathF.Max(p1, p2)) < -reach;
    }

    private struct BoxWalk(BoxShape box, MeshShape mesh) : IBoxQuery
    {
        public bool Touching { get; private set; }

        /// <summary>
        /// Refusing further nodes after a touch cuts the walk short.
        /// </summary>
        public readonly bool Enter(Vector3 min, Vector3 max) => !Touching && BoxTests.Overlap(min, max, box.Min, box.Max);

        public void Leaf(int item)
        {
            // Keeps a later triangle that misses from overwriting a touch already found.
            if (Touching) return;
            mesh.Triangle(item, out var a, out var b, out var c);
            Touching = BoxTriangle(box.Extents, box.ToLocal(a), box.ToLocal(b), box.ToLocal(c));
        }
    }
}
