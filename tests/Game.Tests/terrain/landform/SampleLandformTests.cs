/*
 * Checks a baked height map and navmesh against a known ground formula and pond, and then the
 * height-map baker on a small hand-made mesh. Load reads each baked asset from the test output
 * folder. The first two tests compare what the assets answer with Ground and with the pond's
 * outline, while the last builds its own map and reads both the raw cells and the height queries.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Landform;

namespace Game.Tests.Terrain.Landform;

/// <summary>The baked sample landform and the bakers it was made with.</summary>
public class SampleLandformTests
{
    private static T Load<T>(string name) where T : DataAsset, new()
    {
        // IsType accepts only the exact type, so a null or a different asset fails here rather
        // than in the test that uses it.
        DataAssetRegistry.Register<T>();
        var path = Path.Combine(AppContext.BaseDirectory, "landform", name + ".asset");
        return Assert.IsType<T>(DataAsset.FromBytes(name, File.ReadAllBytes(path)));
    }

    // The sample ground's own height function, and its pond of 8 by 10 metres at x 16..24, z 20..30.
    private static float Ground(float x, float z) => 1f + 0.6f * MathF.Sin(x / 7f) * MathF.Cos(z / 9f) + 0.02f * x;

    [Fact]
    public void The_sample_heights_follow_the_ground_and_the_pond_has_none()
    {
        var heights = Load<HeightMap>("scene_luyixiaowu02_heightmap");
        // The four points lie outside the pond and are compared to one decimal place, as a sampled
        // map only approximates the formula.
        foreach (var (x, z) in new[] { (3f, 3f), (10f, 40f), (33f, 7f), (45f, 45f) })
            Assert.Equal(Ground(x, z), heights.GetGroundHeight(new Vector3(x, 5f, z)), 1);
        Assert.Equal(-1000f, heights.GetGroundHeight(new Vector3(20f, 5f, 25f)));
    }

    [Fact]
    public void The_sample_navmesh_finds_a_way_around_the_pond()
    {
        var navmesh = Load<NavmeshMap>("scene_luyixiaowu02_navmesh");
        Assert.False(navmesh.CanReach(new Vector3(20f, 1f, 25f)));
        var query = new PathFindingQuery(new AstarFinder(), new CornerModifier(), new RaycastModifier());
        // The ends face each other across the pond, 14 m apart. Rounding two of its corners takes
        // about 4.5 + 10 + 4.5 = 19 m, hence the 14 to 24 range below.
        var source = new Vector3(20f, 1f, 18f);
        var target = new Vector3(20f, 1f, 32f);
        source.Y = navmesh.GetHeight(source);
        target.Y = navmesh.GetHeight(target);
        var path = query.FindPath(navmesh, source, target, LandformMath.SetUseRaycastModifier(0));
        Assert.True(path.result, path.ToString());
        Assert.True(path.points!.Length >= 3);
        for (int i = 1; i < path.points.Length; i++) Assert.False(navmesh.IsRaycastHit(path.points[i - 1], path.points[i], 0f));
        Assert.InRange(path.CalculateLength(), 14f, 24f);
    }

    [Fact]
    public void Stacked_faces_become_floors_and_ceilings()
    {
        // Ground at 1; over x 0..2 a slab from 4 (underside) to 5 (top); over x 2..4 a deck of no thickness at 3.
        Vector3[] v =
        [
            new(0, 1, 0), new(4, 1, 0), new(4, 1, 4), new(0, 1, 4),
            new(0, 4, 0), new(2, 4, 0), new(2, 4, 4), new(0, 4, 4),
            new(0, 5, 0), new(2, 5, 0), new(2, 5, 4), new(0, 5, 4),
            new(2, 3, 0), new(4, 3, 0), new(4, 3, 4), new(2, 3, 4),
        ];
        // The winding decides which way a face looks: up gives normals along +Y, down reverses
        // them for an underside.
        int[] up(int a) => [a, a + 3, a + 2, a, a + 2, a + 1];
        int[] down(int a) => [a, a + 1, a + 2, a, a + 2, a + 3];
        var map = HeightMapBuilder.Build(v, [.. up(0), .. down(4), .. up(8), .. up(12)], 4f, 4);
        // The flag is static, so its value is saved and put back around Initialize.
        bool compress = global::Landform.Landform.bCompress;
        global::Landform.Landform.bCompress = false;
        map.Initialize();
        global::Landform.Landform.bCompress = compress;
        var slab = map.grid.GetTile(0)!.GetCell(new Vector3(1f, 0f, 2f));
        // Heights are stored in hundredths, from the bottom up: floor 1, ceiling 4, floor 5.
        Assert.Equal(new ushort[] { 100, 400, 500 }, slab.heights);
        var deck = map.grid.GetTile(0)!.GetCell(new Vector3(3f, 0f, 2f));
        // The deck's one face at 3 is stored twice, as a ceiling and as a floor, so floors and
        // ceilings keep alternating.
        Assert.Equal(new ushort[] { 100, 300, 300 }, deck.heights);
        // The query's own height picks the layer: from 6 the slab's top answers, from 2 the ground
        // beneath it.
        Assert.Equal(5f, map.GetGroundHeight(new Vector3(0.5f, 6f, 2f)), 4);
        Assert.Equal(1f, map.GetGroundHeight(new Vector3(0.5f, 2f, 2f)), 4);
        Assert.Equal(4f, map.GetCeilingHeight(new Vector3(0.5f, 2f, 2f)), 4);
        // One vertex is at -1, which an unsigned stored height cannot hold.
        Assert.Throws<ArgumentException>(() => HeightMapBuilder.Build([new(0, -1, 0), new(1, 0, 0), new(0, 0, 1)], [0, 1, 2], 4f, 4));
    }
}
