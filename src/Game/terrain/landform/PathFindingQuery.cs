using System.Numerics;

namespace Landform;

/// <summary>A path modifier: turns or shortens the path the finder produced.</summary>
public interface IPathModifier
{
    bool MatchMask(int mask);
    EResult ModifyPath(NavmeshMap map, LandformPath path, float offset, int mask);
}

/// <summary>Turns two world positions into a path on the own navigation mesh: both ends onto the mesh, A*, then the modifiers.</summary>
public class PathFindingQuery
{
    private readonly IPathFinder m_PathFinder;
    private readonly IPathModifier[] m_Modifiers;

    public float alpha = 1f;
    public float offset = 1f;

    public PathFindingQuery(IPathFinder finder, params IPathModifier[] modifiers)
    {
        m_PathFinder = finder ?? throw new ArgumentNullException(nameof(finder));
        m_Modifiers = modifiers ?? [];
    }

    public LandformPath FindPath(NavmeshMap map, Vector3 source, Vector3 target, int layerMask)
    {
        map.Initialize();
        bool sourceFound = map.FindNearPoint(source, out var s);
        bool targetFound = map.FindNearPoint(target, out var t);
        var path = new LandformPath { nodes = new List<GraphNode>(), source = s, target = t, polySource = -1, polyTarget = -1 };
        if (!sourceFound || !targetFound) return path;
        path.polySource = PolygonOf(map, s);
        path.polyTarget = PolygonOf(map, t);
        if (path.polySource < 0 || path.polyTarget < 0) return path;
        if (path.polySource == path.polyTarget)
        {
            path.nodes.Add(GraphNode.Create(path.polyTarget));
            path.points = [s, t];
            path.result = true;
            return path;
        }
        if (!map.Raycast(s, t).result)
        {
            path.nodes.Add(GraphNode.Create(path.polySource));
            path.points = [s, t];
            path.result = true;
            return path;
        }
        if (m_PathFinder.FindPathNode(map, path, alpha, layerMask) == EResult.Failure) return path;
        foreach (var modifier in m_Modifiers)
        {
            if (!modifier.MatchMask(layerMask)) continue;
            if (modifier.ModifyPath(map, path, offset, layerMask) == EResult.Failure || path.points is not { Length: > 0 })
            {
                path.result = false;
                return path;
            }
        }
        path.result = Vector3.Distance(t, target) <= 0.01f;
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
