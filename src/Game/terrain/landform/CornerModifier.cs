using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace Landform;

/// <summary>
/// Turns the finder's node list into corner points: a funnel pass through the portals between consecutive
/// polygons, each portal narrowed by the offset, with waypoint steps emitted as <see cref="EPathLinkMode.Waylink"/>.
/// </summary>
public class CornerModifier : IPathModifier
{
    private enum Emission { None, A, B, Waypoint }

    private struct Side
    {
        public Vector3 dir;
        public Vector3 point;
        public int index;
    }

    // Reused from path to path: main thread only, like the finder.
    private readonly List<(EPathLinkMode mode, Vector3 position)> m_Corners = [];
    private readonly List<Vector3> m_Points = [];
    private readonly List<int> m_Links = [];

    public bool MatchMask(int mask) => true;

    /// <summary>Moves both ends of a portal inwards by the value, or to their midpoint when the portal is narrower than twice it.</summary>
    public static void Offset(ref Vector3 pointA, ref Vector3 pointB, float value)
    {
        if (value <= 0f) return;
        float length = Vector3.Distance(pointA, pointB);
        if (length > 2f * value)
        {
            var step = (pointB - pointA) / length * value;
            pointA += step;
            pointB -= step;
        }
        else
        {
            pointA = pointB = (pointA + pointB) * 0.5f;
        }
    }

    public EResult ModifyPath(NavmeshMap map, LandformPath path, float offset, int mask)
    {
        var nodes = path.nodes;
        var list = m_Corners;
        list.Clear();
        list.Add((EPathLinkMode.Polygon, path.source));
        if (nodes is not { Count: > 1 })
        {
            list.Add((EPathLinkMode.Polygon, path.target));
            return Write(path, list, map);
        }
        int count = nodes.Count;
        var apex = path.source;
        Side a = new() { point = apex }, b = new() { point = apex };
        int restart = 0, i = 0;
        bool empty = true, targetVisible = false;
        var last = Emission.None;

        void Corner(ref Side side, Emission which)
        {
            list.Add((EPathLinkMode.Polygon, side.point));
            apex = side.point;
            last = which;
            restart = side.index;
            empty = true;
            i++;
        }

        void MoveApex(Vector3 to, int index)
        {
            apex = to;
            a.point = b.point = apex;
            a.index = b.index = restart = index;
            empty = true;
        }

        while (i < count && !targetVisible)
        {
            int node = nodes[i].index;
            if (i != count - 1 && NavmeshMap.IsOffMeshLink(nodes[i + 1].index))
            {
                list.Add((NavmeshMap.IsOffMeshLink(node) ? EPathLinkMode.Waylink : EPathLinkMode.Polygon, apex));
                MoveApex(WaypointPosition(map, nodes[i + 1].index), i + 2);
                i++;
                continue;
            }
            if (NavmeshMap.IsOffMeshLink(node))
            {
                list.Add((EPathLinkMode.Waylink, apex));
                MoveApex(WaypointPosition(map, node), i + 1);
                i++;
                continue;
            }
            for (int j = restart; ; j++)
            {
                if (j >= count)
                {
                    if (last == Emission.A) Corner(ref a, Emission.A);
                    else if (last == Emission.B) Corner(ref b, Emission.B);
                    else i++;
                    break;
                }
                if (j == count - 1)
                {
                    var d = LandformMath.DirectXz(path.target, apex);
                    float toA = LandformMath.AngleXz(a.dir, d);
                    if (toA * LandformMath.AngleXz(b.dir, d) <= 0f) targetVisible = true;
                    else if (toA <= 0f) Corner(ref a, Emission.A);
                    else Corner(ref b, Emission.B);
                    break;
                }
                if (NavmeshMap.IsOffMeshLink(nodes[j + 1].index))
                {
                    var waypoint = WaypointPosition(map, nodes[j + 1].index);
                    var d = LandformMath.DirectXz(waypoint, apex);
                    float toA = LandformMath.AngleXz(a.dir, d);
                    if (toA * LandformMath.AngleXz(b.dir, d) <= 0f)
                    {
                        list.Add((EPathLinkMode.Polygon, apex));
                        MoveApex(waypoint, restart);
                        last = Emission.Waypoint;
                        i += 2;
                    }
                    else if (toA > 0f) Corner(ref b, Emission.B);
                    else Corner(ref a, Emission.A);
                    break;
                }
                if (!map.grid.GetPublicBorder(nodes[j].index, nodes[j + 1].index, out var link))
                {
                    Debug.LogError($"Can't find border: {nodes[j].index} - {nodes[j + 1].index}");
                    return EResult.Failure;
                }
                var tile = map.grid.GetTile(link.tile1);
                if (tile?.vertices == null || link.vtx1 < 0 || link.vtx2 < 0 || link.vtx1 >= tile.vertices.Length || link.vtx2 >= tile.vertices.Length)
                {
                    Debug.LogError($"Can't find border: {nodes[j].index} - {nodes[j + 1].index}");
                    return EResult.Failure;
                }
                Vector3 vA = tile.vertices[link.vtx1], vB = tile.vertices[link.vtx2];
                Offset(ref vA, ref vB, offset);
                Vector3 dA = LandformMath.DirectXz(vA, apex), dB = LandformMath.DirectXz(vB, apex);
                if (dA.Length() < 0.001f || dB.Length() < 0.001f) continue;
                if (MathF.Abs(dA.Z * dB.X - dA.X * dB.Z) < 1e-4f && Vector3.Dot(dA, dB) > 0f)
                {
                    // A portal seen end-on from the apex, as one on the line of a wall the path runs along: the walk
                    // reaches its nearer end first, and only that end can be a corner.
                    if (LandformMath.DistanceXz(vA, apex) > LandformMath.DistanceXz(vB, apex)) vA = vB;
                    else vB = vA;
                }
                if (LandformMath.AngleXz(dA, dB) < 0f)
                {
                    (vA, vB) = (vB, vA);
                    (dA, dB) = (dB, dA);
                }
                if (empty)
                {
                    a = new Side { dir = dA, point = vA, index = j };
                    b = new Side { dir = dB, point = vB, index = j };
                    empty = false;
                    continue;
                }
                float a1 = LandformMath.AngleXz(a.dir, dA), a2 = LandformMath.AngleXz(b.dir, dA);
                float a3 = LandformMath.AngleXz(a.dir, dB), a4 = LandformMath.AngleXz(b.dir, dB);
                if (a1 < 0f && a3 < 0f)
                {
                    Corner(ref a, Emission.A);
                    break;
                }
                if (a2 > 0f && a4 > 0f)
                {
                    Corner(ref b, Emission.B);
                    break;
                }
                if (a1 > 0f && a2 < 0f) a = new Side { dir = dA, point = vA, index = j + 1 };
                if (a3 > 0f && a4 < 0f) b = new Side { dir = dB, point = vB, index = j + 1 };
            }
        }
        list.Add((EPathLinkMode.Polygon, path.target));
        return Write(path, list, map);
    }

    /// <summary>How far a corner is moved away from the wall the path turns round, where the path would run along it.</summary>
    public const float WallClearance = 0.01f;

    private readonly List<Vector3> m_Moved = [];

    /// <summary>
    /// A path from one corner of a wall straight to its next runs along the mesh's boundary, where a line on the
    /// mesh counts as blocked: the corners of such a stretch move a little out of the turn, away from the wall.
    /// A path that only touches a corner keeps its corners where they are.
    /// </summary>
    private void KeepOffWalls(NavmeshMap map, List<Vector3> points, List<int> links)
    {
        var moved = m_Moved;
        moved.Clear();
        moved.AddRange(points);
        bool any = false;
        for (int i = 1; i < points.Count; i++)
        {
            if (links[i - 1] != (int)EPathLinkMode.Polygon || links[i] != (int)EPathLinkMode.Polygon || !RunsAlongWall(map, points[i - 1], points[i])) continue;
            if (i - 1 > 0) any |= MoveOutOfTurn(points, moved, i - 1);
            if (i < points.Count - 1) any |= MoveOutOfTurn(points, moved, i);
        }
        if (!any) return;
        points.Clear();
        points.AddRange(moved);
    }

    /// <summary>Whether the line between the points is blocked away from its ends, not only where it touches a corner.</summary>
    private static bool RunsAlongWall(NavmeshMap map, Vector3 from, Vector3 to)
    {
        float length = Vector3.Distance(from, to);
        if (length < 4f * WallClearance) return false;
        float cut = MathF.Min(0.25f, 5f * WallClearance / length);
        return map.IsRaycastHit(Vector3.Lerp(from, to, cut), Vector3.Lerp(from, to, 1f - cut), 0f);
    }

    private static bool MoveOutOfTurn(List<Vector3> points, List<Vector3> moved, int i)
    {
        var p = points[i];
        // The wall lies inside the turn, between the way in and the way out.
        var outwards = -(Flat(points[i - 1] - p) + Flat(points[i + 1] - p));
        if (outwards.LengthSquared() < 1e-6f) return false;
        moved[i] = p + Vector3.Normalize(outwards) * WallClearance;
        return true;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float length = v.Length();
        return length > 0f ? v / length : Vector3.Zero;
    }

    private static Vector3 WaypointPosition(NavmeshMap map, int id) =>
        map.waypointMap?.GetNodePosition(NavmeshMap.ToWaypointIndex(id)) ?? Vector3.Zero;

    private EResult Write(LandformPath path, List<(EPathLinkMode mode, Vector3 position)> list, NavmeshMap map)
    {
        var points = m_Points;
        var links = m_Links;
        points.Clear();
        links.Clear();
        foreach (var (mode, position) in list)
        {
            if (points.Count > 0 && Vector3.DistanceSquared(points[^1], position) < 1e-10f) continue;
            points.Add(position);
            links.Add((int)mode);
        }
        KeepOffWalls(map, points, links);
        path.SetPoints(CollectionsMarshal.AsSpan(points), CollectionsMarshal.AsSpan(links));
        return EResult.Success;
    }
}
