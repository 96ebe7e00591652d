/*
 * Checks that UIPlayTweens starts its targets' tweens, ends a play by the clock and raises its
 * events in order, and that UIFadeIn and UIFadeOut build on this. Each test gets a fresh
 * EngineLoop with the tween manager attached and a TweensManager created on top. Time passes as a
 * test ticks the loop, mostly through Run. Move makes the tweens and Player makes a player that
 * writes its events to a list, so that tests can compare which came and in what order.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Game.Tests.ui.widgets;

public sealed class UIPlayTweensTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly TweensManager _manager;

    public UIPlayTweensTests()
    {
        TweenManager.Attach(_loop);
        _manager = TweensManager.Init(null, true);
    }

    public void Dispose()
    {
        // The test that makes its own manager has destroyed this one already, so for that test
        // this is a second destroy of the same object.
        Engine.Object.DestroyImmediate(_manager.GameObject);
        _loop.Quit();
    }

    private void Run(float seconds, float step = 0.01f)
    {
        // Rounding keeps a quotient just off a whole number from costing a tick: 2.5 s at 0.01 s
        // is 250 ticks.
        for (var i = (int)MathF.Round(seconds / step); i > 0; i--) _loop.Tick(step);
    }

    /// <summary>
    /// AutoPlay is off, so the tween waits for a player. The linear ease makes height follow time:
    /// halfway through the duration the target stands at Y 50.
    /// </summary>
    private static TweenAnimation Move(GameObject target, float delay, float duration, int loops, bool listened = true, string id = "")
    {
        var anim = target.AddComponent<TweenAnimation>();
        anim.AnimationType = TweenAnimationType.LocalMove;
        anim.EndValueV3 = new Vector3(0, 100, 0);
        anim.Ease = Ease.Linear;
        (anim.Delay, anim.Duration, anim.Loops, anim.AutoPlay, anim.Id) = (delay, duration, loops, false, id);
        // UITools.CheckTweenHasComplete answers false for a tween whose OnComplete has no
        // listener; the empty one gives it a listener.
        if (listened) anim.OnComplete.AddListener(() => { });
        return anim;
    }

    /// <summary>
    /// The record has an empty id, which matches a tween of whatever id, and leaves out the
    /// target's children. Four events go to the list.
    /// </summary>
    private static UIPlayTweens Player(GameObject target, List<string> events)
    {
        var player = new GameObject("UIPlayTweens_p").AddComponent<UIPlayTweens>();
        player.AddTweenTarget(target, "", false);
        player.onFinished.AddListener(_ => events.Add("finished"));
        player.onPlayForward.AddListener(() => events.Add("playForward"));
        player.onFinishForward.AddListener(() => events.Add("finishForward"));
        player.onFinishBackward.AddListener(() => events.Add("finishBackward"));
        return player;
    }

    [Fact]
    public void A_delayed_looping_tween_finishes_by_its_finish_time_even_when_it_still_reports_playing()
    {
        var target = new GameObject("target");
        var anim = Move(target, 0.5f, 1f, 2);
        var events = new List<string>();
        var player = Player(target, events);
        _loop.Tick(0.01f);
        var start = Time.TimeSinceStart;
        player.Play(true);
        // The delay counts once and the duration once per loop: 0.5 + 2 × 1 = 2.5 s.
        Assert.Equal(start + 2.5f, player.finishTime, 3);
        anim.Tween!.TimeScale = 0.5f; // still playing long after its nominal end
        Run(2.5f);
        Assert.DoesNotContain("finished", events);
        Assert.True(anim.IsPlaying);
        // At 2.5 s nothing has been reported; five more ticks pass the finish time, and the player
        // ends though the half-speed tween is still running.
        Run(0.05f);
        Assert.Equal(["playForward", "finished", "finishForward"], events);
        Assert.True(Time.TimeSinceStart - start <= 2.53f + 0.02f);
    }

    [Fact]
    public void Endless_tweens_are_not_waited_for_and_reverse_plays_backward_yet_reports_forward()
    {
        var target = new GameObject("target");
        Move(target, 0f, 0.2f, -1);
        var finite = new GameObject("finite");
        var back = Move(finite, 0f, 0.2f, 1);
        back.Transform.LocalPosition = Vector3.Zero;
        var events = new List<string>();
        var endless = Player(target, events);
        endless.Play(true);
        // A loop count of -1 has no end to wait for, so the flag stays down, and a whole second,
        // five rounds of 0.2 s, brings no finish event.
        Assert.False(endless.checkFinish);
        Run(1f);
        Assert.DoesNotContain("finished", events);

        events.Clear();
        var reverse = Player(finite, events);
        reverse.playDirection = UIPlayTweens.Direction.Reverse;
        // Moves the tween to its end first, so that playing backward has a way to go.
        back.Tween?.Goto(0.2f);
        reverse.Play(true);
        Assert.True(back.Tween!.IsBackwards);
        Run(0.5f);
        // The events follow the argument of Play, not the way the tween runs: Play(true) in
        // Reverse runs backward but reports forward.
        Assert.Equal(["playForward", "finished", "finishForward"], events);
    }

    [Fact]
    public void Disable_after_forward_hides_targets_and_a_target_without_tweens_is_hidden_at_once()
    {
        var target = new GameObject("target");
        Move(target, 0f, 0.2f, 1);
        var empty = new GameObject("empty");
        var player = Player(target, []);
        player.AddTweenTarget(empty, "", false);
        player.disableWhenFinished = UIPlayTweens.DisableCondition.DisableAfterForward;
        player.Play(true);
        // No tick has passed, so Play itself hides the target that has no tween, while the other
        // stays visible until its tween ends.
        Assert.False(empty.ActiveSelf);
        Assert.True(target.ActiveSelf);
        Run(0.4f);
        Assert.False(target.ActiveSelf);

        // DisableAfterForward must not act on a backward play, so the target shown again here has
        // to stay active after Play(false) ends.
        target.SetActive(true);
        player.Play(false);
        Run(0.4f);
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void Reset_on_play_restarts_instead_of_playing_backward_and_remove_takes_only_the_first_of_an_id()
    {
        var target = new GameObject("target");
        var anim = Move(target, 0f, 1f, 1);
        var player = Player(target, []);
        player.resetOnPlay = true;
        player.Play(false);
        Run(0.5f);
        Assert.False(anim.Tween!.IsBackwards);
        // Half of the 1 s tween gives Y 50, which shows that it ran forward from the start despite
        // Play(false).
        Assert.Equal(50f, target.Transform.LocalPosition.Y, 0);

        player.Clear();
        // Two records share the id "a"; the removal takes the one added first and leaves "second".
        player.AddTweenTarget(target, "a", false);
        player.AddTweenTarget(new GameObject("second"), "a", true);
        Assert.True(player.RemoveTweenTarget("a"));
        Assert.Equal("second", Assert.Single(player.GetTweenTargets()).tweenTarget!.Name);
    }

    [Fact]
    public void A_player_made_before_the_manager_is_still_checked()
    {
        // With the constructor's manager gone, the player below is made while there is none to
        // register with. The next Init has to find it.
        Engine.Object.DestroyImmediate(_manager.GameObject);
        var target = new GameObject("target");
        Move(target, 0f, 0.1f, 1);
        var events = new List<string>();
        var early = Player(target, events);
        var manager = TweensManager.Init(null, true);
        Assert.Contains(early, manager.UIPlayTweens);
        early.Play(true);
        Run(0.3f);
        Assert.Contains("finished", events);
        // Dispose only knows the constructor's manager, so the one made here must be destroyed by
        // the test.
        Engine.Object.DestroyImmediate(manager.GameObject);
    }

    [Fact]
    public void Fades_play_only_when_told_and_from_the_start_and_a_lone_fade_out_rewinds_when_shown()
    {
        var target = new GameObject("panel");
        var anim = Move(target, 0f, 1f, 1);
        var go = new GameObject("UIFadeIn_show");
        // The object stays inactive until its target is added, so that enabling it already sees
        // the target.
        go.SetActive(false);
        var fade = go.AddComponent<UIFadeIn>();
        fade.AddTweenTarget(target, "", false);
        go.SetActive(true);
        _loop.Tick(0.01f);
        Assert.Equal((UIPlayTweens.Trigger.Null, true), (fade.trigger, fade.resetOnPlay));
        fade.Play(false);
        Run(0.5f);
        Assert.False(anim.Tween!.IsBackwards);
        Assert.Equal(50f, target.Transform.LocalPosition.Y, 0);

        var outObject = new GameObject("UIFadeOut_hide");
        outObject.SetActive(false);
        var fadeOut = outObject.AddComponent<UIFadeOut>();
        fadeOut.AddTweenTarget(target, "", false);
        outObject.SetActive(true);
        // The target still stands near Y 50 from the fade in. Showing a fade out that has no
        // fadeIn puts it back to 0 within SetActive, before a tick.
        Assert.Null(fadeOut.fadeIn);
        Assert.Equal(0f, target.Transform.LocalPosition.Y, 3);
    }
}
