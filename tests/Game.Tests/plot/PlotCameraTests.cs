/*
 * Checks how plot cameras take over the view and hand it back. Enabling a PlotCamera adds it to a
 * static list and points both the world controller and the terrain at its camera; disabling the
 * last one returns them to the world camera or, failing that, the main camera. The constructor
 * builds the world and terrain that receive the view, and Rig supplies plot cameras for the tests
 * to switch on and off.
 */
using Engine;
using Engine.Cameras;
using Game.Plot;
using Game.Tests.Util;

namespace Game.Tests.plot;

[Collection(EngineLoopCollection.Name)]
public sealed class PlotCameraTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly TerrainRenderer _terrain;
    private readonly BigWorldController _world;
    private readonly Camera _worldCamera;

    public PlotCameraTests()
    {
        // The list and cache are static and shared by the tests, so entries left from another run
        // would change which camera counts as last.
        PlotCamera.plotCameras.Clear();
        PlotCamera.cacheCamera = null;
        PlotCamera.cacheValue = false;
        var root = new GameObject("terrain root");
        // Kept inactive while the cameras are assigned, so that the terrain and the world
        // controller are enabled only once they are complete.
        root.SetActive(false);
        _terrain = root.AddComponent<TerrainRenderer>();
        var child = new GameObject("world");
        child.Transform.SetParent(root.Transform, false);
        _world = child.AddComponent<BigWorldController>();
        _worldCamera = new GameObject("world camera").AddComponent<Camera>();
        _world.camera = _worldCamera;
        _world.FocusHostPosition = true;
        _terrain.mainCam = _worldCamera;
        root.SetActive(true);
    }

    public void Dispose()
    {
        PlotCamera.plotCameras.Clear();
        PlotCamera.cacheCamera = null;
        _loop.Quit();
    }

    /// <summary>
    /// Returns the rig inactive, so a test decides when, and in what order, its camera registers.
    /// </summary>
    private static PlotCamera Rig(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.AddComponent<Camera>();
        var plotCamera = go.AddComponent<PlotCamera>();
        return plotCamera;
    }

    [Fact]
    public void The_view_follows_the_last_enabled_plot_camera_and_goes_back_to_the_world_camera_after_the_last()
    {
        var a = Rig("A");
        var b = Rig("B");

        a.GameObject.SetActive(true);
        b.GameObject.SetActive(true);
        // Activating an active object changes nothing: A must neither be listed twice nor move
        // behind B.
        a.GameObject.SetActive(true);
        Assert.Equal([a, b], PlotCamera.plotCameras);
        Assert.Same(b.currentCamera, PlotCamera.CurrentPlotCamera);
        Assert.Same(b.currentCamera, _world.camera);

        // A is not the camera in use, so removing it must leave the view on B.
        a.GameObject.SetActive(false);
        Assert.Same(b.currentCamera, _world.camera);
        Assert.Same(b.currentCamera, _terrain.mainCam);

        b.GameObject.SetActive(false);
        Assert.Same(_worldCamera, _world.camera);
        Assert.Same(_worldCamera, _terrain.mainCam);
        Assert.False(_world.FocusHostPosition);
        Assert.Null(PlotCamera.CurrentPlotCamera);
    }

    [Fact]
    public void A_world_camera_destroyed_during_the_plot_gives_way_to_the_main_camera()
    {
        // Found by its tag once the world camera is gone.
        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var a = Rig("A");
        a.GameObject.SetActive(true);
        Engine.Object.DestroyImmediate(_worldCamera.GameObject);

        a.GameObject.SetActive(false);

        Assert.Same(main, _world.camera);
        Assert.Same(main, _terrain.mainCam);
    }

    [Fact]
    public void Without_a_world_or_main_camera_the_view_is_left_and_the_fault_logged()
    {
        var a = Rig("A");
        a.GameObject.SetActive(true);
        Engine.Object.DestroyImmediate(_worldCamera.GameObject);
        using var log = new LogCapture();

        a.GameObject.SetActive(false);

        // With nothing to return to, the terrain keeps the plot camera even though that camera is
        // now switched off.
        Assert.Same(a.currentCamera, _terrain.mainCam);
        Assert.Contains("Can't find world camera.", log.Errors);
    }

    [Fact]
    public void A_plot_gives_each_camera_with_a_brain_of_its_rig_a_plot_camera()
    {
        var plot = new GameObject("plot");
        var rig = new GameObject("rig");
        rig.Transform.SetParent(plot.Transform, false);
        // An inactive rig must still be found and given its component, but it does not enable it,
        // which is why the list stays empty at the end.
        rig.SetActive(false);
        rig.AddComponent<Camera>();
        rig.AddComponent<CameraBrain>();
        var bare = new GameObject("brain only");
        bare.Transform.SetParent(plot.Transform, false);
        // A brain without a camera beside it does not qualify.
        bare.AddComponent<CameraBrain>();

        PlotDirector.Create(plot);

        Assert.NotNull(rig.GetComponent<PlotCamera>());
        Assert.Null(bare.GetComponent<PlotCamera>());
        Assert.Empty(PlotCamera.plotCameras);
    }
}
