using System.Numerics;
using Engine;
using GameWorld.Map;

namespace Game.Tests.world;

// the map-scene manager singleton is shared with the sample road run
[Collection(Game.Tests.launcher.LauncherCollection.Name)]
public sealed class WorldQueryTests : IDisposable
{
    private double _now;
    private readonly EngineLoop _loop;

    public WorldQueryTests()
    {
        _loop = new EngineLoop(() => _now);
        GameLayers.Apply();
    }

    public void Dispose()
    {
        MapSceneManager.Instance.Clear();
        _loop.Quit();
    }

    [Fact]
    public void Camera_distance_stops_at_the_ground_layer_and_stays_free_elsewhere_and_needs_a_landform()
    {
        var manager = MapSceneManager.Instance;
        manager.current = new MapScene("scene_a");
        Assert.Throws<InvalidOperationException>(() =>
            LuaHelper.AdjustCamera(0f, 0f, 6f, Vector3.UnitY, 0f, false, false, 0f, 0.3f, 0.2f, 0.5f, out _, out _));

        manager.current.landform = new GameObject("map").AddComponent<Landform.Landform>();
        LuaHelper.AdjustCamera(0f, 0f, 6f, Vector3.UnitY, 0f, false, false, 0f, 0.3f, 0.2f, 0.5f, out var free, out var freeHit);
        Assert.Equal(6f, free);
        Assert.False(freeHit);

        var wall = new GameObject("wall") { Layer = LayerMask.NameToLayer("LayerGround") };
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 1f);
        wall.Transform.Position = new Vector3(0f, 1f, -3f);
        Physics.SyncTransforms();
        LuaHelper.AdjustCamera(0f, 0f, 6f, Vector3.UnitY, 0f, false, false, 0f, 0.3f, 0.2f, 0.5f, out var blocked, out var blockedHit);
        Assert.True(blockedHit);
        // the distance to the contact point, without the body clearance
        Assert.Equal(2.5f, blocked, 2);
    }

    // a map 8 wide and 16 deep, its ground 0.5 high (a floor at 0 reads as solid) with a ridge 5 high along z = 8,
    // which a ray at height 1 meets on its slope
    private static void RidgedMap() => MapOf((_, z) => z == 8f ? 5f : 0.5f);

    private static void MapOf(Func<float, float, float> height)
    {
        var go = new GameObject("map");
        go.SetActive(false);
        var landform = go.AddComponent<Landform.Landform>();
        landform.heightMap = Game.Tests.Terrain.Landform.HeightMapFixture.Initialised(
            Game.Tests.Terrain.Landform.HeightMapFixture.Build(1, 2, 8f, 8, (x, z) => Game.Tests.Terrain.Landform.HeightMapFixture.Cell(height(x, z))));
        var box = new Bounds();
        box.SetMinMax(new Vector3(-50f, -10f, -50f), new Vector3(50f, 30f, 50f));
        landform.bounds = box;
        go.SetActive(true);
        MapSceneManager.Instance.current = new MapScene("scene_a") { landform = landform };
    }

    public static TheoryData<float, bool, bool, float, bool> CameraPulls => new()
    {
        // prevZoom, zoomDirty, forceHit -> the distance and whether the terrain blocked it
        // nothing inside the ground and no force: the camera stands where it was asked to
        { 0f, false, false, 6f, false },
        // the terrain test when forced: from the ray start (0.5 in front of the focus) to the ridge's slope
        { 0f, false, true, 3.2f, true },
        // pulled out from 2: the ray back from the former place stops at the slope
        { 2f, true, false, 3.2f, true },
        // not pulled out: no former place to look back from, or no change under way
        { 2f, false, false, 6f, false },
        // pulling in needs no test
        { 7f, true, false, 6f, false },
    };

    [Theory]
    [MemberData(nameof(CameraPulls))]
    public void Camera_distance_is_tested_against_the_terrain_when_forced_or_when_it_is_pulled_out(float prevZoom, bool zoomDirty, bool forceHit, float distance, bool hit)
    {
        RidgedMap();

        LuaHelper.AdjustCamera(0f, 0f, 6f, new Vector3(4f, 1f, 12f), prevZoom, zoomDirty, forceHit, 0f, 0.3f, 0.2f, 0.5f, out var finalDist, out var anyHit);

        Assert.InRange(finalDist, distance - 0.4f, distance + 0.4f);
        Assert.Equal(hit, anyHit);
    }

    // a map of flat ground 0.5 high with pillars 5 high, each in the cell around its x and z: the one at x 4, z 8
    // stands from x 3.5 to 4.5 and z 7.5 to 8.5
    private static void PillarMap(params (float X, float Z)[] pillars) => MapOf((x, z) => pillars.Contains((x, z)) ? 5f : 0.5f);

    // The camera, or its former place when pulled out, stands inside the pillar while the corners of its rectangle
    // stand on free ground: the ray from the start in front of the focus meets the pillar's face at z 8.5, 3.5 behind
    // the focus, where the corners' rays meet nothing.
    [Theory]
    [InlineData(4f, 0f, false)]
    [InlineData(6f, 4f, true)]
    public void Camera_standing_inside_the_ground_stops_where_the_ray_from_the_focus_meets_it(float zoom, float prevZoom, bool zoomDirty)
    {
        PillarMap((4f, 8f));

        LuaHelper.AdjustCamera(0f, 0f, zoom, new Vector3(4f, 1f, 12f), prevZoom, zoomDirty, false, 0f, 2f, 0.2f, 0.5f, out var finalDist, out var anyHit);

        Assert.True(anyHit);
        Assert.Equal(3.5f, finalDist, 0.05f);
    }

    public enum Corners
    {
        // the pillar at x 5 holds a corner of the wanted rectangle (w 1), while the axis and the wanted place are free:
        // that alone starts the test, and the corner's ray meets the pillar 3.5 behind the focus
        OneInsideTheGround,
        // forced, with a pillar on the axis at 3.5 and one behind a corner at 5.5: the corners' rays reach only as far
        // as the distance found so far, so the farther pillar is never met
        RaysAsFarAsTheDistanceSoFar,
        // the same with a body of 1.5, so the rays start 1.5 behind the focus: the axis ray meets the pillar at 3.5,
        // and a corner's ray, reaching 2 from its own start, falls short of the pillar at 4.5 behind the focus
        RaysAsFarAsTheDistanceSoFarFromTheirOwnStart,
        // pulled out from 4 to 6 with the former place inside the axis pillar (blocked): the corners (w 2) cast from in
        // front of the focus, and the one at x 2 meets its pillar at 1.5
        PulledOutFromInsideTheGround,
        // pulled out from 3 to 6 with the former place free: the corner at x 6, inside a pillar, casts from in front
        // of the focus and meets its face at 2.5
        PulledOutWithACornerInsideTheGround,
    }

    [Theory]
    [InlineData(Corners.OneInsideTheGround, 3.5f)]
    [InlineData(Corners.RaysAsFarAsTheDistanceSoFar, 3.5f)]
    [InlineData(Corners.RaysAsFarAsTheDistanceSoFarFromTheirOwnStart, 3.5f)]
    [InlineData(Corners.PulledOutFromInsideTheGround, 1.5f)]
    [InlineData(Corners.PulledOutWithACornerInsideTheGround, 2.5f)]
    public void The_corners_of_the_cameras_rectangle_start_the_test_and_stop_the_camera_where_their_rays_meet_the_ground(Corners corners, float distance)
    {
        var (pillars, zoom, prevZoom, forceHit, w, body) = corners switch
        {
            Corners.OneInsideTheGround => (new[] { (5f, 8f) }, 4f, 0f, false, 1f, 0.5f),
            Corners.RaysAsFarAsTheDistanceSoFar => ([(4f, 8f), (5f, 6f)], 7f, 0f, true, 1f, 0.5f),
            Corners.RaysAsFarAsTheDistanceSoFarFromTheirOwnStart => ([(4f, 8f), (5f, 7f)], 7f, 0f, true, 1f, 1.5f),
            Corners.PulledOutFromInsideTheGround => ([(4f, 8f), (2f, 10f)], 6f, 4f, false, 2f, 0.5f),
            _ => ([(6f, 9f)], 6f, 3f, false, 2f, 0.5f),
        };
        PillarMap(pillars);

        LuaHelper.AdjustCamera(0f, 0f, zoom, new Vector3(4f, 1f, 12f), prevZoom, prevZoom > 0f, forceHit, 0f, w, 0.2f, body, out var finalDist, out var anyHit);

        Assert.True(anyHit);
        Assert.Equal(distance, finalDist, 0.05f);
    }

    [Fact]
    public void Status_listener_counts_closed_samples_only_and_keeps_the_last_average_over_an_idle_second()
    {
        var listener = new StatusListener("Client:Update", 0);
        listener.EndSample();
        // begun at the clock's zero: still a sample
        listener.BeginSample();
        _now = 0.004;
        listener.EndSample();
        listener.SecondUpdate();
        Assert.Equal(1, listener.calltimes);
        float average = listener.cputime;
        Assert.Equal(0.004f, average, 4);

        listener.SecondUpdate();
        Assert.Equal(0, listener.calltimes);
        Assert.Equal(0f, listener.totalcputime);
        Assert.Equal(average, listener.cputime);
    }
}
