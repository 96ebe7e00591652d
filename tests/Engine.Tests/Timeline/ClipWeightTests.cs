/*
 * Checks what weight and content time an animation track hands its target at chosen times. A test
 * binds the track to a PointAnimator, sets the director's time by hand and evaluates it, then
 * reads back the samples the point kept. The point's X is the sum of weight times content time, so
 * one number shows both the blend and the clip-time mapping.
 */
using Engine.Timeline;

namespace Engine.Tests.Timeline;

public class ClipWeightTests : TimelineFixture
{
    // made in the body, after the fixture has made the loop it belongs to
    private readonly PointAnimator _point;

    public ClipWeightTests() => _point = new GameObject("point").AddComponent<PointAnimator>();

    private PlayableDirector Sample(TimelineAsset timeline, TrackAsset track)
    {
        var director = Director(timeline, mode: DirectorUpdateMode.Manual);
        director.SetGenericBinding(track, _point.GameObject);
        return director;
    }

    /// <summary>
    /// Evaluate applies the samples before it returns, so the point can be read straight after;
    /// setting Time alone would leave the last samples in place.
    /// </summary>
    private static void At(PlayableDirector director, double time)
    {
        director.Time = time;
        director.Evaluate();
    }

    [Fact]
    public void Ease_in_and_out_shape_a_clips_weight_with_a_smooth_step_or_its_own_curves()
    {
        var timeline = new TimelineAsset();
        var track = timeline.CreateTrack<AnimationTrack>("hero");
        // The clip covers 1 to 5 s: with the eases below it rises over 1 to 2 s and falls over 3
        // to 5 s, so 3.5 is a quarter into the fall, 1 - 0.15625.
        var clip = track.CreateClip(new AnimationPlayableAsset { Clip = new FakeAnimationClip("wave", 4f) }, 1d, 4d);
        clip.EaseInDuration = 1d;
        clip.EaseOutDuration = 2d;
        var director = Sample(timeline, track);

        // Smooth step s(x) = 3x² - 2x³: s(0.25) = 0.15625, s(0.5) = 0.5; out runs 1 - s.
        (double time, float weight)[] expected = [(0.5, 0f), (1.25, 0.15625f), (1.5, 0.5f), (2.5, 1f), (3.5, 0.84375f), (4.0, 0.5f)];
        foreach (var (time, weight) in expected)
        {
            At(director, time);
            Assert.Equal(weight, _point.WeightOf("wave"), 5);
        }

        // The curves replace the smooth step on the graph already built. At 4.5 the fall is (4.5 -
        // 3) / 2 = 0.75 done, which leaves 0.25.
        clip.MixInCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        clip.MixOutCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        At(director, 1.25);
        Assert.Equal(0.25f, _point.WeightOf("wave"), 5);
        At(director, 4.5);
        Assert.Equal(0.25f, _point.WeightOf("wave"), 5);
    }

    [Fact]
    public void Overlapping_blending_clips_share_the_whole_weight_and_pose_from_their_own_content_times()
    {
        var timeline = new TimelineAsset();
        var track = timeline.CreateTrack<AnimationTrack>("hero");
        var walk = track.CreateClip(new AnimationPlayableAsset { Clip = new FakeAnimationClip("walk", 2f) }, 0d, 2d);
        var run = track.CreateClip(new AnimationPlayableAsset { Clip = new FakeAnimationClip("run", 4f) }, 1d, 2d);
        run.ClipIn = 0.5;
        run.TimeScale = 2d;
        var director = Sample(timeline, track);

        At(director, 0.5);
        Assert.Equal((1f, 0f), (_point.WeightOf("walk"), _point.WeightOf("run")));
        Assert.Equal(0.5f, _point.X, 5);
        // Neither duration is set here: both come from the overlap of walk (0 to 2 s) and run (1
        // to 3 s).
        Assert.Equal((1d, 1d), (walk.BlendOutDuration, run.BlendInDuration));

        At(director, 1.25);
        Assert.Equal(0.84375f, _point.WeightOf("walk"), 5);
        Assert.Equal(0.15625f, _point.WeightOf("run"), 5);
        // walk's content time 1.25; run's 0.5 + 0.25 × 2 = 1.0.
        Assert.Equal(0.84375f * 1.25f + 0.15625f * 1.0f, _point.X, 5);

        At(director, 2.5);
        Assert.Equal((0f, 1f), (_point.WeightOf("walk"), _point.WeightOf("run")));
        // Run alone: 0.5 clip-in + (2.5 - 1) × 2 = 3.5, at full weight.
        Assert.Equal(3.5f, _point.X, 5);

        director.Stop();
        Assert.True(_point.Released);
    }

    [Fact]
    public void Extrapolation_keeps_a_clip_active_up_to_its_neighbours_with_its_content_time_held_or_looped()
    {
        var timeline = new TimelineAsset();
        var track = timeline.CreateTrack<AnimationTrack>("hero");
        var idle = track.CreateClip(new AnimationPlayableAsset { Clip = new FakeAnimationClip("idle", 1f) }, 1d, 1d);
        idle.PreExtrapolationMode = ClipExtrapolation.Hold;
        idle.PostExtrapolationMode = ClipExtrapolation.Loop;
        track.CreateClip(new AnimationPlayableAsset { Clip = new FakeAnimationClip("jump", 1f) }, 4d, 1d);
        var director = Sample(timeline, track);

        // Held before its start, idle has full weight at content time 0, so X is 0 although the
        // clip is active.
        At(director, 0.5);
        Assert.Equal((1f, 0f), (_point.WeightOf("idle"), _point.X));
        // 1.75 s after idle's start, looped over its length of 1 s, gives 0.75.
        At(director, 2.75);
        Assert.Equal(0.75f, _point.X, 5);
        At(director, 4.5);
        Assert.Equal((0f, 1f), (_point.WeightOf("idle"), _point.WeightOf("jump")));

        idle.PostExtrapolationMode = ClipExtrapolation.None;
        director.RebuildGraph();
        At(director, 2.75);
        // Last still held jump's sample, so it is empty only because the target was handed an
        // empty list.
        Assert.Empty(_point.Last);
    }
}
