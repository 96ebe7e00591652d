using System.Numerics;

namespace Landform;

/// <summary>
/// Walking distances from a few landmark polygons to every polygon of a navigation mesh, measured once through
/// the portal points nearest to the walk. The difference of two polygons' distances from a landmark estimates the
/// way between them, and the largest such difference is an estimate of the way left to the goal that is often much
/// closer than the straight line: a search guided by it expands far fewer polygons. A walked distance is not an
/// exact metric (where a walk crosses a portal depends on where it came from), so the estimate may overstate the
/// way by a little, and the node path found may cost a little more than the cheapest; the paths walked after the
/// corner and raycast passes are as short. Landmarks are picked far apart, deterministically.
/// </summary>
internal sealed class NavmeshLandmarks
{
    private readonly int[] _dense;
    private readonly float[][] _costs;

    private NavmeshLandmarks(int[] dense, float[][] costs) => (_dense, _costs) = (dense, costs);

    public static NavmeshLandmarks? Build(NavmeshMap map, int count)
    {
        var ids = new List<int>();
        foreach (var tile in map.grid.tiles!)
        {
            if (tile == null) continue;
            for (int j = 0; j < tile.Polygons.Length; j++) ids.Add(tile.polybegin + j);
        }
        if (count <= 0 || ids.Count < 2) return null;
        ids.Sort();
        var dense = new int[ids[^1] + 1];
        Array.Fill(dense, -1);
        var centres = new Vector3[ids.Count];
        for (int i = 0; i < ids.Count; i++)
        {
            dense[ids[i]] = i;
            centres[i] = map.grid.GetPolygon(ids[i]).center;
        }
        var costs = new List<float[]>();
        var nearest = new float[ids.Count];
        Array.Fill(nearest, float.PositiveInfinity);
        int next = 0;
        for (int k = 0; k < Math.Min(count, ids.Count); k++)
        {
            costs.Add(Dijkstra(map, ids, dense, next, centres[next]));
            // The next landmark is the polygon farthest from every landmark so far (ties: the lowest id).
            int farthest = -1;
            float far = -1f;
            for (int i = 0; i < ids.Count; i++)
            {
                nearest[i] = MathF.Min(nearest[i], LandformMath.DistanceXz(centres[i], centres[next]));
                if (nearest[i] > far)
                {
                    far = nearest[i];
                    farthest = i;
                }
            }
            if (far <= 0f) break;
            next = farthest;
        }
        return new NavmeshLandmarks(dense, [.. costs]);
    }

    private static float[] Dijkstra(NavmeshMap map, List<int> ids, int[] dense, int from, Vector3 centre)
    {
        var cost = new float[ids.Count];
        var entry = new Vector3[ids.Count];
        Array.Fill(cost, float.PositiveInfinity);
        cost[from] = 0f;
        entry[from] = centre;
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(from, 0f);
        var links = new List<BorderLink>();
        while (queue.TryDequeue(out int at, out float g))
        {
            if (g > cost[at]) continue;
            int id = ids[at];
            links.Clear();
            map.grid.GetPublicBorders(id, links);
            foreach (var link in links)
            {
                int other = link.poly1 == id ? link.poly2 : link.poly1;
                if (other < 0 || other >= dense.Length || dense[other] < 0) continue;
                var point = map.PortalPoint(id, other, entry[at], entry[at]);
                float step = g + LandformMath.DistanceXz(entry[at], point);
                if (step >= cost[dense[other]]) continue;
                cost[dense[other]] = step;
                entry[dense[other]] = point;
                queue.Enqueue(dense[other], step);
            }
        }
        return cost;
    }

    /// <summary>The largest landmark bound on the cost from one polygon to another; 0 when none applies.</summary>
    public float LowerBound(int poly, int goal)
    {
        if ((uint)poly >= (uint)_dense.Length || (uint)goal >= (uint)_dense.Length) return 0f;
        int a = _dense[poly], b = _dense[goal];
        if (a < 0 || b < 0) return 0f;
        float bound = 0f;
        foreach (var costs in _costs)
        {
            float ca = costs[a], cb = costs[b];
            // A landmark that does not reach both says nothing about their distance.
            if (float.IsFinite(ca) && float.IsFinite(cb)) bound = MathF.Max(bound, MathF.Abs(ca - cb));
        }
        return bound;
    }
}
