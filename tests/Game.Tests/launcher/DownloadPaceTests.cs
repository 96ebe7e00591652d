using GameModule.Update;

namespace Game.Tests.launcher;

public sealed class DownloadPaceTests
{
    // a clock the pauses move, each stretched by how late the machine wakes the thread
    private sealed class Machine(TimeSpan lateWake)
    {
        public TimeSpan Now;
        public readonly List<TimeSpan> Pauses = [];

        public DownloadPace Pace(int milliseconds) => new(milliseconds, () => Now, pause =>
        {
            Pauses.Add(pause);
            Now += pause + lateWake;
        });
    }

    [Fact]
    public void A_prompt_machine_pauses_the_set_milliseconds_after_each_chunk_and_no_limit_pauses_never()
    {
        var machine = new Machine(TimeSpan.Zero);
        var pace = machine.Pace(2);
        for (var i = 0; i < 100; i++) pace.AfterChunk();
        Assert.Equal(Enumerable.Repeat(TimeSpan.FromMilliseconds(2), 100), machine.Pauses);

        var unlimited = new Machine(TimeSpan.Zero);
        var free = unlimited.Pace(0);
        for (var i = 0; i < 100; i++) free.AfterChunk();
        Assert.Empty(unlimited.Pauses);
    }

    // a machine that wakes the thread 3 ms late: the download keeps the limit's pace, a chunk every 2 ms on average,
    // where pausing the full 2 ms each time would take 5 ms a chunk
    [Fact]
    public void Pauses_a_busy_machine_stretched_are_made_up_by_the_next_ones()
    {
        var machine = new Machine(TimeSpan.FromMilliseconds(3));
        var pace = machine.Pace(2);
        for (var i = 0; i < 1000; i++) pace.AfterChunk();

        Assert.InRange(machine.Now, TimeSpan.FromMilliseconds(2000), TimeSpan.FromMilliseconds(2005));
        Assert.True(machine.Pauses.Count < 1000, $"{machine.Pauses.Count} pauses");
    }

    // after a stall of 3 s at most a second is made up: a second's chunks (and the one due now) go at once, then the
    // limit holds again
    [Fact]
    public void A_stall_is_made_up_for_a_second_at_most()
    {
        var machine = new Machine(TimeSpan.Zero);
        var pace = machine.Pace(2);
        pace.AfterChunk();
        machine.Now += TimeSpan.FromSeconds(3);
        machine.Pauses.Clear();

        var atOnce = 0;
        while (machine.Pauses.Count == 0)
        {
            pace.AfterChunk();
            if (machine.Pauses.Count == 0) atOnce++;
        }
        pace.AfterChunk();

        Assert.Equal(501, atOnce);
        Assert.Equal([TimeSpan.FromMilliseconds(2), TimeSpan.FromMilliseconds(2)], machine.Pauses);
    }
}
