/*
 * Checks that the generator is repeatable from a seed or a saved state, and that its ranges keep
 * to their bounds. The seeds are fixed, so a failure repeats on every run.
 */
namespace Engine.Tests.Math;

public sealed class RandomGeneratorTests
{
    /// <summary>
    /// ToArray makes the draws happen at once; a lazy sequence would draw later, after the test had
    /// changed the state.
    /// </summary>
    private static uint[] Draw(RandomGenerator random, int count) => Enumerable.Range(0, count).Select(_ => random.NextUInt()).ToArray();

    [Fact]
    public void Restoring_a_saved_state_replays_the_sequence_and_leaves_the_outer_sequence_unchanged()
    {
        var random = new RandomGenerator(7);
        Draw(random, 5);
        // Taken after five draws, so restoring it must resume in mid-sequence and not restart from
        // the seed. The saved value must not move with the draws that follow.
        var saved = random.State;
        var expected = Draw(random, 20);

        // Borrow the generator for a seeded sequence of its own, then put the state back.
        random.InitState(1234);
        var borrowed = Draw(random, 3);
        random.State = saved;

        Assert.Equal(expected, Draw(random, 20));
        Assert.NotEqual(expected[..3], borrowed);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_near_seeds_differ_at_once()
    {
        Assert.Equal(Draw(new RandomGenerator(99), 10), Draw(new RandomGenerator(99), 10));
        Assert.NotEqual(new RandomGenerator(1).NextUInt(), new RandomGenerator(2).NextUInt());
        var reseeded = new RandomGenerator(5);
        var first = Draw(reseeded, 4);
        reseeded.InitState(5);
        Assert.Equal(first, Draw(reseeded, 4));
    }

    [Fact]
    public void Ranges_stay_inside_their_bounds_and_cover_them()
    {
        var random = new RandomGenerator(3);
        // The integer upper bound is exclusive: 3 must not appear, while 2000 draws are plenty to
        // show each of the five values.
        var ints = Enumerable.Range(0, 2000).Select(_ => random.Range(-2, 3)).ToArray();
        Assert.Equal(new[] { -2, -1, 0, 1, 2 }, ints.Distinct().Order());
        // 0.99999994 is the largest float below 1, so 1 itself counts as a failure.
        Assert.All(Enumerable.Range(0, 2000).Select(_ => random.Value), v => Assert.InRange(v, 0f, 0.99999994f));
        Assert.All(Enumerable.Range(0, 200).Select(_ => random.Range(5f, 6f)), v => Assert.InRange(v, 5f, 6f));
        // An empty integer range returns its lower bound and does not throw.
        Assert.Equal(4, random.Range(4, 4));
    }

    [Fact]
    public void An_all_zero_state_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new RandomGenerator(1).State = default);
    }
}
