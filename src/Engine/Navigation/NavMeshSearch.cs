/*
 * Turns a start and a goal triangle into the corner points of a path in two stages. FindCorridor
 * searches the graph and returns the chain of triangles to cross, ending at the goal or, when that
 * cannot be reached, at a fallback triangle near the target. Corners then turns each step of that
 * chain into a portal and lets Pull draw the shortest line through them, starting afresh after
 * each off-mesh jump. The corridor must come from the same graph, since PortalOf looks up the
 * shared edges in it again.
 */
using System.Numerics;

namespace Engine;

/// <summary>A* over the triangle graph (costs between edge midpoints), then a funnel through the portals for the corners.</summary>
internal static class NavMeshSearch
{
    /// <summary>
    /// One move into Triangle out of Via. A walked step has the shared edge's midpoint as both From
    /// and At; a jump has the link's two ends.
    /// </summary>
    internal readonly record struct Step(int Triangle, int Via, bool Jump, Vector3 From, Vector3 At);

    public static bool FindCorridor(NavMeshGraph graph, int start, int goal, Vector3 source, Vector3 target, NavMeshQueryFilter filter,
        out List<Step> corridor, out bool complete)
    {
        var cost = new Dictionary<int, float> { [start] = 0f };
        var previous = new Dictionary<int, Step>();
        // Where each triangle was entered on its cheapest known route; the cost of leaving it is
        // measured from there.
        var point = new Dictionary<int, Vector3> { [start] = source };
        // Ordered by estimated total cost, then by the running number, so equal estimates come out
        // first in, first out.
        var open = new PriorityQueue<int, (float, long)>();
        long order = 0;
        open.Enqueue(start, (0f, order++));
        int best = start;
        float bestGap = Vector3.Distance(source, target);
        var closed = new HashSet<int>();
        while (open.TryDequeue(out int t, out _))
        {
            // A triangle is queued again whenever a cheaper way to it turns up, so later copies of
            // a finished one are dropped here.
            if (!closed.Add(t)) continue;
            if (t == goal)
            {
                best = goal;
                break;
            }
            // Remembers the visited triangle whose centre is closest to the target, for use when
            // the goal is never reached; the start stays the choice unless a centre beats the
            // source's own distance.
            float gap = Vector3.Distance(graph.Centre(t), target);
            if (gap < bestGap)
            {
                bestGap = gap;
                best = t;
            }
            for (int k = 0; k < 3; k++)
            {
                int n = graph.Across[t * 3 + k];
                if (n < 0 || closed.Contains(n) || !filter.Accepts(graph.AgentTypes[n], graph.Areas[n])) continue;
                var (a, b) = graph.Edge(t, k);
                var mid = (a + b) * 0.5f;
                Relax(n, new Step(n, t, false, mid, mid), Vector3.Distance(point[t], mid));
            }
            if (graph.Jumps.TryGetValue(t, out var jumps))
            {
                foreach (var (to, from, at, factor) in jumps)
                {
                    if (closed.Contains(to) || !filter.Accepts(graph.AgentTypes[to], graph.Areas[to])) continue;
                    // The factor scales only the link's length, and a negative one counts as 0: 2
                    // to the link's start plus a link of 5 at factor 2 costs 12.
                    Relax(to, new Step(to, t, true, from, at), Vector3.Distance(point[t], from) + Vector3.Distance(from, at) * MathF.Max(factor, 0f));
                }
            }

            void Relax(int n, Step step, float stepCost)
            {
                float g = cost[t] + stepCost;
                if (cost.TryGetValue(n, out float known) && g >= known) return;
                cost[n] = g;
                point[n] = step.At;
                previous[n] = step;
                // The estimate adds the straight distance still to go, which draws the search
                // towards the target.
                open.Enqueue(n, (g + Vector3.Distance(step.At, target), order++));
            }
        }
        complete = best == goal;
        corridor = new List<Step>();
        // Follows Via back from the end; the start is closed before any step is recorded, so it
        // has no entry and gets its own step below.
        for (int at = best; at != start; at = previous[at].Via) corridor.Add(previous[at]);
        corridor.Add(new Step(start, -1, false, source, source));
        corridor.Reverse();
        return true;
    }

    /// <summary>The corners of the corridor: string pulling through each run of portals, with off-mesh steps kept as their two ends.</summary>
    public static Vector3[] Corners(NavMeshGraph graph, List<Step> corridor, Vector3 source, Vector3 end)
    {
        var corners = new List<Vector3> { source };
        var portals = new List<(Vector3 left, Vector3 right)> { (source, source) };
        for (int i = 1; i < corridor.Count; i++)
        {
            var step = corridor[i];
            if (step.Jump)
            {
                // A portal of zero width forces the path through the link's start; the next run
                // then begins at its far end.
                portals.Add((step.From, step.From));
                Pull(portals, corners);
                corners.Add(step.At);
                portals.Clear();
                portals.Add((step.At, step.At));
                continue;
            }
            var (left, right) = PortalOf(graph, step.Via, step.Triangle);
            portals.Add((left, right));
        }
        portals.Add((end, end));
        Pull(portals, corners);
        var result = new List<Vector3>(corners.Count);
        foreach (var c in corners)
        {
            if (result.Count == 0 || Vector3.DistanceSquared(result[^1], c) > 1e-10f) result.Add(c);
        }
        // The source and the end can merge into one corner; adding the end keeps at least two in
        // the result.
        if (result.Count == 1) result.Add(end);
        return result.ToArray();
    }

    private static (Vector3 left, Vector3 right) PortalOf(NavMeshGraph graph, int from, int to)
    {
        for (int k = 0; k < 3; k++)
        {
            if (graph.Across[from * 3 + k] != to) continue;
            var (a, b) = graph.Edge(from, k);
            // Seen from inside the triangle it is left, the portal's left end is the one counter-clockwise.
            var centre = graph.Centre(from);
            return Cross(centre, a, b) > 0f ? (b, a) : (a, b);
        }
        // Walked steps are taken from Across, so a corridor found on this graph has the edge.
        throw new InvalidOperationException($"Triangles {from} and {to} share no edge.");
    }

    private static float Cross(Vector3 o, Vector3 a, Vector3 b) => (a.X - o.X) * (b.Z - o.Z) - (a.Z - o.Z) * (b.X - o.X);

    /// <summary>The simple funnel: portals run from the run's start to its end; appends the corners after the start.</summary>
    private static void Pull(List<(Vector3 left, Vector3 right)> portals, List<Vector3> corners)
    {
        Vector3 apex = portals[0].left, left = portals[0].left, right = portals[0].right;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < portals.Count; i++)
        {
            var (pl, pr) = portals[i];
            // The new right end does not widen the funnel. In X/Z with apex (0,0), right (2,-1)
            // and left (2,1), a new right of (3,-1) narrows it, while (3,2) has crossed the left
            // side, so (2,1) becomes a corner.
            if (Cross(apex, right, pr) >= 0f)
            {
                if (Same(apex, right) || Cross(apex, left, pr) < 0f)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    corners.Add(apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    // Scanning resumes at the portal after the new corner's, since the portals
                    // beyond it must be judged again from the new apex.
                    i = apexIndex;
                    continue;
                }
            }
            // The mirror image for the left end: crossing the right side makes the right end a
            // corner.
            if (Cross(apex, left, pl) <= 0f)
            {
                if (Same(apex, left) || Cross(apex, right, pl) > 0f)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    corners.Add(apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                }
            }
        }
        // The last portal has zero width, so either of its ends is the run's end point; a repeat
        // of the previous corner is dropped in Corners.
        corners.Add(portals[^1].left);
    }

    /// <summary>
    /// Compares in the ground plane only; when a side still sits on the apex it has no direction,
    /// so the next portal's end is taken as it is.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z) < 1e-12f;
}
