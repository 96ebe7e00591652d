using System.Numerics;
using Engine;
using Engine.Assets;
using Landform;

namespace Game.Tests.Terrain.Landform;

/// <summary>
/// Walks over the shipped map's open ground, asked for as the sample's click-to-move asks (with the raycast
/// modifier): the path keeps to the straight line with a few corners at most, where the bare corridor through the
/// mesh's portals zig-zags.
/// </summary>
public sealed class SampleMapWalkTests
{
    private static readonly NavmeshMap Map = Load();

    private static NavmeshMap Load()
    {
        DataAssetRegistry.Register<NavmeshMap>();
        var file = Path.Combine(AppContext.BaseDirectory, "samplemap", "scene_grassland01", "scene_grassland01_navmesh.asset");
        var map = (NavmeshMap)DataAsset.FromBytes("scene_grassland01_navmesh", File.ReadAllBytes(file))!;
        map.Initialize();
        return map;
    }

    private static PathFindingQuery Query() => new(new AstarFinder(), new CornerModifier(), new RaycastModifier());

    // the straight line stays on the mesh: one leg
    [Theory]
    [InlineData(64f, 40f, 100f, 70f)]
    [InlineData(20f, 60f, 60f, 80f)]
    [InlineData(90f, 45f, 50f, 70f)]
    [InlineData(20f, 90f, 100f, 30f)]
    [InlineData(10f, 10f, 120f, 60f)]
    public void A_long_open_walk_is_nearly_straight(float x1, float z1, float x2, float z2)
    {
        var (from, to) = (new Vector3(x1, 10f, z1), new Vector3(x2, 10f, z2));
        var smooth = Query().FindPath(Map, from, to, LandformMath.SetUseRaycastModifier(0));

        Assert.True(smooth.result, "no path");
        Assert.Equal(2, smooth.points!.Length);
        Assert.Equal(Vector2.Distance(new Vector2(x1, z1), new Vector2(x2, z2)), Flat(smooth), 0.05f);
    }

    // The lake's shore stands across the straight line: the bare corridor turns at most of the portals it passes, the
    // smoothed path keeps only the corner at the shore and is no longer than the corridor.
    [Fact]
    public void A_walk_along_the_shore_is_smoothed_to_a_few_corners()
    {
        var (from, to) = (new Vector3(45f, 10f, 10f), new Vector3(85f, 10f, 45f));
        var smooth = Query().FindPath(Map, from, to, LandformMath.SetUseRaycastModifier(0));
        var bare = Query().FindPath(Map, from, to, 0);

        var straight = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));
        Assert.True(smooth.result && bare.result);
        Assert.InRange(smooth.points!.Length, 3, 5);
        Assert.InRange(Flat(smooth), straight, Math.Min(Flat(bare), straight * 1.1f));
        Assert.True(bare.points!.Length > smooth.points.Length + 3, $"the bare corridor: {bare.points.Length} points, {Flat(bare):F1} m");
    }

    private static float Flat(LandformPath path)
    {
        float length = 0f;
        for (int i = 1; i < path.points!.Length; i++)
            length += Vector2.Distance(new Vector2(path.points[i - 1].X, path.points[i - 1].Z), new Vector2(path.points[i].X, path.points[i].Z));
        return length;
    }
}
