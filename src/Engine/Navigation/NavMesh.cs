using System.Numerics;

namespace Engine;

/// <summary>
/// The engine's navigation mesh: the walkable triangles the navigation surfaces built, with path, line and
/// nearest-point queries. Surfaces add and replace their data; queries see all of it. Main thread only.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>How far above or below a point the mesh may lie for the point to count as on it.</summary>
    public const float StandHeight = 2f;

    private static int s_IterationsPerFrame = 100;

    /// <summary>
    /// How many search steps the path requests spread over frames may take together in one frame (at least 1).
    /// </summary>
    public static int pathfindingIterationsPerFrame
    {
        get => s_IterationsPerFrame;
        set => s_IterationsPerFrame = Math.Max(1, value);
    }

    private static readonly List<NavMeshData> s_Data = new();
    private static NavMeshGraph? s_Graph;

    internal static NavMeshGraph Graph => s_Graph ??= NavMeshGraph.Build(s_Data);

    public static IReadOnlyList<NavMeshData> Data => s_Data;

    public static void AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (s_Data.Contains(data)) return;
        s_Data.Add(data);
        s_Graph = null;
    }

    public static void RemoveNavMeshData(NavMeshData? data)
    {
        if (data != null && s_Data.Remove(data)) s_Graph = null;
    }

    public static void RemoveAllNavMeshData()
    {
        s_Data.Clear();
        s_Graph = null;
    }

    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask) =>
        SamplePosition(sourcePosition, out hit, maxDistance, new NavMeshQueryFilter { areaMask = areaMask });

    /// <summary>The nearest point of the mesh within the distance.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, NavMeshQueryFilter filter)
    {
        var graph = Graph;
        int t = graph.Nearest(sourcePosition, maxDistance, filter, out var point);
        hit = t < 0
            ? new NavMeshHit { position = sourcePosition, distance = float.PositiveInfinity }
            : new NavMeshHit { position = point, normal = graph.Normal(t), distance = Vector3.Distance(point, sourcePosition), hit = true };
        return t >= 0;
    }

    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path) =>
        CalculatePath(sourcePosition, targetPosition, new NavMeshQueryFilter { areaMask = areaMask }, path);

    /// <summary>
    /// A path over the mesh between the points nearest to the two positions: complete when it reaches the target's
    /// triangle, partial (ending at the reachable point nearest to the target) when it cannot.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, NavMeshQueryFilter filter, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        var graph = Graph;
        int start = graph.Nearest(sourcePosition, StandHeight, filter, out var source);
        if (start < 0) return false;
        int goal = graph.Nearest(targetPosition, StandHeight, filter, out var target);
        if (goal < 0) goal = graph.Nearest(targetPosition, float.MaxValue, filter, out target);
        NavMeshSearch.FindCorridor(graph, start, goal, source, target, filter, out var corridor, out bool complete);
        var end = complete ? target : ClosestOn(graph, corridor[^1].Triangle, target);
        path.corners = NavMeshSearch.Corners(graph, corridor, source, end);
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    private static Vector3 ClosestOn(NavMeshGraph graph, int t, Vector3 p) =>
        NavMeshGraph.ClosestPointOnTriangle(p, graph.Corner(t, 0), graph.Corner(t, 1), graph.Corner(t, 2));

    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask) =>
        Raycast(sourcePosition, targetPosition, out hit, new NavMeshQueryFilter { areaMask = areaMask });

    /// <summary>
    /// Walks the surface from the source towards the target: true when the walk meets the mesh's boundary (or
    /// the source is off the mesh), with the hit at the boundary; false when the target is reached.
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, NavMeshQueryFilter filter)
    {
        var graph = Graph;
        int t = graph.Nearest(sourcePosition, StandHeight, filter, out var from);
        if (t < 0)
        {
            hit = new NavMeshHit { position = sourcePosition, hit = true };
            return true;
        }
        var dx = targetPosition.X - from.X;
        var dz = targetPosition.Z - from.Z;
        float entered = 0f;
        for (int guard = 0; guard <= graph.TriangleCount; guard++)
        {
            float exit = float.PositiveInfinity;
            int exitEdge = -1;
            for (int k = 0; k < 3; k++)
            {
                var (a, b) = graph.Edge(t, k);
                if (!SegmentParameter(from, dx, dz, a, b, out float s) || s <= entered + 1e-6f || s >= exit) continue;
                exit = s;
                exitEdge = k;
            }
            if (exitEdge < 0 || exit >= 1f)
            {
                var end = new Vector3(targetPosition.X, 0f, targetPosition.Z);
                end.Y = graph.HeightAt(t, end);
                hit = new NavMeshHit { position = end, normal = graph.Normal(t), distance = Horizontal(from, end) };
                return false;
            }
            int next = graph.Across[t * 3 + exitEdge];
            if (next < 0 || !filter.Accepts(graph.AgentTypes[next], graph.Areas[next]))
            {
                var (a, b) = graph.Edge(t, exitEdge);
                var at = new Vector3(from.X + dx * exit, 0f, from.Z + dz * exit);
                at.Y = graph.HeightAt(t, at);
                var edge = b - a;
                var normal = Vectors.Normalized(new Vector3(-edge.Z, 0f, edge.X));
                if (Vector3.Dot(normal, graph.Centre(t) - at) < 0f) normal = -normal;
                hit = new NavMeshHit { position = at, normal = normal, distance = Horizontal(from, at), hit = true };
                return true;
            }
            entered = exit;
            t = next;
        }
        hit = new NavMeshHit { position = from, hit = true };
        return true;
    }

    private static float Horizontal(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    /// <summary>Where along the walk (0 at its start, 1 at its end) it crosses the edge, in the ground plane.</summary>
    private static bool SegmentParameter(Vector3 from, float dx, float dz, Vector3 a, Vector3 b, out float s)
    {
        s = 0f;
        float ex = b.X - a.X, ez = b.Z - a.Z;
        float denom = dx * ez - dz * ex;
        if (MathF.Abs(denom) < 1e-12f) return false;
        float wx = a.X - from.X, wz = a.Z - from.Z;
        s = (wx * ez - wz * ex) / denom;
        float u = (wx * dz - wz * dx) / denom;
        return u >= -1e-6f && u <= 1f + 1e-6f;
    }

    public static NavMeshTriangulation CalculateTriangulation()
    {
        var graph = Graph;
        return new NavMeshTriangulation { vertices = graph.Vertices.ToArray(), indices = graph.Indices.ToArray(), areas = graph.Areas.ToArray() };
    }
}
