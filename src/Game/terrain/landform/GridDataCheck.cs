using System.Numerics;

namespace Landform;

/// <summary>
/// The checks every stored tile grid passes before a map uses it: the tile array fits the grid, each tile sits
/// in the slot its index names, and the sizes a query divides by are positive and finite.
/// </summary>
internal static class GridDataCheck
{
    public static void CheckGrid<TTile, TMap>(GridMap<TTile, TMap> grid)
        where TTile : Tile<TTile, TMap>
        where TMap : GridMap<TTile, TMap>
    {
        if (grid.tiles == null) throw new InvalidDataException("the grid has no tile array");
        if (grid.width < 0 || grid.height < 0 || (long)grid.width * grid.height != grid.tiles.Length)
            throw new InvalidDataException($"the grid of {grid.width} by {grid.height} tiles holds {grid.tiles.Length} tile slots");
        if (!(grid.delta > 0f) || !float.IsFinite(grid.delta)) throw new InvalidDataException($"the tile size {grid.delta} is not a positive number");
        var extents = grid.bounds.Extents;
        if (!IsFinite(grid.bounds.Center) || !IsFinite(extents) || extents.X < 0f || extents.Y < 0f || extents.Z < 0f)
            throw new InvalidDataException($"the grid's box {grid.bounds.Center} ± {extents} is not a box");
        for (int i = 0; i < grid.tiles.Length; i++)
        {
            if (grid.tiles[i] is { } tile && tile.index != i) throw new InvalidDataException($"the tile in slot {i} says it is tile {tile.index}");
        }
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
