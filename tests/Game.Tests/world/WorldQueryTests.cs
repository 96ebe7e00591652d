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
