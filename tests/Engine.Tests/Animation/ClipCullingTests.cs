/*
 * Puts a small actor before a camera that can be turned away and checks which parts of animation
 * go on unseen. A frame is a loop tick followed by a present, so the visibility that a tick can
 * act on comes from an earlier present. The clips move a bone's x from 0 to 1 in one second, which
 * lets a test compare the pose on the bone with the play time kept by the player or animator. The
 * render backend is set process-wide, so the class shares a collection with other users of such
 * state and puts a fresh backend in place on disposal.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Animation;

/// <summary>
/// Clip players and animators that follow their renderers: out of every camera's sight their times, stops and events go
/// on while the pose is left as it was; seen again, the next frame poses them where their clips have got to.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class ClipCullingTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    /// <summary>
    /// Visibility here hangs on recorded draws: with RecordDraws off, a renderer in front of the
    /// camera still reports that it is not visible.
    /// </summary>
    private readonly NullRenderBackend _backend = new(320, 240) { RecordDraws = true };
    private readonly RenderPass _pass;
    private readonly Camera _camera;
    private readonly Material _material = new(Shader.Find(BuiltinShaders.UnlitColor)!) { Name = "plain" };

    public ClipCullingTests()
    {
        // Both systems are attached because the tests drive the clip player as well as the
        // animator, and each needs the loop to step it.
        AnimationSystem.Attach(_loop);
        AnimatorSystem.Attach(_loop);
        Graphics.UseBackend(_backend);
        _pass = new RenderPass(_loop);
        _camera = new GameObject("camera").AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 0, -10);
        Look(true);
    }

    public void Dispose()
    {
        _pass.Dispose();
        Graphics.UseBackend(new NullRenderBackend());
    }

    /// <summary>
    /// The camera sits at z = -10, so the origin lies ahead of it and z = -20 is in exactly the
    /// opposite direction.
    /// </summary>
    private void Look(bool atTheActor) => _camera.Transform.LookAt(new Vector3(0, 0, atTheActor ? 0 : -20));

    /// <summary>
    /// The tick comes first and the present second, so a pose is decided before the same frame has
    /// drawn anything. Turning the camera therefore shows its effect on the pose one frame late.
    /// </summary>
    private void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            _loop.Tick(0.25f);
            _pass.Present();
        }
    }

    // an actor at the origin: a cube to be seen by, when it has one, and a bone that the clips slide along x
    private GameObject Actor(bool withRenderer = true)
    {
        var actor = new GameObject("actor");
        new GameObject("bone").Transform.SetParent(actor.Transform, false);
        if (withRenderer)
        {
            // The cube hangs beside the bone and not under it, so the sliding bone can't carry the
            // cube out of the camera's sight.
            var body = new GameObject("body");
            body.Transform.SetParent(actor.Transform, false);
            body.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
            body.AddComponent<MeshRenderer>().SharedMaterial = _material;
        }
        return actor;
    }

    private static AnimationClip Slide(string name, WrapMode mode)
    {
        var clip = new AnimationClip(name) { WrapMode = mode };
        // The value equals the time within the clip, so after 1.25 looped seconds a posed bone
        // stands at 0.25.
        clip.SetCurve("bone", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
        return clip;
    }

    private static float BoneX(GameObject actor) => actor.Transform.Find("bone")!.LocalPosition.X;

    private static Engine.Animation Player(GameObject actor, AnimationCullingType culling, List<string> events)
    {
        var player = actor.AddComponent<Engine.Animation>();
        player.AddClip(Slide("walk", WrapMode.Loop));
        player.AddClip(Slide("wave", WrapMode.Once));
        player.CullingType = culling;
        player.ClipLooped += (s, n) => events.Add($"loop {s.Name} {n}");
        player.ClipEnded += s => events.Add($"end {s.Name}");
        return player;
    }

    /// <summary>
    /// The first frame poses in each case, seen or not, which gives 0.25. Only the second frame
    /// tells the modes apart: a culled player stays at 0.25 while its time still reaches 0.5.
    /// </summary>
    [Theory]
    [InlineData(AnimationCullingType.AlwaysAnimate, true, true)]
    [InlineData(AnimationCullingType.AlwaysAnimate, false, true)]
    [InlineData(AnimationCullingType.BasedOnRenderers, true, true)]
    [InlineData(AnimationCullingType.BasedOnRenderers, false, false)]
    public void A_clip_player_poses_unseen_only_when_it_always_animates(AnimationCullingType culling, bool seen, bool posesUnseen)
    {
        var actor = Actor();
        var player = Player(actor, culling, []);
        Look(seen);
        player.Play("walk");

        Frames();
        Assert.Equal(0.25f, BoneX(actor), 4);
        Frames();

        Assert.Equal(posesUnseen ? 0.5f : 0.25f, BoneX(actor), 4);
        Assert.Equal(0.5f, player["walk"]!.Time, 4);
    }

    [Fact]
    public void Out_of_sight_a_clip_player_plays_on_tells_its_loops_and_ends_and_once_seen_poses_where_play_has_got_to()
    {
        var events = new List<string>();
        var actor = Actor();
        var player = Player(actor, AnimationCullingType.BasedOnRenderers, events);
        Look(false);
        player.Play("walk");
        player.Blend("wave", 1f, 0f);

        // Five frames make 1.25 seconds: both clips pass their one-second length, so the looping
        // one reports a loop and the other ends and stops. The bone still holds 0.25 from the
        // first frame.
        Frames(5);

        Assert.Equal(["loop walk 1", "end wave"], events);
        Assert.False(player.IsPlaying("wave"));
        Assert.Equal(0.25f, BoneX(actor), 4);

        // the frame that first draws it shows the pose it was left in; the next one poses it
        Look(true);
        // Play time is now 1.5, but nothing had been drawn when this tick ran, so the bone stays
        // at 0.25. The next tick reaches 1.75 and poses at 0.75.
        Frames();
        Assert.Equal(0.25f, BoneX(actor), 4);
        Frames();
        Assert.Equal(0.75f, BoneX(actor), 4);

        // the frame after the last that drew it still poses it
        Look(false);
        Frames(2);
        var left = BoneX(actor);
        Frames(2);
        // Compared without a tolerance, because an unseen pose must be left untouched and not
        // merely come out close. Time still moves on, from 2.25 to 2.75.
        Assert.Equal(left, BoneX(actor));
        Assert.Equal(["loop walk 1", "end wave", "loop walk 2"], events);
    }

    [Fact]
    public void A_clip_player_with_no_renderer_below_has_nothing_to_go_by_and_always_poses()
    {
        var actor = Actor(withRenderer: false);
        var player = Player(actor, AnimationCullingType.BasedOnRenderers, []);
        player.Play("walk");

        Frames(2);

        Assert.Equal(0.5f, BoneX(actor), 4);
    }

    [Fact]
    public void Headless_nothing_is_drawn_so_a_player_that_follows_its_renderers_poses_at_its_first_frame_alone()
    {
        // Turned off before the first frame, so no draw is recorded for this actor at any point,
        // although the camera looks straight at it.
        _backend.RecordDraws = false;
        var actor = Actor();
        var player = Player(actor, AnimationCullingType.BasedOnRenderers, []);
        player.Play("walk");

        Frames(3);

        Assert.False(actor.GetComponentInChildren<MeshRenderer>()!.IsVisible);
        // The cube was still submitted as an item of the frame, so it is the missing draw record,
        // not the camera's aim, that leaves the renderer invisible.
        Assert.Single(_backend.LastFrame.Single().Items);
        Assert.Equal(0.25f, BoneX(actor), 4);
        Assert.Equal(0.75f, player["walk"]!.Time, 4);
    }

    [Fact]
    public void A_renderer_is_visible_in_the_frame_a_camera_draws_it_and_the_next_then_no_longer()
    {
        var renderer = Actor().GetComponentInChildren<MeshRenderer>()!;
        Assert.False(renderer.IsVisible);

        Frames();
        Assert.True(renderer.IsVisible);
        Look(false);
        Frames();
        Assert.True(renderer.IsVisible);
        Frames();
        Assert.False(renderer.IsVisible);
    }

    /// <summary>
    /// Two unseen frames of 0.25 seconds separate the modes. The first is evaluated whole in each
    /// of them; in the second, CullUpdateTransforms advances time alone and CullCompletely advances
    /// neither time nor pose. The clip lasts one second, so normalized time reads as seconds.
    /// </summary>
    [Theory]
    [InlineData(AnimatorCullingMode.AlwaysAnimate, 0.5f, 0.5f)]
    [InlineData(AnimatorCullingMode.CullUpdateTransforms, 0.5f, 0.25f)]
    [InlineData(AnimatorCullingMode.CullCompletely, 0.25f, 0.25f)]
    public void An_animator_out_of_sight_plays_on_without_its_pose_or_stands_still_as_its_culling_mode_says(
        AnimatorCullingMode mode, float normalizedTime, float boneX)
    {
        var actor = Actor();
        var animator = actor.AddComponent<Animator>();
        animator.RuntimeAnimatorController = AnimatorFixture.Controller(Slide("walk", WrapMode.Loop));
        animator.CullingMode = mode;
        Look(false);

        Frames(2);

        Assert.Equal(normalizedTime, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(boneX, BoneX(actor), 4);

        // asked for by hand, an evaluation is whole
        animator.Update(0.25f);
        // The manual step starts from wherever the mode let time get to: 0.5 + 0.25 = 0.75 for the
        // first two modes, and 0.25 + 0.25 = 0.5 where time had stood still.
        Assert.Equal(normalizedTime + 0.25f, BoneX(actor), 4);
    }

    [Fact]
    public void An_animator_that_leaves_its_pose_unwritten_out_of_sight_still_tells_its_loops()
    {
        var actor = Actor();
        var animator = actor.AddComponent<Animator>();
        animator.RuntimeAnimatorController = AnimatorFixture.Controller(Slide("walk", WrapMode.Loop));
        animator.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        var loops = new List<int>();
        animator.StateLooped += (_, _, count) => loops.Add(count);
        Look(false);

        // Nine frames reach 2.25 seconds, which crosses the clip's length at 1 and at 2.
        Frames(9);

        Assert.Equal([1, 2], loops);
        Assert.Equal(0.25f, BoneX(actor), 4);
        Look(true);
        // Two frames are needed: the first, at 2.5 seconds, gets the actor drawn, and the second
        // poses it at 2.75, hence 0.75.
        Frames(2);
        Assert.Equal(0.75f, BoneX(actor), 4);
    }
}
