namespace Landform;

/// <summary>
/// The checks a height map's stored data pass before the map is used: those of every tile grid, and each tile's
/// lattice holding (size + 1)² cells. A failed check is an <see cref="InvalidDataException"/> saying what is wrong where.
/// </summary>
internal static class HeightDataCheck
{
    public static void CheckGrid(HeightGrid grid)
    {
        GridDataCheck.CheckGrid(grid);
        foreach (var tile in grid.tiles!)
        {
            if (tile == null) continue;
            if (tile.size < 1 || tile.size > 4096) throw new InvalidDataException($"tile {tile.index} has a lattice of {tile.size} intervals");
            long cells = (long)(tile.size + 1) * (tile.size + 1);
            if (tile.cells == null || tile.cells.Length != cells)
                throw new InvalidDataException($"tile {tile.index} holds {tile.cells?.Length ?? 0} cells of the {cells} its lattice has");
        }
    }
}
