namespace Player.Tests;

/// <summary>The bound of Player tests at once: a test that runs alone has the machine to itself.</summary>
public sealed class TestBoundTests
{
    private static readonly TimeSpan Moment = TimeSpan.FromMilliseconds(200);

    [Fact]
    public async Task A_test_that_runs_alone_waits_for_every_running_test_and_holds_back_every_later_one()
    {
        using var bound = new TestBound(3);
        await bound.EnterAsync(alone: false, CancellationToken.None);
        await bound.EnterAsync(alone: false, CancellationToken.None);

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

        giveUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => second);
        bound.Leave(alone: true);
        // nothing of the given-up wait is held: both places are free again
        await bound.EnterAsync(alone: false, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));
        await bound.EnterAsync(alone: false, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));
    }
}
