using System.Numerics;

namespace Landform;

/// <summary>A path modifier: turns or shortens the path the finder produced.</summary>
public interface IPathModifier
{
    bool MatchMask(int mask);
    EResult ModifyPath(NavmeshMap map, LandformPath path, float offset, int mask);
}

/// <summary>
/// Turns two world positions into a path on the own navigation mesh: both ends onto the mesh, A*, then the
/// modifiers. A target that had to be moved onto the mesh always gives a path with points ending there and
/// <c>result</c> false, whichever way the path was found.
/// </summary>
public class PathFindingQuery
{
    private const float TargetTolerance = 0.01f;

    private readonly IPathFinder m_PathFinder;
    private readonly IPathModifier[] m_Modifiers;

    public float alpha = 1f;
    public float offset = 1f;

    /// <summary>The facade and map it is made for are not kept: every search names its map.</summary>
    public PathFindingQuery(Landform? landform, NavmeshMap? map, IPathFinder finder, params IPathModifier[] modifiers)
        : this(finder, modifiers)
    {
    }

    public PathFindingQuery(IPathFinder finder, params IPathModifier[] modifiers)
    {
        m_PathFinder = finder ?? throw new ArgumentNullException(nameof(finder));
        m_Modifiers = modifiers ?? [];
    }

    public IPathFinder PathFinder => m_PathFinder;

    public LandformPath FindPath(NavmeshMap map, Vector3 source, Vector3 target, int layerMask) =>
        FindPath(map, source, target, layerMask, new LandformPath());

    /// <summary>
    /// The search written into <paramref name="path"/>, whose buffers it reuses: searching again into a path the
    /// caller keeps costs no allocation once they have grown. Its node list is refilled; arrays read from its
    /// points and links before stay as they were.
    /// </summary>
    public LandformPath FindPath(NavmeshMap map, Vector3 source, Vector3 target, int layerMask, LandformPath path)
    {
        Prepare(map, source, target, path, out bool needsSearch);
        if (!needsSearch) return path;
        return Finish(map, path, target, layerMask, m_PathFinder.FindPathNode(map, path, alpha, layerMask), m_PathFinder is AstarFinder { GaveUp: true });
    }

    /// <summary>
    /// Both ends onto the mesh and their polygons; a path of one polygon or one straight line is finished here.
    /// Otherwise <paramref name="needsSearch"/> is set and the path holds the finder's start and goal.
    /// </summary>
    internal LandformPath Prepare(NavmeshMap map, Vector3 source, Vector3 target, LandformPath path, out bool needsSearch)
    {
        needsSearch = false;
        map.Initialize();
        bool sourceFound = map.FindNearPoint(source, out var s);
        bool targetFound = map.FindNearPoint(target, out var t);
        path.Reset();
        path.nodes ??= [];
        (path.source, path.target) = (s, t);
        if (!sourceFound || !targetFound) return path.Failed(LandformPath.NoNavmesh);
        path.polySource = PolygonOf(map, s);
        path.polyTarget = PolygonOf(map, t);
        if (path.polySource < 0 || path.polyTarget < 0) return path.Failed(LandformPath.Unreachable);
        if (path.polySource == path.polyTarget || !map.IsRaycastHit(s, t, 0f))
        {
            path.nodes.Add(GraphNode.Create(path.polySource == path.polyTarget ? path.polyTarget : path.polySource));
            path.SetLine(s, t);
            return Settle(path, target);
        }
        needsSearch = true;
        return path;
    }

    /// <summary>The finder's outcome, then the modifiers, then whether the path ends at the requested target.</summary>
    internal LandformPath Finish(NavmeshMap map, LandformPath path, Vector3 target, int layerMask, EResult found, bool gaveUp)
    {
        if (found == EResult.Failure) return path.Failed(gaveUp ? LandformPath.BudgetUsedUp : LandformPath.Unreachable);
        foreach (var modifier in m_Modifiers)
        {
            if (!modifier.MatchMask(layerMask)) continue;
            if (modifier.ModifyPath(map, path, offset, layerMask) == EResult.Failure || path.pointCount == 0)
                return path.Failed(LandformPath.Unreachable);
        }
        return Settle(path, target);
    }

    private static LandformPath Settle(LandformPath path, Vector3 requested)
    {
        if (Vector3.Distance(path.target, requested) > TargetTolerance) return path.Failed(LandformPath.TargetMoved);
        path.result = true;
        path.reason = "";
        return path;
    }

    private static int PolygonOf(NavmeshMap map, Vector3 position)
    {
        int poly = map.GetPolygonIndex(position);
        return poly >= 0 ? poly : map.grid.GetNeareastPolygon(position);
    }

    /// <summary>A search on the waypoint graph alone between two waypoint indices.</summary>
    public LandformPath FindPathOfWaypoints(WaypointMap map, int source, int target, int layerMask)
    {
        var path = new LandformPath { nodes = new List<GraphNode>(), polySource = source, polyTarget = target };
        if (source != target) path.result = m_PathFinder.FindPathNode(map, path, alpha, 0) == EResult.Success;
        return path;
    }
}

/// <summary>The path query under its other name: the same fields, constructor and searches.</summary>
public class PathFindingQuary : PathFindingQuery
{
    public PathFindingQuary(Landform? landform, NavmeshMap? map, IPathFinder finder, params IPathModifier[] modifiers)
        : base(landform, map, finder, modifiers)
    {
    }
}
