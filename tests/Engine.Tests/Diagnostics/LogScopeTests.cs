/*
 * Checks which log lines a LogScope collects. Entries follow the flow that opened the scope: a
 * thread started inside it belongs to it, and a nested scope takes over until it is disposed. One
 * test also subscribes to the static log event, which is raised even while a scope is open.
 */
namespace Engine.Tests;

// one of them listens to the process-wide event, which is its subject: it runs where nothing beside it logs
[Collection(nameof(ProcessWideStateCollection))]
public sealed class LogScopeTests
{
    [Fact]
    public void A_scope_gathers_its_flow_and_the_threads_it_starts_but_no_other_flow()
    {
        using var scope = new LogScope();
        Debug.Log("scope-line main");
        var started = new Thread(() => Debug.LogWarning("scope-line worker"));
        started.Start();
        // Joining before the next step fixes the order of the entries, and the limit turns a hang
        // into a failure.
        Assert.True(started.Join(TimeSpan.FromSeconds(10)));
        var outside = new Thread(() =>
        {
            // This thread too is started inside the outer scope; only its own scope keeps the
            // error out of the outer entries.
            using var own = new LogScope();
            Debug.LogError("scope-line other flow");
        });
        outside.Start();
        Assert.True(outside.Join(TimeSpan.FromSeconds(10)));

        Assert.Equal(
            [(LogType.Log, "scope-line main"), (LogType.Warning, "scope-line worker")],
            scope.Entries.Select(e => (e.Type, e.Message)));
    }

    [Fact]
    public void A_scope_writes_to_its_own_sink_and_still_raises_the_process_wide_event()
    {
        var lines = new StringWriter();
        var heard = new List<string>();
        void Listen(LogEntry e)
        {
            // The event can bring other lines and can be raised on any thread, hence the filter
            // and the lock.
            if (e.Message == "scope-sink probe") lock (heard) heard.Add(e.Message);
        }
        Debug.LogMessageReceivedThreaded += Listen;
        try
        {
            using var scope = new LogScope(lines);
            Debug.Log("scope-sink probe");
        }
        finally
        {
            Debug.LogMessageReceivedThreaded -= Listen;
        }
        Assert.EndsWith("[Info] scope-sink probe" + Environment.NewLine, lines.ToString());
        Assert.Equal(["scope-sink probe"], heard);
    }

    [Fact]
    public void An_inner_scope_takes_the_entries_until_it_is_disposed_and_a_disposed_scope_gathers_nothing()
    {
        using var outer = new LogScope();
        Debug.Log("one");
        using (var inner = new LogScope())
        {
            Debug.Log("two");
            Assert.Equal(["two"], inner.Entries.Select(e => e.Message));
        }
        Debug.Log("three");

        // a thread that outlives its scope logs to the enclosing one
        var release = new ManualResetEventSlim();
        Thread late;
        using (var shortLived = new LogScope())
        {
            late = new Thread(() =>
            {
                release.Wait();
                Debug.Log("four");
            });
            late.Start();
        }
        // Set only after shortLived is disposed, so the thread that was started inside it logs
        // "four" when that scope has already ended.
        release.Set();
        Assert.True(late.Join(TimeSpan.FromSeconds(10)));

        Assert.Equal(["one", "three", "four"], outer.Entries.Select(e => e.Message));
    }
}
