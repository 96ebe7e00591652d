namespace TestKit;

/// <summary>
/// What work allocates on the test's own thread. Steady-state work is judged by the least of a few rounds of it:
/// an allocation the work makes each time shows in every round, where a one-off of a busy test process (a method
/// compiled again at a moment the load decides, work an earlier test queued running late) lands in one of them.
/// </summary>
internal static class ThreadAllocation
{
    /// <summary>Bytes this thread allocated while <paramref name="work"/> ran.</summary>
    public static long Of(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The least bytes this thread allocated in one of <paramref name="rounds"/> runs of <paramref name="work"/>.</summary>
    public static long Least(int rounds, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return LeastMeasured(rounds, () => Of(work));
    }

    /// <summary>
    /// The least of <paramref name="rounds"/> rounds, each measuring its own parts with <see cref="Of"/> and giving
    /// their sum, for work whose steps between the measured ones (a change it reads after) are not the claim.
    /// </summary>
    public static long LeastMeasured(int rounds, Func<long> round)
    {
        ArgumentNullException.ThrowIfNull(round);
        ArgumentOutOfRangeException.ThrowIfLessThan(rounds, 1);
        var least = long.MaxValue;
        for (var i = 0; i < rounds; i++) least = Math.Min(least, round());
        return least;
    }
}
