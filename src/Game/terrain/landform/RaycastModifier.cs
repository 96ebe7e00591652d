/*
 * Shortens a found path by testing straight lines between its points and dropping the corners in
 * between. ModifyPath copies points and link modes into two reused lists, thins both in step, and
 * writes them back to the path. Paths with waypoint links take a cautious pass that keeps those
 * links; other paths take a greedy one.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Landform;

/// <summary>Drops corners that can be skipped along a straight line on the mesh; runs when the path mask asks for it.</summary>
public class RaycastModifier : IPathModifier
{
    // Reused from path to path: main thread only, like the finder.
    private readonly List<Vector3> m_Points = [];
    /// <summary>
    /// Runs parallel to m_Points: entry k is the mode of the step from point k-1 to point k, so
    /// each removal must hit both lists.
    /// </summary>
    private readonly List<int> m_Links = [];

    public bool MatchMask(int mask) => LandformMath.IsUseRaycastModifier(mask);

    public EResult ModifyPath(NavmeshMap map, LandformPath path, float offset, int mask)
    {
        if (!path.HasPoints) return EResult.Success;
        var points = m_Points;
        var links = m_Links;
        points.Clear();
        links.Clear();
        foreach (var point in path.PointSpan) points.Add(point);
        if (path.LinkSpan.Length == points.Count)
        {
            foreach (int link in path.LinkSpan) links.Add(link);
        }
        else
        {
            for (int k = 0; k < points.Count; k++) links.Add(0);
        }
        if (LandformMath.IsUseWaypoint(mask) && links.Contains((int)EPathLinkMode.Waylink))
        {
            if (map.waypointMap != null)
            {
                for (int k = 1; k < points.Count; k++)
                {
                    // A step counts as a waypoint link only if it starts within 0.1 of a waypoint;
                    // otherwise it becomes an ordinary polygon step that may be shortened.
                    if (links[k] != (int)EPathLinkMode.Polygon && map.waypointMap.GetNodeInRange(points[k - 1], 0.1f) == null)
                        links[k] = (int)EPathLinkMode.Polygon;
                }
            }
            int i = 0;
            while (i < points.Count - 2)
            {
                // Both steps around the corner must be free of waypoint links. After a removal i
                // stays, so the same start is tried against the next point.
                if (links[i + 1] != (int)EPathLinkMode.Waylink && links[i + 2] != (int)EPathLinkMode.Waylink && !map.IsRaycastHit(points[i], points[i + 2], 0f))
                {
                    points.RemoveAt(i + 1);
                    links.RemoveAt(i + 1);
                }
                else
                {
                    i++;
                }
            }
        }
        else
        {
            for (int j = 0; j < points.Count - 2; j++)
            {
                // Tries the farthest point first. With five points and a clear line from 0 to 4,
                // RemoveRange(1, 3) drops points 1 to 3 at once.
                for (int i = points.Count - 1; i >= j + 2; i--)
                {
                    if (map.IsRaycastHit(points[j], points[i], 0.001f)) continue;
                    points.RemoveRange(j + 1, i - j - 1);
                    links.RemoveRange(j + 1, i - j - 1);
                    break;
                }
            }
        }
        // The spans look straight into the lists' storage, so the lists must not change size while
        // SetPoints reads them.
        path.SetPoints(CollectionsMarshal.AsSpan(points), CollectionsMarshal.AsSpan(links));
        return EResult.Success;
    }
}
