/*
 * Checks the state machine itself: name hashes, Play and cross-fades, transitions with their
 * conditions and exit times, parameters, layers, warnings and the frame clock. The usual path is
 * to build a controller with the fixture, give it to an actor, make a request or set a parameter,
 * call Update and read the current state, the next state or the root's x. Requests take hold at
 * the next Update, so a zero step often follows one to apply it before time moves. Steps of 0.25
 * and 0.5 are exact in binary, which lets the tests place an event on a given step. The last test
 * alone steps through the loop's Tick, after attaching the animator system to it.
 */
using static Engine.Tests.Animation.AnimatorFixture;

namespace Engine.Tests.Animation;

public sealed class AnimatorStateMachineTests
{
    /// <summary>
    /// Built anew for each test case, as xUnit makes a new instance each time; the clock test at
    /// the end ticks it.
    /// </summary>
    private readonly EngineLoop _loop = new();

    /// <summary>
    /// 0xCBF43926 is the well-known CRC-32 check value of "123456789". It is larger than
    /// int.MaxValue, so the unchecked cast keeps its bits and the hash comes out negative.
    /// </summary>
    [Theory]
    [InlineData("123456789", unchecked((int)0xCBF43926u))]
    [InlineData("", 0)]
    public void Names_hash_to_the_signed_crc_of_their_utf8_bytes(string name, int hash)
    {
        Assert.Equal(hash, Animator.StringToHash(name));
        // Compares with the library's CRC as well, so byte order and text encoding are checked
        // independently of the constants.
        Assert.Equal(unchecked((int)System.IO.Hashing.Crc32.HashToUInt32(System.Text.Encoding.UTF8.GetBytes(name))), Animator.StringToHash(name));
    }

    [Fact]
    public void States_report_their_short_and_full_path_hashes_and_the_default_state_plays_first()
    {
        var controller = Controller(Slide("Idle", 0, 1), Slide("Run", 0, 1));
        // Overrides the rule that the first state added is the default.
        controller.Layers[0].DefaultStateName = "Run";
        var (_, animator) = Actor(controller);

        animator.Update(0.25f);
        var info = animator.GetCurrentAnimatorStateInfo(0);

        Assert.Equal(Hash("Run"), info.ShortNameHash);
        // The full path is the layer's name, a dot and the state's name; the layer is "Base" in
        // the fixture.
        Assert.Equal(Hash("Base.Run"), info.FullPathHash);
        Assert.True(info.IsName("Base.Run") && info.IsName("Run") && !info.IsName("Idle"));
        Assert.Equal(0.25f, info.NormalizedTime, 5);
        Assert.Equal(1f, info.Length);
        // Either form of the hash finds a state, even one that has not played yet.
        Assert.True(animator.HasState(0, Hash("Idle")) && animator.HasState(0, Hash("Base.Idle")));
        Assert.False(animator.HasState(0, Hash("Jump")));
    }

    [Fact]
    public void A_played_state_reaches_its_end_in_one_frame_only()
    {
        var (_, animator) = Actor(Controller(Slide("Idle", 0, 0, mode: WrapMode.Loop), Slide("Attack", 0, 1)));
        animator.Play(Hash("Attack"), 0, 0f);
        // Enters Attack at time 0, so that frame 1 below ends at 0.25 and frame 4 at exactly 1.
        animator.Update(0f);
        var ends = new List<int>();
        var isEnd = false;
        for (var frame = 1; frame <= 8; frame++)
        {
            animator.Update(0.25f);
            var info = animator.GetCurrentAnimatorStateInfo(0);
            // The flag is what makes the end count once: the time stays at or above 1 from frame 4
            // on, so the other conditions hold in the later frames too.
            if (info.ShortNameHash == Hash("Attack") && !info.Loop && !isEnd && info.NormalizedTime >= 1f)
            {
                isEnd = true;
                ends.Add(frame);
            }
        }
        Assert.Equal([4], ends);
        // The time of a state that does not loop is not held at 1; after eight frames it has gone
        // on past it.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > 1f);
    }

    [Fact]
    public void A_looping_state_counts_its_loops_and_a_replay_starts_the_count_again()
    {
        var (go, animator) = Actor(Controller(Slide("Walk", 0, 1, mode: WrapMode.Loop)));
        var loops = new List<int>();
        var timesPlayed = 0;
        void Frame()
        {
            animator.Update(0.25f);
            // The whole part of the normalised time is the number of finished loops: 2.75 gives 2.
            var n = (int)MathF.Floor(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
            // A replay sets the time back, so the count must fall with it first. Without this line
            // the old count of 3 would hide the first three loops of the replay.
            if (n < timesPlayed) timesPlayed = n;
            if (n > timesPlayed) loops.Add(timesPlayed = n);
        }
        for (var i = 0; i < 13; i++) Frame();
        Assert.Equal([1, 2, 3], loops);
        // Thirteen frames make 3.25, and the clip is sampled at the fraction 0.25.
        Assert.Equal(0.25f, go.X(), 4);

        animator.Play("Walk", 0, 0f);
        // The time is back below 1, so n is 0: the count drops from 3 to 0 and no loop is added.
        Frame();
        Assert.Equal([1, 2, 3], loops);
        Assert.Equal(0, timesPlayed);
    }

    [Fact]
    public void A_cross_fade_blends_positions_and_rotations_by_its_progress()
    {
        var a = Turn("A", 0f);
        a.SetCurve("", "localPosition.x", AnimationCurve.Constant(0, 1, 0));
        var b = Turn("B", 90f);
        b.SetCurve("", "localPosition.x", AnimationCurve.Constant(0, 1, 10));
        var (go, animator) = Actor(Controller(a, b));
        animator.Update(0f);

        animator.CrossFadeInFixedTime("B", 1f, 0);
        // Starts the fade at progress 0, so the next step of 0.25 makes exactly a quarter of its
        // one second.
        animator.Update(0f);
        animator.Update(0.25f);

        Assert.True(animator.IsInTransition(0));
        // During a fade the source stays the current state and the destination is the next one.
        Assert.Equal(Hash("A"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.Equal(Hash("B"), animator.GetNextAnimatorStateInfo(0).ShortNameHash);
        Assert.Equal(0.25f, animator.GetAnimatorTransitionInfo(0).NormalizedTime, 5);
        Assert.Equal(2.5f, go.X(), 4);
        // 0.75 of the identity plus 0.25 of 90 degrees about y, normalised: (0, 0.17678, 0, 0.92678), 21.60 degrees.
        var bone = go.Transform.Find("bone")!.LocalRotation;
        // Adds the quaternions by weight and takes twice the half angle. This gives 21.597 and not
        // the 22.5 of an even turn, so the test tells a normalised linear blend from a spherical
        // one.
        var expected = 2f * MathF.Atan2(0.25f * MathF.Sin(MathF.PI / 4f), 0.75f + 0.25f * MathF.Cos(MathF.PI / 4f)) * 180f / MathF.PI;
        Assert.Equal(21.597f, expected, 2);
        Assert.Equal(expected, 2f * MathF.Acos(bone.W) * 180f / MathF.PI, 2);
        // Acos gives the same angle for a turn either way; the sign of y shows that it goes
        // towards +90.
        Assert.True(bone.Y > 0f);

        // The remaining 0.75 s completes the fade, and B becomes the current state at full weight.
        animator.Run(0.75f);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(Hash("B"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.Equal(10f, go.X(), 4);
    }

    /// <summary>
    /// State A lasts 0.5 s, so a fraction of 0.5 makes a fade of 0.25 s, while the fixed form takes
    /// 0.5 as seconds.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0.25f)]
    [InlineData(true, 0.5f, 0.5f)]
    public void A_cross_fade_lasts_a_fraction_of_the_current_state_or_seconds(bool fixedTime, float duration, float expectedSeconds)
    {
        var (_, animator) = Actor(Controller(Slide("A", 0, 0, length: 0.5f), Slide("B", 10, 10)));
        animator.Update(0f);
        if (fixedTime) animator.CrossFadeInFixedTime("B", duration, 0, 0.25f);
        else animator.CrossFade("B", duration, 0, 0.5f);
        animator.Update(0f);

        Assert.Equal(expectedSeconds, animator.GetAnimatorTransitionInfo(0).Duration, 5);
        // The start offset follows the same units: 0.25 s of B's one second is 0.25, and the other
        // form gives 0.5 directly.
        Assert.Equal(fixedTime ? 0.25f : 0.5f, animator.GetNextAnimatorStateInfo(0).NormalizedTime, 5);
    }

    [Fact]
    public void Requests_wait_for_the_next_evaluation_and_an_unknown_state_changes_nothing()
    {
        var (_, animator) = Actor(Controller(Slide("A", 0, 1), Slide("B", 0, 1)));
        animator.Update(0.25f);

        animator.Play("B", 0, 0.5f);
        // Play has been called, but A is still reported until the next evaluation.
        Assert.Equal(Hash("A"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        animator.Update(0f);
        Assert.Equal(Hash("B"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);

        // An unknown name does not throw, while a time or duration that is not finite does in the
        // two lines below. None of the three leaves a request behind, so B still plays after the
        // zero step.
        animator.Play("Missing", 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.Play("A", 0, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.CrossFade("A", float.PositiveInfinity, 0));
        animator.Update(0f);
        Assert.Equal(Hash("B"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);

        // Negative infinity goes on from where the state already plays.
        animator.Play("B");
        animator.Update(0.25f);
        // The earlier 0.5 plus this step's 0.25; a restart would have given 0.25.
        Assert.Equal(0.75f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
    }

    [Fact]
    public void An_exit_time_transition_starts_when_the_time_reaches_it_and_ends_after_its_duration()
    {
        var controller = Controller(Slide("A", 0, 1), Slide("B", 5, 5));
        var transition = controller.State("A").AddTransition("B");
        transition.HasExitTime = true;
        transition.ExitTime = 0.75f;
        transition.HasFixedDuration = true;
        transition.Duration = 0.5f;
        transition.Offset = 0.5f;
        var (_, animator) = Actor(controller);

        // At 0.5 the exit time of 0.75 is not reached yet, so no transition may start.
        animator.Run(0.5f);
        Assert.False(animator.IsInTransition(0));
        animator.Update(0.25f);
        Assert.True(animator.IsInTransition(0));
        // B stands at its offset of 0.5 and has not moved on in the step that starts the
        // transition.
        Assert.Equal(0.5f, animator.GetNextAnimatorStateInfo(0).NormalizedTime, 5);
        // The transition's name for hashing is the two state names joined by " -> ".
        Assert.Equal(Hash("A -> B"), animator.GetAnimatorTransitionInfo(0).NameHash);
        animator.Run(0.5f);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(Hash("B"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        // B played through the 0.5 s of the fade from its offset of 0.5, so it ends at 1.
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
    }

    [Fact]
    public void A_looping_state_with_an_exit_time_below_one_leaves_on_the_first_pass_whose_conditions_hold()
    {
        var controller = Controller(Slide("Walk", 0, 1, mode: WrapMode.Loop), Slide("Stop", 0, 1));
        controller.AddParameter("stop", AnimatorControllerParameterType.Bool);
        var transition = controller.State("Walk").AddTransition("Stop").When(AnimatorConditionMode.If, "stop");
        transition.HasExitTime = true;
        transition.ExitTime = 0.5f;
        var (_, animator) = Actor(controller);

        // Passes 0.5 while "stop" is false, so the first chance to leave goes by.
        animator.Run(0.75f);
        animator.SetBool("stop", true);
        // Runs from 0.75 to 1.25. The condition now holds, but the next exit point is at 1.5, so
        // Walk goes on.
        animator.Run(0.5f);
        Assert.Equal(Hash("Walk"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        // Reaches 1.5, the exit time on the second pass. No duration was set, and Stop is already
        // current after this step.
        animator.Update(0.25f);
        Assert.Equal(Hash("Stop"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_fires_and_a_reset_trigger_fires_none()
    {
        var controller = Controller(Slide("A", 0, 1, mode: WrapMode.Loop), Slide("B", 0, 1, mode: WrapMode.Loop));
        controller.AddParameter("jump", AnimatorControllerParameterType.Trigger);
        controller.State("A").AddTransition("B").When(AnimatorConditionMode.If, "jump");
        // The way back listens to the same trigger: if firing did not consume it, the second step
        // below would return to A.
        controller.State("B").AddTransition("A").When(AnimatorConditionMode.If, "jump");
        var (_, animator) = Actor(controller);
        animator.Update(0f);

        animator.SetTrigger("jump");
        animator.Update(0.1f);
        Assert.Equal(Hash("B"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        animator.Update(0.1f);
        Assert.Equal(Hash("B"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);

        animator.SetTrigger("jump");
        // Cancels the trigger before any step sees it, so B does not leave.
        animator.ResetTrigger("jump");
        animator.Update(0.1f);
        Assert.Equal(Hash("B"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
    }

    /// <summary>
    /// Greater is strict: 0.5 against 0.5 does not move. The value is a float for every row; the
    /// switch below casts it for Int and takes anything but 0 as true for Bool.
    /// </summary>
    [Theory]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Equals, 3f, 3f, true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.NotEqual, 3f, 3f, false)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Greater, 3f, 4f, true)]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 1f, false)]
    public void Conditions_compare_parameters_with_their_thresholds(AnimatorControllerParameterType type, AnimatorConditionMode mode, float threshold, float value, bool moves)
    {
        var controller = Controller(Slide("A", 0, 1), Slide("B", 0, 1));
        controller.AddParameter("p", type);
        controller.State("A").AddTransition("B").When(mode, "p", threshold);
        var (_, animator) = Actor(controller);
        switch (type)
        {
            case AnimatorControllerParameterType.Float: animator.SetFloat("p", value); Assert.Equal(value, animator.GetFloat("p")); break;
            // Sets by hash and reads by name, so both ways must reach the same parameter.
            case AnimatorControllerParameterType.Int: animator.SetInteger(Hash("p"), (int)value); Assert.Equal((int)value, animator.GetInteger("p")); break;
            default: animator.SetBool("p", value != 0f); Assert.Equal(value != 0f, animator.GetBool("p")); break;
        }
        // One step is enough: the transition has no exit time set, so its condition alone decides
        // whether B is current.
        animator.Update(0.1f);
        Assert.Equal(moves ? Hash("B") : Hash("A"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
    }

    [Fact]
    public void Rebind_goes_back_to_the_default_state_and_parameter_defaults()
    {
        var controller = Controller(Slide("A", 0, 1), Slide("B", 0, 1));
        controller.AddParameter("speed", AnimatorControllerParameterType.Float).DefaultFloat = 2f;
        var (_, animator) = Actor(controller);
        // Moves both the parameter and the state away from their defaults, so that Rebind has
        // something to undo.
        animator.SetFloat("speed", 5f);
        animator.Play("B", 0, 0.5f);
        animator.Update(0f);

        animator.Rebind();
        // The zero step evaluates the default state without moving it, which is why the time below
        // is exactly 0.
        animator.Update(0f);

        Assert.Equal(Hash("A"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(2f, animator.GetFloat("speed"));
    }

    [Fact]
    public void A_cross_fade_during_a_cross_fade_goes_on_from_the_earlier_destination()
    {
        var (go, animator) = Actor(Controller(Slide("A", 0, 0), Slide("B", 10, 10), Slide("C", 20, 20)));
        animator.Update(0f);
        animator.CrossFadeInFixedTime("B", 1f, 0);
        animator.Update(0f);
        // Halfway from A to B; the blended x would be 5 here.
        animator.Update(0.5f);

        animator.CrossFadeInFixedTime("C", 1f, 0);
        animator.Update(0f);
        Assert.Equal(Hash("B"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.Equal(Hash("C"), animator.GetNextAnimatorStateInfo(0).ShortNameHash);
        // The second fade takes B at full weight as its source and drops A, so x goes to 10 at
        // once and not on from the blend.
        Assert.Equal(10f, go.X(), 4);
        animator.Update(0.25f);
        // A quarter of the way from 10 to 20.
        Assert.Equal(12.5f, go.X(), 4);
    }

    [Fact]
    public void A_later_layer_replaces_the_pose_below_it_by_its_weight()
    {
        var controller = Controller(Slide("Walk", 0, 0));
        controller.AddLayer("Upper").AddState("Wave", Slide("Wave", 8, 8));
        var (go, animator) = Actor(controller);
        // An added layer starts at weight 0, so its pose of 8 does not show until a weight is set.
        Assert.Equal(0f, animator.GetLayerWeight(1));
        animator.Update(0.1f);
        Assert.Equal(0f, go.X(), 4);

        animator.SetLayerWeight(1, 0.25f);
        animator.Update(0.1f);
        // The layer blends over the one below: 0 * 0.75 + 8 * 0.25 = 2.
        Assert.Equal(2f, go.X(), 4);
        Assert.Equal(1, animator.GetLayerIndex("Upper"));
        // The layers are 0 and 1, so 2 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentAnimatorStateInfo(2));
    }

    /// <summary>
    /// Two calls name something unknown, a state and a parameter, and each makes one report; with
    /// warnings off both stay silent.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void Unknown_states_and_parameters_are_reported_unless_warnings_are_off(bool logWarnings, int reports)
    {
        var (_, animator) = Actor(Controller(Slide("A", 0, 1)));
        animator.LogWarnings = logWarnings;
        using var log = new LogScope();
        animator.Play("Missing");
        animator.SetFloat("missing", 1f);
        // The prefix carries the game object's name, "actor" in the fixture, and keeps other log
        // entries out of the count.
        Assert.Equal(reports, log.Entries.Count(e => e.Message.StartsWith("[Animator] actor:")));
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0.5f, 0.125f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.5f, 0.25f)]
    public void The_frame_moves_animators_by_their_clock_and_speed(AnimatorUpdateMode mode, float timeScale, float expected)
    {
        // Ties the animators to this loop, so that Tick moves them without a call to Update.
        AnimatorSystem.Attach(_loop);
        var (_, animator) = Actor(Controller(Slide("A", 0, 1, length: 1f)));
        animator.UpdateMode = mode;
        animator.Speed = 0.5f;
        // The time scale is static and outlives the test, so the finally block sets it back to 1
        // even if a tick throws.
        Time.TimeScale = timeScale;
        try
        {
            _loop.Tick(0.25f);
            _loop.Tick(0.25f);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
        // Two ticks make 0.5 s. The normal clock gives 0.5 * 0.5 * 0.5 = 0.125; the unscaled one
        // leaves out the time scale but keeps the animator's speed, 0.5 * 0.5 = 0.25.
        Assert.Equal(expected, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
    }
}
