using System.Numerics;

namespace Engine;

/// <summary>One contact found by a shape query, in world space.</summary>
internal struct ShapeHit
{
    public float Distance;
    public Vector3 Point;
    public Vector3 Normal;
    public int TriangleIndex;

    public readonly RaycastHit ToRaycastHit(Collider collider) => new()
    {
        Point = Point,
        Normal = Normal,
        Distance = Distance,
        Collider = collider,
        TriangleIndex = TriangleIndex,
    };
}

/// <summary>
/// A collider's geometry placed in the world. Solids (sphere, capsule, box) are filled: a point inside is at
/// distance 0 and a ray or cast that starts inside passes out without a hit. Meshes are one-sided surfaces.
/// </summary>
internal abstract class Shape
{
    public Vector3 Min { get; protected set; }

    public Vector3 Max { get; protected set; }

    public abstract bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out ShapeHit hit);

    /// <summary>A sphere moving along <paramref name="direction"/>; one already touching at the start is no hit.</summary>
    public abstract bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit);

    /// <summary>The point of the shape nearest <paramref name="point"/>: the point itself inside a solid.</summary>
    public abstract Vector3 ClosestPoint(Vector3 point);

    /// <summary>Distance between the segment and the shape (0 when they meet), with the two nearest points.</summary>
    public abstract float SegmentDistance(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onShape);

    /// <summary>
    /// A capsule around segment a-b moving along the direction. One touching the shape at the start is no hit,
    /// unless <paramref name="touchingBlocks"/> is set and it moves into the shape: then it hits at distance 0.
    /// </summary>
    public virtual bool CapsuleCast(Vector3 a, Vector3 b, float radius, Vector3 direction, float maxDistance, bool touchingBlocks, out ShapeHit hit) =>
        AdvanceCapsule(new WholeShape(this), a, b, radius, direction, maxDistance, touchingBlocks, -1, out hit);

    /// <summary>Distance from a segment to some geometry, with the nearest points.</summary>
    protected interface ISegmentGap
    {
        float Measure(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onShape);
    }

    private readonly struct WholeShape(Shape shape) : ISegmentGap
    {
        public float Measure(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onShape) => shape.SegmentDistance(a, b, out onSegment, out onShape);
    }

    /// <summary>
    /// Steps the capsule forward by the gap each time (never past the first contact, as the gap shrinks no
    /// faster than the capsule moves) until the gap closes.
    /// </summary>
    protected static bool AdvanceCapsule<T>(T geometry, Vector3 a, Vector3 b, float radius, Vector3 direction, float maxDistance,
        bool touchingBlocks, int triangle, out ShapeHit hit) where T : struct, ISegmentGap
    {
        hit = default;
        var travelled = 0f;
        for (var step = 0; step < 64; step++)
        {
            var offset = direction * travelled;
            var gap = geometry.Measure(a + offset, b + offset, out var onSegment, out var onShape) - radius;
            if (gap <= CastTolerance)
            {
                var normal = Geometry.SafeNormalize(onSegment - onShape, Vector3.Zero);
                if (step == 0 && !(touchingBlocks && Vector3.Dot(direction, normal) < 0f)) return false;
                hit = new ShapeHit
                {
                    Distance = travelled,
                    Point = onShape,
                    Normal = normal == Vector3.Zero ? -direction : normal,
                    TriangleIndex = triangle,
                };
                return true;
            }
            travelled += gap;
            if (travelled > maxDistance) return false;
        }
        return false;
    }

    /// <summary>How close a cast must come to count as touching.</summary>
    internal const float CastTolerance = 1e-4f;
}
