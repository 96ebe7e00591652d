/*
 * Runs a canvas skeleton and a world skeleton through frames and checks what comes out: mesh,
 * texture and animation time. The constructor loads one skeleton from the fixture and attaches
 * SkeletonSystem to the kit's loop, so each test works on fresh objects. A test then assigns the
 * data to a component, advances the loop with Frames at a sixtieth of a second a frame, and reads
 * the component or the last recorded pass.
 */
using System.Numerics;
using Engine.Skeleton2D;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Skeleton2D;

/// <summary>
/// The fixture sets the static AssetReferences.Locator, so these tests share a collection with the
/// other users of process-wide state; xUnit does not run the tests of one collection in parallel.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class SkeletonComponentTests : IDisposable
{
    private readonly SkeletonFixture _fixture = new();
    private readonly UiTestKit _kit = new();
    private readonly SkeletonData _data;

    public SkeletonComponentTests()
    {
        _data = _fixture.Load();
        SkeletonSystem.Attach(_kit.Loop);
    }

    public void Dispose()
    {
        // The kit is torn down before the fixture, so the bundle is still loaded while the
        // components drawing from it go away.
        _kit.Dispose();
        _fixture.Dispose();
    }

    /// <summary>
    /// StartingAnimation is set before SkeletonData because assigning the data is what creates the
    /// animation state.
    /// </summary>
    private SkeletonGraphic Graphic(Component parent, string startingAnimation = "wave")
    {
        var rect = UiTestKit.Child(parent, "imp", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        var graphic = rect.GameObject.AddComponent<SkeletonGraphic>();
        graphic.StartingAnimation = startingAnimation;
        graphic.SkeletonData = _data;
        return graphic;
    }

    /// <summary>
    /// Slots are written in draw order with four vertices apiece: cape 0 to 3, body 4 to 7, arm 8
    /// to 11. The two maxima are taken separately, so the result is a corner of the arm's bounding
    /// box and not necessarily a vertex.
    /// </summary>
    private static Vector2 ArmTip(Mesh mesh) => new(mesh.Vertices[8..12].Max(v => v.X), mesh.Vertices[8..12].Max(v => v.Y));

    [Fact]
    public void A_graphic_steps_in_the_animation_phase_and_draws_its_pose_with_the_atlas_picture()
    {
        var canvas = _kit.Canvas();
        var graphic = Graphic(canvas);
        _kit.Frames(1);
        var item = _kit.Pass.LastFrame.Single().Items.Single();
        Assert.Same(graphic, item.Source);
        Assert.Same(_data.Atlas.Texture, item.Block!.GetTexture(Shader.PropertyToID("_MainTex")));
        // Cape, body, arm and head give four vertices each.
        Assert.Equal(16, item.Mesh.VertexCount);
        var before = ArmTip(graphic.Mesh);

        _kit.Frames(15); // a quarter second into the wave: the arm has turned up
        // The first frame counts too: 16 frames of 1/60 s make 0.2667 s.
        Assert.Equal(0.25f + 1f / 60f, graphic.AnimationState!.GetCurrent(0)!.TrackTime, 3);
        var after = ArmTip(graphic.Mesh);
        Assert.True(after.Y > before.Y + 5f, $"the arm rose from {before} to {after}");
    }

    [Fact]
    public void A_rect_mask_clips_the_skeleton_like_any_other_graphic()
    {
        var canvas = _kit.Canvas();
        var window = UiTestKit.Child(canvas, "window", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 40), new Vector2(200, 80));
        window.GameObject.AddComponent<RectMask2D>();
        var graphic = Graphic(window);
        // The window's centre lies at y 40 of the canvas, so -40 puts the skeleton's feet at y 0,
        // the mask's lower edge.
        graphic.Transform.LocalPosition = new Vector3(0, -40, 0);
        _kit.Frames(2);
        var item = _kit.Pass.LastFrame.Single().Items.Single(i => ReferenceEquals(i.Source, graphic));
        // The mask spans y 0..80 of the canvas; the skeleton, from its feet at 0 to its head's top at 110 there, is cut at 80.
        var top = item.Mesh.Vertices.Max(v => v.Y) + graphic.Transform.LocalPosition.Y + window.Transform.LocalPosition.Y;
        Assert.Equal(80f, top, 2);
        // Clipping changes the mesh of the drawn item and leaves the graphic's own mesh whole.
        Assert.True(graphic.Mesh.Vertices.Max(v => v.Y) > 100f, "the unclipped mesh still reaches the head");
    }

    /// <summary>
    /// A listener for Start can be added from StateInitialized because the first assignment raises
    /// that event at once, while the animation starts with the next frame. Assigning again after a
    /// frame has run gives both events during the assignment, still in that order.
    /// </summary>
    [Fact]
    public void The_state_is_handed_out_before_the_starting_animation_starts_so_its_start_is_heard()
    {
        var canvas = _kit.Canvas();
        var rect = UiTestKit.Child(canvas, "imp", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        var graphic = rect.GameObject.AddComponent<SkeletonGraphic>();
        graphic.StartingAnimation = "wave";
        var heard = new List<string>();
        graphic.StateInitialized += state =>
        {
            heard.Add("initialised");
            state.Start += e => heard.Add("start " + e);
        };
        graphic.SkeletonData = _data;
        Assert.Equal(["initialised"], heard);
        _kit.Frames(1);
        Assert.Equal(["initialised", "start wave"], heard);

        graphic.SkeletonData = _data;
        Assert.Equal(["initialised", "start wave", "initialised", "start wave"], heard);
    }

    [Fact]
    public void A_disabled_graphic_stands_still()
    {
        var graphic = Graphic(_kit.Canvas());
        _kit.Frames(3);
        graphic.Enabled = false;
        // Read after disabling; had the graphic kept stepping, ten frames would add a sixth of a
        // second.
        var time = graphic.AnimationState!.GetCurrent(0)!.TrackTime;
        _kit.Frames(10);
        Assert.Equal(time, graphic.AnimationState.GetCurrent(0)!.TrackTime);
    }

    [Fact]
    public void A_world_skeleton_fills_the_mesh_its_renderer_draws_in_metres()
    {
        var world = new GameObject("imp").AddComponent<WorldSkeleton>();
        world.StartingAnimation = "wave";
        world.SkeletonData = _data;
        _kit.Frames(1);
        var renderer = world.GetComponent<MeshRenderer>()!;
        Assert.Same(world.Mesh, world.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(_data.Atlas.Texture, renderer.SharedMaterial!.MainTexture);
        // Four attachments of two triangles each. Triangles that repeat an index cover no area and
        // are left out of the count.
        Assert.Equal(4 * 2, world.Mesh.Triangles.Chunk(3).Count(t => t.Distinct().Count() == 3));
        Assert.Equal(1.1f, world.Mesh.Bounds.Max.Y, 3); // the head's top, 110 units up
        var before = world.Mesh.Bounds.Max.X;
        // In the setup pose the arm reaches x 40, past the head and cape at 20, so the bounds'
        // right edge follows the arm as it turns.
        _kit.Frames(30);
        Assert.NotEqual(before, world.Mesh.Bounds.Max.X);
    }

    [Fact]
    public void Without_data_the_components_draw_nothing()
    {
        var graphic = Graphic(_kit.Canvas());
        // One component loses data it already had, the other is never given any; both must end up
        // with an empty mesh.
        graphic.SkeletonData = null;
        var world = new GameObject("imp").AddComponent<WorldSkeleton>();
        _kit.Frames(2);
        Assert.Null(graphic.AnimationState);
        Assert.Equal(0, graphic.Mesh.VertexCount);
        Assert.Equal(0, world.Mesh.VertexCount);
    }
}
