/*
 * Pins which items DrawListBuilder keeps for a camera, the order it puts them in, and the target
 * size it settles on. Most tests place cubes by translation, each with a tag as its source, build
 * a list and compare the tags that come out. The builder gets its camera, items and lighting as
 * arguments, so no backend or scene is set up.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class DrawListBuilderTests
{
    private static readonly Mesh Cube = PrimitiveMeshes.Cube();
    private static readonly SceneLighting Lighting = SceneLighting.AmbientOnly(Color.Gray);

    // Looks down +z from the origin.
    private static CameraView Camera(int cullingMask = -1) => new() { CullingMask = cullingMask, NearClipPlane = 0.3f, FarClipPlane = 100f };

    /// <summary>
    /// The camera sits at the origin looking down +z, so z is the item's view depth directly and a
    /// negative z is behind it.
    /// </summary>
    private static DrawItem At(float z, string tag, int queue = RenderQueues.Geometry, int layer = 0, float x = 0)
    {
        var material = new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { RenderQueue = queue };
        return new DrawItem(Cube, 0, material, null, Matrix4x4.CreateTranslation(x, 0, z), layer, tag);
    }

    private static string[] Tags(DrawList list) => list.Items.Select(i => (string)i.Source!).ToArray();

    [Fact]
    public void Orders_by_queue_then_opaque_near_first_and_transparent_far_first()
    {
        var items = new[]
        {
            At(30, "glass far", RenderQueues.Transparent),
            At(10, "rock mid"),
            At(5, "glass near", RenderQueues.Transparent),
            At(40, "sky", RenderQueues.Background),
            At(3, "rock near"),
            At(20, "overlay", RenderQueues.Overlay),
        };

        var list = DrawListBuilder.Build(Camera(), 1280, 720, items, Lighting);

        Assert.Equal(["sky", "rock near", "rock mid", "glass far", "glass near", "overlay"], Tags(list));
    }

    [Fact]
    public void Equal_queue_and_depth_keep_submission_order()
    {
        // The x offsets tell view depth from straight-line distance: by distance, c at 10 would
        // come before a and b at about 10.05. By depth the three tie and stay as submitted.
        var list = DrawListBuilder.Build(Camera(), 1280, 720, [At(10, "a", x: -1), At(10, "b", x: 1), At(10, "c")], Lighting);

        Assert.Equal(["a", "b", "c"], Tags(list));
    }

    [Theory]
    [InlineData(-1, new[] { "default", "water", "ui" })]
    [InlineData(1 << 0, new[] { "default" })]
    [InlineData((1 << 4) | (1 << 5), new[] { "water", "ui" })]
    [InlineData(0, new string[0])]
    public void Culling_mask_keeps_only_its_layers(int mask, string[] expected)
    {
        // An item's layer is a bit number in the mask: layers 4 and 5 need bits 16 and 32, so the
        // mask 48 keeps water and ui, while -1 has every bit set.
        var items = new[] { At(5, "default", layer: 0), At(6, "water", layer: 4), At(7, "ui", layer: 5) };

        var list = DrawListBuilder.Build(Camera(mask), 1280, 720, items, Lighting);

        Assert.Equal(expected, Tags(list));
    }

    [Theory]
    [InlineData(0, 0, -5, false)]   // behind the camera
    [InlineData(0, 0, 150, false)]  // past the far plane
    [InlineData(0, 0, 99.8f, true)] // straddles the far plane
    [InlineData(40, 0, 10, false)]  // far off to the side
    [InlineData(10.5f, 0, 10, true)] // edge of a 60-degree view at 16:9 is about x = 10.3
    public void Items_outside_the_view_are_dropped(float x, float y, float z, bool kept)
    {
        // The item's extent decides, not its centre: x = 10.5 lies past the view's edge of about
        // 10.3 at that depth, yet the cube reaches inside and is kept.
        var item = new DrawItem(Cube, 0, new Material(Shader.Find(BuiltinShaders.UnlitColor)!), null, Matrix4x4.CreateTranslation(x, y, z), 0, "cube");

        var list = DrawListBuilder.Build(Camera(), 1280, 720, [item], Lighting);

        Assert.Equal(kept, list.Items.Count == 1);
    }

    [Fact]
    public void Cameras_go_by_depth_and_keep_their_order_on_ties()
    {
        var a = new CameraView { Depth = 1, Source = "a" };
        var b = new CameraView { Depth = -1, Source = "b" };
        var c = new CameraView { Depth = 1, Source = "c" };
        var d = new CameraView { Depth = 0, Source = "d" };

        var sorted = DrawListBuilder.SortCameras([a, b, c, d]);

        Assert.Equal(["b", "d", "a", "c"], sorted.Select(v => (string)v.Source!));
    }

    [Fact]
    public void Render_texture_target_sets_the_list_size_and_aspect()
    {
        var target = new RenderTexture(256, 128, 16);
        // The target's 256 by 128 replaces the 1280 by 720 passed to Build, and the half-width
        // viewport leaves 128 by 128. An aspect taken from the whole target would be 2 and make
        // M11 half of M22.
        var camera = new CameraView { TargetTexture = target, ViewportRect = new Rect(0, 0, 0.5f, 1) };

        var list = DrawListBuilder.Build(camera, 1280, 720, [], Lighting);

        Assert.Equal((256, 128), (list.TargetWidth, list.TargetHeight));
        Assert.Equal(new RectInt(0, 0, 128, 128), list.PixelRect);
        Assert.Equal(list.Projection.M22, list.Projection.M11, 5); // aspect 1
    }
}
