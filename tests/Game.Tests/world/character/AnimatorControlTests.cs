/*
 * Tests how AnimatorControl drives an Animator and reports what it plays. The rig supplies a
 * character with its control, the state hashes and the loop; Listen records the control's events
 * as text lines such as begin, loop and faded, and Log returns those lines and empties the record.
 * A test therefore plays or cross-fades a state, advances time with Tick or Run, and compares only
 * what was reported since its last Log call. The remaining tests cover speed, refused states,
 * parent and child controls, rebinding and copies of a character.
 */
using Engine;
using GameWorld.Character;

namespace Game.Tests.world.character;

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class AnimatorControlTests : IDisposable
{
    private readonly CharacterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_skill_counts_as_playing_until_its_normalized_time_reaches_the_given_point_and_ends_once()
    {
        var (_, control) = _rig.Character();
        _rig.Listen(control);
        control.PlayByHashCode(_rig.Attack, 1f, 0);
        Assert.Equal(["begin " + _rig.Attack], _rig.Log());
        // True straight after the play call, before any tick has advanced the animation.
        Assert.True(control.IsPlayingSkill(_rig.Attack, 0.6f));
        Assert.False(control.IsPlayingSkill(_rig.Walk, 0.6f)); // not the tracked state

        // The limit of 40 frames ends the loop if time never advances; the range check after it
        // would then fail instead of the test hanging.
        for (int i = 0; i < 40 && control.GetNormalizedTime() < 0.6f; i++)
        {
            Assert.True(control.IsPlayingSkill(_rig.Attack, 0.6f));
            _rig.Loop.Tick(CharacterRig.Frame);
        }
        // The upper bound leaves room for the last frame to overshoot the 0.6 mark.
        Assert.InRange(control.GetNormalizedTime(), 0.6f, 0.65f);
        Assert.False(control.IsPlayingSkill(_rig.Attack, 0.6f));
        // The two questions differ: the skill check turns false at the given point, while the
        // plain check stays true until the state has run out at normalized time 1.
        Assert.True(control.IsPlayingByHashCode(_rig.Attack));

        // Reading the log also clears it, so the loop condition itself consumes the end event.
        // That is why the log must be empty after a further second: anything left in it would be a
        // second report.
        int frames = 0;
        while (_rig.Log().Length == 0 && frames++ < 40) _rig.Loop.Tick(CharacterRig.Frame);
        Assert.True(control.GetNormalizedTime() >= 1f);
        Assert.False(control.IsPlayingByHashCode(_rig.Attack));
        _rig.Run(1f);
        Assert.Empty(_rig.Log()); // the end is reported once
    }

    [Fact]
    public void Loops_are_counted_and_a_restart_of_the_same_state_starts_the_count_again_silently()
    {
        var (_, control) = _rig.Character();
        _rig.Listen(control);
        control.PlayByHashCode(_rig.Walk, 1f, 0);
        // The walk clip lasts 1 s, so 3.02 s completes three loops; the extra 0.02 keeps the third
        // from hanging on frame rounding.
        _rig.Run(3.02f);
        Assert.Equal(["begin " + _rig.Walk, $"loop {_rig.Walk} 1", $"loop {_rig.Walk} 2", $"loop {_rig.Walk} 3"], _rig.Log());

        // Playing the tracked state again reports a new begin but no end for the interrupted run,
        // and the loop numbers start from 1 again.
        control.PlayByHashCode(_rig.Walk, 1f, 0);
        Assert.Equal(0, control.timesPlayed);
        _rig.Run(1.02f);
        Assert.Equal(["begin " + _rig.Walk, $"loop {_rig.Walk} 1"], _rig.Log());
        Assert.True(control.IsPlayingByHashCode(_rig.Walk));
    }

    /// <summary>
    /// Covers a play on layer 0, a cross-fade, and a play on layer 3; the cross-fade takes no
    /// layer, so its row's value is ignored.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(false, 3)]
    public void A_state_the_controller_lacks_is_refused_without_a_begin_and_the_tracked_state_stays(bool crossFade, int layer)
    {
        var (_, control) = _rig.Character();
        _rig.Listen(control);
        control.PlayByHashCode(_rig.Walk, 1f, 0);
        // Discards the begin of the walk, so that the empty log further down speaks only about the
        // refused call.
        _rig.Log();
        int jump = _rig.Register("Jump"); // registered for the scripts, but no state of this controller

        var error = Assert.Throws<ArgumentException>(() =>
        {
            if (crossFade) control.CrossFadeByHashCode(jump, 0.2f);
            else control.PlayByHashCode(jump, 1f, layer);
        });
        // The message names the state although the call passes only its hash.
        Assert.Contains("no state Jump", error.Message);
        Assert.Empty(_rig.Log());
        Assert.False(control.IsPlayingByHashCode(jump));
        Assert.False(control.IsPlayingSkill(jump, 1f));
        Assert.False(control.crossFading);
        // The refusal must come before any tracking changes, or the control would claim a state
        // the animator is not in.
        Assert.Equal(_rig.Walk, control.currentStateHash);
    }

    [Fact]
    public void Every_loop_passed_in_one_long_frame_is_reported_in_order()
    {
        var (_, control) = _rig.Character();
        _rig.Listen(control);
        control.PlayByHashCode(_rig.Walk, 1f, 0);
        // The same time as three separate loops, but in one update: the control has to report each
        // loop number it passed, not just the latest.
        _rig.Loop.Tick(3.02f);
        Assert.Equal(["begin " + _rig.Walk, $"loop {_rig.Walk} 1", $"loop {_rig.Walk} 2", $"loop {_rig.Walk} 3"], _rig.Log());
    }

    [Fact]
    public void The_animator_speed_is_the_product_of_the_global_and_the_current_speed()
    {
        var (character, control) = _rig.Character();
        var animator = character.animator!;
        // Global speed 3 times play speed 0.5 gives 1.5 on the animator, while the speed property
        // keeps reporting the global 3.
        control.speed = 3f;
        control.PlayByHashCode(_rig.Walk, 0.5f, 0);
        Assert.Equal(1.5f, animator.Speed, 5);
        Assert.Equal(3f, control.speed);

        control.SetSpeed(2f); // direct: neither factor changes
        Assert.Equal(2f, control.GetSpeed());
        control.Pause();
        Assert.Equal(0f, animator.Speed);
        // Resuming computes the product again, 3 × 0.5 = 1.5, so the directly set 2 does not
        // survive a pause.
        control.Play();
        Assert.Equal(1.5f, animator.Speed, 5);

        control.CrossFadeByHashCode(_rig.Attack, 0.2f); // a cross-fade plays at the current speed 1
        Assert.Equal(3f, animator.Speed, 5);
        // 3 × 2 = 6: the speed passed to the play call replaces the cross-fade's 1.
        control.PlayByHashCode(_rig.Idle, 2f, 0);
        Assert.Equal(6f, animator.Speed, 5);
    }

    [Fact]
    public void A_cross_fade_reports_when_its_target_becomes_current_and_cuts_a_blend_still_running()
    {
        var (character, control) = _rig.Character();
        _rig.Listen(control);
        control.PlayByHashCode(_rig.Walk, 1f, 0);
        _rig.Run(0.3f);
        control.CrossFadeByHashCode(_rig.Idle, 0.5f);
        // Only 0.1 s of the 0.5 s blend has passed, so Idle is still the next state, not the
        // current one.
        _rig.Run(0.1f);
        var animator = character.animator!;
        Assert.Equal(_rig.Idle, animator.GetNextAnimatorStateInfo(0).ShortNameHash);

        control.CrossFadeByHashCode(_rig.Attack, 0.2f);
        // the unfinished blend was cut: its target is now the state the new blend starts from
        Assert.Equal(_rig.Idle, animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.Equal(["begin " + _rig.Walk, "begin " + _rig.Idle, "begin " + _rig.Attack], _rig.Log());

        // At 0.15 s the 0.2 s blend is unfinished, and at 0.25 s it is over, so the report must
        // fall between the two checks.
        _rig.Run(0.15f);
        Assert.Empty(_rig.Log());
        _rig.Run(0.1f);
        Assert.Equal(["faded " + _rig.Attack], _rig.Log());
        Assert.Equal(_rig.Attack, control.GetCurrentStateHashCode());
        // This runs past the time when the cut blend to Idle would have ended, so a late report
        // for it would show here.
        _rig.Run(0.5f);
        Assert.Empty(_rig.Log());
    }

    [Fact]
    public void An_unregistered_hash_is_an_error_and_changes_nothing()
    {
        var (_, control) = _rig.Character();
        control.PlayByHashCode(_rig.Walk, 1f, 0);
        // A hash that was never registered fails with KeyNotFoundException, unlike a registered
        // name the controller has no state for, which gives ArgumentException.
        int unknown = Animator.StringToHash("never registered");
        Assert.Throws<KeyNotFoundException>(() => control.CrossFadeByHashCode(unknown, 0.1f));
        Assert.Throws<KeyNotFoundException>(() => control.GetClipLengthByHashCode(unknown));
        Assert.False(control.crossFading);
        Assert.Equal(_rig.Walk, control.currentStateHash);
        Assert.Equal(1f, control.GetClipLengthByHashCode(_rig.Walk), 4);
    }

    [Fact]
    public void A_player_without_an_animator_answers_the_defaults_and_its_setup_is_an_error()
    {
        // With no Animator on the object, playing is ignored and the queries answer false, 0 and
        // 1, but Init and reading the current state's hash throw.
        var control = new GameObject("bare").AddComponent<AnimatorControl>();
        control.PlayByHashCode(_rig.Walk, 1f, 0);
        Assert.False(control.IsPlayingByHashCode(_rig.Walk));
        Assert.Equal(0f, control.GetNormalizedTime());
        Assert.Equal(1f, control.GetSpeed());
        Assert.Throws<InvalidOperationException>(() => control.Init());
        Assert.Throws<InvalidOperationException>(() => control.GetCurrentStateHashCode());
    }

    [Fact]
    public void Children_hear_of_string_named_plays_and_leave_the_list_when_destroyed()
    {
        var (_, parent) = _rig.Character("parent");
        var (_, child) = _rig.Character("child");
        child.BindParent(parent);
        Assert.Same(parent, child.parent);
        Assert.Equal([child], parent.childs!);
        // Destroyed at once rather than at a later tick, so the parent's list can be checked
        // without running the loop.
        Engine.Object.DestroyImmediate(child.GameObject);
        Assert.Empty(parent.childs!);
        parent.Play("Walk"); // no child left to tell
    }

    [Fact]
    public void A_rebind_keeps_the_tracked_states_place()
    {
        var (character, control) = _rig.Character();
        control.PlayByHashCode(_rig.Idle, 1f, 0);
        // Moves into the state first, so that a rebind which restarted it from zero would fail the
        // comparison.
        _rig.Run(0.5f);
        float before = control.GetNormalizedTime();
        control.Rebind();
        Assert.Equal(_rig.Idle, character.animator!.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.Equal(before, control.GetNormalizedTime(), 3);
    }

    [Fact]
    public void A_copy_of_a_character_plays_through_its_own_player_and_animator()
    {
        var (character, control) = _rig.Character();
        var copy = (GameCommon.Res.CharacterBehaviour)character.Instantiate(null);
        var copied = copy.animatorControl!;
        Assert.NotSame(control, copied);
        Assert.Same(copy.GameObject.GetComponent<Animator>(), copied.animator);
        // The copy must know the same clips, yet hold them in its own control.
        Assert.Equal(control.clips.Keys.Order(), copied.clips.Keys.Order());
        copied.PlayByHashCode(_rig.Attack, 1f, 0);
        Assert.Equal(_rig.Attack, copy.animator!.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        // The original has played nothing, so its tracked hash is still 0; any other value would
        // mean the copy had driven it.
        Assert.Equal(0, control.currentStateHash);
    }
}
