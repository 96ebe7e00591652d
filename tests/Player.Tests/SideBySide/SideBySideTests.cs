using Xunit.Abstractions;

namespace Player.Tests;

/// <summary>
/// The assembly's own runner: a class's tests run beside each other, down to a theory's rows, with their class's
/// fixture made once for all of them and an output of each test's own; a named collection's tests run in turn.
/// The rows meet each other while they run, so they run where nothing else takes the places they need
/// (<see cref="ProbeRun"/>): in the real run a test that runs alone could take the second row's place while the
/// first holds its own.
/// </summary>
public sealed class SideBySideTests
{
    [Fact]
    public async Task The_rows_of_a_theory_run_at_once_with_one_class_fixture_and_an_output_each()
    {
        var run = await ProbeRun.RunAsync(typeof(TheoryRowsProbe));

        Assert.True(run.Failed == 0, string.Join("\n", run.Failures));
        Assert.Equal(2, run.Total);
        Assert.Equal(["first row running", "second row running"], run.Outputs.Values.Select(o => o.Trim()).Order());
    }
}

// internal so that the real run does not find it: only the test above runs it
#pragma warning disable xUnit1000
internal sealed class TheoryRowsProbe(TheoryRowsProbe.Fixture fixture, ITestOutputHelper output) : IClassFixture<TheoryRowsProbe.Fixture>
{
    public sealed class Fixture
    {
        public static int Made;

        public Fixture() => Interlocked.Increment(ref Made);

        // the rows below meet here: each waits until both are running
        public Barrier Rows { get; } = new(2);
    }

    [Theory]
    [InlineData("first")]
    [InlineData("second")]
    public void The_rows_of_a_theory_run_at_once_with_one_class_fixture_and_an_output_each(string row)
    {
        output.WriteLine(row + " row running");
        Assert.True(fixture.Rows.SignalAndWait(TimeSpan.FromSeconds(60)), $"the {row} row ran alone: the rows run one after the other");
        Assert.Equal(1, Volatile.Read(ref Fixture.Made));
    }
}
#pragma warning restore xUnit1000

/// <summary>Two tests of the in-host collection, which would overlap if it ran its tests side by side.</summary>
[Collection(InHostCollection.Name)]
public sealed class InHostCollectionTests
{
    private static int s_running;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_in_host_tests_run_one_at_a_time(int turn)
    {
        Assert.Equal(1, Interlocked.Increment(ref s_running));
        try
        {
            // long enough for a test run beside this one to start meanwhile
            Thread.Sleep(300);
            Assert.True(Volatile.Read(ref s_running) == 1, $"turn {turn} ran beside another in-host test");
        }
        finally
        {
            Interlocked.Decrement(ref s_running);
        }
    }
}
