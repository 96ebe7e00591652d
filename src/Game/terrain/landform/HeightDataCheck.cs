using System.Numerics;

namespace Landform;

/// <summary>
/// The checks a height map's stored data pass before the map is used: the tile array fits the grid, each tile's
/// lattice holds (size + 1)² cells, and the sizes a query divides by are positive and finite. A failed check is an
/// <see cref="InvalidDataException"/> saying what is wrong where.
/// </summary>
internal static class HeightDataCheck
{
    public static void CheckGrid(HeightGrid grid)
    {
        if (grid.tiles == null) throw new InvalidDataException("the grid has no tile array");
        if (grid.width < 0 || grid.height < 0 || (long)grid.width * grid.height != grid.tiles.Length)
            throw new InvalidDataException($"the grid of {grid.width} by {grid.height} tiles holds {grid.tiles.Length} tile slots");
        if (!(grid.delta > 0f) || !float.IsFinite(grid.delta)) throw new InvalidDataException($"the tile size {grid.delta} is not a positive number");
        if (!IsFinite(grid.bounds.Center) || !IsFinite(grid.bounds.Extents) || grid.bounds.Extents.X < 0f || grid.bounds.Extents.Y < 0f || grid.bounds.Extents.Z < 0f)
            throw new InvalidDataException($"the grid's box {grid.bounds.Center} ± {grid.bounds.Extents} is not a box");
        for (int i = 0; i < grid.tiles.Length; i++)
        {
            if (grid.tiles[i] is not { } tile) continue;
            if (tile.index != i) throw new InvalidDataException($"the tile in slot {i} says it is tile {tile.index}");
            if (tile.size < 1 || tile.size > 4096) throw new InvalidDataException($"tile {i} has a lattice of {tile.size} intervals");
            long cells = (long)(tile.size + 1) * (tile.size + 1);
            if (tile.cells == null || tile.cells.Length != cells)
                throw new InvalidDataException($"tile {i} holds {tile.cells?.Length ?? 0} cells of the {cells} its lattice has");
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
