/*
 * Checks when the animator raises its end and loop events, and with which layer and count. Each
 * test gets an animator from Listened, which writes the events it hears as text into a list, then
 * steps it by quarter seconds and compares the whole list, so an extra event fails as surely as a
 * missing one. The clips last one second and 0.25 is exact in binary, so a state reaches its end
 * exactly on a step.
 */
using static Engine.Tests.Animation.AnimatorFixture;

namespace Engine.Tests.Animation;

/// <summary>The animator's end and loop events of its playing states.</summary>
public sealed class AnimatorStateEventTests
{
    // the actors live on a loop of this test's own, not on one another test runs beside it
    private readonly EngineLoop _loop = new(() => 0d);
    /// <summary>
    /// Filled by the handlers of Listened; xUnit's new instance for each test starts it empty.
    /// </summary>
    private readonly List<string> _events = [];

    /// <summary>
    /// Subscribes before the first step, so events from the very start are caught. The loop text
    /// ends with the count that the event passes.
    /// </summary>
    private Animator Listened(params AnimationClip[] clips)
    {
        var (_, animator) = Actor(Controller(clips));
        animator.StateEnded += (info, layer) => _events.Add($"end {Name(info)} {layer}");
        animator.StateLooped += (info, layer, n) => _events.Add($"loop {Name(info)} {layer} {n}");
        return animator;
    }

    /// <summary>
    /// Knows the two state names used here; any other state becomes "?" and fails the comparison.
    /// </summary>
    private static string Name(AnimatorStateInfo info) => info.IsName("swing") ? "swing" : info.IsName("run") ? "run" : "?";

    [Fact]
    public void A_state_that_does_not_loop_ends_once_in_the_step_that_reaches_its_end()
    {
        Animator animator = Listened(Slide("swing", 0, 1));

        animator.Run(0.75f);
        Assert.Empty(_events);
        animator.Run(0.25f);
        Assert.Equal(["end swing 0"], _events);
        // Two more seconds pass beyond the end, and the event is not raised again.
        animator.Run(2f);

        Assert.Equal(["end swing 0"], _events);
    }

    [Fact]
    public void A_looping_state_counts_its_whole_lengths_and_never_ends()
    {
        Animator animator = Listened(Slide("run", 0, 1, mode: WrapMode.Loop));

        // Time 3.25 has crossed 1, 2 and 3, one event for each.
        animator.Run(3.25f);

        Assert.Equal(["loop run 0 1", "loop run 0 2", "loop run 0 3"], _events);
    }

    [Fact]
    public void Playing_a_state_from_a_time_raises_nothing_until_play_carries_it_across()
    {
        Animator animator = Listened(Slide("run", 0, 1, mode: WrapMode.Loop), Slide("swing", 0, 1));
        animator.Update(0f);

        // Starts the state exactly at its end. Being placed there is not reaching it, so no end is
        // raised.
        animator.Play("swing", 0, 1f);
        animator.Update(0f);
        animator.Play("run", 0, 2.5f);
        animator.Update(0f);
        Assert.Empty(_events);

        // Goes from 2.5 to 3.0 and crosses one boundary. The count is 3, taken from the state's
        // time and not from the loops heard since Play.
        animator.Run(0.5f);

        Assert.Equal(["loop run 0 3"], _events);
    }

    [Fact]
    public void A_cross_fade_reports_both_states_it_plays()
    {
        Animator animator = Listened(Slide("swing", 0, 1), Slide("run", 0, 1, mode: WrapMode.Loop));
        animator.Run(0.5f);

        animator.CrossFadeInFixedTime("run", 2f);
        // Swing goes on from 0.5 and ends on the second step of the fade, while run has reached
        // 0.75.
        animator.Run(0.75f);
        Assert.Equal(["end swing 0"], _events);
        // Run completes its first second here, halfway through the two-second fade, so its loop is
        // reported while it is still the next state.
        animator.Run(0.25f);

        Assert.True(animator.IsInTransition(0));
        Assert.Equal(["end swing 0", "loop run 0 1"], _events);
    }

    [Fact]
    public void A_listener_may_ask_for_the_next_state_which_plays_from_the_next_step()
    {
        Animator animator = Listened(Slide("swing", 0, 1), Slide("run", 0, 1, mode: WrapMode.Loop));
        // The handler runs inside the step that ends swing. The request waits, so that step still
        // reports swing and the following one plays run.
        animator.StateEnded += (_, _) => animator.Play("run", 0, 0f);

        animator.Run(1f);
        Assert.Equal("swing", Name(animator.GetCurrentAnimatorStateInfo(0)));
        animator.Run(0.25f);

        Assert.Equal("run", Name(animator.GetCurrentAnimatorStateInfo(0)));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_next_steps_raise_their_events_again()
    {
        Animator animator = Listened(Slide("run", 0, 1, mode: WrapMode.Loop));
        // Subscribed after the recording handler, which has therefore noted the loop before this
        // one throws.
        animator.StateLooped += (_, _, _) => throw new InvalidOperationException("listener fault");
        using var scope = new LogScope();

        animator.Run(2f);

        Assert.Equal(["loop run 0 1", "loop run 0 2"], _events);
        // One log entry per loop: the fault neither escapes from Update nor stops the second
        // loop's event.
        Assert.Equal(2, scope.Entries.Count(e => e.Message.Contains("listener fault", StringComparison.Ordinal)));
    }
}
