/*
 * Answers rays, casts and distance queries against a mesh by walking a tree of its triangles with
 * small query structs. Set must run first and again after each change of mesh or pose, as it fills
 * the world vertices and then builds the tree from them. Each public test creates a walk, passes
 * it by reference through the tree and reads the result from it. Enter rejects boxes that cannot
 * matter and Leaf tests one triangle, keeping the best so far, which lets most walks reject more
 * boxes as they go.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A mesh's triangles placed in the world. Rays and casts hit only the front of a triangle; distance and
/// overlap tests take both sides. Triangle numbers count through all submeshes in order.
/// </summary>
internal sealed class MeshShape : Shape
{
    private readonly TriangleTree _tree = new();
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    public int TriangleCount => _indices.Length / 3;

    /// <summary>
    /// Keeps the index array itself rather than a copy, while vertices are written to an own array
    /// that is reused as long as their count stays the same.
    /// </summary>
    public void Set(ReadOnlySpan<Vector3> localVertices, int[] indices, Matrix4x4 localToWorld)
    {
        if (_vertices.Length != localVertices.Length) _vertices = new Vector3[localVertices.Length];
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < localVertices.Length; i++)
        {
            var v = Vector3.Transform(localVertices[i], localToWorld);
            _vertices[i] = v;
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _indices = indices;
        // With no indices the bounds shrink to the single point where the transform puts the
        // mesh's origin, instead of staying at infinity when there are no vertices.
        if (indices.Length == 0) min = max = Vector3.Transform(Vector3.Zero, localToWorld);
        Min = min;
        Max = max;
        _tree.Build(_vertices, _indices);
    }

    /// <summary>
    /// Corners come back in index order, which the front-side tests depend on. The number must lie
    /// in 0..TriangleCount - 1.
    /// </summary>
    public void Triangle(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = _vertices[_indices[triangle * 3]];
        b = _vertices[_indices[triangle * 3 + 1]];
        c = _vertices[_indices[triangle * 3 + 2]];
    }

    /// <summary>
    /// Leaf receives triangle numbers that can be given to Triangle or TriangleSegmentDistance.
    /// </summary>
    public void Query<T>(ref T query) where T : struct, IBoxQuery => _tree.Query(ref query);

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        var walk = new RayWalk(this, origin, direction, maxDistance, 0f);
        _tree.Query(ref walk);
        return walk.Finish(out hit);
    }

    public override bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        var walk = new RayWalk(this, origin, direction, maxDistance, radius);
        _tree.Query(ref walk);
        return walk.Finish(out hit);
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        // Nothing can be nearest in an empty mesh, so the point that Set collapsed the bounds to
        // stands in.
        if (TriangleCount == 0) return Min;
        var walk = new NearestWalk(this, point);
        _tree.Query(ref walk);
        return walk.Best;
    }

    /// <summary>
    /// Returns infinity when no triangle was reached; the two points then mean nothing.
    /// </summary>
    public override float SegmentDistance(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onShape)
    {
        var walk = new SegmentWalk(this, a, b);
        _tree.Query(ref walk);
        onSegment = walk.OnSegment;
        onShape = walk.OnShape;
        return MathF.Sqrt(walk.BestSquared);
    }

    public override bool CapsuleCast(Vector3 a, Vector3 b, float radius, Vector3 direction, float maxDistance, bool touchingBlocks, out ShapeHit hit)
    {
        var walk = new CapsuleWalk(this, a, b, radius, direction, maxDistance, touchingBlocks);
        _tree.Query(ref walk);
        hit = walk.Hit;
        return walk.Found;
    }

    /// <summary>The segment's distance to one triangle (0 when it passes through), with the nearest points.</summary>
    public float TriangleSegmentDistance(int triangle, Vector3 p, Vector3 q, out Vector3 onSegment, out Vector3 onTriangle)
    {
        Triangle(triangle, out var a, out var b, out var c);
        var d = q - p;
        var length = d.Length();
        if (length > 1e-6f)
        {
            var unit = d / length;
            // RayTriangle sees only fronts, so the second call swaps two corners to catch a
            // segment coming from behind. The ray has no end, hence the check against the length.
            if ((Geometry.RayTriangle(p, unit, a, b, c, out var t) || Geometry.RayTriangle(p, unit, a, c, b, out t)) && t <= length)
            {
                onSegment = onTriangle = p + unit * t;
                return 0f;
            }
        }
        // Without a crossing, the smallest gap is between a segment end and the triangle or
        // between the segment and an edge, so these five pairs are enough. For a segment from
        // (1,1,3) to (1,1,5) over the triangle (0,0,0), (4,0,0), (0,4,0), the first end gives 9
        // squared and the edges 10 or more, so the result is 3. Segments lying in the plane are
        // settled here too.
        var best = float.PositiveInfinity;
        onSegment = onTriangle = p;
        Geometry.KeepNearer(p, Geometry.ClosestOnTriangle(p, a, b, c), ref best, ref onSegment, ref onTriangle);
        Geometry.KeepNearer(q, Geometry.ClosestOnTriangle(q, a, b, c), ref best, ref onSegment, ref onTriangle);
        Geometry.ClosestSegmentSegment(p, q, a, b, out var s1, out var e1);
        Geometry.KeepNearer(s1, e1, ref best, ref onSegment, ref onTriangle);
        Geometry.ClosestSegmentSegment(p, q, b, c, out var s2, out var e2);
        Geometry.KeepNearer(s2, e2, ref best, ref onSegment, ref onTriangle);
        Geometry.ClosestSegmentSegment(p, q, c, a, out var s3, out var e3);
        Geometry.KeepNearer(s3, e3, ref best, ref onSegment, ref onTriangle);
        return MathF.Sqrt(best);
    }

    /// <summary>
    /// Serves both rays and sphere casts; a radius of 0 selects the plain ray.
    /// </summary>
    private struct RayWalk(MeshShape mesh, Vector3 origin, Vector3 direction, float maxDistance, float radius) : IBoxQuery
    {
        private readonly Vector3 _inverse = BoxTests.Inverse(direction);
        private float _best = maxDistance;
        private int _triangle = -1;

        /// <summary>
        /// Growing the box by the radius lets the centre's path stand for the whole sphere. Since
        /// _best drops with each nearer hit, later boxes behind it are rejected.
        /// </summary>
        public readonly bool Enter(Vector3 min, Vector3 max) =>
            BoxTests.RayEnters(origin, _inverse, min - new Vector3(radius), max + new Vector3(radius), _best);

        public void Leaf(int item)
        {
            mesh.Triangle(item, out var a, out var b, out var c);
            float t;
            if (radius <= 0f)
            {
                if (!Geometry.RayTriangle(origin, direction, a, b, c, out t)) return;
            }
            else
            {
                // A triangle the sphere already overlaps at the start is ignored, while touching
                // still counts. The sweep tests face and edges separately, so without this check
                // it could report another part of the same triangle.
                if (Vector3.DistanceSquared(origin, Geometry.ClosestOnTriangle(origin, a, b, c)) < radius * radius) return;
                if (!Geometry.SphereSweepTriangle(origin, radius, direction, a, b, c, out t)) return;
            }
            // A first hit at exactly maxDistance is accepted; after that an equal distance keeps
            // the triangle found earlier.
            if (t > _best || (t == _best && _triangle >= 0)) return;
            _best = t;
            _triangle = item;
        }

        public readonly bool Finish(out ShapeHit hit)
        {
            hit = default;
            if (_triangle < 0) return false;
            mesh.Triangle(_triangle, out var a, out var b, out var c);
            // Point and normal are worked out once for the winning triangle. A ray takes the
            // face's normal, whereas a sphere takes the direction from the contact to its centre,
            // which tilts at edges and corners.
            var centre = origin + direction * _best;
            var point = radius <= 0f ? centre : Geometry.ClosestOnTriangle(centre, a, b, c);
            var normal = radius <= 0f
                ? Geometry.SafeNormalize(Vector3.Cross(b - a, c - a), -direction)
                : Geometry.SafeNormalize(centre - point, -direction);
            hit = new ShapeHit { Distance = _best, Point = point, Normal = normal, TriangleIndex = _triangle };
            return true;
        }
    }

    private struct NearestWalk(MeshShape mesh, Vector3 point) : IBoxQuery
    {
        private float _bestSquared = float.PositiveInfinity;

        /// <summary>The nearest point found; the query point itself until a triangle is reached.</summary>
        public Vector3 Best { get; private set; }

        /// <summary>
        /// The infinite start lets the first boxes through; after that a box farther away than the
        /// best point is skipped.
        /// </summary>
        public readonly bool Enter(Vector3 min, Vector3 max) => BoxTests.DistanceSquared(point, min, max) <= _bestSquared;

        public void Leaf(int item)
        {
            mesh.Triangle(item, out var a, out var b, out var c);
            var candidate = Geometry.ClosestOnTriangle(point, a, b, c);
            var d = Vector3.DistanceSquared(point, candidate);
            if (d >= _bestSquared) return;
            _bestSquared = d;
            Best = candidate;
        }
    }

    private struct SegmentWalk(MeshShape mesh, Vector3 a, Vector3 b) : IBoxQuery
    {
        private readonly Vector3 _min = Vector3.Min(a, b);
        private readonly Vector3 _max = Vector3.Max(a, b);

        public float BestSquared { get; private set; } = float.PositiveInfinity;
        public Vector3 OnSegment { get; private set; }
        public Vector3 OnShape { get; private set; }

        public readonly bool Enter(Vector3 min, Vector3 max)
        {
            // There is no distance to compare with until a triangle has been measured.
            if (float.IsPositiveInfinity(BestSquared)) return true;
            // Reach is the best distance so far: a box that stays apart from the segment's bounds
            // after growing by it cannot hold anything nearer.
            var reach = new Vector3(MathF.Sqrt(BestSquared));
            return BoxTests.Overlap(min - reach, max + reach, _min, _max);
        }

        public void Leaf(int item)
        {
            var d = mesh.TriangleSegmentDistance(item, a, b, out var s, out var t);
            if (d * d >= BestSquared) return;
            BestSquared = d * d;
            OnSegment = s;
            OnShape = t;
        }
    }

    /// <summary>
    /// Narrows the gap measurement to one triangle, so that AdvanceCapsule gives a separate hit for
    /// each leaf.
    /// </summary>
    private readonly struct OneTriangle(MeshShape mesh, int triangle) : ISegmentGap
    {
        public float Measure(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onShape) =>
            mesh.TriangleSegmentDistance(triangle, a, b, out onSegment, out onShape);
    }

    private struct CapsuleWalk(MeshShape mesh, Vector3 a, Vector3 b, float radius, Vector3 direction, float maxDistance, bool touchingBlocks) : IBoxQuery
    {
        /// <summary>
        /// Bounds of the whole sweep, from start to end. A capsule from (0,0,0) to (0,1,0) with
        /// radius 0.5 moving 2 along +X spans (-0.5,-0.5,-0.5) to (2.5,1.5,0.5). They do not shrink
        /// after a hit; the limit in Leaf does that work.
        /// </summary>
        private readonly Vector3 _min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(a, b) + direction * maxDistance) - new Vector3(radius);
        private readonly Vector3 _max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(a, b) + direction * maxDistance) + new Vector3(radius);

        public bool Found { get; private set; }
        public ShapeHit Hit { get; private set; }

        public readonly bool Enter(Vector3 min, Vector3 max) => BoxTests.Overlap(min, max, _min, _max);

        public void Leaf(int item)
        {
            mesh.Triangle(item, out var v0, out var v1, out var v2);
            // The distance test takes both sides, so triangles facing away or edge-on to the
            // movement have to be dropped here.
            if (Vector3.Dot(direction, Vector3.Cross(v1 - v0, v2 - v0)) >= 0f) return;
            // Once something is hit, later triangles need only be followed up to that distance.
            var limit = Found ? Hit.Distance : maxDistance;
            if (!AdvanceCapsule(new OneTriangle(mesh, item), a, b, radius, direction, limit, touchingBlocks, item, out var hit)) return;
            // An equally distant hit does not replace the earlier one.
            if (Found && hit.Distance >= Hit.Distance) return;
            Found = true;
            Hit = hit;
        }
    }
}
