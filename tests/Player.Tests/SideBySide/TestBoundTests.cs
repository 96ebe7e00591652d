/*
 * Drives a TestBound by hand, with no real test runs behind it: each test makes its own small
 * bound, calls EnterAsync and Leave itself, and reads the state of the returned tasks. A task
 * still incomplete after a short pause shows a waiter held back; a wait with a time limit shows
 * one let in. Each Leave must pass the same alone flag as the entry it ends, because that flag
 * decides whether one place or the whole bound is given back.
 */
namespace Player.Tests;

/// <summary>The bound of Player tests at once: a test that runs alone has the machine to itself.</summary>
public sealed class TestBoundTests
{
    /// <summary>
    /// The pause before checking that a waiter has not started. If it is too short, a wrong start
    /// may go unseen, but a correct bound does not fail because of it.
    /// </summary>
    private static readonly TimeSpan Moment = TimeSpan.FromMilliseconds(200);

    [Fact]
    public async Task A_test_that_runs_alone_waits_for_every_running_test_and_holds_back_every_later_one()
    {
        using var bound = new TestBound(3);
        await bound.EnterAsync(alone: false, CancellationToken.None);
        await bound.EnterAsync(alone: false, CancellationToken.None);

        // Two of three places are taken, so one is free and the lone test needs three. The first
        // Leave below makes two free, which is still too few; the second makes three, and the lone
        // test takes them all.
        var alone = bound.EnterAsync(alone: true, CancellationToken.None);
        await Task.Delay(Moment);
        Assert.False(alone.IsCompleted, "the lone test started beside two running ones");
        bound.Leave(alone: false);
        await Task.Delay(Moment);
        Assert.False(alone.IsCompleted, "the lone test started beside a running one");
        bound.Leave(alone: false);
        await alone.WaitAsync(TimeSpan.FromSeconds(10));

        var later = bound.EnterAsync(alone: false, CancellationToken.None);
        await Task.Delay(Moment);
        Assert.False(later.IsCompleted, "a test started beside the lone one");
        bound.Leave(alone: true);
        await later.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Two_tests_that_run_alone_run_one_after_the_other_and_one_given_up_gives_back_its_places()
    {
        using var bound = new TestBound(2);
        await bound.EnterAsync(alone: true, CancellationToken.None);
        using var giveUp = new CancellationTokenSource();
        var second = bound.EnterAsync(alone: true, giveUp.Token);
        await Task.Delay(Moment);
        Assert.False(second.IsCompleted, "two lone tests ran at once");

        // Cancel runs the waiter's callback before it returns, so the second lone test is out of
        // the queue before Leave. In the other order, Leave would hand it both places.
        giveUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => second);
        bound.Leave(alone: true);
        // nothing of the given-up wait is held: both places are free again
        await bound.EnterAsync(alone: false, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));
        // This entry needs the last of the two places, so a single place lost to the cancelled
        // wait would make it time out.
        await bound.EnterAsync(alone: false, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Lone_tests_that_meet_a_busy_bound_take_it_in_turn_instead_of_a_part_each()
    {
        using var bound = new TestBound(2);
        await bound.EnterAsync(alone: false, CancellationToken.None);
        await bound.EnterAsync(alone: false, CancellationToken.None);
        var first = bound.EnterAsync(alone: true, CancellationToken.None);
        var second = bound.EnterAsync(alone: true, CancellationToken.None);

        // each place given back could go to either lone test: sharing them out, neither would ever start
        bound.Leave(alone: false);
        // Only now are both places free; the first lone test takes both, leaving none for the
        // second.
        bound.Leave(alone: false);
        await Completes(first, "the first lone test's start");
        await Task.Delay(Moment);
        Assert.False(second.IsCompleted, "two lone tests ran at once");
        bound.Leave(alone: true);
        await Completes(second, "the second lone test's start");
    }

    [Fact]
    public async Task A_lone_test_given_up_while_it_waits_for_a_busy_bound_leaves_it_whole_and_its_turn_free()
    {
        using var bound = new TestBound(2);
        await bound.EnterAsync(alone: false, CancellationToken.None);
        using var giveUp = new CancellationTokenSource();
        // it waits for the place held
        var givenUp = bound.EnterAsync(alone: true, giveUp.Token);

        giveUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => givenUp);
        bound.Leave(alone: false);
        // the whole bound and the lone tests' turn are free again
        await Completes(bound.EnterAsync(alone: true, CancellationToken.None), "a later lone test's start");
    }

    [Fact]
    public async Task Lone_tests_waiting_together_run_one_after_another_before_the_tests_queued_beside_them()
    {
        using var bound = new TestBound(2);
        await bound.EnterAsync(alone: true, CancellationToken.None);
        var other = bound.EnterAsync(alone: false, CancellationToken.None);
        // Queued after the ordinary test, yet let in before it, since Grant looks at the lone
        // queue first.
        var secondLone = bound.EnterAsync(alone: true, CancellationToken.None);

        // the bound goes from the first lone test to the second whole, not to the test that came before it
        bound.Leave(alone: true);
        await Completes(secondLone, "the second lone test's start");
        await Task.Delay(Moment);
        Assert.False(other.IsCompleted, "a test started beside a lone one");
        bound.Leave(alone: true);
        await Completes(other, "the other test's start");
    }

    /// <summary>
    /// Awaits the entry under a time limit, so that a bound that never grants it fails with the
    /// name of the missing step instead of hanging. Exceptions other than the timeout pass through.
    /// </summary>
    private static async Task Completes(Task entering, string what)
    {
        try
        {
            await entering.WaitAsync(HangGuard.Limit);
        }
        catch (TimeoutException)
        {
            Assert.Fail($"hang guard: {what} did not happen within {HangGuard.Limit.TotalMinutes:0} minutes");
        }
    }
}
