/*
 * Exercises the clip player from starting, fading and stopping clips to the values that they write
 * to transforms, blend shapes, materials and active flags. Most tests build an actor with a few
 * one-second clips, tick the loop for a set time and read the pose back, with curve values chosen
 * so that the expected result can be worked out by hand. Two tests use an imported rigged model,
 * where paths reach down a real hierarchy and several kinds of property are driven at once. The
 * player advances only because the constructor attaches the animation system to the loop.
 */
using System.Numerics;
using Engine.Tests.Models;

namespace Engine.Tests.Animation;

public sealed class ClipPlayerTests
{
    private readonly EngineLoop _loop = new();

    public ClipPlayerTests() => AnimationSystem.Attach(_loop);

    /// <summary>A clip that moves its root's x from <paramref name="from"/> to <paramref name="to"/> in one second.</summary>
    private static AnimationClip Slide(string name, float from, float to, WrapMode mode = WrapMode.Default)
    {
        var clip = new AnimationClip(name) { WrapMode = mode };
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0, from, 1, to));
        return clip;
    }

    /// <summary>
    /// Clips are only added here, not played, so a test can change states and speeds before the
    /// first tick.
    /// </summary>
    private (GameObject Go, Engine.Animation Player) Player(params AnimationClip[] clips)
    {
        var go = new GameObject("actor");
        var player = go.AddComponent<Engine.Animation>();
        foreach (var clip in clips) player.AddClip(clip);
        return (go, player);
    }

    private void Run(float seconds, float step = 0.125f)
    {
        // The small margin keeps rounding in the running sum from adding a tick. With the default
        // step, 1.25 seconds gives exactly ten ticks.
        for (var t = 0f; t < seconds - 1e-4f; t += step) _loop.Tick(step);
    }

    /// <summary>
    /// At 1.25 seconds the clip is a quarter past its length: Loop wraps to 0.25, PingPong runs
    /// back to 2 - 1.25 = 0.75, and the others hold the end value 1. Once and Default have stopped
    /// by then, yet the actor keeps the final pose.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 1.25f, 1f, false)]
    [InlineData(WrapMode.Default, 1.25f, 1f, false)]
    [InlineData(WrapMode.ClampForever, 1.25f, 1f, true)]
    [InlineData(WrapMode.Loop, 1.25f, 0.25f, true)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f, true)]
    [InlineData(WrapMode.Loop, 0.5f, 0.5f, true)]
    public void Wrap_modes_decide_the_pose_and_whether_the_clip_goes_on(WrapMode mode, float seconds, float x, bool playing)
    {
        var (go, player) = Player(Slide("slide", 0, 1));
        player["slide"]!.WrapMode = mode;

        Assert.True(player.Play("slide"));
        Run(seconds);

        Assert.Equal(x, go.Transform.LocalPosition.X, 4);
        Assert.Equal(playing, player.IsPlaying("slide"));
        Assert.Equal(playing, player.IsPlaying());
    }

    [Fact]
    public void The_clips_own_wrap_mode_holds_until_the_component_sets_one()
    {
        var (go, player) = Player(Slide("slide", 0, 1, WrapMode.Loop));
        player.Play("slide");
        Run(1.25f);
        Assert.Equal(0.25f, go.Transform.LocalPosition.X, 4);

        // The component's mode takes effect on a clip that is already playing and overrules the
        // Loop set on the clip itself.
        player.WrapMode = WrapMode.Once;
        Run(1f);
        Assert.False(player.IsPlaying("slide"));
    }

    [Fact]
    public void Cross_fade_blends_over_its_length_then_stops_the_other_clip()
    {
        var (go, player) = Player(Slide("stand", 0, 0, WrapMode.Loop), Slide("run", 10, 10, WrapMode.Loop));
        player.Play("stand");
        Run(0.25f);

        // The clips hold constant values of 0 and 10, so x shows the blend directly: halfway
        // through the fade the weights are even and x is 5.
        player.CrossFade("run", 0.5f);
        Run(0.25f);
        Assert.Equal(5f, go.Transform.LocalPosition.X, 3);
        Assert.True(player.IsPlaying("stand"));

        Run(0.25f);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 3);
        Assert.False(player.IsPlaying("stand"));
        // A clip that has been faded out is stopped, not paused: its time goes back to zero, so
        // playing it again starts from the beginning.
        Assert.Equal(0f, player["stand"]!.Time);
    }

    [Fact]
    public void Time_speed_weight_stop_and_rewind_act_per_clip()
    {
        var (go, player) = Player(Slide("a", 0, 4, WrapMode.ClampForever), Slide("b", 8, 8, WrapMode.Loop));
        var a = player["a"]!;
        a.Speed = 0.5f;
        player.Play("a");
        Run(0.5f);
        // Half speed turns 0.5 seconds into 0.25 of clip time, and the curve from 0 to 4 then
        // gives 1.
        Assert.Equal(0.25f, a.Time, 4);
        Assert.Equal(0.25f, a.NormalizedTime, 4);
        Assert.Equal(1f, go.Transform.LocalPosition.X, 4);

        // A fade length of zero applies the weight at once. Sample then poses without advancing
        // time, so clip a still contributes its value of 1.
        player.Blend("b", 3f, 0f);
        player.Sample();
        // (1 * 1 + 3 * 8) / 4
        Assert.Equal(6.25f, go.Transform.LocalPosition.X, 4);

        // Rewinding resets the time only and the clip stays in play, whereas Stop ends play
        // altogether.
        player.Rewind("a");
        Assert.Equal(0f, a.Time);
        Assert.True(player.IsPlaying("a"));
        player.Stop();
        Assert.False(player.IsPlaying());
        // An unknown clip name is answered with false and not with an exception.
        Assert.False(player.Play("missing"));
    }

    /// <summary>
    /// Playing a clip that is already running keeps its time at 0.25 and does not restart it, but
    /// still stops whatever was blended in beside it.
    /// </summary>
    [Fact]
    public void Play_continues_a_playing_clip_and_stops_the_others()
    {
        var (_, player) = Player(Slide("a", 0, 1, WrapMode.Loop), Slide("b", 0, 1, WrapMode.Loop));
        player.Play("a");
        Run(0.25f);
        player.Blend("b", 1f, 0f);

        player.Play("a");

        Assert.Equal(0.25f, player["a"]!.Time, 4);
        Assert.False(player.IsPlaying("b"));
    }

    [Fact]
    public void The_default_clip_plays_on_start_and_copies_play_on_their_own()
    {
        var go = new GameObject("actor");
        // The object is inactive while the default clip is assigned, so the clip is already there
        // when activation lets the component start.
        go.SetActive(false);
        var player = go.AddComponent<Engine.Animation>();
        player.Clip = Slide("idle", 0, 1, WrapMode.Loop);
        go.SetActive(true);
        Run(0.25f);
        Assert.True(player.IsPlaying("idle"));

        var copy = Object.Instantiate(go).GetComponent<Engine.Animation>()!;
        Run(0.125f);
        Assert.True(copy.IsPlaying("idle"));
        // The copy takes up the time of its source: 0.25 at the moment of copying plus 0.125 of
        // its own.
        Assert.Equal(0.375f, copy["idle"]!.Time, 4);
        copy.Stop();
        Run(0.25f);

        Assert.True(player.IsPlaying("idle"));
        Assert.False(copy.IsPlaying("idle"));
        // After the copy is stopped, only the source moves on, to 0.25 + 0.125 + 0.25 = 0.625. The
        // copy keeps the pose it had, so the two share no play state.
        Assert.Equal(0.625f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(0.375f, copy.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Disabled_players_hold_their_pose()
    {
        var (go, player) = Player(Slide("slide", 0, 1, WrapMode.Loop));
        player.Play("slide");
        Run(0.25f);
        player.Enabled = false;
        Run(0.25f);

        Assert.Equal(0.25f, go.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Clips_drive_rotation_blend_shapes_material_floats_and_active_flags_by_path()
    {
        var model = GltfImporter.Import(TestModels.Rigged().WriteGLB().ToArray(), "rigged");
        var character = Object.Instantiate(model.Template);
        var body = character.Transform.Find("Armature/Body")!;
        var clip = new AnimationClip("mixed") { WrapMode = WrapMode.ClampForever };
        clip.SetCurve("Armature/Body", "material._Behit", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("Armature/Hips/Spine/Head", "active", AnimationCurve.Constant(0, 1, 0));
        // No object lies at this path. The curve is there to show that a missing target does not
        // keep the clip's other curves from working.
        clip.SetCurve("Armature/Nowhere", "localScale.x", AnimationCurve.Constant(0, 1, 2));
        var player = character.AddComponent<Engine.Animation>();
        player.AddClip(model.GetClip("walk")!);
        player.AddClip(clip);

        player.Play("walk");
        player.Blend("mixed", 1f, 0f);
        Run(0.5f);

        var renderer = body.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(100f, renderer.GetBlendShapeWeight(0), 2);
        // Half a second along a curve from 0 to 1 gives 0.5. The value is not halved, although
        // walk plays beside this clip at a weight of its own.
        Assert.Equal(0.5f, renderer.SharedMaterial!.GetFloat("_Behit"), 3);
        Assert.False(character.Transform.Find("Armature/Hips/Spine/Head")!.GameObject.ActiveSelf);
        Assert.Equal(-1f, character.Transform.Find("Armature/Hips")!.LocalPosition.Z, 3);
        var spin = character.Transform.Find("Armature/Hips/Spine")!.LocalRotation;
        // Components of a rotation are summed under weights, so the result must come out with unit
        // length to be usable as a rotation.
        Assert.Equal(1f, spin.Length(), 4);
        Assert.True(MathF.Abs(spin.Y) > 0.3f, spin.ToString());
    }

    [Fact]
    public void One_clip_alone_poses_as_the_weighted_mix_of_that_clip_does()
    {
        // A lone clip is written straight to the hierarchy; the same clip twice at half weight goes through the sums.
        var model = GltfImporter.Import(TestModels.Rigged().WriteGLB().ToArray(), "rigged");
        var clip = new AnimationClip("everything") { WrapMode = WrapMode.Loop };
        clip.SetCurve("Armature/Hips", "localPosition.y", AnimationCurve.Linear(0, 0.5f, 1, 1.5f));
        // Only y and w are driven. The x and z components have no curve and must come from the
        // rest pose, which the expected rotation further down relies on.
        clip.SetCurve("Armature/Hips/Spine", "localRotation.y", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("Armature/Hips/Spine", "localRotation.w", AnimationCurve.Linear(0, 1, 1, 0));
        clip.SetCurve("Armature/Hips/Spine", "localScale.z", AnimationCurve.Linear(0, 1, 1, 3));
        clip.SetCurve("Armature/Body", "blendShape.Smile", AnimationCurve.Linear(0, 0, 1, 100));
        clip.SetCurve("Armature/Body", "material._Behit", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("Armature/Hips/Spine/Head", "active", AnimationCurve.Constant(0, 1, 0));
        var alone = Object.Instantiate(model.Template);
        alone.AddComponent<Engine.Animation>().AddClip(clip);
        alone.GetComponent<Engine.Animation>()!.Play("everything");
        var mixed = Object.Instantiate(model.Template);
        var mixer = mixed.AddComponent<Engine.Animation>();
        // The same clip goes in under two names, which gives two separate states that can play
        // together and be weighted apart.
        mixer.AddClip(clip, "a");
        mixer.AddClip(clip, "b");
        mixer.Play("a");
        mixer.Blend("b", 1f, 0f);
        // The weights are set after Play and Blend because Blend brings a weight of its own, here
        // 1, which would replace an earlier setting.
        mixer["a"]!.Weight = mixer["b"]!.Weight = 0.5f;

        Run(0.375f);

        foreach (var path in new[] { "Armature/Hips", "Armature/Hips/Spine" })
        {
            Transform a = alone.Transform.Find(path)!, b = mixed.Transform.Find(path)!;
            Assert.True(Vector3.Distance(a.LocalPosition, b.LocalPosition) < 1e-5f, path);
            // A quaternion and its negative are the same rotation, so the absolute value of the
            // dot product is compared with 1.
            Assert.True(MathF.Abs(Quaternion.Dot(a.LocalRotation, b.LocalRotation)) > 1f - 1e-6f, path);
            Assert.True(Vector3.Distance(a.LocalScale, b.LocalScale) < 1e-5f, path);
        }
        var spine = alone.Transform.Find("Armature/Hips/Spine")!;
        var rest = model.Template.Transform.Find("Armature/Hips/Spine")!.LocalRotation;
        // At 0.375 seconds the y curve gives 0.375 and the w curve 1 - 0.375 = 0.625. That is not
        // of unit length, so the expected value is normalized as the pose must be.
        Assert.Equal(Quaternion.Normalize(new Quaternion(rest.X, 0.375f, rest.Z, 0.625f)).Y, spine.LocalRotation.Y, 4);
        // The scale runs from 1 to 3, giving 1 + 2 * 0.375 = 1.75, and the hips' height from 0.5
        // to 1.5, giving 0.875.
        Assert.Equal(1.75f, spine.LocalScale.Z, 4);
        Assert.Equal(0.875f, alone.Transform.Find("Armature/Hips")!.LocalPosition.Y, 4);
        SkinnedMeshRenderer skinA = alone.Transform.Find("Armature/Body")!.GetComponent<SkinnedMeshRenderer>()!,
            skinB = mixed.Transform.Find("Armature/Body")!.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(37.5f, skinA.GetBlendShapeWeight(0), 3);
        Assert.Equal(skinB.GetBlendShapeWeight(0), skinA.GetBlendShapeWeight(0), 3);
        Assert.Equal(0.375f, skinA.SharedMaterial!.GetFloat("_Behit"), 4);
        Assert.Equal(skinB.SharedMaterial!.GetFloat("_Behit"), skinA.SharedMaterial!.GetFloat("_Behit"), 4);
        Assert.False(alone.Transform.Find("Armature/Hips/Spine/Head")!.GameObject.ActiveSelf);
        Assert.False(mixed.Transform.Find("Armature/Hips/Spine/Head")!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Sampling needs no player component and honours the clip's own wrap mode: 1.5 seconds of
    /// PingPong fold back to 0.5, halfway from 2 to 4. Having no curve, y stays at zero.
    /// </summary>
    [Fact]
    public void Sampling_a_clip_poses_a_hierarchy_at_a_time()
    {
        var go = new GameObject("actor");
        var clip = Slide("slide", 2, 4, WrapMode.PingPong);

        clip.SampleAnimation(go, 1.5f);

        Assert.Equal(3f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, go.Transform.LocalPosition.Y);
    }
}
