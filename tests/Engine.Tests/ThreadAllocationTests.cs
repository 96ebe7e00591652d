namespace Engine.Tests;

/// <summary>How the allocation tests judge steady-state work: by the least of its rounds.</summary>
public sealed class ThreadAllocationTests
{
    private static object? _kept;

    [Fact]
    public void An_allocation_made_in_every_round_shows_and_one_made_in_a_single_round_does_not()
    {
        Assert.True(ThreadAllocation.Least(3, () => _kept = new byte[100]) >= 100);

        var round = 0;
        Assert.Equal(0, ThreadAllocation.Least(3, () =>
        {
            if (round++ == 1) _kept = new byte[4096];
        }));
        Assert.Equal(3, round);
    }

    [Fact]
    public void A_round_measured_in_parts_counts_only_its_measured_parts()
    {
        var least = ThreadAllocation.LeastMeasured(3, () =>
        {
            _kept = new byte[4096]; // the change the work reads after
            return ThreadAllocation.Of(() => _kept = new byte[100]);
        });

        Assert.InRange(least, 100, 4096);
    }
}
