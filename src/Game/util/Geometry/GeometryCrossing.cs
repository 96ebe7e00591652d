using System.Numerics;

/// <summary>
/// Whether two triangles in space cross, by separating planes: the face normals, the edges when both
/// lie in one plane, and pairs of edges. Comparisons are exact and strict, so touching counts as crossing.
/// </summary>
public class GeometryCrossing
{
    public static bool TestParallelPlane(Vector3 n1, Vector3 n2) => Vector3.Cross(n1, n2) == Vector3.Zero;

    /// <summary>True when p, q and r all lie strictly beyond the edge a-b, within the plane of normal n.</summary>
    public static bool TestSamePlaneOneSide(Vector3 n, Vector3 a, Vector3 b, Vector3 p, Vector3 q, Vector3 r)
    {
        var v = Vector3.Cross(n, a - b);
        float limit = Vector3.Dot(v, a);
        return Vector3.Dot(v, p) > limit && Vector3.Dot(v, q) > limit && Vector3.Dot(v, r) > limit;
    }

    /// <summary>True when p, q and r all lie strictly on one side of the plane through a with normal n.</summary>
    public static bool TestOneSide(Vector3 n, Vector3 a, Vector3 p, Vector3 q, Vector3 r)
    {
        float d = Vector3.Dot(n, a);
        float dp = Vector3.Dot(n, p), dq = Vector3.Dot(n, q), dr = Vector3.Dot(n, r);
        return (dp > d && dq > d && dr > d) || (dp < d && dq < d && dr < d);
    }

    /// <summary>
    /// True when a plane perpendicular to the edges a-b and a2-b2 separates the triangles, each third
    /// corner lying further out on its own side.
    /// </summary>
    public static bool TestEachSide(Vector3 a, Vector3 b, Vector3 c, Vector3 a2, Vector3 b2, Vector3 c2)
    {
        var m = Vector3.Cross(b - a, b2 - a2);
        float d0 = Vector3.Dot(m, a);
        float d1 = Vector3.Dot(m, a2);
        float mid = (d0 + d1) * 0.5f;
        float d2 = Vector3.Dot(m, c);
        float d3 = Vector3.Dot(m, c2);
        if (d3 > d1 && d1 > mid && d2 < d0 && d0 < mid) return true;
        return d2 > d0 && d0 > mid && d1 < mid && d3 < d1;
    }

    public static bool TestTriangles(Vector3 a, Vector3 b, Vector3 c, Vector3 a2, Vector3 b2, Vector3 c2)
    {
        var n1 = Vector3.Cross(b - a, c - a);
        var n2 = Vector3.Cross(b2 - a2, c2 - a2);
        if (TestParallelPlane(n1, n2) && Vector3.Dot(n1, a) == Vector3.Dot(n2, a2))
        {
            return !(TestSamePlaneOneSide(n1, a, b, a2, b2, c2)
                || TestSamePlaneOneSide(n1, b, c, a2, b2, c2)
                || TestSamePlaneOneSide(n1, c, a, a2, b2, c2)
                || TestSamePlaneOneSide(n2, a2, b2, a, b, c)
                || TestSamePlaneOneSide(n2, b2, c2, a, b, c)
                || TestSamePlaneOneSide(n2, c2, a2, a, b, c));
        }
        if (TestOneSide(n1, a, a2, b2, c2) || TestOneSide(n2, a2, a, b, c)) return false;
        Span<(Vector3, Vector3, Vector3)> first = [(a, b, c), (b, c, a), (c, a, b)];
        Span<(Vector3, Vector3, Vector3)> second = [(a2, b2, c2), (b2, c2, a2), (c2, a2, b2)];
        foreach (var (p, q, r) in first)
        {
            foreach (var (p2, q2, r2) in second)
            {
                if (TestEachSide(p, q, r, p2, q2, r2)) return false;
            }
        }
        return true;
    }
}
