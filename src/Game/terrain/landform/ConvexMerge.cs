using System.Numerics;

namespace Landform;

/// <summary>
/// Joins neighbouring convex polygons of one tile wherever their union is still convex, longest shared edge
/// first, so that a tile's walkable ground becomes as few polygons as it can without changing its area. Rings are
/// vertex indices, counter-clockwise seen from above; vertices lying on a straight side stay in the ring, so that
/// edges still meet their neighbours' edges vertex for vertex. The order of the joins depends only on the input.
/// </summary>
internal static class ConvexMerge
{
    private readonly record struct Candidate(int P, int Q, short U, short V, int VersionP, int VersionQ);

    /// <summary>The merged rings, each with the indices of the input rings it covers.</summary>
    public static List<(List<short> Ring, List<int> Members)> Merge(IReadOnlyList<Vector3> verts, IReadOnlyList<List<short>> rings)
    {
        var polys = rings.Select(r => new List<short>(r)).ToList();
        var members = Enumerable.Range(0, rings.Count).Select(i => new List<int> { i }).ToList();
        var alive = Enumerable.Repeat(true, rings.Count).ToList();
        var version = new int[rings.Count];
        var owner = new Dictionary<(short, short), int>();
        for (int p = 0; p < polys.Count; p++) AddEdges(owner, polys[p], p);

        // Longest edge first; equal lengths by the edge's vertices, so the order is fixed by the input alone.
        var queue = new PriorityQueue<Candidate, (float, short, short, int)>();
        for (int p = 0; p < polys.Count; p++) Offer(queue, verts, owner, polys[p], p, version);
        while (queue.TryDequeue(out var c, out _))
        {
            if (!alive[c.P] || !alive[c.Q] || version[c.P] != c.VersionP || version[c.Q] != c.VersionQ) continue;
            var merged = Join(polys[c.P], polys[c.Q], c.U, c.V, owner, c.Q);
            if (merged == null || !IsConvex(verts, merged)) continue;
            RemoveEdges(owner, polys[c.P]);
            RemoveEdges(owner, polys[c.Q]);
            polys[c.P] = merged;
            members[c.P].AddRange(members[c.Q]);
            alive[c.Q] = false;
            version[c.P]++;
            AddEdges(owner, merged, c.P);
            Offer(queue, verts, owner, merged, c.P, version);
        }
        var result = new List<(List<short>, List<int>)>();
        for (int p = 0; p < polys.Count; p++)
        {
            if (alive[p]) result.Add((polys[p], members[p]));
        }
        return result;
    }

    private static void Offer(PriorityQueue<Candidate, (float, short, short, int)> queue, IReadOnlyList<Vector3> verts,
        Dictionary<(short, short), int> owner, List<short> ring, int p, int[] version)
    {
        for (int i = 0; i < ring.Count; i++)
        {
            short u = ring[i], v = ring[(i + 1) % ring.Count];
            if (!owner.TryGetValue((v, u), out int q) || q == p) continue;
            float length = Vector3.DistanceSquared(verts[u], verts[v]);
            queue.Enqueue(new Candidate(p, q, u, v, version[p], version[q]), (-length, Math.Min(u, v), Math.Max(u, v), Math.Min(p, q)));
        }
    }

    private static void AddEdges(Dictionary<(short, short), int> owner, List<short> ring, int p)
    {
        for (int i = 0; i < ring.Count; i++) owner[(ring[i], ring[(i + 1) % ring.Count])] = p;
    }

    private static void RemoveEdges(Dictionary<(short, short), int> owner, List<short> ring)
    {
        for (int i = 0; i < ring.Count; i++) owner.Remove((ring[i], ring[(i + 1) % ring.Count]));
    }

    /// <summary>
    /// The ring of both polygons without the run of edges they share around u → v (u → v in the first, v → u in the
    /// second); null when they touch in more than that one run.
    /// </summary>
    private static List<short>? Join(List<short> first, List<short> second, short u, short v, Dictionary<(short, short), int> owner, int q)
    {
        int n = first.Count, m = second.Count;
        int start = first.IndexOf(u);
        if (start < 0 || first[(start + 1) % n] != v) return null;
        int end = start + 1, run = 1;
        bool Shared(short a, short b) => owner.TryGetValue((b, a), out int o) && o == q;
        while (run < n - 1 && Shared(first[(start - 1 + n) % n], first[start % n]))
        {
            start = (start - 1 + n) % n;
            run++;
        }
        while (run < n - 1 && Shared(first[end % n], first[(end + 1) % n]))
        {
            end++;
            run++;
        }
        short s = first[start % n], e = first[end % n];
        var ring = new List<short>(n + m);
        // The first polygon from the run's end round to its start ...
        for (int k = 0; k <= n - run; k++) ring.Add(first[(end + k) % n]);
        // ... then the second from just after the start to just before the end.
        int js = second.IndexOf(s);
        if (js < 0) return null;
        for (int k = 1; k < m; k++)
        {
            short w = second[(js + k) % m];
            if (w == e) break;
            ring.Add(w);
        }
        return ring.Distinct().Count() == ring.Count && ring.Count >= 3 ? ring : null;
    }

    private static bool IsConvex(IReadOnlyList<Vector3> verts, List<short> ring)
    {
        for (int i = 0; i < ring.Count; i++)
        {
            Vector3 a = verts[ring[i]], b = verts[ring[(i + 1) % ring.Count]], c = verts[ring[(i + 2) % ring.Count]];
            float cross = (b.X - a.X) * (c.Z - b.Z) - (b.Z - a.Z) * (c.X - b.X);
            if (cross < -1e-6f) return false;
        }
        return true;
    }
}
