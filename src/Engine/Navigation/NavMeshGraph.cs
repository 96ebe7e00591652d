/*
 * Answers which triangles lie near, under or next to a point or triangle for path searches and
 * mesh queries. Build copies the data into flat lists, pairs up shared edges, fills the grid and
 * only then places the off-mesh links, because finding a link's triangles needs the grid. Triangle
 * t owns Indices and Across entries t * 3 to t * 3 + 2 and entry t of Areas and AgentTypes, so
 * these lists must stay in step. Near narrows the candidates by grid cell, and Locate and Nearest
 * apply the filter and the exact geometry to them.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// All added navigation data merged into one triangle graph: triangles that share an edge (by position) are
/// neighbours across surfaces too, off-mesh links join the triangles under their ends, and a grid of buckets
/// finds the triangles near a point.
/// </summary>
internal sealed class NavMeshGraph
{
    private const float BucketSize = 4f;

    public readonly List<Vector3> Vertices = new();
    public readonly List<int> Indices = new();
    public readonly List<int> Areas = new();
    public readonly List<int> AgentTypes = new();

    /// <summary>Per triangle edge (3 per triangle): the triangle across it, or -1 at the boundary.</summary>
    public readonly List<int> Across = new();

    /// <summary>Off-mesh steps per triangle: the triangle reached, the link's two points and its cost factor.</summary>
    public readonly Dictionary<int, List<(int to, Vector3 from, Vector3 at, float cost)>> Jumps = new();

    /// <summary>
    /// Lists a triangle under each cell its X/Z bounding box touches, so a large triangle appears
    /// in several lists but once in each.
    /// </summary>
    private readonly Dictionary<(int, int), List<int>> _buckets = new();

    public int TriangleCount => Indices.Count / 3;

    public static NavMeshGraph Build(IEnumerable<NavMeshData> data)
    {
        var graph = new NavMeshGraph();
        var all = data.ToList();
        foreach (var d in all)
        {
            // Each data set numbers its vertices from 0, so its indices are shifted by the count
            // already merged: after 10 vertices, index 2 becomes 12.
            int offset = graph.Vertices.Count;
            graph.Vertices.AddRange(d.Vertices);
            foreach (int i in d.Triangles) graph.Indices.Add(offset + i);
            graph.Areas.AddRange(d.Areas);
            for (int t = 0; t < d.TriangleCount; t++) graph.AgentTypes.Add(d.AgentTypeId);
        }
        graph.Connect();
        graph.Bucket();
        var any = new NavMeshQueryFilter();
        foreach (var d in all)
        {
            foreach (var link in d.Links)
            {
                int a = graph.Locate(link.Start, 2f, any), b = graph.Locate(link.End, 2f, any);
                // A link is left out when either end has no triangle within a height of 2, or when
                // both ends lie on the same triangle.
                if (a < 0 || b < 0 || a == b) continue;
                graph.AddJump(a, b, link.Start, link.End, link.CostModifier);
                if (link.Bidirectional) graph.AddJump(b, a, link.End, link.Start, link.CostModifier);
            }
        }
        return graph;
    }

    private void AddJump(int from, int to, Vector3 start, Vector3 end, float cost)
    {
        if (!Jumps.TryGetValue(from, out var list)) Jumps[from] = list = new();
        list.Add((to, start, end, cost));
    }

    /// <summary>
    /// Rounds to thousandths of a unit so that corners from separate surfaces match despite small
    /// float differences: 1.2342 and 1.2344 both give 1234.
    /// </summary>
    private static (long, long, long) Key(Vector3 v) =>
        ((long)MathF.Round(v.X * 1000f), (long)MathF.Round(v.Y * 1000f), (long)MathF.Round(v.Z * 1000f));

    private void Connect()
    {
        // Holds edges still waiting for a partner, with the edge number triangle * 3 + k as value;
        // number 7 is edge 1 of triangle 2.
        var open = new Dictionary<((long, long, long), (long, long, long)), int>();
        Across.Clear();
        for (int e = 0; e < Indices.Count; e++) Across.Add(-1);
        for (int t = 0; t < TriangleCount; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                var (a, b) = Edge(t, k);
                var ka = Key(a);
                var kb = Key(b);
                // Neighbours may run along their shared edge in opposite directions, so the two
                // ends are put in a fixed order to give one key.
                var key = ka.CompareTo(kb) < 0 ? (ka, kb) : (kb, ka);
                // Taking the key out pairs exactly two triangles; edges that never find a partner
                // keep the -1 set above.
                if (open.Remove(key, out int other))
                {
                    Across[t * 3 + k] = other / 3;
                    Across[other] = t;
                }
                else
                {
                    open[key] = t * 3 + k;
                }
            }
        }
    }

    public (Vector3 a, Vector3 b) Edge(int triangle, int k) =>
        (Vertices[Indices[triangle * 3 + k]], Vertices[Indices[triangle * 3 + (k + 1) % 3]]);

    public Vector3 Corner(int triangle, int k) => Vertices[Indices[triangle * 3 + k]];

    public Vector3 Centre(int triangle) => (Corner(triangle, 0) + Corner(triangle, 1) + Corner(triangle, 2)) / 3f;

    /// <summary>
    /// Floor rather than a plain cast, which rounds towards zero: x = -0.5 belongs to cell -1, not
    /// to cell 0 with x = 0.5.
    /// </summary>
    private static (int, int) Cell(float x, float z) => ((int)MathF.Floor(x / BucketSize), (int)MathF.Floor(z / BucketSize));

    private void Bucket()
    {
        for (int t = 0; t < TriangleCount; t++)
        {
            Vector3 a = Corner(t, 0), b = Corner(t, 1), c = Corner(t, 2);
            var (x0, z0) = Cell(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Z, MathF.Min(b.Z, c.Z)));
            var (x1, z1) = Cell(MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
            for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_buckets.TryGetValue((x, z), out var list)) _buckets[(x, z)] = list = new();
                list.Add(t);
            }
        }
    }

    /// <summary>The triangles whose buckets overlap the square of the given half-size around the point.</summary>
    public IEnumerable<int> Near(Vector3 p, float reach)
    {
        var (x0, z0) = Cell(p.X - reach, p.Z - reach);
        var (x1, z1) = Cell(p.X + reach, p.Z + reach);
        // In floating point: an unbounded reach gives cells at the ends of the int range, whose product overflows any integer.
        if (((double)x1 - x0 + 1) * ((double)z1 - z0 + 1) > _buckets.Count)
        {
            // A reach wider than the mesh: every triangle is near.
            for (int t = 0; t < TriangleCount; t++) yield return t;
            yield break;
        }
        // Within a single cell no triangle repeats, so the set is needed only when several cells
        // are visited.
        HashSet<int>? seen = x0 == x1 && z0 == z1 ? null : new HashSet<int>();
        for (int x = x0; x <= x1; x++)
        for (int z = z0; z <= z1; z++)
        {
            if (!_buckets.TryGetValue((x, z), out var list)) continue;
            foreach (int t in list)
            {
                if (seen == null || seen.Add(t)) yield return t;
            }
        }
    }

    /// <summary>
    /// The point is inside unless it lies left of one edge and right of another, so either winding
    /// works and points on an edge count as inside. For corners (0,0), (4,0), (0,4) in X/Z, point
    /// (1,1) gives 4, 8, 4 and is inside; (5,1) gives 4, -8, 20 and is not.
    /// </summary>
    public bool ContainsXz(int t, Vector3 p)
    {
        Vector3 a = Corner(t, 0), b = Corner(t, 1), c = Corner(t, 2);
        float d1 = Side(a, b, p), d2 = Side(b, c, p), d3 = Side(c, a, p);
        bool negative = d1 < 0f || d2 < 0f || d3 < 0f, positive = d1 > 0f || d2 > 0f || d3 > 0f;
        return !(negative && positive);
    }

    /// <summary>
    /// Twice the signed area of a, b, p in the X/Z plane; its sign tells the side of a-b that p is
    /// on, and 0 means on the line.
    /// </summary>
    private static float Side(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Z - a.Z) - (b.Z - a.Z) * (p.X - a.X);

    /// <summary>The height of the triangle's plane under the point.</summary>
    public float HeightAt(int t, Vector3 p)
    {
        Vector3 a = Corner(t, 0), b = Corner(t, 1), c = Corner(t, 2);
        var n = Vector3.Cross(b - a, c - a);
        // Solves the plane equation for Y, ignoring p.Y; a nearly vertical triangle has no single
        // height there, so its first corner's is used.
        return MathF.Abs(n.Y) < 1e-9f ? a.Y : a.Y - (n.X * (p.X - a.X) + n.Z * (p.Z - a.Z)) / n.Y;
    }

    public Vector3 Normal(int t)
    {
        var n = Vector3.Cross(Corner(t, 1) - Corner(t, 0), Corner(t, 2) - Corner(t, 0));
        n = Vectors.Normalized(n);
        // Turned upwards so that the result does not depend on the triangle's winding.
        return n.Y < 0f ? -n : n;
    }

    /// <summary>The triangle under (or over) the point whose surface is vertically nearest, within the given height.</summary>
    public int Locate(Vector3 p, float maxHeight, NavMeshQueryFilter filter)
    {
        int best = -1;
        float bestGap = maxHeight;
        // A reach of 0 visits just the point's own cell, which lists each triangle that could
        // contain it.
        foreach (int t in Near(p, 0f))
        {
            if (!filter.Accepts(AgentTypes[t], Areas[t]) || !ContainsXz(t, p)) continue;
            float gap = MathF.Abs(HeightAt(t, p) - p.Y);
            if (gap <= bestGap)
            {
                bestGap = gap;
                best = t;
            }
        }
        return best;
    }

    /// <summary>
    /// Tests in turn whether p is nearest to a corner, an edge or the face, in full 3D. The dot
    /// products place p along ab and ac as seen from each corner, and va, vb and vc are the
    /// unscaled weights of the corners, where a weight of zero or less puts p on or beyond the
    /// opposite edge.
    /// </summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // Nearest to edge ab: with a = (0,0,0), b = (4,0,0), c = (0,0,4) and p = (1,0,-2), d1 = 4
        // and d3 = -12 give 4 / 16 of the way, (1,0,0).
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // Nearest to the face: for the same triangle and p = (1,3,1) the weights are 128, 64 and
        // 64, which gives (1,0,1).
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>The nearest point of any accepted triangle within the distance, and its triangle; -1 when none.</summary>
    public int Nearest(Vector3 p, float maxDistance, NavMeshQueryFilter filter, out Vector3 point)
    {
        // When nothing is found the caller gets its own point back along with -1.
        point = p;
        int best = -1;
        float bestDistance = maxDistance;
        foreach (int t in Near(p, maxDistance))
        {
            if (!filter.Accepts(AgentTypes[t], Areas[t])) continue;
            var q = ClosestPointOnTriangle(p, Corner(t, 0), Corner(t, 1), Corner(t, 2));
            float d = Vector3.Distance(p, q);
            // The limit is inclusive and shrinks with each find; on a tie the later triangle wins.
            if (d <= bestDistance)
            {
                bestDistance = d;
                best = t;
                point = q;
            }
        }
        return best;
    }
}
