/*
 * Queries whole height maps: heights and fixed answers at the border, compression, steepness,
 * sphere contact across tiles, and the ground and block rays. Maps come from the fixture, mostly
 * initialised without compression, with floors simple enough to work out the results by hand. A
 * ray returns a record that the map reuses, so a result has to be read before the next ray on that
 * map.
 */
using System.Numerics;
using Engine;
using Landform;
using static Game.Tests.Terrain.Landform.HeightMapFixture;

namespace Game.Tests.Terrain.Landform;

public class HeightMapTests
{
    private static HeightMap Level(float floor = 1f) => Initialised(Build(2, 1, 4f, 4, (_, _) => Cell(floor)));

    /// <summary>
    /// The map ends at x = 8, where the ground is 1 + 8 * 0.25 = 3, and 8.01 is already outside.
    /// Above the top at 20 a point counts as solid, although the open air below it does not.
    /// </summary>
    [Fact]
    public void Points_off_the_map_get_the_fixed_answers_and_the_maximum_edge_is_on_it()
    {
        var map = Initialised(Build(2, 1, 4f, 4, (x, _) => Cell(1f + x * 0.25f)));
        Assert.Equal(3f, map.GetGroundHeight(new Vector3(8f, 5f, 2f)), 4);
        var beyond = new Vector3(8.01f, 5f, 2f);
        Assert.Equal((-1000f, 1000f, 0, false), (map.GetGroundHeight(beyond), map.GetCeilingHeight(beyond), map.GetLayerCount(beyond), map.Reachable(beyond)));
        Assert.Equal(Vector3.UnitY, map.GetGroundNormal(beyond));
        Assert.True(map.IsInVoxel(new Vector3(2f, 25f, 2f)));
        Assert.False(map.IsInVoxel(new Vector3(2f, 5f, 2f)));
    }

    /// <summary>
    /// Initialize is called directly because the fixture's helper turns compression off. Two calls
    /// together may log a single message, and the folded cell must still give its type and mode.
    /// </summary>
    [Fact]
    public void Default_compression_keeps_modes_and_terrain_types()
    {
        var map = Build(1, 1, 4f, 4, (_, _) => Cell((byte)((int)ETerrianType.Building << 4 | (int)EInterpolationMode.FlatSqure), 1f));
        var log = new LogScope();
        using (log)
        {
            map.Initialize();
            map.Initialize();
        }
        Assert.Equal(["HeightMap Clear"], log.Entries.Select(e => e.Message));
        Assert.Null(map.grid.GetTile(0)!.cells![0].heights);
        var p = new Vector3(1f, 2f, 1f);
        Assert.Equal(ETerrianType.Building, map.GetTerrian(p));
        Assert.True(LandformSetting.IsTerrianMoveable(map.GetTerrian(p)));
        Assert.Equal(EInterpolationMode.FlatSqure, (EInterpolationMode)map.grid.GetTile(0)!.cells![0].GetInterpMode(0));
    }

    /// <summary>
    /// Between the points at 1.25 and 1.5 the blended height is 1.375. With a ratio of 0 any rise
    /// is too steep and the lower corner, 1.25, is used. The last check shows that the ratio is
    /// read at query time, not fixed by Initialize. It is a static setting, hence the restore.
    /// </summary>
    [Fact]
    public void A_zero_walkable_ratio_makes_every_slope_steep()
    {
        var map = Initialised(Build(1, 1, 4f, 4, (x, _) => Cell(1f + x * 0.25f)));
        float ratio = LandformSetting.moveableIntervalRatio;
        try
        {
            LandformSetting.moveableIntervalRatio = 0f;
            Assert.Equal(1.25f, map.GetGroundHeight(new Vector3(1.5f, 5f, 1.5f)), 4);
            Assert.True(map.IsOnSteep(new Vector3(1.5f, 5f, 1.5f)));
        }
        finally
        {
            LandformSetting.moveableIntervalRatio = ratio;
        }
        Assert.Equal(1.375f, map.GetGroundHeight(new Vector3(1.5f, 5f, 1.5f)), 4);
    }

    /// <summary>
    /// The nearest solid points, at x = 3 in the next tile, are sqrt(2.5² + 0.5²), about 2.55,
    /// away: inside 2.6, outside 2. The floor is 3 below and stays out of reach. A sphere far off
    /// the map touches nothing.
    /// </summary>
    [Fact]
    public void Sphere_test_floods_from_the_corner_tile_into_the_next()
    {
        var map = Initialised(Build(3, 3, 2f, 2, (x, z) => x >= 3f && z < 2f ? Cell(6f) : Cell(1f)));
        Assert.True(map.SphereInVoxel(new Vector3(0.5f, 4f, 0.5f), 2.6f));
        Assert.False(map.SphereInVoxel(new Vector3(0.5f, 4f, 0.5f), 2f));
        Assert.False(map.SphereInVoxel(new Vector3(-50f, 4f, -50f), 2f));
    }

    /// <summary>
    /// From x = 0.5 to 6.5 the ray crosses lattice squares 0 to 6, which makes the count 7.
    /// </summary>
    [Fact]
    public void Ground_ray_over_level_ground_runs_to_the_end()
    {
        var hit = Level().RaycastHeightGround(new Vector3(0.5f, 1f, 2f), new Vector3(6.5f, 1f, 2f), ERaycastMode.HeiTile);
        Assert.False(hit.result);
        Assert.Equal(7, hit.count);
    }

    /// <summary>
    /// The floor jumps from 1 to 6 between x = 3 and x = 4. The range leaves each mode free in
    /// where exactly it stops, as long as it is not past the wall.
    /// </summary>
    [Theory]
    [InlineData(ERaycastMode.HeiTile)]
    [InlineData(ERaycastMode.Lattice)]
    public void Ground_ray_stops_before_a_wall(ERaycastMode mode)
    {
        var map = Initialised(Build(2, 1, 4f, 4, (x, _) => Cell(x >= 4f ? 6f : 1f)));
        var hit = map.RaycastHeightGround(new Vector3(0.5f, 1f, 2f), new Vector3(7.5f, 1f, 2f), mode);
        Assert.True(hit.result);
        Assert.InRange(hit.position.X, 0.4f, 4f);
    }

    /// <summary>
    /// The ray climbs 0.5 per unit of x. With a clearance of 2 under the ceiling at 5 it may rise
    /// to y = 3, reached at 0.5 + 2 / 0.5 = 4.5. A level ray at 2 needs only 4 and passes. One at 6
    /// starts in the solid between 5 and 8 and is stopped at its own start.
    /// </summary>
    [Theory]
    [InlineData(ERaycastMode.HeiTile)]
    [InlineData(ERaycastMode.Lattice)]
    public void Block_ray_keeps_its_clearance_under_a_ceiling(ERaycastMode mode)
    {
        var map = Initialised(Build(2, 1, 4f, 4, (_, _) => Cell(0.5f, 5f, 8f)));
        var hit = map.RaycastHeightBlock(new Vector3(0.5f, 1f, 2f), new Vector3(6.5f, 4f, 2f), 2f, mode);
        Assert.True(hit.result);
        Assert.Equal(3f, hit.position.Y, 3);
        Assert.Equal(4.5f, hit.position.X, 3);

        Assert.False(map.RaycastHeightBlock(new Vector3(0.5f, 2f, 2f), new Vector3(6.5f, 2f, 2f), 2f, mode).result);
        var inside = map.RaycastHeightBlock(new Vector3(0.5f, 6f, 2f), new Vector3(6.5f, 6f, 2f), 2f, mode);
        Assert.True(inside.result);
        Assert.Equal(new Vector3(0.5f, 6f, 2f), inside.position);
    }

    /// <summary>
    /// At y = 2 the ceiling does not interfere, so the hit comes from the border at x = 8 and is
    /// placed 0.01 inside it.
    /// </summary>
    [Fact]
    public void Leaving_the_map_counts_as_a_hit_just_inside_it()
    {
        var map = Initialised(Build(2, 1, 4f, 4, (_, _) => Cell(0.5f, 5f, 8f)));
        var hit = map.RaycastHeightBlock(new Vector3(1f, 2f, 2f), new Vector3(12f, 2f, 2f), 2f, ERaycastMode.HeiTile);
        Assert.True(hit.result);
        Assert.Equal(7.99f, hit.position.X, 3);
        Assert.Equal((2f, 2f), (hit.position.Y, hit.position.Z));
    }

    /// <summary>
    /// Both kinds of ray fill the same object, so the second call overwrites what the first
    /// returned. A mode outside the two known ones throws instead of falling back to either.
    /// </summary>
    [Fact]
    public void Raycasts_share_one_record_and_refuse_unknown_modes()
    {
        var map = Level();
        var first = map.RaycastHeightBlock(new Vector3(0.5f, 2f, 2f), new Vector3(6.5f, 2f, 2f), 0.5f, ERaycastMode.HeiTile);
        var second = map.RaycastHeightGround(new Vector3(0.5f, 2f, 2f), new Vector3(6.5f, 2f, 2f), ERaycastMode.Lattice);
        Assert.Same(first, second);
        Assert.Same(map.CacheHit, second);
        var error = Assert.Throws<ArgumentException>(() => map.RaycastHeightGround(new Vector3(0.5f, 2f, 2f), new Vector3(6.5f, 2f, 2f), (ERaycastMode)2));
        Assert.Equal("Raycast mode: 2 not support! ", error.Message);
    }
}
