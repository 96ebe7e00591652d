/*
 * Exercises HeightMapChecker, a scene component that shows what the landform reports at its own
 * position. Facade puts a two-tile map into the scene and Probe places a checker without linking
 * the two, so the checker has to find the landform itself. Some tests drive it through engine
 * ticks with run switched on, others call Probe directly. Expected values come from the known
 * heights or from asking the facade the same question.
 */
using System.Numerics;
using Engine;
using Landform;

namespace Game.Tests.Terrain.Landform;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, so tests here do not
/// overlap with others of that collection while their engine loop is live.
/// </summary>
[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class HeightMapCheckerTests : IDisposable
{
    private const byte WaterTriangleL = (byte)ETerrianType.Water << 4 | (byte)EInterpolationMode.TriangleL;
    /// <summary>
    /// xunit creates a new instance for each test, so each gets its own loop, which Dispose quits.
    /// The clock stands at 0 and the time step is handed to Tick.
    /// </summary>
    private readonly EngineLoop _loop = new(() => 0d);

    public void Dispose() => _loop.Quit();

    // two tiles of 8 with a floor at 2 under a ceiling at 6 and a second floor at 8, and a wall of 10 from z = 6
    private static global::Landform.Landform Facade(Func<float, float, HeightCell>? cell = null)
    {
        // The object stays inactive until its map and bounds are assigned, so that whatever the
        // landform does on activation finds them filled in.
        var go = new GameObject("map");
        go.SetActive(false);
        var facade = go.AddComponent<global::Landform.Landform>();
        facade.heightMap = HeightMapFixture.Build(2, 1, 8f, 4,
            cell ?? ((_, z) => z >= 6f ? HeightMapFixture.Cell(WaterTriangleL, 10f) : HeightMapFixture.Cell(WaterTriangleL, 2f, 6f, 8f)));
        var box = new Bounds();
        box.SetMinMax(new Vector3(0f, -10f, 0f), new Vector3(16f, 30f, 8f));
        facade.bounds = box;
        go.SetActive(true);
        return facade;
    }

    private static HeightMapChecker Probe(Vector3 at)
    {
        var checker = new GameObject("probe").AddComponent<HeightMapChecker>();
        checker.Transform.Position = at;
        return checker;
    }

    /// <summary>
    /// The probe is 2 units into tile 1; with points 2 apart that is cell 1 in x, and z = 1, half a
    /// spacing, is also reported as 1. At y = 3 it stands between the floor at 2 and the ceiling at
    /// 6, hence layer 0. The collider spans y 0.5 to 1.5, so the physics hit is independent of the
    /// height map's floor.
    /// </summary>
    [Fact]
    public void A_running_probe_finds_its_facade_and_reports_tile_cell_heights_kind_and_physics_ground()
    {
        var facade = Facade();
        var floor = new GameObject("floor").AddComponent<BoxCollider>();
        floor.Transform.Position = new Vector3(10f, 1f, 1f);
        floor.Size = new Vector3(4f, 1f, 4f);
        var checker = Probe(new Vector3(10f, 3f, 1f));
        checker.groundHeightChecker = new GameObject("ground").Transform;
        checker.ceilingHeightChecker = new GameObject("ceiling").Transform;

        // With run still off, a tick must not even look for the landform.
        _loop.Tick(1f / 60f);
        Assert.Null(checker.landform);

        checker.run = true;
        _loop.Tick(1f / 60f);
        Assert.Same(facade, checker.landform);
        Assert.Equal((1, 0, 1, 1), (checker.tileX, checker.tileZ, checker.cellX, checker.cellZ));
        Assert.Equal(2f, checker.groundheight, 3);
        Assert.Equal(6f, checker.ceilingheight, 3);
        Assert.Equal(new Vector3(10f, 2f, 1f), checker.groundHeightChecker.Position);
        Assert.Equal(new Vector3(10f, 6f, 1f), checker.ceilingHeightChecker.Position);
        Assert.Equal(0, checker.layer);
        Assert.Equal(ETerrianType.Water, checker.terrianType);
        Assert.Equal(EInterpolationMode.TriangleL, checker.interpolationMode);
        Assert.Equal(3, checker.cell.level);
        Assert.True(checker.hitRe);
        Assert.Equal("floor", checker.hitName);
        Assert.Equal(floor.Tag, checker.hitTag);
    }

    /// <summary>
    /// Both rays run along z at y = 3 towards the wall. The block ray's clearance reaches 5, below
    /// the ceiling at 6, so the ceiling does not stop it first. The clearance of 2 passed to the
    /// facade has to match what the checker uses, since the hit positions are compared exactly.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_test_ray_between_the_markers_is_the_facades_ground_or_block_ray(bool ground)
    {
        var facade = Facade();
        var checker = Probe(new Vector3(4f, 3f, 1f));
        checker.raycastSource = new GameObject("source").Transform;
        checker.raycastSource.Position = new Vector3(1f, 3f, 1f);
        checker.raycastTarget = new GameObject("target").Transform;
        checker.raycastTarget.Position = new Vector3(1f, 3f, 7.5f);
        checker.checkGround = ground;
        checker.Probe();

        Vector3 expected;
        bool result = ground
            ? facade.RaycastHeightGround(checker.raycastSource.Position, checker.raycastTarget.Position, (int)ERaycastMode.HeiTile, out expected)
            : facade.RaycastHeightBlock(checker.raycastSource.Position, checker.raycastTarget.Position, 2f, (int)ERaycastMode.HeiTile, out expected);
        Assert.True(result); // the wall stops both rays
        Assert.Equal(result, checker.RaycastResult);
        Assert.Equal(expected, checker.HitPos);
    }

    /// <summary>
    /// The grid ends at x = 16 and z = 8. The fields get unlikely values beforehand, so any write
    /// by Probe would show.
    /// </summary>
    [Fact]
    public void A_probe_outside_the_grid_changes_nothing()
    {
        Facade();
        var checker = Probe(new Vector3(40f, 3f, 40f));
        checker.tileX = -7;
        checker.groundheight = 55f;
        checker.layer = 9;
        checker.hitName = "before";
        checker.Probe();
        Assert.Equal((-7, 55f, 9, "before"), (checker.tileX, checker.groundheight, checker.layer, checker.hitName));
        Assert.False(checker.hitRe);
    }

    /// <summary>
    /// These cells have heights in hundredths but no infos. y = 9 is above the ceiling at 6 and
    /// gives layer 1, while type and mode keep the values set before the call.
    /// </summary>
    [Fact]
    public void Cells_without_info_bytes_keep_the_shown_kind_while_the_layer_follows_the_height()
    {
        Facade((_, _) => new HeightCell { heights = [200, 600, 800, 1200] });
        var checker = Probe(new Vector3(4f, 9f, 1f));
        checker.terrianType = ETerrianType.Tree;
        checker.interpolationMode = EInterpolationMode.FlatSqure;
        checker.Probe();
        Assert.Equal(1, checker.layer);
        Assert.Equal((ETerrianType.Tree, EInterpolationMode.FlatSqure), (checker.terrianType, checker.interpolationMode));
    }

    /// <summary>
    /// The checker keeps x and z and takes its height from the map; starting at y = 20, above the
    /// lower ceiling, it lands on the upper floor at 8. Markers sit two levels below it, grouped
    /// under Heights and Raycast.
    /// </summary>
    [Fact]
    public void A_made_checker_stands_on_the_ground_with_its_markers_and_waits_to_be_run()
    {
        var facade = Facade();
        var checker = HeightMapChecker.CreateChecker(facade, new Vector3(4f, 20f, 1f))!;
        Assert.Equal("HeightMap Checker", checker.GameObject.Name);
        Assert.Same(facade, checker.landform);
        Assert.False(checker.run);
        Assert.Equal(new Vector3(4f, facade.heightMap!.GetGroundHeight(new Vector3(4f, 20f, 1f)), 1f), checker.Transform.Position);
        var markers = new[] { checker.groundHeightChecker, checker.ceilingHeightChecker, checker.raycastSource, checker.raycastTarget };
        Assert.Equal(["Heights/Ground", "Heights/Ceiling", "Raycast/Source", "Raycast/Target"],
            markers.Select(m => $"{m!.Parent!.GameObject.Name}/{m.GameObject.Name}"));
        Assert.All(markers, m => Assert.Same(checker.Transform, m!.Parent!.Parent));
        // The shapes hang one unit above their markers, except the ceiling's, which hangs below.
        Assert.Equal([1f, -1f, 1f, 1f], markers.Select(m => m!.GetChild(0).LocalPosition.Y));
        Assert.NotNull(checker.groundHeightChecker!.GetChild(0).GetComponent<MeshFilter>()!.SharedMesh);

        // A landform without a height map yields no checker.
        var bare = new GameObject("bare").AddComponent<global::Landform.Landform>();
        Assert.Null(HeightMapChecker.CreateChecker(bare, Vector3.Zero));
    }
}
