/*
 * Checks how PlotTool.ChangeTerrainCamera hands the terrain over to another camera and back. Both
 * arguments are passed by reference: the new camera and focus flag go in, and the previous ones
 * come out when a BigWorldController is present. A second call with the same variables therefore
 * undoes the first. Terrain builds the renderer, world and view camera that the first two tests
 * share.
 */
using Engine;
using Game.Plot;
using Game.Tests.Util;

namespace Game.Tests.plot;

[Collection(EngineLoopCollection.Name)]
public sealed class TerrainCameraTests : IDisposable
{
    /// <summary>
    /// The clock function returns 0 every time, so no test depends on real time.
    /// </summary>
    private readonly EngineLoop _loop = new(() => 0d);

    public void Dispose() => _loop.Quit();

    private static (TerrainRenderer terrain, BigWorldController world, Camera view) Terrain()
    {
        var root = new GameObject("terrain root");
        // The root stays inactive until the camera and focus flag are set, so both are in place
        // when the components become active.
        root.SetActive(false);
        var terrain = root.AddComponent<TerrainRenderer>();
        var child = new GameObject("world");
        child.Transform.SetParent(root.Transform, false);
        var world = child.AddComponent<BigWorldController>();
        var view = new GameObject("view").AddComponent<Camera>();
        world.camera = view;
        world.FocusHostPosition = false;
        root.SetActive(true);
        return (terrain, world, view);
    }

    [Fact]
    public void The_view_camera_with_the_flag_set_keeps_the_camera_and_turns_focus_on()
    {
        var (terrain, world, view) = Terrain();
        Camera? camera = view;
        bool value = true;
        // The world already uses this camera, so the flag is applied as given and focus turns on;
        // the flag that comes back is the old focus, false.
        PlotTool.ChangeTerrainCamera(ref camera, ref value);
        Assert.Same(view, terrain.mainCam);
        Assert.Same(view, world.camera);
        Assert.True(world.FocusHostPosition);
        Assert.Same(view, camera);
        Assert.False(value);
    }

    [Fact]
    public void Another_camera_takes_over_with_focus_off_and_the_old_one_comes_back()
    {
        var (terrain, world, view) = Terrain();
        world.FocusHostPosition = true;
        var cutscene = new GameObject("cutscene").AddComponent<Camera>();
        Camera? camera = cutscene;
        bool value = true;
        // With a different camera focus goes off even though the flag is true. The variables now
        // hold the old state, the view camera and true, ready for the way back.
        PlotTool.ChangeTerrainCamera(ref camera, ref value);
        Assert.Same(cutscene, terrain.mainCam);
        Assert.Same(cutscene, world.camera);
        Assert.False(world.FocusHostPosition);
        Assert.Same(view, camera);
        Assert.True(value);

        // and back again, as the plot player does when the cutscene ends
        PlotTool.ChangeTerrainCamera(ref camera, ref value);
        Assert.Same(view, world.camera);
        Assert.Same(view, terrain.mainCam);
    }

    [Fact]
    public void Without_a_curved_world_only_the_renderer_camera_changes_and_without_a_renderer_nothing()
    {
        var terrain = new GameObject("terrain").AddComponent<TerrainRenderer>();
        var cutscene = new GameObject("cutscene").AddComponent<Camera>();
        Camera? camera = cutscene;
        bool value = true;
        PlotTool.ChangeTerrainCamera(ref camera, ref value);
        // With no world to take the old state from, both variables keep what was passed in.
        Assert.Same(cutscene, terrain.mainCam);
        Assert.Same(cutscene, camera);
        Assert.True(value);
        Assert.Same(terrain, PlotTool.FindTerrainRenderer());

        Engine.Object.DestroyImmediate(terrain.GameObject);
        Assert.Null(PlotTool.FindTerrainRenderer());
        // With no renderer left, the call only has to return without throwing.
        PlotTool.ChangeTerrainCamera(ref camera, ref value);
    }
}
