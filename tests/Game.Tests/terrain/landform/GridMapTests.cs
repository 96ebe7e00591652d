/*
 * Checks tile lookup and neighbour order in a HeightGrid whose tiles carry no height cells. Grid
 * builds a map of one-unit squares with its corner at zero and runs Initialize; the tests then
 * query it by array slot, by column and row, and by world position. Places turns a tile sequence
 * into text, so that order counts as well as content.
 */
using System.Numerics;
using Engine;
using Landform;

namespace Game.Tests.Terrain.Landform;

public class GridMapTests
{
    /// <summary>
    /// The 99s are placeholders that Initialize has to overwrite, and index starts at 100 so that
    /// it differs from the array slot. Slots listed in missing stay null.
    /// </summary>
    private static HeightGrid Grid(int w, int h, params int[] missing)
    {
        var grid = new HeightGrid { width = w, height = h, delta = 1f, tiles = new HeightTile[w * h] };
        var b = new Bounds();
        b.SetMinMax(Vector3.Zero, new Vector3(w, 1f, h));
        grid.bounds = b;
        for (int i = 0; i < w * h; i++)
        {
            if (!missing.Contains(i)) grid.tiles[i] = new HeightTile { index = 100 + i, x = 99, z = 99, size = 1 };
        }
        grid.Initialize();
        return grid;
    }

    private static string Places(IEnumerable<HeightTile> tiles) => string.Join(" ", tiles.Select(t => $"({t.x},{t.z})"));

    /// <summary>
    /// Column 3 of row 0 would land on slot 3, the tile (0,1), if x were not checked against the
    /// width. x = 3 still belongs to column 2, while 3.001 is outside.
    /// </summary>
    [Fact]
    public void Tile_lookups_do_not_wrap_and_the_maximum_edge_is_the_last_column()
    {
        var grid = Grid(3, 3);
        Assert.Null(grid.GetTile(-1));
        Assert.Null(grid.GetTile(9));
        Assert.Null(grid.GetTile(3, 0));
        Assert.Equal((2, 1), (grid.GetTile(new Vector3(3f, 0f, 1.5f))!.x, grid[new Vector3(3f, 0f, 1.5f)]!.z));
        var beyond = new Vector3(3.001f, 0f, 1.5f);
        Assert.Null(grid.GetTile(beyond));
        Assert.Equal((0, 0), grid.GetTileCoord(beyond));
        Assert.Equal(-1, grid.GetIndex(beyond));
        Assert.Equal(104, grid.GetIndex(new Vector3(1.5f, 0f, 1.5f)));
    }

    /// <summary>
    /// Slot 7 is 1 + 2 * 3, hence column 1 and row 2.
    /// </summary>
    [Fact]
    public void Initialise_gives_each_tile_its_place_in_the_array()
    {
        var grid = Grid(3, 3);
        Assert.Equal((1, 2), (grid.GetTile(7)!.x, grid.GetTile(7)!.z));
        Assert.Equal(new Vector3(1f, 0f, 2f), grid.GetTile(7)!.worldMin);
    }

    /// <summary>
    /// The centre comes first. A radius of 5 outruns the grid and adds nothing after the first
    /// ring, and an empty centre yields nothing although its neighbours exist.
    /// </summary>
    [Fact]
    public void Edge_neighbours_and_rings_follow_their_order_and_skip_empty_squares()
    {
        var grid = Grid(3, 3);
        Assert.Equal("(0,0) (1,0) (0,1)", Places(grid.GetNeighbors(0)));
        Assert.Equal("(1,1) (0,0) (1,0) (2,0) (2,1) (2,2) (1,2) (0,2) (0,1)", Places(grid.GetNeighbors(4, 5)));
        Assert.Equal("(1,1)", Places(grid.GetNeighbors(4, 0)));
        var list = new List<HeightTile>();
        Grid(3, 3, 1).GetNeighbors(4, list);
        Assert.Equal("(1,1) (0,1) (2,1) (1,2)", Places(list));
        Assert.Empty(Grid(3, 3, 4).GetNeighbors(4, 2));
    }
}
