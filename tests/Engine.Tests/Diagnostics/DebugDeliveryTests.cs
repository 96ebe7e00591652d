/*
 * Checks which listeners receive a log entry, on which thread, and how the level filter affects
 * the console. The first test logs from a worker and shows that main-thread listeners hear nothing
 * until the dispatcher is drained, while threaded listeners are called on the worker itself. The
 * second logs once at each level and compares console and event. Both hook into process-wide
 * events and unhook in finally.
 */
namespace Engine.Tests;

/// <summary>These tests swap the log's process-wide settings, so they run alone.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class DebugDeliveryTests
{
    [Fact]
    public void EntriesLoggedOnAWorkerReachMainThreadListenersOnlyThroughTheDispatcher()
    {
        var dispatcher = new EngineLoop().Dispatcher;
        var sink = Debug.Sink;
        var received = new List<(string Message, int Thread)>();
        var threaded = new List<int>();
        void OnMain(LogEntry e)
        {
            // The event is process-wide, so the prefix keeps out entries logged by anything else.
            if (e.Message.StartsWith("worker-line")) received.Add((e.Message, Environment.CurrentManagedThreadId));
        }
        void OnAny(LogEntry e)
        {
            // Called on whichever thread logs, so the list is locked.
            if (e.Message.StartsWith("worker-line")) lock (threaded) threaded.Add(Environment.CurrentManagedThreadId);
        }

        Debug.Sink = null;
        Debug.LogMessageReceived += OnMain;
        Debug.LogMessageReceivedThreaded += OnAny;
        try
        {
            // Makes the test's thread the main thread for the dispatcher; entries from the worker
            // are queued for it.
            dispatcher.BindToCurrentThread();
            var worker = new Thread(() =>
            {
                Debug.Log("worker-line 1");
                Debug.LogWarning("worker-line 2");
            });
            worker.Start();
            // The time limit turns a stuck worker into a failure. Once it has ended, its entries
            // are queued and the list of threads is complete.
            Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

            Assert.Empty(received);
            Assert.Equal(2, threaded.Count);
            Assert.All(threaded, id => Assert.Equal(worker.ManagedThreadId, id));

            // Drain delivers the two waiting entries in the order they were logged. The third is
            // logged on the bound thread and arrives without another drain, so it comes last.
            dispatcher.Drain();
            Debug.Log("worker-line 3 from main");
        }
        finally
        {
            Debug.LogMessageReceived -= OnMain;
            Debug.LogMessageReceivedThreaded -= OnAny;
            Debug.Sink = sink;
        }

        Assert.Equal(["worker-line 1", "worker-line 2", "worker-line 3 from main"], received.Select(r => r.Message));
        Assert.All(received, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
    }

    [Theory]
    [InlineData(LogType.Debug, new[] { LogType.Debug, LogType.Log, LogType.Warning, LogType.Error, LogType.Exception })]
    [InlineData(LogType.Log, new[] { LogType.Log, LogType.Warning, LogType.Error, LogType.Exception })]
    [InlineData(LogType.Warning, new[] { LogType.Warning, LogType.Error, LogType.Exception })]
    [InlineData(LogType.Error, new[] { LogType.Error, LogType.Exception })]
    public void FilterShowsTheTypeAndEverythingMoreSevereOnTheConsoleAndTheEventsGetEveryEntry(LogType filter, LogType[] shown)
    {
        var heard = new List<LogType>();
        void Listen(LogEntry e)
        {
            // An exception's message must contain the probe text too, as the fifth entry is
            // recognised by it.
            if (e.Message.Contains("filter-probe")) heard.Add(e.Type);
        }
        var sink = Debug.Sink;
        var console = new StringWriter();
        Debug.Sink = console;
        Debug.LogMessageReceivedThreaded += Listen;
        Debug.FilterLogType = filter;
        try
        {
            Debug.LogDebug("filter-probe");
            Debug.Log("filter-probe");
            Debug.LogWarning("filter-probe");
            Debug.LogError("filter-probe");
            Debug.LogException(new InvalidOperationException("filter-probe"));
        }
        finally
        {
            Debug.FilterLogType = LogType.Log;
            Debug.LogMessageReceivedThreaded -= Listen;
            Debug.Sink = sink;
        }
        // The level is the second word of a line, after the time: "12:00:00.000 [Info]
        // filter-probe" gives "[Info]". Lines without the probe text are dropped first.
        var levels = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.Contains("filter-probe")).Select(l => l.Split(' ')[1]).ToArray();
        // LogType.Log is printed as "[Info]"; the other levels are printed under their enum names.
        Assert.Equal(shown.Select(t => t == LogType.Log ? "[Info]" : "[" + t + "]"), levels);
        // The same five entries are expected for each filter value, since the filter limits the
        // console and not the events.
        Assert.Equal([LogType.Debug, LogType.Log, LogType.Warning, LogType.Error, LogType.Exception], heard);
    }
}
