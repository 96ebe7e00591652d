/*
 * Finds tiles by index, by column and row, or by world position, and lists the tiles around a
 * given one. A world position is turned into a column and row by TryGetCoord, then into an array
 * slot by the GetTile overloads, where null stands for both off the grid and an empty slot. The
 * neighbour searches start from the x and z stored in the tile, so those must agree with its slot.
 * Initialize hands each tile its map and coordinates and belongs after the grid's fields are
 * filled.
 */
using System.Numerics;
using Engine;

namespace Landform;

/// <summary>
/// A regular grid of square tiles over the ground plane (x and z; y passes through unchanged), stored with
/// its map asset: the tiles in row order (column + row × width), any of which may be empty.
/// </summary>
[Serializable]
public class GridMap<TTile, TMap> : IGridMap
    where TTile : Tile<TTile, TMap>
    where TMap : GridMap<TTile, TMap>
{
    public Bounds bounds;
    public TTile?[]? tiles;
    public int width;
    public int height;
    public float delta;

    /// <summary>
    /// Lookups and walks here read the width, height and delta fields directly, so overriding these
    /// properties does not change them.
    /// </summary>
    public virtual int xCount { get => width; set => width = value; }
    public virtual int zCount { get => height; set => height = value; }
    public virtual float interval { get => delta; set => delta = value; }
    int IGridMap.xCount => xCount;
    int IGridMap.zCount => zCount;
    float IGridMap.interval => interval;

    public float deltaX => delta;
    public float deltaZ => delta;

    public TTile? this[int index] => GetTile(index);
    public TTile? this[int x, int z] => GetTile(x, z);
    public TTile? this[Vector3 position] => GetTile(position);

    public TTile? GetTile(int x, int z)
    {
        // Without the column test a bad x would wrap into another row: with width 4, (4, 0) would
        // give index 4, which is tile (0, 1).
        if (x < 0 || z < 0 || x >= width || z >= height) return null;
        return GetTile(x + z * width);
    }

    public TTile? GetTile(int index) => tiles == null || index < 0 || index >= tiles.Length ? null : tiles[index];

    public TTile? GetTile(Vector3 position) => TryGetCoord(position, out int x, out int z) ? GetTile(x, z) : null;

    /// <summary>
    /// A position off the map gives (0, 0), the same answer as the first tile, so callers that care
    /// must test for that separately.
    /// </summary>
    public (int x, int z) GetTileCoord(Vector3 position) => TryGetCoord(position, out int x, out int z) ? (x, z) : (0, 0);

    public int GetIndex(Vector3 position) => GetTile(position)?.index ?? -1;

    private bool TryGetCoord(Vector3 position, out int x, out int z)
    {
        // The clamp keeps a point on the far edge in the last tile: with width 4, tile size 10 and
        // min.X 0, x = 40 floors to 4 and becomes 3.
        x = z = 0;
        if (!LandformMath.ContainsInXz(bounds, position)) return false;
        var min = bounds.Min;
        x = Math.Clamp((int)MathF.Floor((position.X - min.X) / deltaX), 0, Math.Max(width - 1, 0));
        z = Math.Clamp((int)MathF.Floor((position.Z - min.Z) / deltaZ), 0, Math.Max(height - 1, 0));
        return true;
    }

    public Vector3 ToLocalPosition(Vector3 world)
    {
        var min = bounds.Min;
        return new Vector3(world.X - min.X, world.Y, world.Z - min.Z);
    }

    public Vector3 ToWorldPosition(Vector3 local)
    {
        var min = bounds.Min;
        return new Vector3(local.X + min.X, local.Y, local.Z + min.Z);
    }

    public void ForEachTile(Action<int, int, TTile?> action)
    {
        for (int z = 0; z < height; z++)
            for (int x = 0; x < width; x++)
                action(x, z, GetTile(x, z));
    }

    public virtual void Initialize()
    {
        // The cast fails unless the concrete grid class is TMap itself or derives from it, even
        // when the grid has no tiles.
        var self = this as TMap ?? throw new InvalidCastException($"{GetType().Name} is not a {typeof(TMap).Name}.");
        for (int z = 0; z < height; z++)
            for (int x = 0; x < width; x++)
                GetTile(x, z)?.OnInit(self, x, z);
    }

    /// <summary>The tile itself, then its left, right, lower and upper neighbours that exist.</summary>
    public IEnumerable<TTile> GetNeighbors(int index)
    {
        var tile = GetTile(index);
        if (tile == null) yield break;
        yield return tile;
        int x = tile.x, z = tile.z;
        if (x - 1 >= 0 && GetTile(x - 1, z) is { } left) yield return left;
        if (x + 1 < width && GetTile(x + 1, z) is { } right) yield return right;
        if (z - 1 >= 0 && GetTile(x, z - 1) is { } down) yield return down;
        if (z + 1 < height && GetTile(x, z + 1) is { } up) yield return up;
    }

    /// <summary>
    /// Appends to the list without clearing it, in the same order as the iterator version.
    /// </summary>
    public void GetNeighbors(int index, List<TTile> list)
    {
        var tile = GetTile(index);
        if (tile == null) return;
        list.Add(tile);
        int x = tile.x, z = tile.z;
        AddIfAny(list, x - 1, z);
        AddIfAny(list, x + 1, z);
        AddIfAny(list, x, z - 1);
        AddIfAny(list, x, z + 1);
    }

    /// <summary>The tile, then the square rings around it, each counter-clockwise from its lower-left corner.</summary>
    public IEnumerable<TTile> GetNeighbors(int index, int length)
    {
        var list = new List<TTile>();
        GetNeighbors(index, list, length);
        return list;
    }

    public void GetNeighbors(int index, List<TTile> list, int length)
    {
        var tile = GetTile(index);
        if (tile == null) return;
        list.Add(tile);
        int x = tile.x, z = tile.z;
        // Rings past the farthest grid edge hold no tiles, so a large length is cut: on a 5 by 3
        // grid, tile (1, 1) needs 3 rings at most. A length of zero or less leaves just the tile.
        int rings = Math.Min(Math.Max(Math.Max(x, width - 1 - x), Math.Max(z, height - 1 - z)), length);
        for (int r = 1; r <= rings; r++)
        {
            // Each side stops one short of its corner, which the next side starts with, so no tile
            // is listed twice; ring r visits 8r slots.
            for (int c = x - r; c <= x + r - 1; c++) AddIfAny(list, c, z - r);
            for (int w = z - r; w <= z + r - 1; w++) AddIfAny(list, x + r, w);
            for (int c = x + r; c >= x - r + 1; c--) AddIfAny(list, c, z + r);
            for (int w = z + r; w >= z - r + 1; w--) AddIfAny(list, x - r, w);
        }
    }

    private void AddIfAny(List<TTile> list, int x, int z)
    {
        if (GetTile(x, z) is { } t) list.Add(t);
    }
}
