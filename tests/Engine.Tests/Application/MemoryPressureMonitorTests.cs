using TestKit;

namespace Engine.Tests;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class MemoryPressureMonitorTests
{
    [Fact]
    public void The_notice_comes_once_per_spell_of_high_load_and_at_most_once_a_second()
    {
        var figures = (Load: 50L, HighLoad: 90L);
        var monitor = new MemoryPressureMonitor(() => figures);
        var notices = 0;
        void Count() => notices++;
        Application.LowMemory += Count;
        try
        {
            var seen = new List<int>();
            void At(float time, long load)
            {
                figures.Load = load;
                monitor.Tick(time);
                seen.Add(notices);
            }

            At(0f, 50);
            At(1f, 95);   // high: the notice
            At(2f, 99);   // still high: no second notice
            At(2.5f, 10); // within the second: not read
            At(3f, 80);   // fell back: armed again
            At(4f, 90);   // high again
            Assert.Equal([0, 1, 1, 1, 1, 2], seen);
        }
        finally
        {
            Application.LowMemory -= Count;
        }
    }

    // Read from the runtime after a collection; read again before the next one, they are the same figures and the
    // read allocates nothing (the runtime's record of them would, once a second in every frame loop).
    [Fact]
    public void The_collectors_figures_are_read_from_the_runtime_anew_only_after_a_collection()
    {
        GC.Collect();
        var (load, highLoad) = MemoryPressureMonitor.ReadCollector();

        Assert.True(load > 0 && highLoad > 0, $"load {load}, high load {highLoad}");
        var again = (0L, 0L);
        Assert.Equal(0, ThreadAllocation.Least(3, () => again = MemoryPressureMonitor.ReadCollector()));
        Assert.Equal((load, highLoad), again);
        GC.Collect();
        Assert.True(ThreadAllocation.Of(() => MemoryPressureMonitor.ReadCollector()) > 0, "the figures of the new collection were not read");
    }

    // the frame loop's reader: a worker reads the runtime's figures once a second, so the frame that asks after a
    // collection is handed the last of them and makes no record of its own
    [Fact]
    public void The_frame_loops_reader_is_handed_what_a_worker_read_and_allocates_nothing_after_a_collection()
    {
        HangGuard.Until(() => MemoryPressureMonitor.ReadCollectorAside().HighLoad > 0, () => Thread.Sleep(10), "the worker's first read");

        for (var round = 0; round < 3; round++)
        {
            GC.Collect();
            Assert.Equal(0, ThreadAllocation.Of(() => _ = MemoryPressureMonitor.ReadCollectorAside()));
        }
        Assert.True(MemoryPressureMonitor.ReadCollectorAside().Load > 0);
    }
}
