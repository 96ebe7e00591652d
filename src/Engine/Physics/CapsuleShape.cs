/*
 * Treats a capsule as a segment with a radius, so its queries reduce to finding the nearest point
 * on that segment and then stepping out by the radius. Set stores the world-space ends and the
 * enclosing box together, which keeps the two in agreement.
 */
using System.Numerics;

namespace Engine;

/// <summary>The points within <see cref="Radius"/> of the segment <see cref="A"/>-<see cref="B"/>.</summary>
internal sealed class CapsuleShape : Shape
{
    public Vector3 A { get; private set; }

    public Vector3 B { get; private set; }

    public float Radius { get; private set; }

    public void Set(Vector3 a, Vector3 b, float radius)
    {
        A = a;
        B = b;
        Radius = radius;
        Min = Vector3.Min(a, b) - new Vector3(radius);
        Max = Vector3.Max(a, b) + new Vector3(radius);
    }

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        if (!Geometry.RayCapsule(origin, direction, A, B, Radius, out var t, out var normal) || t > maxDistance) return false;
        hit = new ShapeHit { Distance = t, Point = origin + direction * t, Normal = normal, TriangleIndex = -1 };
        return true;
    }

    public override bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        // Sweeping a sphere equals casting a ray at a capsule grown by the sphere's radius.
        if (!Geometry.RayCapsule(origin, direction, A, B, Radius + radius, out var t, out var normal) || t > maxDistance) return false;
        var centre = origin + direction * t;
        // The contact lies on the real surface, Radius from the axis, not on the grown one.
        hit = new ShapeHit { Distance = t, Point = Geometry.ClosestOnSegment(centre, A, B) + normal * Radius, Normal = normal, TriangleIndex = -1 };
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var axis = Geometry.ClosestOnSegment(point, A, B);
        var offset = point - axis;
        var length = offset.Length();
        // Past this test length is above 0, so the division holds.
        return length <= Radius ? point : axis + offset * (Radius / length);
    }

    public override float SegmentDistance(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onShape)
    {
        Geometry.ClosestSegmentSegment(a, b, A, B, out onSegment, out var onAxis);
        var distance = Vector3.Distance(onSegment, onAxis);
        // With a radius of 0.5 and the axis 2 away, the shape point lies a quarter of the way out
        // and 1.5 is returned; on overlap both points coincide.
        onShape = distance <= Radius ? onSegment : onAxis + (onSegment - onAxis) * (Radius / distance);
        return MathF.Max(0f, distance - Radius);
    }
}
