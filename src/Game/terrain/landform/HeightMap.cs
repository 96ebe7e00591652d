using System.Numerics;
using Engine;

namespace Landform;

/// <summary>
/// One map's ground heights: stacked walkable layers sampled on a lattice per tile. Point queries find the tile
/// under a world point and ask it; points off the map get fixed answers. Its queries and raycasts share working
/// sets and one hit record, so they run on the main thread and must not interleave.
/// </summary>
public class HeightMap : LandformMap
{
    public HeightGrid grid = new();

    [NonSerialized] private readonly LandformHit _cacheHit = new();

    private static readonly Stack<(int x, int z)> s_Stack = new();
    private static readonly HashSet<int> s_Visited = new();
    private static readonly (int dx, int dz)[] s_Directions = [(-1, 0), (1, 0), (0, 1), (0, -1)];

    /// <summary>The one record every raycast of this map fills and returns.</summary>
    public LandformHit CacheHit => _cacheHit;

    public Bounds bounds
    {
        get => grid.bounds;
        set => grid.bounds = value;
    }

    public override void OnInit()
    {
        HeightDataCheck.CheckGrid(grid);
        grid.Initialize();
        Compress();
    }

    public void Compress()
    {
        if (!Landform.bCompress) return;
        foreach (var tile in grid.tiles ?? [])
        {
            if (tile?.cells == null) continue;
            for (int i = 0; i < tile.cells.Length; i++) tile.cells[i].Compress();
        }
        Debug.Log("HeightMap Clear");
    }

    private HeightTile? TileAt(Vector3 position, out Vector3 local)
    {
        var tile = IsUsable ? grid.GetTile(position) : null;
        local = tile?.ToLocalPosition(position) ?? default;
        return tile;
    }

    public float GetGroundHeight(Vector3 position) =>
        TileAt(position, out var local)?.GetGroundHeight(local) ?? LandformMath.MIN_HEIGHT;

    public float GetCeilingHeight(Vector3 position) =>
        TileAt(position, out var local)?.GetCeilingHeight(local) ?? LandformMath.MAX_HEIGHT;

    public Vector3 GetGroundNormal(Vector3 position) =>
        TileAt(position, out var local)?.GetGroundNormal(local) ?? Vector3.UnitY;

    public ETerrianType GetTerrian(Vector3 position) =>
        TileAt(position, out var local)?.GetTerrian(local) ?? ETerrianType.Ground;

    public int GetLayerCount(Vector3 position) => TileAt(position, out var local)?.GetLayerCount(local) ?? 0;

    public int GetLayer(Vector3 position) => TileAt(position, out var local)?.GetLayer(local) ?? 0;

    public bool IsOnSteep(Vector3 position) => TileAt(position, out var local)?.IsOnSteep(local) ?? false;

    public bool Reachable(Vector3 position) => TileAt(position, out var local)?.IsInRegion(local) ?? false;

    public bool IsInVoxel(Vector3 position) =>
        !bounds.Contains(position) || (TileAt(position, out var local)?.IsInVoxel(local) ?? false);

    public bool InsideVoxel(Vector3 position) =>
        !bounds.Contains(position) || (TileAt(position, out var local)?.InsideVoxel(local) ?? false);

    /// <summary>Whether a sphere touches solid matter anywhere on the map: a flood over the tiles it overlaps.</summary>
    public bool SphereInVoxel(Vector3 centre, float radius)
    {
        if (!IsUsable) return false;
        s_Stack.Clear();
        s_Visited.Clear();
        var (sx, sz) = grid.GetTileCoord(centre);
        var start = grid.GetTile(sx, sz);
        if (start == null) return false;
        s_Visited.Add(start.index);
        s_Stack.Push((sx, sz));
        while (s_Stack.Count > 0)
        {
            var (x, z) = s_Stack.Pop();
            var tile = grid.GetTile(x, z)!;
            if (!tile.Overlaped(centre, radius)) continue;
            if (tile.SphereInVoxel(centre, radius)) return true;
            foreach (var (dx, dz) in s_Directions)
            {
                if (grid.GetTile(x + dx, z + dz) is not { } next || !s_Visited.Add(next.index)) continue;
                s_Stack.Push((x + dx, z + dz));
            }
        }
        return false;
    }

    /// <summary>A walker keeping to the ground from source towards target: where it must stop. Returns the shared record.</summary>
    public LandformHit RaycastHeightGround(Vector3 source, Vector3 target, ERaycastMode mode)
    {
        var hit = _cacheHit;
        hit.Reset();
        hit.source = source;
        hit.target = target;
        hit.height = 1f;
        hit.mode = mode;
        if (Refused(hit)) return hit;
        LandformMath.ClippingRay(bounds, ref source, ref target);
        source.Y = GetGroundHeight(source);
        target.Y = GetGroundHeight(target);
        hit.result = LandformMath.RaycastGrids(grid, grid.ToLocalPosition(source), grid.ToLocalPosition(target), ref hit, grid.GroundCallback);
        grid.RaycastBounds(hit);
        return hit;
    }

    /// <summary>A straight segment with a clearance: where it first runs into solid matter. Returns the shared record.</summary>
    public LandformHit RaycastHeightBlock(Vector3 source, Vector3 target, float height, ERaycastMode mode)
    {
        var hit = _cacheHit;
        hit.Reset();
        hit.source = source;
        hit.target = target;
        hit.height = height;
        hit.mode = mode;
        hit.position = source;
        if (Refused(hit)) return hit;
        LandformMath.ClippingRay(bounds, ref source, ref target);
        hit.result = LandformMath.RaycastGrids(grid, grid.ToLocalPosition(source), grid.ToLocalPosition(target), ref hit, grid.BlockCallback);
        grid.RaycastBounds(hit);
        return hit;
    }

    /// <summary>Refused data hold no ground: a line is blocked where it starts.</summary>
    private bool Refused(LandformHit hit)
    {
        if (IsUsable) return false;
        hit.position = hit.source;
        hit.result = true;
        return true;
    }
}
