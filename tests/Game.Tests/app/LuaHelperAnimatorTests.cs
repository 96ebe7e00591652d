/*
 * Checks the animator helpers that LuaHelper offers: playing and cross-fading to a state, and
 * reading its hash, time and loop flag. Actor builds the same animator for each test, with a
 * looping Walk and an Attack that plays once, and states are named by their hash. After a play or
 * a change of time the tests call Update(0f), so that the animator takes the change in without
 * time passing, and only then read it back.
 */
using Engine;

namespace Game.Tests.app;

public sealed class LuaHelperAnimatorTests
{
    private static readonly int Walk = Animator.StringToHash("Walk"), Attack = Animator.StringToHash("Attack");

    private static Animator Actor()
    {
        new EngineLoop();
        var controller = new AnimatorController { Name = "actor" };
        var layer = controller.AddLayer("Base");
        layer.AddState("Walk", new AnimationClip("walk")).Loop = true;
        layer.AddState("Attack", new AnimationClip("attack"));
        var animator = new GameObject("actor").AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        return animator;
    }

    /// <summary>
    /// Normalized time counts passes through the clip: 3.2 is in the fourth pass, which still
    /// counts as playing for the looping Walk, while Attack is over at exactly 1.0.
    /// </summary>
    [Theory]
    [InlineData("Walk", 3.2f, true)]
    [InlineData("Attack", 0.5f, true)]
    [InlineData("Attack", 1.0f, false)]
    public void IsPlaying_holds_until_the_end_and_then_only_while_the_state_loops(string state, float normalizedTime, bool playing)
    {
        var animator = Actor();
        LuaHelper.AnimatorPlay(animator, Animator.StringToHash(state), normalizedTime);
        animator.Update(0f);

        Assert.Equal(playing, LuaHelper.IsPlaying(animator, Animator.StringToHash(state)));
        // The state that is not current never counts as playing, whatever the time.
        Assert.False(LuaHelper.IsPlaying(animator, Animator.StringToHash(state == "Walk" ? "Attack" : "Walk")));
        Assert.Equal(Animator.StringToHash(state), LuaHelper.GetAnimatorStateName(animator));
        // The passes stay in the value, so Walk gives 3.2 and not 0.2. The 5 is the number of
        // decimals compared.
        Assert.Equal(normalizedTime, LuaHelper.GetAnimatorNormalizedTime(animator), 5);
        Assert.Equal(state == "Walk", LuaHelper.GetAnimatorLoop(animator));
    }

    /// <summary>
    /// The count overrides the loop: with 2 passes allowed, 1.5 is still playing and 2.0 is not,
    /// although Walk would go on.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(2.0f, false)]
    public void IsPlaying_with_a_loop_count_holds_below_that_many_passes(float normalizedTime, bool playing)
    {
        var animator = Actor();
        LuaHelper.AnimatorPlay(animator, Walk, normalizedTime);
        animator.Update(0f);
        Assert.Equal(playing, LuaHelper.IsPlaying(animator, Walk, 2));
    }

    [Fact]
    public void A_state_the_first_layer_lacks_changes_nothing_and_a_null_animator_is_an_error()
    {
        var animator = Actor();
        LuaHelper.AnimatorPlay(animator, Attack, 0.25f);
        animator.Update(0f);

        // Neither call may throw, replace Attack or start a transition.
        LuaHelper.AnimatorPlay(animator, Animator.StringToHash("Missing"));
        LuaHelper.AnimatorCrossFade(animator, Animator.StringToHash("Missing"), 0.2f);
        animator.Update(0f);
        Assert.Equal(Attack, LuaHelper.GetAnimatorStateName(animator));
        Assert.False(animator.IsInTransition(0));

        LuaHelper.SetNormalizedTime(animator, 0.75f);
        animator.Update(0f);
        Assert.Equal(0.75f, LuaHelper.GetAnimatorNormalizedTime(animator), 5);

        // A null animator is simply not playing here, while the two calls below throw for it.
        Assert.False(LuaHelper.IsPlaying(null, Attack));
        Assert.Throws<ArgumentNullException>(() => LuaHelper.GetAnimatorStateName(null));
        Assert.Throws<ArgumentNullException>(() => LuaHelper.AnimatorPlay(null, Attack));
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, LuaHelper.GetAnimatorAwaysMode());
    }
}
