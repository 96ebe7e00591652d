/*
 * Answers where a ray or moving sphere first meets a shape, and which points of two shapes lie
 * closest, with stateless functions. Sweeps are turned into rays against a shape grown by the
 * radius: RayBox, RayTriangle and RayCapsule each test one part and the smallest distance wins.
 * RayCapsule in turn uses RaySphere for its ends and ClosestOnSegment for its inside test and
 * normal. Distances are in world units only while the direction has length 1. After a miss the ray
 * tests leave distance at 0 and the sweeps leave it at infinity, so the return value must be
 * checked first.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Ray, sweep and closest-point tests on primitive shapes in one common frame. A ray that starts strictly inside
/// a solid misses it; a ray that only touches a surface (grazes it) hits it. Directions are unit vectors.
/// </summary>
internal static class Geometry
{
    /// <summary>
    /// Bound below which a direction component, a squared sideways length or a determinant counts
    /// as zero and is not divided by.
    /// </summary>
    private const float Parallel = 1e-12f;

    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 centre, float radius, out float distance)
    {
        distance = 0f;
        var m = origin - centre;
        var b = Vector3.Dot(m, direction);
        // With a unit direction the hit solves t² + 2bt + c = 0. From (-5,0,0) along +X to a unit
        // sphere at zero, b = -5 and c = 24, so the root is 1 and the distance 4. A negative c
        // means the start is inside, a positive b that the ray leads away.
        var c = Vector3.Dot(m, m) - radius * radius;
        if (c < 0f) return false;
        if (b > 0f) return false;
        var discriminant = b * b - c;
        if (discriminant < 0f) return false;
        distance = MathF.Max(0f, -b - MathF.Sqrt(discriminant));
        return true;
    }

    /// <summary>Entry into the box <paramref name="min"/>..<paramref name="max"/>; the normal is the face entered.</summary>
    public static bool RayBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var near = float.NegativeInfinity;
        var far = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        // Each axis gives the stretch of the ray between two faces. The box is hit where all three
        // overlap: near is the latest entry, far the earliest exit.
        for (var i = 0; i < 3; i++)
        {
            var o = origin[i];
            var d = direction[i];
            if (MathF.Abs(d) < Parallel)
            {
                // A ray parallel to these faces never crosses them, so it must already lie between
                // them; lying on a face counts.
                if (o < min[i] || o > max[i]) return false;
                continue;
            }
            var t1 = (min[i] - o) / d;
            var t2 = (max[i] - o) / d;
            var entersAtMin = t1 <= t2;
            if (!entersAtMin) (t1, t2) = (t2, t1);
            // The normal points against the travel: entering at the min face gives -1. When two
            // axes enter at the same distance, the earlier axis keeps the normal.
            if (t1 > near) { near = t1; axis = i; sign = entersAtMin ? -1f : 1f; }
            if (t2 < far) far = t2;
            if (near > far) return false;
        }
        // A negative near means that the start is inside or the box lies behind.
        if (axis < 0 || near < 0f) return false;
        distance = near;
        normal = Axis(axis) * sign;
        return true;
    }

    /// <summary>Entry into the capsule around segment <paramref name="a"/>-<paramref name="b"/>.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (Vector3.DistanceSquared(origin, ClosestOnSegment(origin, a, b)) < radius * radius) return false;
        var best = float.PositiveInfinity;
        // The ends can be tested as whole spheres: a ray from outside meets the tube's side before
        // any part of a sphere within it, and the smallest distance wins.
        if (RaySphere(origin, direction, a, radius, out var t)) best = t;
        if (RaySphere(origin, direction, b, radius, out t) && t < best) best = t;
        var axis = b - a;
        var length = axis.Length();
        if (length > 1e-6f)
        {
            var u = axis / length;
            var m = origin - a;
            // Removing the part along the axis leaves a ray against a circle. For a capsule from
            // (0,0,0) to (0,2,0) with radius 0.5 and a ray from (-3,1,0) along +X: qa = 1, qb =
            // -3, qc = 8.75, the discriminant is 0.25 and tc = 2.5. A ray along the axis has qa
            // near 0 and can only hit the ends.
            var dPerp = direction - Vector3.Dot(direction, u) * u;
            var mPerp = m - Vector3.Dot(m, u) * u;
            var qa = Vector3.Dot(dPerp, dPerp);
            var qb = Vector3.Dot(mPerp, dPerp);
            var qc = Vector3.Dot(mPerp, mPerp) - radius * radius;
            var discriminant = qb * qb - qa * qc;
            if (qa > Parallel && discriminant >= 0f)
            {
                var tc = (-qb - MathF.Sqrt(discriminant)) / qa;
                // The circle test treats the tube as endless, so hits beyond either end of the
                // segment are dropped.
                var along = Vector3.Dot(m + direction * tc, u);
                if (tc >= 0f && along >= 0f && along <= length && tc < best) best = tc;
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        var point = origin + direction * best;
        normal = SafeNormalize(point - ClosestOnSegment(point, a, b), -direction);
        return true;
    }

    /// <summary>A hit on the front of triangle v0, v1, v2 (the side its clockwise winding faces); edges count.</summary>
    public static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 v0, Vector3 v1, Vector3 v2, out float distance)
    {
        distance = 0f;
        var e1 = v1 - v0;
        var e2 = v2 - v0;
        // Drops rays from behind, rays in the triangle's plane and triangles without area, whose
        // cross product is zero.
        if (Vector3.Dot(direction, Vector3.Cross(e1, e2)) >= 0f) return false;
        var p = Vector3.Cross(direction, e2);
        var determinant = Vector3.Dot(e1, p);
        if (MathF.Abs(determinant) < Parallel) return false;
        var inverse = 1f / determinant;
        var s = origin - v0;
        // u and v are the weights of v1 and v2 at the hit, so it is inside when both are at least
        // 0 and their sum at most 1. With v0 at zero, v1 = (0,0,1), v2 = (1,0,0) and a ray down
        // from (0.25,2,0.5): u = 0.5, v = 0.25, t = 2.
        var u = Vector3.Dot(s, p) * inverse;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) * inverse;
        if (v < 0f || u + v > 1f) return false;
        var t = Vector3.Dot(e2, q) * inverse;
        if (t < 0f) return false;
        distance = t;
        return true;
    }

    /// <summary>
    /// A sphere moving from <paramref name="origin"/> first touching the box: the ray against the box grown by the
    /// radius with rounded edges (three boxes grown along one axis each, plus the twelve edges as capsules).
    /// </summary>
    public static bool SphereSweepBox(Vector3 origin, float radius, Vector3 direction, Vector3 extents, out float distance)
    {
        // The box is centred on zero and extents are its half sizes.
        distance = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            var grown = extents + Axis(i) * radius;
            if (RayBox(origin, direction, -grown, grown, out var t, out _) && t < distance) distance = t;
        }
        for (var i = 0; i < 3; i++)
        {
            var j = (i + 1) % 3;
            var k = (i + 2) % 3;
            for (var corner = 0; corner < 4; corner++)
            {
                // Edges along axis i: bit 0 of corner picks the side on j, bit 1 the side on k.
                // For i = 0, corner 1 is the edge at +Y, -Z. The capsules' round ends also cover
                // the box's corners.
                var offset = Axis(j) * (extents[j] * ((corner & 1) == 0 ? -1f : 1f)) + Axis(k) * (extents[k] * ((corner & 2) == 0 ? -1f : 1f));
                var a = offset - Axis(i) * extents[i];
                var b = offset + Axis(i) * extents[i];
                if (RayCapsule(origin, direction, a, b, radius, out var t, out _) && t < distance) distance = t;
            }
        }
        return !float.IsPositiveInfinity(distance);
    }

    /// <summary>A sphere moving against the front of a triangle: its face raised by the radius and its edges as capsules.</summary>
    public static bool SphereSweepTriangle(Vector3 origin, float radius, Vector3 direction, Vector3 v0, Vector3 v1, Vector3 v2, out float distance)
    {
        distance = float.PositiveInfinity;
        var n = Vector3.Cross(v1 - v0, v2 - v0);
        if (Vector3.Dot(direction, n) >= 0f) return false;
        var lift = SafeNormalize(n, Vector3.UnitY) * radius;
        if (RayTriangle(origin, direction, v0 + lift, v1 + lift, v2 + lift, out var t)) distance = t;
        if (RayCapsule(origin, direction, v0, v1, radius, out t, out _) && t < distance) distance = t;
        if (RayCapsule(origin, direction, v1, v2, radius, out t, out _) && t < distance) distance = t;
        if (RayCapsule(origin, direction, v2, v0, radius, out t, out _) && t < distance) distance = t;
        return !float.IsPositiveInfinity(distance);
    }

    public static Vector3 ClosestOnSegment(Vector3 point, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        if (lengthSquared < 1e-12f) return a;
        // Clamping keeps the point between the ends: for 0..4 on X, a point at x = 5 gives 20 / 16
        // = 1.25, cut to 1.
        var s = Math.Clamp(Vector3.Dot(point - a, ab) / lengthSquared, 0f, 1f);
        return a + ab * s;
    }

    /// <summary>The closest points of segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denominator = a * e - b * b;
                // Best s on endless lines, cut to the first segment. Parallel segments have no
                // single answer, so s starts at 0 and t follows from it.
                s = denominator > 1e-12f ? Math.Clamp((b * f - c * e) / denominator, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is cut to an end of the second segment, s no longer matches it and is
                // found again for that end.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// Checks whether p is nearest to a corner, then an edge, and only then the face; each later
    /// step relies on the earlier ones having failed. Winding plays no part.
    /// </summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        var denominator = 1f / (va + vb + vc);
        // vb and vc over the sum are the weights of b and c. For a = (0,0,0), b = (4,0,0), c =
        // (0,4,0) and p = (1,1,5), va, vb and vc are 128, 64 and 64, giving (1,1,0).
        return a + ab * (vb * denominator) + ac * (vc * denominator);
    }

    /// <summary>Keeps the pair (a, b) when it is nearer than the best pair so far.</summary>
    public static void KeepNearer(Vector3 a, Vector3 b, ref float bestSquared, ref Vector3 bestA, ref Vector3 bestB)
    {
        var d = Vector3.DistanceSquared(a, b);
        // On a tie the earlier pair stays, so the order of calls decides. Start bestSquared at
        // infinity.
        if (d >= bestSquared) return;
        bestSquared = d;
        bestA = a;
        bestB = b;
    }

    public static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    /// <summary>
    /// The fallback is returned as given for vectors of length 1e-10 or less, so it should be a
    /// unit vector itself.
    /// </summary>
    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var lengthSquared = v.LengthSquared();
        return lengthSquared > 1e-20f ? v / MathF.Sqrt(lengthSquared) : fallback;
    }
}
