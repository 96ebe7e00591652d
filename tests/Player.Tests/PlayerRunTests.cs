using Microsoft.Extensions.Time.Testing;

namespace Player.Tests;

/// <summary>
/// A Player run's patience is its progress: a run that keeps printing goes on however long it takes in all, one that
/// prints nothing for the hang guard's limit is stopped as hung, and the failure holds what it printed. A shell
/// script stands in for the Player (it is started as "sh -c SCRIPT dotnet Player.dll ..." and ignores the rest), and
/// the run's silence is read from a clock the test moves.
/// </summary>
public sealed class PlayerRunTests
{
    private static readonly Dictionary<string, string?> NoEnvironment = [];

    private static string[] Instead(string script) => ["sh", "-c", script];

    [Fact]
    public void A_run_that_keeps_printing_is_not_stopped_however_long_it_goes_on_in_all()
    {
        var clock = new FakeTimeProvider();
        // each line comes most of the guard's limit after the one before, nine of its limits in all; the lines take
        // seconds of their own, so that the run is looked at between them
        var run = PlayerRun.StartWrapped(clock, Instead("for i in 1 2 3 4 5 6 7 8 9 10; do echo line $i; sleep 0.3; done"), NoEnvironment,
            (_, _) => clock.Advance(HangGuard.Limit * 0.9), "--headless");

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(string.Concat(Enumerable.Range(1, 10).Select(i => $"line {i}\n")), run.Output);
    }

    [Fact]
    public void A_run_that_prints_nothing_for_the_guards_limit_is_stopped_and_its_failure_holds_what_it_printed()
    {
        var clock = new FakeTimeProvider();
        var e = Assert.Throws<TimeoutException>(() => PlayerRun.StartWrapped(clock, Instead("echo started; echo waiting; exec sleep 300"), NoEnvironment,
            (line, _) =>
            {
                if (line == "waiting") clock.Advance(HangGuard.Limit + TimeSpan.FromSeconds(1));
            }, "--headless"));

        Assert.StartsWith("hang guard: the Player printed nothing for 2.0 minutes and was stopped.", e.Message);
        Assert.EndsWith("\nstarted\nwaiting\n", e.Message);
    }
}
