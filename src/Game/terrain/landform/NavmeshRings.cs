using System.Numerics;

namespace Landform;

/// <summary>
/// The outline of every polygon of a navigation mesh in the ground plane, counter-clockwise, with what lies across
/// each of its edges (the neighbouring polygon and that edge's place in its outline, or nothing) and which corners
/// touch the mesh's boundary: what a search needs that follows straight lines across polygons.
/// </summary>
internal sealed class NavmeshRings
{
    private const float Tolerance = 1e-3f;

    public readonly Vector2[][] Corners;
    public readonly int[][] Across;
    public readonly int[][] AcrossEdge;
    public readonly bool[][] OnBoundary;
    /// <summary>Polygons with at most one edge leading across.</summary>
    public readonly bool[] DeadEnd;
    public readonly int[] Dense;
    public readonly int[] Ids;

    private NavmeshRings(Vector2[][] corners, int[][] across, int[][] acrossEdge, bool[][] onBoundary, int[] dense, int[] ids)
    {
        (Corners, Across, AcrossEdge, OnBoundary, Dense, Ids) = (corners, across, acrossEdge, onBoundary, dense, ids);
        DeadEnd = [.. across.Select(edges => edges.Count(q => q >= 0) <= 1)];
    }

    public static NavmeshRings Build(NavmeshMap map)
    {
        var ids = new List<int>();
        foreach (var tile in map.grid.tiles!)
        {
            if (tile == null) continue;
            for (int j = 0; j < tile.Polygons.Length; j++) ids.Add(tile.polybegin + j);
        }
        ids.Sort();
        var dense = new int[ids.Count == 0 ? 0 : ids[^1] + 1];
        Array.Fill(dense, -1);
        for (int i = 0; i < ids.Count; i++) dense[ids[i]] = i;

        int n = ids.Count;
        var corners = new Vector2[n][];
        for (int i = 0; i < n; i++)
        {
            var tile = map.grid.GetTileOfPolygon(ids[i])!;
            var ring = map.grid.GetPolygon(ids[i]).indices!.Select(v => new Vector2(tile.Vertices[v].X, tile.Vertices[v].Z)).ToArray();
            if (SignedArea(ring) < 0f) Array.Reverse(ring);
            corners[i] = ring;
        }

        // A portal's two sides are cut at the same points: a corner of either side lying on it goes into the other's outline.
        var portals = new List<(Vector2 A, Vector2 B, int Other)>[n];
        var links = new List<BorderLink>();
        for (int i = 0; i < n; i++)
        {
            portals[i] = [];
            links.Clear();
            map.grid.GetPublicBorders(ids[i], links);
            foreach (var link in links)
            {
                int other = link.poly1 == ids[i] ? link.poly2 : link.poly1;
                if (other < 0 || other >= dense.Length || dense[other] < 0 || map.grid.GetTile(link.tile1) is not { } tile) continue;
                Vector3 a3 = tile.Vertices[link.vtx1], b3 = tile.Vertices[link.vtx2];
                portals[i].Add((new Vector2(a3.X, a3.Z), new Vector2(b3.X, b3.Z), dense[other]));
            }
        }
        corners = corners.Select((ring, i) => Refine(ring, portals[i], corners)).ToArray();

        var across = new int[n][];
        for (int i = 0; i < n; i++)
        {
            var ring = corners[i];
            across[i] = new int[ring.Length];
            Array.Fill(across[i], -1);
            foreach (var (a, b, other) in portals[i])
            {
                // A portal may join collinear edges of the outline into one.
                for (int e = 0; e < ring.Length; e++)
                {
                    if (OnSegment(ring[e], a, b) && OnSegment(ring[(e + 1) % ring.Length], a, b)) across[i][e] = other;
                }
            }
        }

        for (int i = 0; i < n; i++) (corners[i], across[i]) = Straighten(corners[i], across[i]);

        // An edge leads across only where the polygon there has the same edge the other way round.
        var acrossEdge = new int[n][];
        var onBoundary = new bool[n][];
        var boundary = new HashSet<(long, long)>();
        for (int i = 0; i < n; i++)
        {
            var ring = corners[i];
            acrossEdge[i] = new int[ring.Length];
            Array.Fill(acrossEdge[i], -1);
            for (int e = 0; e < ring.Length; e++)
            {
                int q = across[i][e];
                if (q >= 0)
                {
                    var other = corners[q];
                    for (int f = 0; f < other.Length; f++)
                    {
                        if (Same(other[f], ring[(e + 1) % ring.Length]) && Same(other[(f + 1) % other.Length], ring[e])) acrossEdge[i][e] = f;
                    }
                    if (acrossEdge[i][e] < 0) across[i][e] = -1;
                }
                if (across[i][e] < 0)
                {
                    boundary.Add(Key(ring[e]));
                    boundary.Add(Key(ring[(e + 1) % ring.Length]));
                }
            }
        }
        for (int i = 0; i < n; i++) onBoundary[i] = corners[i].Select(c => boundary.Contains(Key(c))).ToArray();
        return new NavmeshRings(corners, across, acrossEdge, onBoundary, dense, [.. ids]);
    }

    /// <summary>
    /// The outline without the corners that only lie on a straight run of edges leading to the same side: a search
    /// over straight lines takes each edge on its own, and the polygons on both sides drop the same corners.
    /// </summary>
    private static (Vector2[] Ring, int[] Across) Straighten(Vector2[] ring, int[] across)
    {
        var keep = new List<int>(ring.Length);
        int n = ring.Length;
        for (int i = 0; i < n; i++)
        {
            int before = (i - 1 + n) % n;
            Vector2 a = ring[before], v = ring[i], b = ring[(i + 1) % n];
            bool straight = MathF.Abs((v.X - a.X) * (b.Y - a.Y) - (v.Y - a.Y) * (b.X - a.X)) < Tolerance * Vector2.Distance(a, b);
            if (!(straight && across[before] == across[i])) keep.Add(i);
        }
        if (keep.Count < 3) return (ring, across);
        return ([.. keep.Select(i => ring[i])], [.. keep.Select(i => across[i])]);
    }

    /// <summary>The outline with the corners of the polygons across its portals that lie inside its edges put in, in order.</summary>
    private static Vector2[] Refine(Vector2[] ring, List<(Vector2 A, Vector2 B, int Other)> portals, Vector2[][] corners)
    {
        var refined = new List<Vector2>(ring.Length);
        var inside = new List<Vector2>();
        for (int e = 0; e < ring.Length; e++)
        {
            Vector2 a = ring[e], b = ring[(e + 1) % ring.Length];
            refined.Add(a);
            inside.Clear();
            foreach (var portal in portals)
            {
                if (!OnSegment(a, portal.A, portal.B) || !OnSegment(b, portal.A, portal.B)) continue;
                foreach (var c in corners[portal.Other])
                {
                    if (!Same(c, a) && !Same(c, b) && OnSegment(c, a, b) && !inside.Any(p => Same(p, c))) inside.Add(c);
                }
            }
            inside.Sort((p, q) => Vector2.DistanceSquared(a, p).CompareTo(Vector2.DistanceSquared(a, q)));
            refined.AddRange(inside);
        }
        return [.. refined];
    }

    public int DenseOf(int poly) => (uint)poly < (uint)Dense.Length ? Dense[poly] : -1;

    /// <summary>A position's key, to the millimetre, for telling corners apart.</summary>
    public static (long, long) Key(Vector2 p) => ((long)MathF.Round(p.X * 1000f), (long)MathF.Round(p.Y * 1000f));

    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < Tolerance * Tolerance;

    private static bool OnSegment(Vector2 p, Vector2 a, Vector2 b) => LandformMath.DistancePointToSeg(a, b, p, out _) < Tolerance;

    private static float SignedArea(Vector2[] ring)
    {
        float twice = 0f;
        for (int i = 0; i < ring.Length; i++)
        {
            Vector2 p = ring[i], q = ring[(i + 1) % ring.Length];
            twice += p.X * q.Y - q.X * p.Y;
        }
        return twice / 2f;
    }
}
