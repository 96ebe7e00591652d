/*
 * Maps polygon ids, numbered across the whole grid, to the tiles that hold them, and forwards
 * polygon, border and line queries to the right tile. Initialize must run first: it validates the
 * grid, builds the index and then checks the links against it. Until then the index is empty and
 * lookups by id find no tile.
 */
using System.Numerics;
using GameCommon;

namespace Landform;

/// <summary>The navigation mesh's grid of tiles and the polygon-to-tile index.</summary>
[Serializable]
public class NavmeshGrid : GridMap<NavmeshTile, NavmeshGrid>
{
    [NonSerialized] private Dictionary<int, int>? _poly2tile;
    [NonSerialized] private LandformMath.OnRaycastGrids? _raycast;

    public IReadOnlyDictionary<int, int> poly2tile => Poly2Tile;

    private Dictionary<int, int> Poly2Tile => _poly2tile ??= new Dictionary<int, int>();

    internal LandformMath.OnRaycastGrids RaycastCallback => _raycast ??= OnRaycast;

    public override void Initialize()
    {
        GridDataCheck.CheckGrid(this);
        base.Initialize();
        // Emptied first so that initialising again does not report the grid's own polygons as
        // duplicates.
        Poly2Tile.Clear();
        foreach (var tile in tiles ?? [])
        {
            if (tile == null) continue;
            for (int j = 0; j < tile.Polygons.Length; j++)
            {
                // Ids are contiguous within a tile: polybegin 40 with 3 polygons covers 40 to 42.
                int id = tile.polybegin + j;
                if (!Poly2Tile.TryAdd(id, tile.index))
                    throw new InvalidDataException($"Navmesh polygon {id} is in tile {Poly2Tile[id]} and in tile {tile.index}.");
            }
        }
        // Runs after the loop because a link may name a polygon of a later tile.
        NavmeshDataCheck.CheckLinks(this, Poly2Tile);
    }

    public NavmeshTile? GetTileOfPolygon(int poly) => Poly2Tile.TryGetValue(poly, out int tile) ? GetTile(tile) : null;

    public Polygon GetPolygon(int poly) =>
        (GetTileOfPolygon(poly) ?? throw new ArgumentOutOfRangeException(nameof(poly), poly, "No navmesh tile holds the polygon.")).GetPolygon(poly);

    public bool GetPublicBorder(int poly1, int poly2, out BorderLink link)
    {
        var tile = GetTileOfPolygon(poly1);
        if (tile != null) return tile.GetPublicBorder(poly1, poly2, out link);
        link = default;
        return false;
    }

    public void GetPublicBorders(int poly, List<BorderLink> list) => GetTileOfPolygon(poly)?.GetPublicBorders(poly, list);

    /// <summary>The polygon whose centre is nearest to the position among the tile under it and its edge neighbours.</summary>
    public int GetNeareastPolygon(Vector3 position)
    {
        var tile = GetTile(position);
        if (tile == null) return -1;
        var list = ClassPool<List<NavmeshTile>>.Get();
        GetNeighbors(tile.x + tile.z * width, list);
        var size = bounds.Size;
        // Only centres strictly closer than the box's longest side count; with none the result
        // stays -1. The distance includes height, and ties keep the first found.
        float best = LandformMath.Max(size.X, size.Y, size.Z);
        int result = -1;
        foreach (var near in list)
        {
            for (int j = 0; j < near.Polygons.Length; j++)
            {
                float d = Vector3.Distance(near.Polygons[j].center, position);
                if (d < best)
                {
                    best = d;
                    result = near.polybegin + j;
                }
            }
        }
        list.Clear();
        ClassPool<List<NavmeshTile>>.Put(list);
        return result;
    }

    public bool OnRaycast(int last, int current, Vector3 source, Vector3 target, ref LandformHit hit)
    {
        // The low and high 16 bits of current hold the two grid coordinates: 0x00030005 gives 5
        // and 3. The cast to uint keeps the shift from spreading a sign bit. A cell without a tile
        // returns true, which blocks the line.
        var tile = GetTile(current & LandformMath.INDEX_MASK, (int)((uint)current >> 16));
        return tile == null || tile.OnRaycast(source, target, ref hit);
    }
}
