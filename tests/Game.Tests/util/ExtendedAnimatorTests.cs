/*
 * Checks that an animation state can be recorded once and then posed at a chosen time. Each test
 * starts from an animator with four states that move one bone, and the bone's x position reveals
 * which moment is shown. Bake and BakeCurrent return the state's length and normally leave the
 * animator in playback, which Sample then relies on. The remaining tests cover calls without a
 * state, states without length and a state that never finishes.
 */
using Engine;

namespace Game.Tests.Util;

/// <summary>Baking a state into the animator's recorder and posing any moment of it.</summary>
public sealed class ExtendedAnimatorTests
{
    private const float Step = 1f / 30f;
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly GameObject _character = new("hero");
    private readonly Transform _bone;
    private readonly Animator _animator;

    /// <summary>
    /// The controller is assigned last, once its states exist. Idle lasts 2 s and the others 1 s,
    /// so a returned 1 cannot come from Idle.
    /// </summary>
    public ExtendedAnimatorTests()
    {
        _bone = new GameObject("bone").Transform;
        _bone.SetParent(_character.Transform, false);
        var controller = new AnimatorController { Name = "hero" };
        var layer = controller.AddLayer("Base");
        layer.AddState("Idle", Clip(2f, loop: true));
        layer.AddState("Walk", Clip(1f, loop: true));
        layer.AddState("Attack", Clip(1f, loop: false));
        // Speed 0 keeps the state from advancing, so it cannot reach its end.
        layer.AddState("Frozen", Clip(1f, loop: false)).Speed = 0f;
        _animator = _character.AddComponent<Animator>();
        _animator.RuntimeAnimatorController = controller;
    }

    private static AnimationClip Clip(float length, bool loop)
    {
        var clip = new AnimationClip("clip") { WrapMode = loop ? WrapMode.Loop : WrapMode.Once };
        // x climbs evenly from 0 to 1 over the clip, so in a one-second clip x equals the time in
        // seconds.
        clip.SetCurve("bone", "localPosition.x", AnimationCurve.Linear(0f, 0f, length, 1f));
        return clip;
    }

    private void PlayFor(string state, float seconds)
    {
        _animator.Play(state, 0, 0f);
        // The zero-length update separates entering the state from advancing it, so the full time
        // counts from its start.
        _animator.Update(0f);
        _animator.Update(seconds);
    }

    [Fact]
    public void A_bake_records_the_state_from_its_start_in_steps_of_a_thirtieth_and_leaves_it_to_be_sampled()
    {
        PlayFor("Walk", 0.4f);
        // Moves the clock away from 0. If the bake kept this start, the stop time would be near 6
        // rather than near 1.
        _animator.RecorderStartTime = 5f;

        Assert.Equal(1f, ExtendedAnimator.Bake(_animator, "Attack"));

        Assert.Equal(AnimatorRecorderMode.Playback, _animator.RecorderMode);
        // 30 or 31 steps of 1/30 s from a clock started at 0
        Assert.InRange(_animator.RecorderStopTime, 30 * Step - 1e-4f, 31 * Step + 1e-4f);
        // Sampling forwards and then back to 0 shows that order does not matter.
        ExtendedAnimator.Sample(_animator, 0.5f);
        Assert.Equal(0.5f, _bone.LocalPosition.X, 3);
        ExtendedAnimator.Sample(_animator, 0f);
        Assert.Equal(0f, _bone.LocalPosition.X, 3);
    }

    [Fact]
    public void BakeCurrent_records_the_state_playing_from_its_start_rebound_out_of_playback_on_a_clock_from_0()
    {
        // the animator plays back a recording of its own, the recorder's clock elsewhere
        PlayFor("Walk", 0.3f);
        // Leaves the animator in playback with an offset clock, so BakeCurrent has to undo both
        // before it records.
        _animator.RecorderStartTime = 5f;
        _animator.StartRecording(0);
        _animator.Update(0.1f);
        _animator.StopRecording();
        _animator.StartPlayback();

        Assert.Equal(1f, ExtendedAnimator.BakeCurrent(_animator));

        Assert.Equal(AnimatorRecorderMode.Playback, _animator.RecorderMode);
        Assert.InRange(_animator.RecorderStopTime, 30 * Step - 1e-4f, 31 * Step + 1e-4f);
        // Walk was 0.4 s in when the bake began, yet sampling at 0.25 gives x = 0.25, so the
        // recording starts at the state's beginning.
        Assert.Equal(Animator.StringToHash("Walk"), _animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        ExtendedAnimator.Sample(_animator, 0.25f);
        Assert.Equal(0.25f, _bone.LocalPosition.X, 3);
    }

    [Fact]
    public void A_bake_of_no_state_gives_0_and_leaves_the_animator_alone()
    {
        PlayFor("Walk", 0.4f);

        Assert.Equal(0f, ExtendedAnimator.Bake(_animator, ""));
        Assert.Equal(0f, ExtendedAnimator.Bake(_animator, null));
        ExtendedAnimator.BakeDefaultState(_animator);
        // The mode and the current state are checked after all three calls, so any of them
        // starting a recording would show here.
        Assert.Equal(AnimatorRecorderMode.Offline, _animator.RecorderMode);
        Assert.Equal(Animator.StringToHash("Walk"), _animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        // A null animator gives 0 instead of an exception.
        Assert.Equal(0f, ExtendedAnimator.Bake(null, "Walk"));
        Assert.Equal(0f, ExtendedAnimator.BakeCurrent(null));
    }

    // A state of no length gives up after its first step, its recording stopped and not played back; the bake of the
    // state playing records it on all the same, having no such test.
    [Fact]
    public void A_bake_of_a_state_without_length_stops_after_one_step_and_gives_0()
    {
        // a layer without states plays nothing, of no length
        var controller = new AnimatorController { Name = "prop" };
        controller.AddLayer("Base");
        var animator = new GameObject("prop").AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;

        Assert.Equal(0f, ExtendedAnimator.Bake(animator, "Spin"));
        Assert.Equal(AnimatorRecorderMode.Offline, animator.RecorderMode);
        // Just one step of about 0.033 s was recorded before the missing length was noticed.
        Assert.InRange(animator.RecorderStopTime, Step - 1e-4f, Step + 1e-4f);

        // A result of 0 does not prove that nothing was recorded: here the animator still ends in
        // playback.
        Assert.Equal(0f, ExtendedAnimator.BakeCurrent(animator));
        Assert.Equal(AnimatorRecorderMode.Playback, animator.RecorderMode);
    }

    [Fact]
    public void A_state_that_never_ends_is_recorded_for_ten_minutes_and_no_longer()
    {
        Assert.Equal(1f, ExtendedAnimator.Bake(_animator, "Frozen"));
        Assert.Equal(AnimatorRecorderMode.Playback, _animator.RecorderMode);
        // The cap is 600 s, about 18,000 steps of 1/30 s. The margin of a second either way
        // absorbs rounding from adding the step so often.
        Assert.InRange(_animator.RecorderStopTime, 599f, 601f);
    }
}
