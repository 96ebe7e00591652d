using System.Numerics;
using Engine;
using GameCommon;

namespace Landform;

/// <summary>
/// The map's own navigation mesh: convex polygons over a grid of tiles with portals and boundary edges, and
/// the search graph of the path finder, with polygons and attached waypoints as nodes. Its lists and line-test
/// records come from shared pools: main thread only.
/// </summary>
public class NavmeshMap : LandformMap, IWalkedGraph
{
    private const uint WaypointIdBits = 0xFFFF0000;

    public NavmeshGrid grid = new();
    public WaypointMap? waypointMap;

    [NonSerialized] private readonly Dictionary<int, List<int>> _polyToWaypoint = new();
    [NonSerialized] private readonly Dictionary<int, int> _waypointToPoly = new();
    [NonSerialized] private int _attachedRevision;
    [NonSerialized] private NavmeshLandmarks? _landmarks;
    [NonSerialized] private NavmeshRings? _rings;
    [NonSerialized] private int _landmarkCount = DefaultLandmarks;
    [NonSerialized] private Vector3 _goalPosition = new(float.NaN);
    [NonSerialized] private int _goal = -1;

    public const int DefaultLandmarks = 8;

    public IReadOnlyDictionary<int, List<int>> polyToWaypoint => _polyToWaypoint;
    public IReadOnlyDictionary<int, int> waypointToPoly => _waypointToPoly;

    public Bounds bounds
    {
        get => grid.bounds;
        set => grid.bounds = value;
    }

    /// <summary>The nodes of the search graph, polygons and attached waypoints: no path passes more.</summary>
    internal int GraphNodeCount => (Rings?.Ids.Length ?? 0) + (waypointMap?.nodes.Count ?? 0);

    /// <summary>The polygons' outlines for the search over straight lines; none until the map is initialised.</summary>
    internal NavmeshRings? Rings => IsUsable ? _rings : null;

    public override void OnInit()
    {
        grid.Initialize();
        _rings = NavmeshRings.Build(this);
        _landmarks = NavmeshLandmarks.Build(this, _landmarkCount);
    }

    /// <summary>
    /// How many landmark polygons guide the search's estimate of the way left (0: the straight line alone); set
    /// on an initialised map, the landmarks are measured again at once.
    /// </summary>
    public int LandmarkCount
    {
        get => _landmarkCount;
        set
        {
            _landmarkCount = Math.Max(0, value);
            if (IsInited && Refusal == null) _landmarks = NavmeshLandmarks.Build(this, _landmarkCount);
        }
    }

    public static bool IsOffMeshLink(int index) => (uint)index > 0xFFFF;

    public static int ToWaypointId(int waypoint) => (int)((uint)waypoint | WaypointIdBits);

    public static int ToWaypointIndex(int id) => id & LandformMath.INDEX_MASK;

    /// <summary>Attaches a waypoint graph: every waypoint standing on a polygon (within half a metre of its height) joins it.</summary>
    public void InitWaypoints(WaypointMap? map)
    {
        if (map == null || !IsUsable) return;
        _polyToWaypoint.Clear();
        _waypointToPoly.Clear();
        waypointMap = map;
        _attachedRevision = map.Revision;
        for (int i = 0; i < map.nodes.Count; i++)
        {
            if (!map.nodes[i]) continue;
            var position = map.nodes[i].position;
            int poly = GetPolygonIndex(position);
            if (poly < 0 || MathF.Abs(GetHeight(position) - position.Y) >= LandformMath.WAYPOINT_GROUND_DEVATION) continue;
            if (!_polyToWaypoint.TryGetValue(poly, out var list)) _polyToWaypoint[poly] = list = new List<int>();
            list.Add(i);
            _waypointToPoly[i] = poly;
        }
    }

    /// <summary>Waypoint indices change when nodes are switched off and on; the attachment follows them.</summary>
    private void KeepWaypointsCurrent()
    {
        if (waypointMap != null && waypointMap.Revision != _attachedRevision) InitWaypoints(waypointMap);
    }

    /// <summary>The tile under the position; none off the grid or on refused data.</summary>
    private NavmeshTile? TileUnder(Vector3 position) => IsUsable ? grid.GetTile(position) : null;

    public int GetPolygonIndex(Vector3 position) => TileUnder(position)?.GetPolygonIndex(position) ?? -1;

    public bool CanReach(Vector3 position) => TileUnder(position)?.CanReach(position) ?? false;

    public float GetHeight(Vector3 position) => TileUnder(position)?.GetHeight(position) ?? LandformMath.MIN_HEIGHT;

    /// <summary>
    /// The position when it is on the mesh; otherwise a point just inside the boundary on the way to the nearest
    /// polygon centre, at the mesh's height there, or that centre. False only for a mesh without polygons.
    /// </summary>
    public bool FindNearPoint(Vector3 source, out Vector3 target, float radius = 0f)
    {
        if (CanReach(source))
        {
            target = source;
            return true;
        }
        bool any = false;
        float best = float.MaxValue;
        if (!IsUsable)
        {
            target = source;
            return false;
        }
        Vector3 centre = default;
        foreach (var tile in grid.tiles ?? [])
        {
            if (tile == null) continue;
            foreach (var polygon in tile.Polygons)
            {
                float d = LandformMath.DistanceXz(polygon.center, source);
                if (d >= best) continue;
                best = d;
                centre = polygon.center;
                any = true;
            }
        }
        if (!any)
        {
            target = source;
            return false;
        }
        var hit = Raycast(centre, source);
        if (hit.result)
        {
            var q = hit.position + 0.01f * LandformMath.DirectXz(centre, hit.position);
            if (CanReach(q))
            {
                float ground = GetHeight(q);
                if (ground > LandformMath.MIN_HEIGHT) q.Y = ground;
                target = q;
                return true;
            }
        }
        target = centre;
        return true;
    }

    /// <summary>Whether the straight line between the two points leaves the mesh, and where (a new record per call).</summary>
    public LandformHit Raycast(Vector3 source, Vector3 target)
    {
        var hit = new LandformHit();
        RunRaycast(source, target, ref hit);
        return hit;
    }

    public bool IsRaycastHit(Vector3 source, Vector3 target, float deviation)
    {
        var hit = ClassPool<LandformHit>.Get();
        hit.deviation = deviation;
        bool result = RunRaycast(source, target, ref hit);
        hit.Reset();
        ClassPool<LandformHit>.Put(hit);
        return result;
    }

    private bool RunRaycast(Vector3 source, Vector3 target, ref LandformHit hit)
    {
        hit.source = source;
        hit.target = target;
        // Refused data hold no tiles, and a line over a cell without a tile is blocked.
        if (!IsUsable) return hit.result = true;
        var from = grid.ToLocalPosition(LandformMath.ClampPosition(source, bounds, 0.01f));
        var to = grid.ToLocalPosition(LandformMath.ClampPosition(target, bounds, 0.01f));
        hit.result = LandformMath.RaycastGrids(grid, from, to, ref hit, grid.RaycastCallback);
        return hit.result;
    }

    public bool GetPublicBorders(int poly1, int poly2, out BorderLink link) => grid.GetPublicBorder(poly1, poly2, out link);

    private Vector3 NodePosition(int id) =>
        IsOffMeshLink(id) ? waypointMap?.GetNodePosition(ToWaypointIndex(id)) ?? Vector3.Zero : grid.GetPolygon(id).center;

    public void FindNodeNeighbors(int current, ref List<int> list, int mask)
    {
        list.Clear();
        if (!IsUsable) return;
        bool useWaypoints = LandformMath.IsUseWaypoint(mask);
        if (useWaypoints) KeepWaypointsCurrent();
        if (IsOffMeshLink(current))
        {
            if (!useWaypoints || waypointMap == null) return;
            int waypoint = ToWaypointIndex(current);
            waypointMap.FindNodeNeighbors(waypoint, ref list, mask);
            for (int i = 0; i < list.Count; i++) list[i] = ToWaypointId(list[i]);
            if (_waypointToPoly.TryGetValue(waypoint, out int poly)) list.Add(poly);
            return;
        }
        var links = ClassPool<List<BorderLink>>.Get();
        grid.GetPublicBorders(current, links);
        foreach (var link in links) list.Add(link.poly1 == current ? link.poly2 : link.poly1);
        links.Clear();
        ClassPool<List<BorderLink>>.Put(links);
        if (useWaypoints && _polyToWaypoint.TryGetValue(current, out var standing))
        {
            foreach (int w in standing) list.Add(ToWaypointId(w));
        }
    }

    public float CalculateLinkCost(Vector3 source, int target) => LandformMath.DistanceXz(source, NodePosition(target));

    public float CalculateLinkCost(int source, int target)
    {
        if (IsOffMeshLink(source) && IsOffMeshLink(target))
            return waypointMap?.CalculateLinkCost(ToWaypointIndex(source), ToWaypointIndex(target)) ?? float.MaxValue;
        return LandformMath.DistanceXz(NodePosition(source), NodePosition(target));
    }

    /// <summary>
    /// The straight line from the node to the goal position, raised to the landmarks' bound on the way left when
    /// no waypoints are attached (their connections are shortcuts the landmarks did not measure).
    /// </summary>
    public float HeuristicLinkCost(int source, Vector3 target) => HeuristicLinkCost(source, NodePosition(source), target);

    public float HeuristicLinkCost(int source, Vector3 at, Vector3 target)
    {
        float line = LandformMath.DistanceXz(at, target);
        if (_landmarks == null || waypointMap != null || IsOffMeshLink(source)) return line;
        return MathF.Max(line, _landmarks.LowerBound(source, GoalOf(target)));
    }

    /// <summary>
    /// A step as it is walked: into a polygon at the point of the portal a walk towards the goal crosses (see
    /// <see cref="PortalPoint"/>), into a waypoint at its position, and from a waypoint into the polygon it stands on
    /// where it stands. Costing steps between polygon centres sends a search round large polygons; this follows
    /// the path walked.
    /// </summary>
    public float WalkLinkCost(int source, Vector3 from, int target, Vector3 goal, out Vector3 entry)
    {
        if (IsOffMeshLink(target))
        {
            entry = NodePosition(target);
            return IsOffMeshLink(source) ? CalculateLinkCost(source, target) : LandformMath.DistanceXz(from, entry);
        }
        if (IsOffMeshLink(source))
        {
            entry = from;
            return 0f;
        }
        entry = PortalPoint(source, target, from, goal);
        return LandformMath.DistanceXz(from, entry);
    }

    /// <summary>
    /// The point of the portal between two polygons where the shortest way from <paramref name="from"/> over the
    /// portal to <paramref name="goal"/> crosses it, in the ground plane: where the straight line crosses the
    /// portal, the nearer end when it passes beside it, the goal mirrored over the portal's line when both lie on
    /// one side. The target polygon's centre when the two share no portal.
    /// </summary>
    internal Vector3 PortalPoint(int source, int target, Vector3 from, Vector3 goal)
    {
        if (!grid.GetPublicBorder(source, target, out var link) || grid.GetTile(link.tile1) is not { } tile) return grid.GetPolygon(target).center;
        Vector3 a = tile.Vertices[link.vtx1], b = tile.Vertices[link.vtx2];
        float ex = b.X - a.X, ez = b.Z - a.Z, length = ex * ex + ez * ez;
        if (!(length > 0f)) return a;
        float sideOfFrom = ex * (from.Z - a.Z) - ez * (from.X - a.X);
        float sideOfGoal = ex * (goal.Z - a.Z) - ez * (goal.X - a.X);
        float gx = goal.X, gz = goal.Z;
        if (sideOfFrom * sideOfGoal > 0f)
        {
            float k = 2f * sideOfGoal / length;
            gx += k * ez;
            gz -= k * ex;
            sideOfGoal = -sideOfGoal;
        }
        float across = sideOfFrom - sideOfGoal;
        float px = from.X, pz = from.Z;
        if (MathF.Abs(across) > 1e-12f)
        {
            px += (gx - from.X) * (sideOfFrom / across);
            pz += (gz - from.Z) * (sideOfFrom / across);
        }
        float t = Math.Clamp(((px - a.X) * ex + (pz - a.Z) * ez) / length, 0f, 1f);
        return a + (b - a) * t;
    }

    /// <summary>The polygon of the goal position, kept for the search that asks about one goal many times.</summary>
    private int GoalOf(Vector3 target)
    {
        if (target == _goalPosition) return _goal;
        _goalPosition = target;
        _goal = GetPolygonIndex(target);
        if (_goal < 0) _goal = grid.GetNeareastPolygon(target);
        return _goal;
    }
}
