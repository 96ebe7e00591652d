/*
 * Supplies the stateless arithmetic that the terrain code shares: scalar helpers, plane geometry,
 * box clipping and integer packing. The Vector3 geometry mostly works in the X-Z plane and ignores
 * Y; only the box clamp, the clipping and its ray test use all three axes. Larger tests are built
 * from small cross products whose sign tells the side of a line, so swapping arguments can flip a
 * result. Tolerances differ from method to method, some comparing exactly, some with Eps and some
 * with 0.001, so two tests can disagree about a borderline case.
 */
using System.Numerics;
using Engine;

namespace Landform;

/// <summary>Constants of the height and id formats and the small plane geometry the terrain library shares.</summary>
public static partial class LandformMath
{
    public const float MIN_HEIGHT = -1000f;
    public const float MAX_HEIGHT = 1000f;
    public const float SMALL_VALUE = 0.01f;
    public const float PRECISION_SCALE = 0.01f;
    /// <summary>
    /// INDEX_MASK is (1 &lt;&lt; INDEX_LENGTH) - 1, so the two must change together, along with the
    /// literal shift by 16 in GetBorderIndex.
    /// </summary>
    public const int INDEX_LENGTH = 16;
    public const int INDEX_MASK = 65535;
    public const int INVALID_ID = -1;
    public const float COMBINE_SIZE = 0.01f;
    public const float WAYPOINT_GROUND_DEVATION = 0.5f;

    private const float Eps = Mathf.Epsilon;

    /// <summary>The walker's callback: true stops the walk.</summary>
    public delegate bool OnRaycastGrids(int last, int current, Vector3 source, Vector3 target, ref LandformHit hit);

    public static float Min(float a, float b, float c) => MathF.Min(a, MathF.Min(b, c));
    public static float Min(float a, float b, float c, float d) => MathF.Min(MathF.Min(a, b), MathF.Min(c, d));
    public static float Max(float a, float b, float c) => MathF.Max(a, MathF.Max(b, c));
    public static float Max(float a, float b, float c, float d) => MathF.Max(MathF.Max(a, b), MathF.Max(c, d));

    public static bool Between(float height, float lower, float upper) => lower <= height && height <= upper;

    /// <summary>
    /// A divisor within Eps of zero gives 0 instead of infinity or NaN, so a caller can't tell that
    /// case from a true zero quotient.
    /// </summary>
    public static float SAFE_DIVIDE(float a, float b) => MathF.Abs(b) > Eps ? a / b : 0f;

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    public static void SwapWhen<T>(bool condition, ref T a, ref T b)
    {
        if (condition) (a, b) = (b, a);
    }

    public static float MagnitudeXz(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>
    /// Climbs add nothing here, so LandformPath.CalculateLength, which sums this over the corners,
    /// gives a horizontal length.
    /// </summary>
    public static float DistanceXz(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The horizontal unit direction from b towards a; zero when the two nearly coincide.</summary>
    public static Vector3 DirectXz(Vector3 a, Vector3 b) => Vectors.Normalized(new Vector3(a.X - b.X, 0f, a.Z - b.Z));

    /// <summary>
    /// Signed angle in radians. Both vectors must have unit length in the plane, because their dot
    /// product goes straight into Acos. From +Z to +X the cross term is 1 and the result is +π/2;
    /// from +X to +Z it is -1 and the result is -π/2.
    /// </summary>
    public static float AngleXz(Vector3 a, Vector3 b)
    {
        float angle = MathF.Acos(a.X * b.X + a.Z * b.Z);
        return a.Z * b.X - a.X * b.Z < 0f ? -angle : angle;
    }

    public static bool ContainsInXz(Bounds box, Vector3 point)
    {
        Vector3 min = box.Min, max = box.Max;
        return min.X <= point.X && point.X <= max.X && min.Z <= point.Z && point.Z <= max.Z;
    }

    /// <summary>
    /// The margin shrinks the box from both sides on each axis, so it must not exceed half the
    /// smallest side or the lower limit passes the upper one.
    /// </summary>
    public static Vector3 ClampPosition(Vector3 point, Bounds box, float margin)
    {
        Vector3 lo = box.Min + new Vector3(margin), hi = box.Max - new Vector3(margin);
        return new Vector3(Clamp(point.X, lo.X, hi.X), Clamp(point.Y, lo.Y, hi.Y), Clamp(point.Z, lo.Z, hi.Z));
    }

    internal static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    /// <summary>Moves the ends of a segment that lie outside the box onto its surface; true when anything was clipped.</summary>
    public static bool ClippingRay(Bounds box, ref Vector3 source, ref Vector3 target)
    {
        bool clipped = false;
        // RayBox measures along the unit direction, hence the normalized step. With a box from 0
        // to 10 on X, a source at -5 and a target at 15, t is 5 and the source lands on 0.
        if (!box.Contains(source) && RayBox(box, source, target - source, out float t))
        {
            source += Vectors.Normalized(target - source) * t;
            clipped = true;
        }
        // This aims back at the source as already moved, which still lies on the same line. In the
        // example above the target goes from 15 to 10.
        if (!box.Contains(target) && RayBox(box, target, source - target, out t))
        {
            target += Vectors.Normalized(source - target) * t;
            return true;
        }
        return clipped;
    }

    /// <summary>Distance along the unit direction to the first crossing of the box's surface (0 from inside).</summary>
    public static bool RayBox(Bounds box, Vector3 origin, Vector3 direction, out float distance)
    {
        distance = 0f;
        // A zero direction can't be normalized, so it counts as a miss.
        if (direction.LengthSquared() <= 0f) return false;
        var dir = Vector3.Normalize(direction);
        Vector3 min = box.Min, max = box.Max;
        // The ray is inside the box where its spans between the three pairs of faces overlap; near
        // and far hold that overlap and each axis narrows it.
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = dir[axis];
            // Parallel to this pair of faces the ray never crosses them: it misses if it starts
            // outside them, otherwise the axis sets no limit. This also avoids dividing by zero.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            float t1 = (min[axis] - o) / d, t2 = (max[axis] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            // An empty overlap is a miss, and a negative far means the whole box lies behind the
            // origin.
            if (near > far || far < 0f) return false;
        }
        distance = MathF.Max(near, 0f);
        return true;
    }

    private static float CrossY(Vector3 u, Vector3 w) => u.Z * w.X - u.X * w.Z;

    /// <summary>
    /// A product of zero passes, so points on the line a-b count as being on either side.
    /// </summary>
    public static bool SameSide(Vector3 a, Vector3 b, Vector3 c, Vector3 p)
    {
        var ab = b - a;
        return CrossY(ab, c - a) * CrossY(ab, p - a) >= 0f;
    }

    /// <summary>
    /// Points on the border are inside. The corners must span an area in the plane, since collinear
    /// ones make the products zero and the tests stop excluding points.
    /// </summary>
    public static bool InTriangleSamesideMethod(Vector3 a, Vector3 b, Vector3 c, Vector3 p) =>
        SameSide(a, b, c, p) && SameSide(b, c, a, p) && SameSide(c, a, b, p);

    /// <summary>
    /// The limit applies to twice the triangle's area, not to a distance: with a and b 10 apart, c
    /// may lie about 0.0001 off their line.
    /// </summary>
    public static bool CollinearInXzPlane(Vector3 a, Vector3 b, Vector3 c) =>
        MathF.Abs((c.Z - a.Z) * (b.X - a.X) - (b.Z - a.Z) * (c.X - a.X)) <= 0.001f;

    public static bool IsTwoLineParallel(Vector3 l1a, Vector3 l1b, Vector3 l2a, Vector3 l2b)
    {
        Vector3 u = l1b - l1a, w = l2b - l2a;
        return MathF.Abs(u.X * w.Z - u.Z * w.X) <= 0.001f;
    }

    /// <summary>
    /// Tests the endless line through l1 and l2, so p may lie beyond either end.
    /// </summary>
    public static bool IsPointOnLineXZ(Vector3 l1, Vector3 l2, Vector3 p)
    {
        Vector3 u = l1 - p, w = l2 - p;
        return MathF.Abs(u.X * w.Z - u.Z * w.X) <= 0.001f;
    }

    private static bool Within(float v, float a, float b)
    {
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        return (v > lo && v < hi) || MathF.Abs(v - lo) <= Eps || MathF.Abs(v - hi) <= Eps;
    }

    public static bool IsTwoLineCross(Vector3 p1, Vector3 p2, Vector3 q1, Vector3 q2)
    {
        bool pVertical = MathF.Abs(p1.X - p2.X) < Eps, qVertical = MathF.Abs(q1.X - q2.X) < Eps;
        // Parallel segments, vertical or not, report no crossing even where they overlap.
        if (pVertical && qVertical) return false;
        if (!pVertical)
        {
            float k1 = SAFE_DIVIDE(p1.Z - p2.Z, p1.X - p2.X);
            if (!qVertical)
            {
                float k2 = SAFE_DIVIDE(q1.Z - q2.Z, q1.X - q2.X);
                if (MathF.Abs(k1 - k2) < Eps) return false;
                // Equates the two lines in point-slope form. For (0,0)-(4,4) and (0,4)-(4,0) the
                // slopes are 1 and -1, so x = 4 / 2 = 2. Neither line is vertical, so checking X
                // alone places the point on both segments.
                float x = SAFE_DIVIDE(q1.Z + (p1.X * k1 - q1.X * k2) - p1.Z, k1 - k2);
                return Within(x, p1.X, p2.X) && Within(x, q1.X, q2.X);
            }
            if (!Within(q1.X, p1.X, p2.X)) return false;
            float z = p1.Z + (q1.X * k1 - p1.X * k1);
            return Within(z, q1.Z, q2.Z);
        }
        float slope = SAFE_DIVIDE(q1.Z - q2.Z, q1.X - q2.X);
        float zp = q1.Z + (p1.X * slope - q1.X * slope);
        return Within(zp, p1.Z, p2.Z) && Within(p1.X, q1.X, q2.X);
    }

    public static bool SegmentCrossInXzPlane(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float deviation) =>
        IsTwoLineCross(a, b, c, d);

    /// <summary>The crossing of the lines through a, b and c, d in the plane, at height 0; parallel lines give a non-finite point.</summary>
    public static Vector3 SegmentCrossPoint(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        float x, z;
        // A vertical line has no slope, so its X is taken directly and Z is read off the other
        // line. The result may lie outside both segments; IsTwoLineCross tests that.
        if (MathF.Abs(b.X - a.X) <= Eps)
        {
            x = a.X;
            z = c.Z + (d.Z - c.Z) * (a.X - c.X) / (d.X - c.X);
        }
        else if (MathF.Abs(d.X - c.X) <= Eps)
        {
            x = c.X;
            z = a.Z + (b.Z - a.Z) * (c.X - a.X) / (b.X - a.X);
        }
        else
        {
            float k1 = (b.Z - a.Z) / (b.X - a.X), k2 = (d.Z - c.Z) / (d.X - c.X);
            float m1 = (a.Z * b.X - a.X * b.Z) / (b.X - a.X), m2 = (c.Z * d.X - c.X * d.Z) / (d.X - c.X);
            x = (m1 - m2) / (k2 - k1);
            z = (m1 * k2 - k1 * m2) / (k2 - k1);
        }
        return new Vector3(x, 0f, z);
    }

    public static bool PointInRect(Rect rect, Vector2 p) => rect.Contains(p);

    private static float Cross2(Vector2 a1, Vector2 a2, Vector2 q) => (a2.X - a1.X) * (q.Y - a1.Y) - (a2.Y - a1.Y) * (q.X - a1.X);

    /// <summary>
    /// Zero matches neither sign, which lets LineInersect count a segment that merely touches the
    /// other as crossing.
    /// </summary>
    private static bool SameStrictSign(float a, float b) => (a > 0f && b > 0f) || (a < 0f && b < 0f);

    public static bool LineInersect(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2)
    {
        if (SameStrictSign(Cross2(a1, a2, b1), Cross2(a1, a2, b2))) return false;
        return !SameStrictSign(Cross2(b1, b2, a1), Cross2(b1, b2, a2));
    }

    /// <summary>
    /// Tests two sides from the min corner and two from the max corner. A segment wholly inside
    /// crosses none of them, which is why DistanceLineToRect checks the ends first.
    /// </summary>
    public static bool SegCrossRect(Rect rect, Vector2 from, Vector2 to)
    {
        var min = new Vector2(rect.XMin, rect.YMin);
        var max = new Vector2(rect.XMax, rect.YMax);
        return LineInersect(min, min + new Vector2(rect.Width, 0f), from, to)
            || LineInersect(min, min + new Vector2(0f, rect.Height), from, to)
            || LineInersect(max, max - new Vector2(rect.Width, 0f), from, to)
            || LineInersect(max, max - new Vector2(0f, rect.Height), from, to);
    }

    public static float DistancePointToSeg(Vector2 from, Vector2 to, Vector2 p, out Vector2 nearest)
    {
        Vector2 v = to - from, w = p - from;
        float vw = Vector2.Dot(v, w), vv = Vector2.Dot(v, v);
        // Testing vw <= 0 first also catches a zero-length segment, so vv is never a zero divisor.
        // For (0,0)-(10,0) and p (3,4), vw / vv is 30 / 100, giving nearest (3,0) and distance 4.
        nearest = vw <= 0f ? from : vw >= vv ? to : from + v * (vw / vv);
        return Vector2.Distance(p, nearest);
    }

    public static float DistanceLineToRect(Rect rect, Vector2 from, Vector2 to, ref Vector2 nearest)
    {
        // On contact nearest keeps the caller's value; otherwise it receives a point on the
        // rectangle.
        if (rect.Contains(from) || rect.Contains(to) || SegCrossRect(rect, from, to)) return 0f;
        float best = float.MaxValue;
        var corner = new Vector2(rect.XMin, rect.YMin);
        // Steps round the outline from the min corner. Segments that don't cross are closest at an
        // end of one of them, so each side is tested against both segment ends, and its first
        // corner against the segment; its other corner is the next side's first.
        Span<Vector2> steps = [new(rect.Width, 0f), new(0f, rect.Height), new(-rect.Width, 0f), new(0f, -rect.Height)];
        foreach (var step in steps)
        {
            var end = corner + step;
            float d = DistancePointToSeg(corner, end, from, out var n);
            if (d < best) { best = d; nearest = n; }
            d = DistancePointToSeg(corner, end, to, out n);
            if (d < best) { best = d; nearest = n; }
            d = DistancePointToSeg(from, to, corner, out _);
            if (d < best) { best = d; nearest = corner; }
            corner = end;
        }
        return best;
    }

    /// <summary>
    /// Sorting makes the key the same for either order: (5, 3) and (3, 5) both give 3 &lt;&lt; 16 |
    /// 5 = 196613. Only the low 16 bits of each id survive, and the key is negative when bit 15 of
    /// the smaller id is set.
    /// </summary>
    public static int GetBorderIndex(int poly1, int poly2)
    {
        int lo = Math.Min(poly1, poly2), hi = Math.Max(poly1, poly2);
        return (lo << 16) | (hi & INDEX_MASK);
    }

    /// <summary>
    /// The bit number wraps at 32, so 33 sets bit 1.
    /// </summary>
    public static int SetBitValue(int v, int bit) => v | (1 << (bit % 32));

    public static bool GetBitValue(int v, int bit) => (v & (1 << (bit % 32))) > 0;

    /// <summary>
    /// These flags take bits 17 to 19 of a mask and must stay distinct single bits. The setters
    /// return a new mask, which the caller has to store.
    /// </summary>
    public const int UseWaypointBit = 0x20000;
    public const int UseRaycastModifierBit = 0x40000;
    public const int UseEngineFindPathBit = 0x80000;

    public static bool IsUseWaypoint(int mask) => (mask & UseWaypointBit) != 0;
    public static int SetUseWaypoint(int mask) => mask | UseWaypointBit;
    public static bool IsUseRaycastModifier(int mask) => (mask & UseRaycastModifierBit) != 0;
    public static int SetUseRaycastModifier(int mask) => mask | UseRaycastModifierBit;
    public static bool IsUseEngineFindPath(int mask) => (mask & UseEngineFindPathBit) != 0;
    public static int SetUseEngineFindPath(int mask) => mask | UseEngineFindPathBit;
}
