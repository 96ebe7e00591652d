using System.Numerics;
using Engine;

namespace Landform;

/// <summary>
/// Every terrain and navigation question of one map, forwarded to its height map, own navigation mesh, engine
/// navigation mesh and the physics scene, with a fixed fallback where a source is absent. The one created last is
/// <see cref="current"/>. Main thread only: the collider buffer and the height map's hit record are shared.
/// </summary>
public partial class Landform : Behaviour
{
    public const float EngineTargetTolerance = 5f;
    private const float ClampDelta = 0.01f;
    private static readonly Collider[] s_Colliders = new Collider[20];

    public Bounds bounds;
    public NavmeshMap? navmeshMap;
    public HeightMap? heightMap;
    public MeshheiMap? meshheiMap;
    public PathFindingQuery? query;
    public PathFindingQuery? queryWithRaycast;
    public float alpha = 1f;
    public float offset = 1f;
    public NavMeshSurface? navMeshSurface;
    public ReachMeshOverride? reachMesh;
    public NavMeshDynamic? navMeshDynamic;

    private readonly List<Vector3> m_LastPathPoints = [];
    private bool m_SearchPrepared;
    private readonly List<(Vector3 Position, GameObject? Marker)> m_MovementPath = [];

    public static Landform? current { get; set; }

    public IReadOnlyList<Vector3> lastPathPoints => m_LastPathPoints;

    protected override void Awake()
    {
        current = this;
        Initialize();
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// <summary>The engine's per-frame budget of spread path searches the facade sets: in effect without limit.</summary>
    public const int PathfindingIterationsPerFrame = 1073741823;

    /// <summary>Makes what is missing; calling it again is harmless.</summary>
    public void Initialize()
    {
        query ??= new PathFindingQuery(this, navmeshMap, new AstarFinder(), new CornerModifier());
        queryWithRaycast ??= new PathFindingQuery(this, navmeshMap, new AstarFinder(), new CornerModifier(), new RaycastModifier());
        navmeshMap?.Initialize();
        heightMap?.Initialize();
        meshheiMap ??= GetComponent<MeshheiMap>() ?? GameObject.AddComponent<MeshheiMap>();
        NavMesh.pathfindingIterationsPerFrame = PathfindingIterationsPerFrame;
    }

    public float GetGroundHeight(Vector3 position) =>
        heightMap?.GetGroundHeight(position) ?? navmeshMap?.GetHeight(position) ?? LandformMath.MIN_HEIGHT;

    public float GetMeshHeight(Vector3 position) =>
        meshheiMap?.GetHeight(position) ?? navmeshMap?.GetHeight(position) ?? LandformMath.MIN_HEIGHT;

    public float GetCeilingHeight(Vector3 position) => heightMap?.GetCeilingHeight(position) ?? LandformMath.MAX_HEIGHT;

    public Vector3 GetNormalVector(Vector3 position) =>
        meshheiMap?.GetNormalVector(position) ?? heightMap?.GetGroundNormal(position) ?? Vector3.UnitY;

    public int GetGroundLayer(Vector3 position) => heightMap?.GetLayer(position) ?? -1;

    public int GetTerrianType(Vector3 position) => heightMap != null ? (int)heightMap.GetTerrian(position) : 0;

    public bool IsOnSteep(Vector3 position) => heightMap?.IsOnSteep(position) ?? false;

    public bool IsInVoxel(Vector3 position) => heightMap?.IsInVoxel(position) ?? false;

    public bool InsideVoxel(Vector3 center) => heightMap?.InsideVoxel(center) ?? false;

    public bool SphereInVoxel(Vector3 center, float radius) => heightMap?.SphereInVoxel(center, radius) ?? false;

    public bool Reachable(Vector3 position) => RequireHeightMap(nameof(Reachable))?.Reachable(position) ?? false;

    public bool CanReach(Vector3 position) => bounds.Contains(position);

    public Vector3 ClampPosition(Vector3 position) => LandformMath.ClampPosition(position, bounds, ClampDelta);

    /// <summary>Compresses this facade's own height map (not that of whichever facade was made last).</summary>
    public void CompressHeightMap() => RequireHeightMap(nameof(CompressHeightMap))?.Compress();

    public bool IsOnNavMesh(Vector3 position)
    {
        if (reachMesh != null) return reachMesh.Contains(position);
        return navmeshMap?.CanReach(position) ?? false;
    }

    public bool FindNearPoint(Vector3 source, float radius, out Vector3 target)
    {
        if (navmeshMap != null) return navmeshMap.FindNearPoint(source, out target);
        target = Vector3.Zero;
        return false;
    }

    public bool RaycastNavmesh(Vector3 source, Vector3 target, int mode, out Vector3 position) =>
        RaycastNavmeshWithTangent(source, target, mode, out position, out _);

    public bool RaycastNavmeshWithTangent(Vector3 source, Vector3 target, int mode, out Vector3 position, out Vector3 tangent)
    {
        if (reachMesh != null)
        {
            source.Y = GetGroundHeight(source);
            target.Y = GetGroundHeight(target);
            if (NavMesh.Raycast(source, target, out var engineHit, NavMesh.AllAreas))
            {
                var n = engineHit.normal;
                position = engineHit.position;
                tangent = new Vector3(n.Z, n.Y, -n.X);
                return true;
            }
            var d = target - source;
            position = target;
            tangent = new Vector3(d.Z, d.Y, -d.X);
            return false;
        }
        if (RequireNavmeshMap(nameof(RaycastNavmesh)) is not { } map)
        {
            position = target;
            tangent = target - source;
            return false;
        }
        var hit = map.Raycast(ClampPosition(source + Vector3.UnitY), ClampPosition(target + Vector3.UnitY));
        position = hit.position;
        tangent = hit.tangent;
        return hit.result;
    }

    public bool RaycastHeightGround(Vector3 source, Vector3 target, int mode, out Vector3 position)
    {
        var s = ClampPosition(source + Vector3.UnitY);
        var t = ClampPosition(target + Vector3.UnitY);
        bool hit = false;
        var p = t;
        if (RequireHeightMap(nameof(RaycastHeightGround)) is { } map)
        {
            var record = map.RaycastHeightGround(s, t, (ERaycastMode)mode);
            hit = record.result;
            if (hit) p = record.position + Vector3.UnitY;
        }
        position = new Vector3(p.X, GetGroundHeight(p) + 1f, p.Z);
        return hit;
    }

    public bool RaycastHeightBlock(Vector3 source, Vector3 target, float height, int mode, out Vector3 position)
    {
        position = source;
        if (!bounds.Contains(source)) return true;
        if (Vector3.Distance(source, target) < 1e-5f) return IsInVoxel(source);
        if (RequireHeightMap(nameof(RaycastHeightBlock)) is not { } map)
        {
            position = target;
            return false;
        }
        var s = source;
        var t = target;
        bool clipped = LandformMath.ClippingRay(map.grid.bounds, ref s, ref t);
        var record = map.RaycastHeightBlock(s, t, height, (ERaycastMode)mode);
        if (!clipped)
        {
            position = record.position;
            return record.result;
        }
        // leaving the height map's box counts as blocked at its edge
        position = record.result && Vector3.Distance(record.position, s) < Vector3.Distance(t, s) ? record.position : t;
        return true;
    }

    /// <summary>The block raycast without clipping; only the hit position's x comes back (y and z are unused inputs).</summary>
    public bool RaycastHeightBlockXyz(Vector3 source, Vector3 target, float height, int mode, out float x, float y, float z)
    {
        x = 0f;
        if (RequireHeightMap(nameof(RaycastHeightBlockXyz)) is not { } map) return false;
        var record = map.RaycastHeightBlock(source, target, height, (ERaycastMode)mode);
        x = record.position.X;
        return record.result;
    }

    public bool RaycastByLayer(Vector3 source, Vector3 target, int layerMask, out Vector3 position)
    {
        var d = target - source;
        bool hit = Physics.Raycast(source, Normalized(d), out var info, d.Length(), layerMask);
        position = hit ? info.Point : target;
        return hit;
    }

    public bool SphereCastByLayer(Vector3 source, Vector3 target, float radius, int layerMask, out Vector3 position)
    {
        var d = target - source;
        bool hit = Physics.SphereCast(source, radius, Normalized(d), out var info, d.Length(), layerMask);
        position = hit ? info.Point : target;
        return hit;
    }

    public bool CapsuleCastByLayer(Vector3 point1, Vector3 point2, Vector3 direction, float radius, int layerMask, out Vector3 position)
    {
        bool hit = Physics.CapsuleCast(point1, point2, radius, Normalized(direction), out var info, direction.Length(), layerMask);
        position = hit ? info.Point : point1;
        return hit;
    }

    public bool IsInCollider(Vector3 position, int layerMask) =>
        Physics.OverlapSphereNonAlloc(position, float.Epsilon, s_Colliders, layerMask) > 0;

    public bool IsOverlapCollider(Vector3 position, float radius, int layerMask) =>
        Physics.OverlapSphereNonAlloc(position, radius, s_Colliders, layerMask) > 0;

    public bool RaycastColliderWithTangent(Vector3 source, Vector3 target, int layerMask, out Vector3 position, out Vector3 tangent)
    {
        var d = target - source;
        bool hit = Physics.Raycast(source, Normalized(d), out var info, d.Length(), layerMask);
        return WithTangent(hit, info, target, d, out position, out tangent);
    }

    public bool SphereCastColliderWithTangent(Vector3 source, Vector3 target, float radius, int layerMask, out Vector3 position, out Vector3 tangent)
    {
        var d = target - source;
        bool hit = Physics.SphereCast(source, radius, Normalized(d), out var info, d.Length(), layerMask);
        return WithTangent(hit, info, target, d, out position, out tangent);
    }

    /// <summary>
    /// The own search, or with bit 19 the engine's path unless it stops more than 5 m short; then the own path when
    /// it reaches the target, else the engine's, marked as not reaching it. A failed path says why in its
    /// <c>reason</c>, which is also logged; a failure inside the search is logged and answered as unreachable.
    /// </summary>
    public LandformPath FindPath(Vector3 source, Vector3 target, int mask) => FindPath(source, target, mask, new LandformPath());

    /// <summary>
    /// <see cref="FindPath(Vector3, Vector3, int)"/> written into <paramref name="path"/>, a path the caller keeps
    /// for its searches: the own search then reuses its buffers and costs no allocation once they have grown.
    /// Arrays read from its points and links before stay as they were; its node list is refilled.
    /// </summary>
    public LandformPath FindPath(Vector3 source, Vector3 target, int mask, LandformPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (navmeshMap == null || query == null || queryWithRaycast == null) return Failed(path, LandformPath.NoNavmesh);
        try
        {
            Search(source, target, mask, path);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or KeyNotFoundException)
        {
            Debug.LogError($"[Landform] the path search from {source} to {target} on {navmeshMap.Name} failed: {e}");
            Failed(path, LandformPath.Unreachable);
        }
        return Logged(path, source, target);
    }

    /// <summary>
    /// Gives <paramref name="path"/> room for the longest path this map's search can write, and the search itself
    /// its working sets, so that no search into the path allocates, not even the first of the map: a path made as a
    /// visit of the map starts is prepared before the first click.
    /// </summary>
    public LandformPath PreparePath(LandformPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (navmeshMap is not { } map) return path;
        map.Initialize();
        path.Reserve(map.GraphNodeCount);
        PrepareSearch(map);
        return path;
    }

    // The finder's working sets and the modifiers' lists grow on their first searches: two searches from corner to
    // corner of the map, as the clicks' paths are prepared, grow them for the searches in play.
    private void PrepareSearch(NavmeshMap map)
    {
        if (m_SearchPrepared || queryWithRaycast == null) return;
        m_SearchPrepared = true;
        var (low, high) = (map.bounds.Min, map.bounds.Max);
        var scratch = new LandformPath();
        foreach (var (from, to) in new[] { (low, high), (low with { X = high.X }, high with { X = low.X }) })
        {
            var (source, target) = (from, to);
            var own = PrepareQuery(ref source, ref target);
            try
            {
                own.FindPath(map, source, target, LandformMath.SetUseRaycastModifier(0), scratch);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or KeyNotFoundException)
            {
                // nothing is lost: a click's own search meets the same fault and reports it
            }
        }
    }

    private static LandformPath Failed(LandformPath path, string why)
    {
        path.Reset();
        return path.Failed(why);
    }

    private void Search(Vector3 source, Vector3 target, int mask, LandformPath path)
    {
        var map = navmeshMap!;
        var own = PrepareQuery(ref source, ref target);
        if (!LandformMath.IsUseEngineFindPath(mask))
        {
            own.FindPath(map, source, target, mask, path);
            return;
        }
        var engine = FindPathWithEngine(source, target);
        var corners = engine.PointSpan;
        var last = corners.Length > 0 ? corners[^1] : source;
        if (LandformMath.DistanceXz(last, target) <= EngineTargetTolerance)
        {
            path.CopyFrom(engine);
            return;
        }
        // The engine's path stops short of the target; a failed own search must not pass for reaching it.
        var found = own.FindPath(map, source, target, mask, path);
        if (found.result || corners.Length == 0) return;
        path.CopyFrom(engine.Failed(found.reason is LandformPath.TargetMoved ? LandformPath.TargetMoved : LandformPath.Unreachable));
    }

    private PathFindingQuery PrepareQuery(ref Vector3 source, ref Vector3 target)
    {
        source.Y = GetGroundHeight(source);
        target.Y = GetGroundHeight(target);
        var own = queryWithRaycast!;
        own.alpha = alpha;
        own.offset = offset;
        return own;
    }

    public LandformPath FindPathWithEngine(Vector3 source, Vector3 target)
    {
        source.Y = GetGroundHeight(source);
        target.Y = GetGroundHeight(target);
        bool moved = false;
        if (!IsOnNavMesh(target))
        {
            if (RequireNavmeshMap(nameof(FindPathWithEngine)) is not { } map || !map.FindNearPoint(target, out var near))
                return LandformPath.Fail(LandformPath.NoNavmesh);
            target = new Vector3(near.X, GetGroundHeight(near), near.Z);
            moved = true;
        }
        var found = EnginePath(source, target);
        // A target moved onto the mesh is not reached, by the same rule as the own search's.
        return moved && found.result ? found.Failed(LandformPath.TargetMoved) : found;
    }

    private LandformPath EnginePath(Vector3 source, Vector3 target)
    {
        if (navMeshDynamic != null) return navMeshDynamic.CalculatePath(source, target);
        var path = new NavMeshPath();
        if (!NavMesh.CalculatePath(source, target, NavMesh.AllAreas, path)) return LandformPath.Fail(LandformPath.Unreachable);
        bool reached = path.corners.Length >= 2;
        return new LandformPath { source = source, target = target, points = path.corners, result = reached, reason = reached ? "" : LandformPath.Unreachable };
    }

    public void BuildNavMesh()
    {
        navMeshSurface?.BuildNavMesh();
        reachMesh = new ReachMeshOverride();
    }

    public bool RebuildNavMeshRegion(string regionName) => navMeshDynamic?.RebuildByName(regionName) ?? false;

    public bool RebuildNavMeshRegion(int index) => navMeshDynamic?.RebuildByIndex(index) ?? false;

    public int GetRegionIndex(Vector3 position) => navMeshDynamic?.GetRegionIndex(position) ?? -1;

    public void AddMovementPoint(Vector3 pos, int type)
    {
        GameObject? marker = null;
        if (type > 0)
        {
            marker = new GameObject("MovementPoint");
            marker.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Create(type switch
            {
                2 => PrimitiveType.Cube,
                3 => PrimitiveType.Capsule,
                4 => PrimitiveType.Cylinder,
                _ => PrimitiveType.Sphere,
            });
            marker.AddComponent<MeshRenderer>();
            marker.Transform.LocalScale = new Vector3(0.1f);
            marker.Transform.Position = pos;
        }
        m_MovementPath.Add((pos, marker));
    }

    public void ClearMovemnetPoint()
    {
        foreach (var (_, marker) in m_MovementPath)
            if (marker != null) DestroyImmediate(marker);
        m_MovementPath.Clear();
    }

    private HeightMap? RequireHeightMap(string operation)
    {
        if (heightMap == null) Debug.LogError("[Landform] " + operation + " needs a height map on " + GameObject.Name);
        return heightMap;
    }

    private NavmeshMap? RequireNavmeshMap(string operation)
    {
        if (navmeshMap == null) Debug.LogError("[Landform] " + operation + " needs a navmesh map on " + GameObject.Name);
        return navmeshMap;
    }

    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.UnitZ;

    private static bool WithTangent(bool hit, RaycastHit info, Vector3 target, Vector3 d, out Vector3 position, out Vector3 tangent)
    {
        if (!hit)
        {
            position = target;
            tangent = d;
            return false;
        }
        position = info.Point;
        var n = info.Normal;
        var across = new Vector3(n.Z, 0f, -n.X);
        var travel = new Vector3(d.X, 0f, d.Z);
        float lengthSquared = across.LengthSquared();
        tangent = lengthSquared > 0f ? across * (Vector3.Dot(travel, across) / lengthSquared) : travel;
        return true;
    }
}
