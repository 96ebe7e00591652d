/*
 * Drives a Timer component by hand, passing frame lengths to OnUpdate, and checks when its
 * callbacks run. Entries count either the passed game time or real time, depending on the last
 * argument of AddTimer. Where real time or whole frames matter, the engine loop is ticked as well.
 * Time.TimeScale is static, which is why these tests belong to a collection that does not run in
 * parallel.
 */
using Engine;

namespace Game.Tests.app;

[Collection("engine loop")]
public sealed class TimerTests
{
    private readonly EngineLoop _loop = new();
    private readonly Timer _timer = new GameObject("timer").AddComponent<Timer>();

    /// <summary>
    /// A count of 0 still gives one call, the same as 1; elsewhere in these tests -1 repeats
    /// without end.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    public void Loop_counts_give_that_many_calls(int loop, int expected)
    {
        int calls = 0;
        _timer.AddTimer(1f, loop, () => calls++, true);
        for (int i = 0; i < 10; i++) _timer.OnUpdate(1f);
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void A_long_frame_keeps_the_overshoot_so_the_next_pass_calls_again()
    {
        int calls = 0;
        var proc = (Timer.TimerProc)_timer.AddTimer(1f, -1, () => calls++, true);
        _timer.OnUpdate(2.5f);
        Assert.Equal(1, calls);
        // The entry counts down from 1: 1 - 2.5 = -1.5, and one interval is added back, giving
        // -0.5. A pass makes one call at most, so the zero-length pass makes the next.
        Assert.Equal(-0.5f, proc.time, 5);
        _timer.OnUpdate(0f);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_failing_callback_is_removed_and_the_next_entry_still_runs()
    {
        var log = new LogScope();
        try
        {
            int calls = 0;
            _timer.AddTimer(1f, -1, () => throw new InvalidOperationException("boom"), true);
            _timer.AddTimer(1f, -1, () => calls++, true);
            _timer.OnUpdate(1f);
            // The second pass shows that the failing entry is gone: the log still holds a single
            // error, while the other entry has been called twice.
            _timer.OnUpdate(1f);
            Assert.Equal(2, calls);
            var error = Assert.Single(log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message));
            Assert.StartsWith("timer call exception: boom" + Environment.NewLine, error);
            // The test's own name can appear only through the stack trace, so this checks that the
            // trace is logged too.
            Assert.Contains(nameof(A_failing_callback_is_removed_and_the_next_entry_still_runs), error);
        }
        finally
        {
            log.Dispose();
        }
    }

    [Fact]
    public void Unscaled_entries_count_real_time_even_when_the_game_is_stopped()
    {
        int calls = 0;
        _timer.AddTimer(1f, 0, () => calls++);
        Time.TimeScale = 0.5f;
        _timer.OnUpdate(0.25f); // 0.5 s of real time
        Assert.Equal(0, calls);
        Time.TimeScale = 0f;
        // At scale 0 real time cannot be derived from the passed delta, so the tick supplies it:
        // 0.5 + 0.6 passes the 1 s interval.
        _loop.Tick(0.6f);
        _timer.OnUpdate(0f);
        Assert.Equal(1, calls);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Stop_and_reset_manage_entries()
    {
        int calls = 0;
        var proc = _timer.AddTimer(1f, -1, () => calls++, true);
        _timer.StopTimer(proc);
        // An object that is not an entry is ignored without an exception.
        _timer.StopTimer("not an entry");
        _timer.OnUpdate(5f);
        Assert.Equal(0, calls);
        // Puts the stopped entry back to work with a new interval and callback; exactly 10 shows
        // that the old callback did not run.
        _timer.ResetTimer(proc, 2f, 0, () => calls += 10, true);
        _timer.OnUpdate(2f);
        Assert.Equal(10, calls);
    }

    [Fact]
    public void Yield_calls_after_that_many_frames_and_at_once_for_zero()
    {
        var seen = new List<string>();
        _loop.Tick(0.016f); // let the timer start
        _timer.Yield(0, () => seen.Add("now"));
        Assert.Equal(["now"], seen);
        _timer.Yield(2, () => seen.Add("two"));
        _loop.Tick(0.016f);
        Assert.Equal(["now"], seen);
        _loop.Tick(0.016f);
        Assert.Equal(["now", "two"], seen);
    }
}

/// <summary>
/// The name must match the string in the Collection attribute on the test class, or the ban on
/// parallel runs would not apply to it.
/// </summary>
[CollectionDefinition("engine loop", DisableParallelization = true)]
public sealed class EngineLoopCollection;
