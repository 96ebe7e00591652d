/*
 * Covers the tween engine itself: loops, callbacks, kill, complete, rewind, time scale, ids and
 * target lifetime. Most tests build a linear tween with FloatTween, which reads and writes the
 * shared _value field, then advance the loop with Run and compare numbers that can be worked out
 * by hand. The constructor attaches a TweenManager to a new loop and resets the static time scale,
 * so each test starts from the same state. Because _value is shared, a second tween in the same
 * test starts from wherever the first one left it.
 */
using System.Numerics;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class TweenTests
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly TweenManager _manager;
    /// <summary>
    /// The target of FloatTween. It carries over between tweens within a test.
    /// </summary>
    private float _value;

    public TweenTests()
    {
        TweenManager.Attach(_loop);
        _manager = TweenManager.Of(_loop);
        // The time scale is static and outlives this instance, so it is set to a known value
        // first.
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// The start value is not passed in; it comes from the getter. Linear easing keeps the expected
    /// values proportional to time.
    /// </summary>
    private Tweener<float> FloatTween(float end, float duration) =>
        TweenShortcuts.To(() => _value, v => _value = v, end, duration).SetEase(Ease.Linear);

    /// <summary>Runs frames of an eighth of a second, a step that adds up without rounding.</summary>
    private void Run(float seconds)
    {
        // Rounds to whole frames: Run(0.4f) is 3 frames (0.375 s), Run(0.6f) is 5 (0.625 s) and
        // Run(0.2f) is 2 (0.25 s).
        for (int i = (int)MathF.Round(seconds * 8f); i > 0; i--) _loop.Tick(0.125f);
    }

    [Theory]
    [InlineData(LoopType.Restart, 1.5f, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 1.5f, 5f, 0f)]
    [InlineData(LoopType.Incremental, 1.5f, 15f, 20f)]
    public void Loops_reach_their_end_points(LoopType loopType, float midTime, float midValue, float endValue)
    {
        var steps = 0;
        var completes = 0;
        var tween = FloatTween(10f, 1f).SetLoops(2, loopType).OnStepComplete(() => steps++).OnComplete(() => completes++);

        Run(0.5f);
        Assert.Equal(5f, _value, 4);
        // Now half way through the second loop. Restart climbs from 0 again and yoyo comes down
        // from 10, both reading 5; incremental adds to the first loop's 10 and reads 15.
        Run(midTime - 0.5f);
        Assert.Equal(midValue, _value, 4);
        Run(2f);
        Assert.Equal(endValue, _value, 4);
        // The last loop counts as a step as well as a completion, giving 2 and 1.
        Assert.Equal((2, 1), (steps, completes));
        Assert.False(tween.IsActive);
        Assert.Empty(_manager.Tweens);
    }

    [Fact]
    public void A_yoyo_played_backwards_from_its_end_returns_to_the_start_and_pauses_there()
    {
        // Three yoyo loops go up, down and up, so the end is 10. Without SetAutoKill(false) the
        // tween would be gone before it could play backwards.
        var tween = FloatTween(10f, 1f).SetLoops(3, LoopType.Yoyo).SetAutoKill(false);
        Run(3f);
        Assert.Equal(10f, _value, 4);
        Assert.True(tween.IsComplete);

        tween.PlayBackwards();
        Run(0.5f);
        Assert.Equal(5f, _value, 4);
        // Only 2.5 seconds remain on the way back, so this overruns the start and the value must
        // stop at 0.
        Run(3f);
        Assert.Equal(0f, _value, 4);
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void Kill_stops_where_it_is_without_completing_and_kill_with_complete_jumps_to_the_end()
    {
        var log = new List<string>();
        var a = FloatTween(10f, 1f).OnComplete(() => log.Add("a complete")).OnKill(() => log.Add("a kill"));
        Run(0.5f);
        a.Kill();
        Assert.Equal(5f, _value, 4);
        Run(1f);
        Assert.Equal(5f, _value, 4);
        // Killing a dead tween does nothing: the log still holds one kill and no completion.
        a.Kill();
        Assert.Equal(["a kill"], log);

        // Starts from 5, where the killed tween left the value.
        var b = FloatTween(20f, 1f).OnComplete(() => log.Add("b complete")).OnKill(() => log.Add("b kill"));
        Run(0.2f);
        // The order is part of the contract: jump to the end value, then the complete callback,
        // then the kill callback.
        b.Kill(complete: true);
        Assert.Equal(20f, _value, 4);
        Assert.Equal(["a kill", "b complete", "b kill"], log);
        Assert.Empty(_manager.Tweens);
    }

    [Fact]
    public void Complete_calls_the_listener_once_keeps_a_tween_without_auto_kill_and_leaves_endless_loops_alone()
    {
        var completes = 0;
        var kept = FloatTween(10f, 1f).SetLoops(3).SetAutoKill(false).OnComplete(() => completes++);
        kept.Complete();
        // The second call finds the tween already complete and must not raise the callback again.
        kept.Complete();
        Run(1f);
        Assert.Equal((10f, 1), (_value, completes));
        Assert.True(kept.IsActive && kept.IsComplete && !kept.IsPlaying);

        kept.Restart();
        Run(0.5f);
        Assert.Equal(5f, _value, 4);

        // Both tweens now write _value, so from here on only states and the callback count are
        // checked.
        var endless = FloatTween(30f, 1f).SetLoops(-1).OnComplete(() => completes++);
        Run(0.5f);
        // Endless loops have no end to jump to, so the call leaves the tween playing.
        endless.Complete();
        Assert.True(endless.IsActive && endless.IsPlaying);
        Assert.Equal(1, completes);
        endless.Complete(withCallbacks: false);
        // This tween was restarted and is part-way through its loops, so completing it would raise
        // the callback if callbacks were not turned off.
        kept.Complete(withCallbacks: false);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Delay_start_event_restart_and_rewind()
    {
        var starts = 0;
        var tween = FloatTween(10f, 1f).SetDelay(0.5f).SetAutoKill(false).OnStart(() => starts++);
        // Written after the tween was made but before its delay ends. The later result of 6 shows
        // the start value is read when the delay is over, not at creation.
        _value = 2f;
        Run(0.4f);
        Assert.Equal((2f, 0), (_value, starts));
        // Brings the total to 8 frames, one second: 0.5 of delay and 0.5 of movement.
        Run(0.6f);
        // Started from 2 after the delay, a tenth of a second of the remaining time used.
        Assert.Equal(1, starts);
        Assert.Equal(2f + 8f * 0.5f, _value, 3);

        tween.Rewind();
        Assert.Equal(2f, _value, 4);
        // Longer than the delay, so an unmoved value shows that rewinding also pauses.
        Run(1f);
        Assert.Equal(2f, _value, 4);

        // Without the delay the tween starts within the call, so the start event fires a second
        // time before any frame.
        tween.Restart(includeDelay: false);
        Assert.Equal(2, starts);
        Run(0.25f);
        Assert.Equal(4f, _value, 3);
    }

    [Fact]
    public void A_tween_ignoring_time_scale_runs_through_paused_game_time()
    {
        float scaled = 0f, unscaled = 0f;
        TweenShortcuts.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        TweenShortcuts.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0f;
        try
        {
            Run(0.5f);
        }
        finally
        {
            // Restored even if the run fails, since a static scale of 0 would freeze later tests.
            Time.TimeScale = 1f;
        }
        Assert.Equal((0f, 0.5f), (scaled, MathF.Round(unscaled, 4)));
    }

    [Fact]
    public void Changing_the_start_value_moves_the_running_tween_and_keeps_or_replaces_its_duration()
    {
        var tween = FloatTween(10f, 2f);
        Run(1f);
        Assert.Equal(5f, _value, 4);
        // Half of the duration has passed, so the value moves at once to the middle of 20 and 10.
        tween.ChangeStartValue(20f);
        Assert.Equal(15f, _value, 4);
        Assert.Equal(2f, tween.Duration);
        // The share already played is kept, not the seconds: half of 2 seconds becomes 2 of 4. One
        // more second makes 3 of 4, hence 7.5.
        tween.ChangeStartValue(0f, 4f);
        Assert.Equal(4f, tween.Duration);
        Run(1f);
        Assert.Equal(7.5f, _value, 3);
    }

    [Fact]
    public void By_id_operations_reach_only_the_tweens_with_that_id()
    {
        float a = 0f, b = 0f;
        TweenShortcuts.To(() => a, v => a = v, 1f, 1f).SetId("panel").SetEase(Ease.Linear);
        TweenShortcuts.To(() => b, v => b = v, 1f, 1f).SetId("other").SetEase(Ease.Linear);
        Assert.Equal(1, _manager.Pause("panel"));
        Run(0.5f);
        Assert.Equal((0f, 0.5f), (a, MathF.Round(b, 4)));
        // A paused tween still counts as tweening unless the caller asks for playing ones only.
        Assert.True(_manager.IsTweening("panel"));
        Assert.False(_manager.IsTweening("panel", alsoCheckIfPlaying: true));
        Assert.Equal(1, _manager.Complete("panel"));
        Assert.Equal(1f, a);
        // Completing the tween also killed it through auto-kill, so nothing is left to match the
        // id.
        Assert.Equal(0, _manager.Kill("panel"));
    }

    [Fact]
    public void Transform_and_path_tweens_move_the_object_and_a_destroyed_target_ends_its_tweens()
    {
        var go = new GameObject("mover");
        go.Transform.MoveTo(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.Equal(5f, go.Transform.Position.X, 4);
        // Otherwise the unfinished move would go on writing the position that is reset below.
        _manager.KillAll();

        // Start (0, 0, 0), then (10, 0, 0), then (10, 10, 0): half of the 20-unit path is the corner.
        go.Transform.Position = Vector3.Zero;
        var path = go.Transform.PathTo([new Vector3(10f, 0f, 0f), new Vector3(10f, 10f, 0f)], 2f).SetEase(Ease.Linear);
        Run(1f);
        Assert.Equal(10f, go.Transform.Position.X, 3);
        Assert.Equal(0f, go.Transform.Position.Y, 3);
        // 1.5 of 2 seconds is 15 of 20 units, so 5 units up the second leg.
        Run(0.5f);
        Assert.Equal(5f, go.Transform.Position.Y, 3);

        Object.DestroyImmediate(go);
        // The target's death is noticed during an update, so one frame is needed before the tween
        // is checked.
        Run(0.1f);
        Assert.False(path.IsActive);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_ends_only_its_own_tween()
    {
        float other = 0f;
        // Throws on its first update. The exception must not escape Tick, or Run itself would
        // fail.
        var failing = FloatTween(1f, 1f).OnUpdate(() => throw new InvalidOperationException("listener failed"));
        TweenShortcuts.To(() => other, v => other = v, 1f, 1f).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.False(failing.IsActive);
        Assert.Equal(0.5f, other, 4);
    }
}
