/*
 * Answers ray, swept-sphere, closest-point and segment-distance queries against one ball. Set
 * comes first: the queries read the centre and radius it stores, and it renews the Min and Max box
 * with them.
 */
using System.Numerics;

namespace Engine;

internal sealed class SphereShape : Shape
{
    public Vector3 Centre { get; private set; }

    public float Radius { get; private set; }

    public void Set(Vector3 centre, float radius)
    {
        Centre = centre;
        Radius = radius;
        Min = centre - new Vector3(radius);
        Max = centre + new Vector3(radius);
    }

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        if (!Geometry.RaySphere(origin, direction, Centre, Radius, out var t) || t > maxDistance) return false;
        var point = origin + direction * t;
        hit = new ShapeHit { Distance = t, Point = point, Normal = Geometry.SafeNormalize(point - Centre, -direction), TriangleIndex = -1 };
        return true;
    }

    public override bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        // Sweeping a ball equals casting a ray at a ball grown by its radius: with radii 0.5 and
        // 0.25, t is where the centres are 0.75 apart.
        if (!Geometry.RaySphere(origin, direction, Centre, Radius + radius, out var t) || t > maxDistance) return false;
        var normal = Geometry.SafeNormalize(origin + direction * t - Centre, -direction);
        hit = new ShapeHit { Distance = t, Point = Centre + normal * Radius, Normal = normal, TriangleIndex = -1 };
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var offset = point - Centre;
        var length = offset.Length();
        // A point inside comes back unchanged, which also keeps a zero length out of the division.
        return length <= Radius ? point : Centre + offset * (Radius / length);
    }

    public override float SegmentDistance(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onShape)
    {
        onSegment = Geometry.ClosestOnSegment(Centre, a, b);
        onShape = ClosestPoint(onSegment);
        // Zero once the segment touches or enters the ball; onSegment and onShape are then the
        // same point.
        return MathF.Max(0f, Vector3.Distance(onSegment, Centre) - Radius);
    }
}
