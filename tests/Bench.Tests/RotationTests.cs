/*
 * Checks how Rotation times several cases in turn, with a fake clock in place of real time.
 * Rotating builds a rotation whose frame callback advances the clock by a chosen cost and records
 * each switch and frame, so medians and ratios come out as exact numbers. The tests cover the
 * order of turns, one slow block, the reset, the text RotationColumn shows, the constructor's
 * limits, and finding a published rotation by class and parameter values.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

namespace Bench.Tests;

public class RotationTests
{
    // A clock that moves only when a frame runs: each case's frame costs its own ticks, the first frames after a
    // switch many more (what a switch stirs up), and one block of the given case is slowed as by other load.
    private sealed class FrameClock : TimeProvider
    {
        public long Now;
        /// <summary>
        /// A billion ticks a second makes one tick a nanosecond, so a cost of 2_000 shows as 2.00
        /// us.
        /// </summary>
        public override long TimestampFrequency => 1_000_000_000;
        public override long GetTimestamp() => Now;
    }

    private static (Rotation Rotation, List<string> Trace) Rotating(long[] costs, int settle, int block, (int Case, int Round)? slowBlock = null)
    {
        var clock = new FrameClock();
        var trace = new List<string>();
        int current = -1, sinceSwitch = 0, round = 0;
        Rotation? rotation = null;
        rotation = new Rotation(costs.Select((_, i) => "case" + i).ToArray(), c =>
        {
            // Coming back to case 0 starts a new round. The check on current, which begins at -1,
            // keeps the very first entry in round 0, so a slowBlock of (1, 0) means case 1 in the
            // first round.
            if (c == 0 && current >= 0) round++;
            current = c;
            sinceSwitch = 0;
            trace.Add("enter " + c);
        }, () =>
        {
            // Settling frames cost far more than the cases' own frames, so one that was timed by
            // mistake would show in the median. With settle at 2, the frames counted 0 and 1 cost
            // 1,000,000 and the next costs the case's own ticks.
            var cost = sinceSwitch++ < settle ? 1_000_000 : costs[current];
            if (slowBlock == (current, round)) cost *= 50;
            clock.Now += cost;
            trace.Add("frame " + current);
        }, settle, block, clock);
        return (rotation, trace);
    }

    [Fact]
    public void Cases_take_their_turns_in_order_each_settling_untimed_then_timing_its_block()
    {
        var (rotation, trace) = Rotating([100, 300, 250], settle: 2, block: 3);

        rotation.Round();
        rotation.Round();

        // Five frames a turn are two settling and three timed; three cases make the 15 frames of a
        // round.
        string[] turn(int c) => ["enter " + c, .. Enumerable.Repeat("frame " + c, 5)];
        Assert.Equal([.. turn(0), .. turn(1), .. turn(2), .. turn(0), .. turn(1), .. turn(2)], trace);
        Assert.Equal(15, rotation.FramesPerRound);
        Assert.Equal([2, 2, 2], Enumerable.Range(0, 3).Select(rotation.Blocks));
        Assert.Equal([100.0, 300.0, 250.0], Enumerable.Range(0, 3).Select(rotation.MedianFrame));
        Assert.Equal([1.0, 3.0, 2.5], Enumerable.Range(0, 3).Select(rotation.Ratio));
    }

    [Fact]
    public void A_block_slowed_by_other_load_moves_no_median_and_a_reset_forgets_the_warm_up()
    {
        // Case 1's frames cost 200 * 50 = 10,000 ticks in the first round and 200 in the other
        // four, so the median stays at 200 and the ratio at 200 / 100 = 2.
        var (rotation, _) = Rotating([100, 200], settle: 1, block: 4, slowBlock: (1, 0));
        for (var i = 0; i < 5; i++) rotation.Round();
        Assert.Equal(2.0, rotation.Ratio(1));

        rotation.Reset();
        Assert.Equal([0, 0], new[] { rotation.Blocks(0), rotation.Blocks(1) });
        Assert.True(double.IsNaN(rotation.MedianFrame(0)));
        Assert.Equal("NA", RotationColumn.Format(rotation, 1));
        rotation.Round();
        Assert.Equal(2.0, rotation.Ratio(1));
    }

    [Fact]
    public void The_columns_show_the_baselines_frame_and_each_cases_frame_with_its_ratio()
    {
        // The ratios are taken against case 0: 4,800 / 2,000 = 2.40 and 32,230,000 / 2,000 =
        // 16,115. Index 3 lies past the last case and gives NA, as does a missing rotation.
        var (rotation, _) = Rotating([2_000, 4_800, 32_230_000], settle: 0, block: 2);
        rotation.Round();

        Assert.Equal("2.00 us", RotationColumn.Format(rotation, 0));
        Assert.Equal("4.80 us (2.40x)", RotationColumn.Format(rotation, 1));
        Assert.Equal("32.23 ms (16115.00x)", RotationColumn.Format(rotation, 2));
        Assert.Equal("NA", RotationColumn.Format(rotation, 3));
        Assert.Equal("NA", RotationColumn.Format(null, 0));
    }

    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(2, -1, 1)]
    [InlineData(2, 0, 0)]
    public void A_rotation_needs_a_baseline_and_a_case_and_a_block_of_at_least_one_frame(int cases, int settle, int block)
    {
        // Each row breaks one limit: a single case, a negative settle, an empty block. ThrowsAny
        // also accepts classes derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => new Rotation(Enumerable.Range(0, cases).Select(i => "c" + i).ToArray(), _ => { }, () => { }, settle, block));
    }

    // Each parameter set of a class shows its own rotation, found by the case the summary asks about.
    [Fact]
    public void A_published_rotation_is_found_by_its_class_and_parameter_values()
    {
        // This only lists the cases, two backends by two sizes, and runs nothing. Rotations are
        // published for size 2 alone, so the lookup for size 1 must find none.
        var cases = BenchmarkConverter.TypeToBenchmarks(typeof(Fixture)).BenchmarksCases;
        var (window, _) = Rotating([1, 2], 0, 1);
        var headless = Rotating([1, 2], 0, 1).Rotation;
        window.Publish<Fixture>("window", 2);
        headless.Publish<Fixture>("null", 2);

        Rotation? of(string backend, int size) =>
            Rotation.Of(cases.Single(c => (string)c.Parameters["Backend"] == backend && (int)c.Parameters["Size"] == size));
        Assert.Same(window, of("window", 2));
        Assert.Same(headless, of("null", 2));
        Assert.Null(of("window", 1));
    }

    public class Fixture
    {
        [Params("window", "null")]
        public string Backend { get; set; } = "";

        [Params(1, 2)]
        public int Size { get; set; }

        [Benchmark]
        public void Turns()
        {
        }
    }
}
