/*
 * Checks how canvases and scene renderers share a frame when the UI pass is built on the scene
 * pass. The drawing tests set up cameras, canvases and cubes with the helpers, tick the loop, then
 * read the draw lists that both passes leave in LastFrame: camera and world canvases appear in a
 * camera's list of the scene pass, overlays in the UI pass. The render backend is process-wide, so
 * the constructor installs one and Dispose replaces it.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class CanvasCompositionTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly RenderPass _scene;
    private readonly UiPass _ui;

    public CanvasCompositionTests()
    {
        // Installed before the passes and the test's objects, so whatever they take from Graphics
        // belongs to this 1280 x 720 screen.
        Graphics.UseBackend(new NullRenderBackend(1280, 720));
        _scene = new RenderPass(_loop);
        _ui = new UiPass(_loop, _scene);
    }

    public void Dispose()
    {
        // Taken down in reverse: the UI pass was built on the scene pass, so it goes first, and a
        // fresh backend replaces the one used here.
        _ui.Dispose();
        _scene.Dispose();
        _loop.Quit();
        Graphics.UseBackend(new NullRenderBackend());
    }

    private static Camera Eye(string name, float depth, int mask = ~0)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        (camera.Depth, camera.CullingMask, camera.ClearFlags) = (depth, mask, CameraClearFlags.Depth);
        return camera;
    }

    private static Canvas Canvas(string name, RenderMode mode, Camera? camera, int order = 0, int layer = 5)
    {
        var go = new GameObject(name) { Layer = layer };
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 300);
        var canvas = go.AddComponent<Canvas>();
        (canvas.RenderMode, canvas.WorldCamera, canvas.SortingOrder) = (mode, camera, order);
        return canvas;
    }

    private static MeshRenderer Cube(string name, Vector3 position, int queue, int order, int layer = 5)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(5f);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!) { RenderQueue = queue };
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>
    /// Single makes a camera with no list, or with two, fail the test here.
    /// </summary>
    private DrawList ListOf(Camera camera) => _scene.LastFrame.Single(l => ReferenceEquals(l.Camera.Source, camera));

    private static string[] Names(DrawList list) => list.Items.Select(i => ((Component)i.Source!).GameObject.Name).ToArray();

    [Fact]
    public void A_camera_draws_its_canvas_among_its_renderers_by_sorting_order_and_keeps_the_canvas_order()
    {
        var camera = Eye("ui camera", 1f);
        var canvas = Canvas("canvas", RenderMode.ScreenSpaceCamera, camera, order: 5);
        UiTestKit.Box(canvas, "back", Vector2.Zero, new Vector2(300, 200));
        UiTestKit.Box(canvas, "front", Vector2.Zero, new Vector2(100, 100));
        Cube("opaque", new Vector3(0, 0, 50), RenderQueues.Geometry, 0);
        Cube("under", new Vector3(0, 0, 40), RenderQueues.Transparent, 4);
        // Farther away than "under" (60 against 40), so plain back-to-front order would draw it
        // first; sorting order 6 puts it after the canvas at 5.
        Cube("lifted", new Vector3(0, 0, 60), RenderQueues.Transparent, 6);

        _loop.Tick(1f / 60f);

        Assert.Equal(["opaque", "under", "back", "front", "lifted"], Names(ListOf(camera)));
        Assert.Empty(_ui.LastFrame);
    }

    [Fact]
    public void A_world_canvas_is_drawn_by_the_cameras_that_see_its_layer_and_overlays_come_after_them()
    {
        // Layer 5, which the canvas helper gives by default, is bit 5 of the mask (32); the blind
        // camera's mask of 1 admits layer 0 alone.
        var sees = Eye("sees", 0f, mask: 1 << 5);
        var blind = Eye("blind", 1f, mask: 1 << 0);
        var world = Canvas("plate", RenderMode.WorldSpace, null);
        world.Transform.Position = new Vector3(0, 0, 20);
        // At this scale 400 x 300 units measure 4 x 3 in the world. The size and position asserted
        // below show that a world canvas is not fitted to a screen.
        world.Transform.LocalScale = new Vector3(0.01f);
        UiTestKit.Box(world, "name", Vector2.Zero, new Vector2(200, 40));
        var overlay = Canvas("hud", RenderMode.ScreenSpaceOverlay, null);
        UiTestKit.Box(overlay, "bar", Vector2.Zero, new Vector2(50, 50));
        // Created after the overlay with the same sorting order 0, so its place ahead of it cannot
        // come from creation order.
        var lost = Canvas("lost", RenderMode.ScreenSpaceCamera, null);
        UiTestKit.Box(lost, "orphan", Vector2.Zero, new Vector2(50, 50));

        _loop.Tick(1f / 60f);

        Assert.Equal(["name"], Names(ListOf(sees)));
        Assert.Empty(ListOf(blind).Items);
        Assert.Equal(new Vector2(400, 300), world.RectTransform.Rect.Size);
        Assert.Equal(new Vector3(0, 0, 20), world.Transform.Position);
        // A camera canvas without a camera draws as an overlay does, before the real overlays.
        Assert.Equal([lost, overlay], _ui.LastFrame.Select(l => l.Camera.Source).ToArray());
    }

    [Fact]
    public void A_camera_inside_its_own_canvas_stays_where_it_is()
    {
        var canvas = Canvas("root", RenderMode.ScreenSpaceCamera, null);
        var camera = Eye("ui camera", 1f);
        // The camera hangs under the canvas that is placed by it: a move of the canvas would carry
        // the camera along, and the next frame would push the canvas farther still.
        camera.Transform.SetParent(canvas.Transform, false);
        camera.Transform.Position = new Vector3(1, 2, 3);
        canvas.WorldCamera = camera;
        UiTestKit.Box(canvas, "panel", Vector2.Zero, new Vector2(100, 100));

        // Many frames let such a drift add up: 100 units a frame would come to 12000, while the
        // canvas must rest at z 3 + 100 = 103.
        for (var i = 0; i < 120; i++) _loop.Tick(1f / 60f);

        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), camera.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 103), canvas.Transform.Position) < 1e-3f);
        Assert.Equal(["panel"], Names(ListOf(camera)));
    }

    [Fact]
    public void The_occluder_writes_depth_and_no_colour_in_the_transparent_queue()
    {
        var shader = Shader.Find(BuiltinShaders.DepthOnly)!;
        var state = shader.State.Fixed;
        // In the transparent queue an occluder can take its place among canvas graphics by sorting
        // order, as the cubes in the first test do.
        Assert.Equal(RenderQueues.Transparent, shader.RenderQueue);
        Assert.Equal(ColorWriteMask.None, state.ColorMask);
        Assert.True(state.ZWrite);
    }
}
