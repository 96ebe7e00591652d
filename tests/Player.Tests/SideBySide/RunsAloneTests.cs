namespace Player.Tests;

/// <summary>
/// A test that runs alone has no other test beside it, whatever kind of collection either is in: the assembly's
/// runner is given two probe tests (<see cref="ProbeRun"/>) and each tells whether it ran beside the other.
/// </summary>
public sealed class RunsAloneTests
{
    public static TheoryData<Type, Type> Pairs => new()
    {
        { typeof(LoneMethodProbe), typeof(NeighbourProbe) },
        { typeof(LoneMethodProbe), typeof(InTurnNeighbourProbe) },
        { typeof(LoneClassProbe), typeof(NeighbourProbe) },
        { typeof(LoneClassProbe), typeof(InTurnNeighbourProbe) },
        { typeof(InTurnLoneProbe), typeof(NeighbourProbe) },
        { typeof(LoneMethodProbe), typeof(SecondLoneProbe) },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public async Task A_test_that_runs_alone_has_no_other_beside_it(Type lone, Type neighbour)
    {
        var probes = new Probes();
        Probes.Current.Value = probes;

        var run = await ProbeRun.RunAsync(lone, neighbour);

        Assert.True(run.Failed == 0, string.Join("\n", run.Failures));
        Assert.Equal(2, run.Total);
        Assert.Empty(probes.Overlaps);
    }
}

/// <summary>
/// What the probes of one run saw. The lone probe and its neighbour each wait a moment for the other to start: run
/// beside each other, the first of them to look again sees the other still running; run one after the other, each
/// waits the moment out alone.
/// </summary>
internal sealed class Probes
{
    public static readonly AsyncLocal<Probes?> Current = new();

    private static readonly TimeSpan Moment = TimeSpan.FromSeconds(2);

    private readonly ManualResetEventSlim _loneStarted = new();
    private readonly ManualResetEventSlim _neighbourStarted = new();
    private int _running;

    public List<string> Overlaps { get; } = [];

    public static void Lone() => Current.Value!.Run("lone", Current.Value._loneStarted, Current.Value._neighbourStarted);

    public static void Neighbour() => Current.Value!.Run("neighbouring", Current.Value._neighbourStarted, Current.Value._loneStarted);

    private void Run(string who, ManualResetEventSlim started, ManualResetEventSlim other)
    {
        Interlocked.Increment(ref _running);
        try
        {
            Look(who + " test started beside another");
            started.Set();
            other.Wait(Moment);
            Look(who + " test was joined by another");
        }
        finally
        {
            Interlocked.Decrement(ref _running);
        }
    }

    private void Look(string overlap)
    {
        if (Volatile.Read(ref _running) < 2) return;
        lock (Overlaps) Overlaps.Add(overlap);
    }
}

// The probes are internal so that the real run does not find them: only the tests above run them.
#pragma warning disable xUnit1000
internal sealed class LoneMethodProbe
{
    [Fact]
    [RunsAlone]
    public void Run() => Probes.Lone();
}

internal sealed class SecondLoneProbe
{
    // a second lone test plays the neighbour that starts beside the first
    [Fact]
    [RunsAlone]
    public void Run() => Probes.Neighbour();
}

[RunsAlone]
internal sealed class LoneClassProbe
{
    [Fact]
    public void Run() => Probes.Lone();
}

[Collection(InTurnNeighbourProbe.Collection)]
internal sealed class InTurnLoneProbe
{
    [Fact]
    [RunsAlone]
    public void Run() => Probes.Lone();
}

internal sealed class NeighbourProbe
{
    [Fact]
    public void Run() => Probes.Neighbour();
}

[Collection(Collection)]
internal sealed class InTurnNeighbourProbe
{
    public const string Collection = "probes in turn";

    [Fact]
    public void Run() => Probes.Neighbour();
}
#pragma warning restore xUnit1000
