/*
 * Checks what the UI pass draws: the order of canvases and graphics, tint and group alpha, what is
 * left out, canvases placed by a camera, a graphic that fails to build, and the allocations of an
 * unchanging frame. Each test builds its scene through a UiTestKit, runs frames, and then reads
 * the pass's LastFrame, which holds one draw list per canvas with items that name their graphic as
 * Source. The kit must stay alive until the asserts are done, as they read its pass.
 */
using System.Numerics;
using Engine.UI;
using Engine.EventSystems;

namespace Engine.Tests.UI;

[Collection(nameof(ProcessWideStateCollection))]
public class CanvasDrawingTests
{
    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    [Fact]
    public void Canvases_draw_in_sorting_order_with_graphics_in_hierarchy_order_each_nearer_the_eye()
    {
        using var kit = new UiTestKit();
        // Made before "bottom" although it draws after it, so creation order cannot give the
        // expected result.
        var top = kit.Canvas(sortingOrder: 3, name: "top");
        var bottom = kit.Canvas(sortingOrder: -1, name: "bottom");
        var a = UiTestKit.Box(bottom, "a", Vector2.Zero, new Vector2(10, 10));
        // A child of "a", drawn before its parent's sibling "c": the walk goes depth first, giving
        // a, b, c rather than a, c, b.
        var b = UiTestKit.Box(a, "b", Vector2.Zero, new Vector2(10, 10));
        var c = UiTestKit.Box(bottom, "c", Vector2.Zero, new Vector2(10, 10));
        var d = UiTestKit.Box(top, "d", Vector2.Zero, new Vector2(10, 10));
        var popup = UiTestKit.Box(a, "popup", Vector2.Zero, new Vector2(10, 10));
        var nested = popup.GameObject.AddComponent<Canvas>();
        // With its own sorting, the popup leaves the list of the canvas it sits in and forms a
        // third one. The lists then follow orders -1, 3 and 10.
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;

        kit.Frames(1);

        var lists = kit.Pass.LastFrame;
        Assert.Equal(3, lists.Count);
        Assert.Equal([a, b, c], lists[0].Items.Select(i => i.Source).ToArray());
        Assert.Equal([d], lists[1].Items.Select(i => i.Source).ToArray());
        Assert.Equal([popup], lists[2].Items.Select(i => i.Source).ToArray());
        // M43 is the z translation of a row-vector matrix, so the falling values show each graphic
        // set a little before the one drawn earlier.
        var z = lists[0].Items.Select(i => i.LocalToWorld.M43).ToArray();
        Assert.True(z[0] > z[1] && z[1] > z[2], "later graphics sit nearer the eye (lower z)");
        Assert.Equal(new RectInt(0, 0, 1280, 720), lists[0].PixelRect);
    }

    [Fact]
    public void Canvas_group_alpha_and_the_tint_reach_the_draw_without_a_rebuild_and_the_texture_is_the_graphics()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var group = UiTestKit.Child(canvas, "group", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        group.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiTestKit.Child(group, "inner", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = UiTestKit.Box(inner, "image", Vector2.Zero, new Vector2(10, 10));
        var texture = new Texture2D(2, 2);
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, 2, 2), new Vector2(0.5f));
        image.TintColor = new Color(1, 0, 0, 1);

        kit.Frames(1);

        var item = kit.Pass.LastFrame.Single().Items.Single();
        // The alphas of the nested groups multiply with the tint's own: 0.5 x 0.5 x 1 = 0.25. The
        // result travels in the item's property block, not in the vertices.
        Assert.Equal(new Color(1, 0, 0, 0.25f), item.Block!.GetColor(ColorId));
        Assert.Same(texture, item.Block.GetTexture(MainTexId));
        Assert.False(image.IsVerticesDirty);
    }

    [Fact]
    public void Inactive_and_disabled_graphics_are_not_drawn()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var shown = UiTestKit.Box(canvas, "shown", Vector2.Zero, new Vector2(10, 10));
        // Two separate switches: here the component is disabled on an active object, while the
        // next line turns off the whole object.
        UiTestKit.Box(canvas, "off", Vector2.Zero, new Vector2(10, 10)).Enabled = false;
        UiTestKit.Box(canvas, "inactive", Vector2.Zero, new Vector2(10, 10)).GameObject.SetActive(false);
        var mask = UiTestKit.Box(canvas, "mask", Vector2.Zero, new Vector2(10, 10));
        mask.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;

        kit.Frames(1);

        // A hidden mask graphic still marks the stencil, with its colour writes off.
        var coloured = kit.Pass.LastFrame.Single().Items.Where(i => !i.Block!.HasProperty("_ColorMask") || i.Block.GetFloat("_ColorMask") != 0);
        Assert.Equal([shown], coloured.Select(i => i.Source).ToArray());
    }
}

[Collection(nameof(ProcessWideStateCollection))]
public class CameraCanvasTests
{
    /// <summary>
    /// The 100-unit box is centred on the 1280 x 720 screen, so it covers x 590 to 690 and y 310 to
    /// 410 if one canvas unit is one pixel. (685, 400) falls just inside and x = 700 just outside,
    /// which pins that scale.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f, true)]
    [InlineData(685f, 400f, true)]
    [InlineData(700f, 360f, false)]
    public void A_camera_canvas_sits_in_front_of_its_camera_and_is_hit_in_screen_pixels(float x, float y, bool hit)
    {
        using var kit = new UiTestKit();
        var cameraObject = new GameObject("camera");
        cameraObject.Transform.Position = new Vector3(5, 2, -30);
        var camera = cameraObject.AddComponent<Camera>();
        var canvas = kit.Canvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 50;
        var box = UiTestKit.Box(canvas, "box", Vector2.Zero, new Vector2(100, 100));
        var log = box.GameObject.AddComponent<PointerLog>();
        // The touch goes down at step 3 and up at step 4, so the five frames run below must cover
        // both for a click to be logged.
        kit.Events(new ScriptedInputSource().TouchDown(3, 1, new Vector2(x, y)).TouchUp(4, 1));

        kit.Frames(5);

        // The camera is not rotated, so the canvas shares its x and y and lies at z -30 + 50 = 20.
        Assert.Equal(new Vector3(5, 2, 20), canvas.Transform.Position);
        Assert.Equal(hit, log.Events.Contains("click 1"));
        var list = kit.Pass.LastFrame.Single();
        // The UI pass lists the camera canvas itself here: the canvas is the list's source, while
        // the view matrix is taken from the camera.
        Assert.Same(canvas, list.Camera.Source);
        Assert.Equal(camera.View.ViewMatrix, list.View);
    }
}

[Collection(nameof(ProcessWideStateCollection))]
public class GraphicFailureTests
{
    private sealed class BrokenRasterizer : IGlyphRasterizer
    {
        public string Name => "broken";
        public float AscentRatio => 0.8f;
        /// <summary>
        /// Name and ascent answer normally, so the failure comes only when a glyph is needed, in
        /// the middle of building the text.
        /// </summary>
        public RasterizedGlyph? Rasterize(int codepoint, int pixelSize) => throw new InvalidDataException("broken face");
    }

    [Fact]
    public void A_graphic_that_fails_to_build_is_logged_once_and_the_others_still_draw()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var text = UiTestKit.Child(canvas, "text", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 30)).GameObject.AddComponent<Text>();
        text.Font = new Font("broken", [new BrokenRasterizer()]);
        text.Value = "x";
        // Placed after the text in the hierarchy, so its being drawn shows that the failure does
        // not end the walk over the canvas.
        var image = UiTestKit.Box(canvas, "image", Vector2.Zero, new Vector2(10, 10));
        using var log = new LogScope();
        // Three frames, because a graphic that fails again each frame would log three exceptions
        // where one is expected.
        kit.Frames(3);

        var errors = log.Entries.Where(e => e.Type == LogType.Exception).Select(e => e.Message).ToList();
        Assert.Single(errors);
        Assert.Contains("broken face", errors[0]);
        Assert.Equal([image], kit.Pass.LastFrame.Single().Items.Select(i => i.Source).ToArray());
    }
}

[Collection(nameof(ProcessWideStateCollection))]
public class CanvasSteadyFrameTests
{
    // Run every frame whatever changes: a frame that changes nothing must leave the collector nothing to do. The
    // UI's share of a composed frame is measured: its canvas update, its items for the camera, its overlays, and
    // the raycast of a pointer resting on the list.
    [Fact]
    public void A_steady_frame_of_a_clipped_scroll_view_and_a_world_canvas_allocates_nothing()
    {
        using var kit = new UiTestKit(composed: true);
        var camera = new GameObject("camera").AddComponent<Camera>();
        var canvas = kit.Canvas();
        var viewport = UiTestKit.Box(canvas, "viewport", Vector2.Zero, new Vector2(100, 100));
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = UiTestKit.Child(viewport, "content", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 300));
        // The rows are centred at 125, 75, 25, -25, -75 and -125. The viewport spans -50 to 50, so
        // unscrolled it holds the two middle rows whole and the other four lie outside.
        for (var i = 0; i < 6; i++) UiTestKit.Box(content, "row" + i, new Vector2(0, 125 - 50 * i), new Vector2(100, 40));
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.RectTransform;
        scroll.Content = content;
        var world = kit.Canvas(name: "world");
        world.RenderMode = RenderMode.WorldSpace;
        UiTestKit.Box(world, "plate", Vector2.Zero, new Vector2(10, 10));
        var events = new GameObject("EventSystem").AddComponent<EventSystem>();
        // The screen's centre is also the viewport's, in the gap of 10 units between the two
        // middle rows.
        var pointer = new PointerEventData(events) { Position = new Vector2(640, 360) };
        // The result lists live outside the frame and are filled again each time, so that their
        // storage is not charged to the measured frames.
        var hits = new List<RaycastResult>();
        var items = new List<Engine.Rendering.DrawItem>();
        void UiFrame()
        {
            Graphics.Backend.BeginFrame();
            // The canvases are updated before anything is collected from them, so both the
            // camera's items and the overlays come from this frame's layout.
            kit.Update();
            items.Clear();
            CanvasDrawing.CollectFor(camera, items);
            kit.Pass.RenderFrame();
            events.RaycastAll(pointer, hits);
            Graphics.Backend.EndFrame();
        }
        kit.Frames(2);
        // Warm-up: first-time costs such as growing lists and compiling methods must be paid
        // before the measuring starts.
        for (var i = 0; i < 3; i++) UiFrame();
        // Guards against an empty success: a frame that hits nothing and draws no world canvas
        // would also allocate nothing.
        Assert.NotEmpty(hits);
        Assert.Contains(items, item => item.Source is Image { Name: "plate" });

        Assert.Equal(0, ThreadAllocation.Least(3, () =>
        {
            for (var i = 0; i < 10; i++) UiFrame();
        }));
    }
}
