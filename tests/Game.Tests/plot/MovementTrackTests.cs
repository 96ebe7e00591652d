/*
 * Checks the timeline tracks that move objects: one that makes a bound object follow a parent, and
 * one that tweens it along a line or a camera path. FollowPlot, TweenPlot and LineClip build the
 * scenes, and the tests then play the plot, sample chosen times and compare the bound object's
 * pose with values worked out by hand or from the path. Clips find their scene objects through
 * keys, so SetReferenceValue has to register each object under the key its clip uses. Two static
 * helpers of the tween mixer are also called directly.
 */
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Timeline;
using Game.Plot;
using Game.Plot.Model;
using Game.Tests.Util;

namespace Game.Tests.plot;

public sealed class MovementTrackTests : PlotFixture
{
    private static (PlotDirector Plot, FollowBehaviour Template, Transform Parent, Transform Target) FollowPlot()
    {
        var plot = Plot(6);
        // With manual updates a loop tick does not advance the timeline, so whatever moves the
        // target during a tick comes from the late frame callback.
        plot.director!.TimeUpdateMode = DirectorUpdateMode.Manual;
        var track = plot.director.PlayableAsset!.CreateTrack<FollowTrack>("follow");
        var asset = (FollowClip)track.CreateClip<FollowClip>(1d, 2d).Asset!;
        asset.parent = new ExposedReference<Transform>("actor");
        var parent = new GameObject("actor").Transform;
        parent.Position = new Vector3(3f, 0f, 0f);
        parent.Rotation = Rotations.Euler(0f, 0f, 90f);
        plot.SetReferenceValue("actor", parent);
        var target = new GameObject("prop").Transform;
        // A position that the clip cannot produce, so a target that was never moved cannot pass
        // for a followed one.
        target.LocalPosition = new Vector3(7f, 7f, 7f);
        plot.SetGenericBinding("follow", target, true);
        asset.template.localPosition = new Vector3(0f, 1f, 0f);
        asset.template.localScale = new Vector3(2f, 1f, 1f);
        return (plot, asset.template, parent, target);
    }

    [Fact]
    public void A_followed_object_sits_at_the_world_offset_turned_and_scaled_with_its_parent()
    {
        var (plot, _, parent, target) = FollowPlot();
        parent.LocalScale = new Vector3(1f, 3f, 1f);
        plot.Play(false);
        plot.Sample(2f);

        // The offset (0, 1, 0) is added in world axes: (3, 0, 0) becomes (3, 1, 0). Turned by the
        // parent's 90 degrees about Z it would have given (2, 0, 0) even before scaling.
        AssertNear(new Vector3(3f, 1f, 0f), target.Position);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(parent.Rotation, target.Rotation)) > 0.9999f);
        // Scales multiply per axis: the clip's (2, 1, 1) times the parent's (1, 3, 1).
        AssertNear(new Vector3(2f, 3f, 1f), target.LocalScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_late_frame_follows_again_only_when_asked(bool lateUpdate)
    {
        var (plot, template, parent, target) = FollowPlot();
        template.lateUpdate = lateUpdate;
        plot.Play(false);
        plot.Sample(2f);

        // The parent moves after the sample, so the target can catch up only if the follow is done
        // again in the late part of the next frame.
        parent.Position = new Vector3(-4f, 0f, 0f);
        Loop.Tick(0.25f);

        AssertNear(lateUpdate ? new Vector3(-4f, 1f, 0f) : new Vector3(3f, 1f, 0f), target.Position);
    }

    [Fact]
    public void Without_an_active_follow_clip_the_bound_object_rests_at_its_local_origin()
    {
        var (plot, _, _, target) = FollowPlot();
        target.LocalRotation = Rotations.Euler(10f, 0f, 0f);
        target.LocalScale = new Vector3(5f, 5f, 5f);
        plot.Play(false);
        // The clip starts at 1, so at 0.5 none is active, and the track resets the pose given
        // above instead of leaving it alone.
        plot.Sample(0.5f);

        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (target.LocalPosition, target.LocalRotation, target.LocalScale));
    }

    private static (PlotDirector Plot, TrackAsset Track, Transform Bound) TweenPlot()
    {
        var plot = Plot(20);
        var track = plot.director!.PlayableAsset!.CreateTrack<TransformTweenTrack>("tween");
        var bound = new GameObject("mover").Transform;
        plot.SetGenericBinding("tween", bound, true);
        return (plot, track, bound);
    }

    /// <summary>
    /// Leaves the start location unset, so the tween begins at the bound object's own position
    /// unless the caller assigns one.
    /// </summary>
    private static TransformTweenClip LineClip(PlotDirector plot, TrackAsset track, double start, double duration, string end, Vector3 endAt)
    {
        var clip = track.CreateClip<TransformTweenClip>(start, duration);
        var asset = (TransformTweenClip)clip.Asset!;
        asset.endLocation = new ExposedReference<Transform>(end);
        var endObject = new GameObject(end).Transform;
        endObject.Position = endAt;
        plot.SetReferenceValue(end, endObject);
        return asset;
    }

    [Theory]
    [InlineData(TweenType.Linear, 2.5f, 5f, 7.5f)]
    [InlineData(TweenType.Harmonic, 1.5625f, 5f, 8.4375f)]
    public void A_line_tween_moves_by_its_curve_from_where_the_object_was_on_the_first_frame(TweenType type, float quarter, float half, float threeQuarters)
    {
        var (plot, track, bound) = TweenPlot();
        var asset = LineClip(plot, track, 4d, 4d, "end", new Vector3(10f, 0f, 0f));
        asset.template.tweenType = type;
        asset.template.tweenRotation = false;
        plot.Play(false);
        // This first sample fixes the start at the origin, although the clip begins only at 4. The
        // move to 99 below must not count: from there a linear quarter would give 76.75, not 2.5.
        plot.Sample(0f);
        bound.Position = new Vector3(99f, 0f, 0f);
        bound.Rotation = Rotations.Euler(0f, 30f, 0f);

        // The clip runs from 4 to 8, so these times are its quarter, half and three quarters.
        // ToArray forces the lazy query, so each position is read right after its own sample.
        var xs = new[] { 5f, 6f, 7f }.Select(at => { plot.Sample(at); return bound.Position.X; }).ToArray();

        Assert.Equal(quarter, xs[0], 3);
        Assert.Equal(half, xs[1], 3);
        Assert.Equal(threeQuarters, xs[2], 3);
        Assert.True(MathF.Abs(Quaternion.Dot(Rotations.Euler(0f, 30f, 0f), bound.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Two_blending_tweens_place_the_object_by_their_weights_and_turn_it_by_a_unit_rotation()
    {
        var (plot, track, bound) = TweenPlot();
        var first = LineClip(plot, track, 0d, 4d, "a", new Vector3(8f, 0f, 0f));
        var second = LineClip(plot, track, 2d, 4d, "b", new Vector3(0f, 0f, 8f));
        var start = new GameObject("start").Transform;
        plot.SetReferenceValue("start", start);
        // Both tweens start from one object at the origin, so the expected position is simply each
        // end point times progress times weight.
        first.startLocation = second.startLocation = new ExposedReference<Transform>("start");
        plot.Play(false);

        plot.Sample(2.5f);
        var clips = track.Clips;
        float w0 = clips[0].WeightAt(2.5), w1 = clips[1].WeightAt(2.5);
        // At 2.5 the first clip (0 to 4) is 0.625 done and the second (2 to 6) 0.125, which gives
        // 5 * w0 on X and 1 * w1 on Z.
        var expected = new Vector3(8f, 0f, 0f) * (2.5f / 4f) * w0 + new Vector3(0f, 0f, 8f) * (0.5f / 4f) * w1;
        AssertNear(expected, bound.Position);
        Assert.Equal(1f, bound.Rotation.Length(), 4);
    }

    [Fact]
    public void A_custom_curve_that_is_not_normalised_logs_and_holds_the_start_pose()
    {
        var (plot, track, bound) = TweenPlot();
        var asset = LineClip(plot, track, 0d, 4d, "end", new Vector3(10f, 0f, 0f));
        asset.template.tweenType = TweenType.Custom;
        // Ends at 0.5 where a normalised curve must reach 1, so the mixer has to reject it.
        asset.template.customCurve = AnimationCurve.Linear(0f, 0f, 1f, 0.5f);
        bound.Position = new Vector3(1f, 0f, 0f);
        using var log = new LogCapture();
        plot.Play(false);

        plot.Sample(2f);
        plot.Sample(3f);

        AssertNear(new Vector3(1f, 0f, 0f), bound.Position);
        // The curve is checked again on each evaluation, so the two samples log two errors.
        Assert.Equal(2, log.Errors.Count(e => e == "Custom Curve is not normalised.  Curve must start at 0,0 and end at 1,1."));
    }

    [Theory]
    [InlineData(0.05f, 0f, 0.1f)]
    [InlineData(0.5f, 0.4f, 0.5f)]
    public void A_forward_looking_path_tween_heads_along_the_eased_span_two_samples_back(float t, float from, float to)
    {
        // With 20 samples one step is 0.05, and the span is two steps wide. At 0.5 it reaches back
        // to 0.4; at 0.05 it would begin below zero, so it is held at 0 to 0.1 and keeps its
        // width.
        Assert.Equal((from, to), TransformTweenMixerBehaviour.HeadingSpan(t, 20));
        var (plot, track, bound) = TweenPlot();
        var pathObject = new GameObject("path");
        var path = pathObject.AddComponent<CameraPath>();
        path.Waypoints = [new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 5f), new Vector3(20f, 0f, -5f), new Vector3(30f, 0f, 10f)];
        plot.SetReferenceValue("path", path);
        var asset = (TransformTweenClip)track.CreateClip<TransformTweenClip>(0d, 10d).Asset!;
        asset.path = new ExposedReference<CameraPath>("path");
        asset.template.isAlongPath = true;
        asset.template.tweenType = TweenType.Harmonic;
        plot.Play(false);

        plot.Sample(t * 10f);

        var eased = asset.template;
        float range = path.MaxPosition - path.MinPosition;
        // Easing applies to both ends of the span before they are scaled to path positions. The
        // object's place, checked below, goes by the plain fraction of the path's length instead.
        var heading = path.EvaluatePosition(eased.EvaluateCurrentCurve(to) * range) - path.EvaluatePosition(eased.EvaluateCurrentCurve(from) * range);
        Assert.True(MathF.Abs(Quaternion.Dot(Rotations.LookRotation(heading, Vector3.UnitY), bound.Rotation)) > 0.9999f);
        AssertNear(path.EvaluatePositionAtDistance(path.PathLength * t), bound.Position);
    }

    [Fact]
    public void A_zero_quaternion_normalises_to_the_identity_with_a_warning()
    {
        using var log = new LogCapture();
        Assert.Equal(Quaternion.Identity, TransformTweenMixerBehaviour.NormalizeQuaternion(default));
        Assert.Equal(["Cannot normalize a quaternion with zero magnitude."], log.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message));
        // The length of (0, 3, 0, 4) is 5, so dividing by it gives 0.6 and 0.8.
        Assert.Equal(new Quaternion(0f, 0.6f, 0f, 0.8f), TransformTweenMixerBehaviour.NormalizeQuaternion(new Quaternion(0f, 3f, 0f, 4f)));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
