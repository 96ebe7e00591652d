/*
 * Checks the timeline tracks that act on a model: animator states, face expressions and material
 * textures. Each test builds a plot, adds a track with clips, connects the receiver (a track
 * binding by name, or a callback on the plot's reference for faces), plays, and then samples
 * chosen times. The material tests share MaterialPlot and Clip, and their main concern is that a
 * shared material gets its own texture and offset back however the clip ends.
 */
using System.Numerics;
using Engine;
using Engine.Timeline;
using Game.Plot;
using Game.Plot.Model;

namespace Game.Tests.plot;

public sealed class ModelTrackTests : PlotFixture
{
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0f, false)]
    public void An_animator_state_clip_cross_fades_or_plays_at_once_at_its_normalized_time(float transition, bool fades)
    {
        var plot = Plot(4);
        var track = plot.director!.PlayableAsset!.CreateTrack<AnimStateTrack>("anim");
        var template = ((AnimStateClip)track.CreateClip<AnimStateClip>(1d, 2d).Asset!).template;
        template.stateName = "walk";
        template.normalizedTime = 0.5f;
        template.transitionDuration = transition;
        var controller = new AnimatorController { Name = "c" };
        var layer = controller.AddLayer("Base");
        layer.AddState("idle", new AnimationClip("idle"));
        layer.AddState("walk", new AnimationClip("walk"));
        var animator = new GameObject("actor").AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        plot.SetGenericBinding("anim", animator, true);
        plot.Play(false);

        plot.Sample(1.5f);
        // A zero step lets the animator take up the requested state without moving time on, so the
        // normalized time can still be compared with 0.5.
        animator.Update(0f);

        Assert.Equal(fades, animator.IsInTransition(0));
        // The state is read only for a zero transition; during a cross fade the current state
        // would still be the one being left.
        if (!fades)
        {
            var state = animator.GetCurrentAnimatorStateInfo(0);
            Assert.Equal(Animator.StringToHash("walk"), state.ShortNameHash);
            Assert.Equal(0.5f, state.NormalizedTime, 3);
        }
    }

    [Fact]
    public void A_face_clip_asks_for_its_expression_at_the_start_and_for_none_at_the_end()
    {
        var plot = Plot(4);
        var track = plot.director!.PlayableAsset!.CreateTrack<FaceControlTrack>("face");
        ((FaceControlClip)track.CreateClip<FaceControlClip>(1d, 1d).Asset!).template.animName = "smile";
        ((FaceControlClip)track.CreateClip<FaceControlClip>(2.5d, 1d).Asset!).template.animName = "";
        // The clips run from 1 to 2 and from 2.5 to 3.5. Sampling 3 passes the end of the first
        // and lands in the second, whose name is empty, and still just one null may be heard.
        var faces = new List<string?>();
        plot.reference!.RegisterOnChangePlayerFace(faces.Add);
        plot.Play(false);

        plot.Sample(1.5f);
        Assert.Equal(["smile"], faces);
        plot.Sample(3f);
        Assert.Equal(["smile", null], faces);
    }

    /// <summary>
    /// The returned material is the very instance the renderer shares, so the tests can read the
    /// clip's effect on it directly. Its offset of (0.1, 0.2) matches no clip's offset, which makes
    /// a missed restore visible.
    /// </summary>
    private static (PlotDirector Plot, TrackAsset Track, MeshRenderer Renderer, Material Material) MaterialPlot(Texture? original)
    {
        var plot = Plot(8);
        var track = plot.director!.PlayableAsset!.CreateTrack<MaterialTrack>("material");
        var shader = Shader.Create("plot-test/textured", [ShaderProperty.Texture("_MainTex")]);
        var material = new Material(shader) { MainTexture = original, MainTextureOffset = new Vector2(0.1f, 0.2f) };
        var renderer = new GameObject("screen").AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        plot.SetGenericBinding("material", renderer, true);
        return (plot, track, renderer, material);
    }

    private static Texture2D Clip(TrackAsset track, double start, double duration, string name, float offsetX)
    {
        var texture = new Texture2D(2, 2) { Name = name };
        var template = ((MaterialClip)track.CreateClip<MaterialClip>(start, duration).Asset!).template;
        template.texture = texture;
        template.offset = new Vector2(offsetX, 0f);
        return texture;
    }

    /// <summary>
    /// The case without a texture matters because null is then the value to put back, and must not
    /// be taken to mean that nothing was saved.
    /// </summary>
    public static TheoryData<bool> Originals => new() { true, false };

    [Theory]
    [MemberData(nameof(Originals))]
    public void A_material_clip_swaps_texture_and_offset_and_back_to_back_clips_restore_only_after_the_last(bool hadTexture)
    {
        var original = hadTexture ? new Texture2D(2, 2) { Name = "original" } : null;
        var (plot, track, _, material) = MaterialPlot(original);
        var first = Clip(track, 1d, 2d, "first", 0.5f);
        // Starts at 3, exactly where the first clip ends, so there is no gap in which the original
        // could be restored and saved again.
        var second = Clip(track, 3d, 2d, "second", 0.25f);
        plot.Play(false);

        plot.Sample(0.5f);
        plot.Sample(2f);
        Assert.Equal((first, new Vector2(0.5f, 0f)), (material.MainTexture, material.MainTextureOffset));
        plot.Sample(3.5f);
        Assert.Equal((second, new Vector2(0.25f, 0f)), (material.MainTexture, material.MainTextureOffset));
        // Past both clips. Had the second clip saved the values it found when it took over, the
        // first clip's texture would come back here instead of the original.
        plot.Sample(6f);
        Assert.Equal((original, new Vector2(0.1f, 0.2f)), (material.MainTexture, material.MainTextureOffset));
    }

    [Theory]
    [MemberData(nameof(Originals))]
    public void Destroying_the_plot_during_a_material_clip_restores_the_shared_material(bool hadTexture)
    {
        var original = hadTexture ? new Texture2D(2, 2) { Name = "original" } : null;
        var (plot, track, _, material) = MaterialPlot(original);
        Clip(track, 1d, 2d, "first", 0.5f);
        plot.Play(false);
        plot.Sample(2f);

        // The clip runs until 3, so at 2 it is cut off without reaching its end. The material
        // outlives the plot, and the clip's texture would stay on it if teardown did not restore
        // it.
        Engine.Object.DestroyImmediate(plot.GameObject);

        Assert.Equal((original, new Vector2(0.1f, 0.2f)), (material.MainTexture, material.MainTextureOffset));
    }
}
