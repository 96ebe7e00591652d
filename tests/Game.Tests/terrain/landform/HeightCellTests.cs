/*
 * Pins down how one lattice point stores its floors and ceilings and how a tile answers queries
 * from them. The first class works on bare cells: layer choice, the packed info byte and folding
 * by Compress. The second feeds corner heights straight to InterpolationGrid, or builds a one-tile
 * map through the fixture and asks the tile for normals, solidity, links and sphere contact. Maps
 * made there skip compression, so the cells keep the heights they were given.
 */
using System.Numerics;
using Landform;
using static Game.Tests.Terrain.Landform.HeightMapFixture;

namespace Game.Tests.Terrain.Landform;

public class HeightCellTests
{
    /// <summary>
    /// The heights 1, 3, 5 read as floor, ceiling, floor. A point at the ceiling height itself
    /// already belongs to the layer above, so 2.99 gives 0 and 3.0 gives 1. The upper layer has no
    /// ceiling stored and reports 1000.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(2.99f, 0)]
    [InlineData(3.0f, 1)]
    [InlineData(100f, 1)]
    public void Layer_is_chosen_by_the_ceilings(float y, int layer)
    {
        var cell = Cell(1f, 3f, 5f);
        Assert.Equal(layer, cell.GetLayer(y));
        Assert.Equal(5f, cell.GetLowerHeight(1));
        Assert.Equal(1000f, cell.GetUpperHeight(1));
    }

    /// <summary>
    /// With a single layer there is nothing above to move to, so y = 4 over a ceiling of 3 still
    /// gives layer 0. A cell without a heights array falls back to its height field in hundredths,
    /// 250 being 2.5, whichever layer is asked for; a height of 0 there means no floor, with length
    /// 0 and layer -1.
    /// </summary>
    [Fact]
    public void Topmost_layer_empty_cells_and_compressed_cells()
    {
        Assert.Equal(0, Cell(1f, 3f).GetLayer(4f));
        Assert.Equal(-1, Cell().GetLayer(1f));
        var compressed = new HeightCell { height = 250 };
        Assert.Equal((0, 2.5f, 1000f, 1), (compressed.GetLayer(7f), compressed.GetLowerHeight(3), compressed.GetUpperHeight(0), compressed.GetHeightLen()));
        var folded = new HeightCell();
        Assert.Equal((0, -1, 0f), (folded.GetHeightLen(), folded.GetLayer(1f), folded.GetLowerHeight(0)));
    }

    /// <summary>
    /// The info byte holds the terrain type in its upper four bits and the interpolation mode in
    /// its lower four. With one byte left, layer 1 reads 0 as info but still gets the stored
    /// terrain type, whereas writing there throws. Setting the mode must leave the type bits alone.
    /// </summary>
    [Fact]
    public void Info_reads_beyond_the_array_are_bounded()
    {
        var cell = Cell((byte)(2 << 4 | 1), 1f, 3f, 5f);
        cell.infos = [cell.infos![0]];
        Assert.Equal(0, cell.GetInfo(1));
        Assert.Equal(0, cell.GetInterpMode(-1));
        Assert.Equal(ETerrianType.Building, cell.GetTerrian(1));
        Assert.Equal(ETerrianType.Ground, cell.GetTerrian(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => cell.SetTerrian(1, ETerrianType.Tree));
        cell.SetInterpMode(0, EInterpolationMode.FlatSqure);
        Assert.Equal((3, ETerrianType.Building), (cell.GetInterpMode(0), cell.GetTerrian(0)));
    }

    /// <summary>
    /// A lone floor moves into the height field (4 becomes 400) and its array is dropped, while
    /// type and mode remain readable. Three heights do not fit in one field, so a stacked cell
    /// keeps its array.
    /// </summary>
    [Fact]
    public void Compression_folds_single_floors_and_keeps_the_info_bytes()
    {
        var single = Cell((byte)(3 << 4 | 2), 4f);
        single.Compress();
        Assert.Null(single.heights);
        Assert.Equal((ushort)400, single.height);
        Assert.Equal(ETerrianType.Tree, single.GetTerrian(0));
        Assert.Equal((int)EInterpolationMode.TriangleR, single.GetInterpMode(0));
        var stacked = Cell(1f, 3f, 5f);
        stacked.Compress();
        Assert.Equal(3, stacked.heights!.Length);
    }
}

public class HeightTileTests
{
    /// <summary>
    /// The square case blends to 2 * 0.5 * 0.5 = 0.5. A rise of 2.5 over a spacing of 1 is too
    /// steep and drops to the lowest corner, 0, and so does the flat square with spacing 1, which
    /// otherwise takes the highest corner. The triangle rows use corners on the plane dx + dz, so
    /// 0.75 and 0.25 give 1. An unknown mode gives 0.
    /// </summary>
    [Theory]
    [InlineData(EInterpolationMode.Square, 0f, 0f, 0f, 2f, 1f, 0.5f, 0.5f, 0.5f)]
    [InlineData(EInterpolationMode.Square, 0f, 0f, 0f, 2.5f, 1f, 0.9f, 0.9f, 0f)]
    [InlineData(EInterpolationMode.TriangleR, 0f, 1f, 1f, 2f, 1f, 0.75f, 0.25f, 1f)]
    [InlineData(EInterpolationMode.TriangleR, 0f, 1f, 1f, 2f, 1f, 0f, 0.5f, 0.5f)]
    [InlineData(EInterpolationMode.TriangleL, 0f, 1f, 1f, 2f, 1f, 0.25f, 0.25f, 0.5f)]
    [InlineData(EInterpolationMode.TriangleL, 0f, 1f, 1f, 2f, 1f, 0.75f, 0.75f, 1.5f)]
    [InlineData(EInterpolationMode.FlatSqure, 1f, 2f, 3f, 4f, 2f, 0.3f, 1.7f, 4f)]
    [InlineData(EInterpolationMode.FlatSqure, 1f, 2f, 3f, 4f, 1f, 0.3f, 0.7f, 1f)]
    [InlineData((EInterpolationMode)9, 1f, 1f, 1f, 1f, 1f, 0.3f, 0.7f, 0f)]
    public void Interpolation_modes_and_steep_squares(EInterpolationMode mode, float ha, float hb, float hc, float hd, float d, float dx, float dz, float expected) =>
        Assert.Equal(expected, HeightTile.InterpolationGrid(mode, dx, dz, d, Square(ha, hb, hc, hd)), 4);

    /// <summary>
    /// The defaults put lattice points 1 unit apart, so a position's whole part names its square.
    /// </summary>
    private static HeightTile Tile(Func<float, float, HeightCell> cell, float tileSize = 4f, int size = 4) =>
        Initialised(Build(1, 1, tileSize, size, cell)).grid.GetTile(0)!;

    /// <summary>
    /// Both tiles climb along x, but the flat mode ignores the climb. On the slope the normal leans
    /// back against the rise, hence a negative X.
    /// </summary>
    [Fact]
    public void Flat_square_normal_is_straight_up_and_slopes_tilt_it()
    {
        var tile = Tile((x, z) => Cell((byte)EInterpolationMode.FlatSqure, 1f + x * 0.5f));
        Assert.Equal(Vector3.UnitY, tile.GetGroundNormal(new Vector3(1.5f, 2f, 1.5f)));
        var slope = Tile((x, z) => Cell(1f + x * 0.5f));
        var n = slope.GetGroundNormal(new Vector3(1.5f, 2f, 1.5f));
        Assert.True(n.Y > 0f && n.X < 0f);
    }

    /// <summary>
    /// IsInVoxel counts the floor surface itself as solid and InsideVoxel does not. Cells without
    /// any heights count as solid throughout.
    /// </summary>
    [Fact]
    public void Floor_points_differ_between_the_two_solid_tests()
    {
        var tile = Tile((_, _) => Cell(1f, 3f));
        var onFloor = new Vector3(1f, 1f, 1f);
        Assert.True(tile.IsInVoxel(onFloor));
        Assert.False(tile.InsideVoxel(onFloor));
        Assert.False(tile.IsInVoxel(new Vector3(1f, 2f, 1f)));
        Assert.True(tile.IsInRegion(new Vector3(1f, 2f, 1f)));
        Assert.True(Tile((_, _) => new HeightCell()).IsInVoxel(new Vector3(1f, 2f, 1f)));
    }

    [Fact]
    public void Cell_links_within_a_row_ignore_heights_and_rises_beyond_the_step_do_not_link()
    {
        // Lattice spacing 0.5, so the step height is 1.0.
        var tile = Tile((x, z) => Cell(z >= 4f ? 2.5f : x * 3f), tileSize: 5f, size: 10);
        // Cell numbers pack the row above bit 16 and the column below it. Columns 3 and 4 of row 7
        // stand at 4.5 and 6, a rise of 1.5 that exceeds the step yet links, because the row is
        // the same. The source height passed in as 0 is overwritten with 4.5.
        float sh = 0f, th = 0f;
        Assert.True(tile.IsCellLink(7 << 16 | 3, 7 << 16 | 4, ref sh, ref th));
        Assert.Equal(4.5f, sh, 4);
        sh = 1f;
        th = 1f;
        // Row 8 lies at z = 4, so going there from row 7 climbs from 1 to 2.5. The link is
        // refused, but both heights are still written back.
        var low = Tile((x, z) => Cell(z >= 4f ? 2.5f : 1f), tileSize: 5f, size: 10);
        Assert.False(low.IsCellLink(7 << 16 | 3, 8 << 16 | 3, ref sh, ref th));
        Assert.Equal((1f, 2.5f), (sh, th));
        sh = th = 1f;
        Assert.True(low.IsCellLink(6 << 16 | 3, 7 << 16 | 3, ref sh, ref th));
    }

    /// <summary>
    /// x = 1.5 lies between a valid corner at 1 and an empty one at 2. One empty corner fails the
    /// whole square, and the result holds -1000 rather than the height of the valid corner.
    /// </summary>
    [Fact]
    public void Failed_lattice_lookup_gives_sentinels_not_stale_heights()
    {
        var tile = Tile((x, _) => x >= 2f ? new HeightCell { heights = [] } : Cell(1f));
        Assert.True(tile.GetLattice(out var ok, new Vector3(0.5f, 2f, 0.5f), false));
        Assert.Equal(1f, ok.ha, 4);
        Assert.False(tile.GetLattice(out var failed, new Vector3(1.5f, 2f, 0.5f), false));
        Assert.Equal(-1000f, failed.ha);
        Assert.Equal(-1000f, tile.GetGroundHeight(new Vector3(1.5f, 2f, 0.5f)));
        Assert.Equal(1000f, tile.GetCeilingHeight(new Vector3(1.5f, 2f, 0.5f)));
        Assert.Equal(ETerrianType.Water, tile.GetTerrian(new Vector3(2f, 2f, 0.5f)));
    }

    /// <summary>
    /// The pillar is sqrt(1.8² + 0.2²), about 1.81, from the centre: within 2 but not within 1.5.
    /// The floor is 4 below, so it cannot cause the hit.
    /// </summary>
    [Fact]
    public void Sphere_flood_finds_solid_matter_two_squares_away()
    {
        // Only the lattice point (3, 1) has a pillar rising to 10; the rest is open above a floor at 1.
        var tile = Tile((x, z) => x == 3f && z == 1f ? Cell(10f) : Cell(1f));
        var centre = new Vector3(1.2f, 5f, 1.2f);
        Assert.True(tile.SphereInVoxel(centre, 2f));
        Assert.False(tile.SphereInVoxel(centre, 1.5f));
    }
}
