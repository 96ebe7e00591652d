/*
 * Exercises MainThreadDispatcher, a queue that accepts actions from any thread and runs them on
 * the one thread that drains it. Post only stores an action; Drain runs those waiting and returns
 * how many it took. The first Drain claims the calling thread as the main thread until
 * ReleaseThread gives the claim up. Tests with a second thread join it before asserting, so its
 * results are complete and visible.
 */
using System.Collections.Concurrent;

namespace Engine.Tests;

public sealed class MainThreadDispatcherTests
{
    [Fact]
    public void ActionsPostedFromWorkerThreadsAllRunOnTheDrainingThreadInPostOrderPerThread()
    {
        var dispatcher = new MainThreadDispatcher();
        const int workers = 8, perWorker = 500;
        var seen = new ConcurrentDictionary<int, List<int>>();
        var ranOn = new ConcurrentBag<int>();

        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            for (var i = 0; i < perWorker; i++)
            {
                // The loop variable is shared by the closures of all iterations, so without this
                // copy an action drained later would record a newer number.
                var n = i;
                dispatcher.Post(() =>
                {
                    ranOn.Add(Environment.CurrentManagedThreadId);
                    // The inner list is not thread-safe; adding to it is sound because actions run
                    // only on the draining thread.
                    seen.GetOrAdd(w, _ => new List<int>()).Add(n);
                });
            }
        })).ToList();
        threads.ForEach(t => t.Start());

        var total = 0;
        HangGuard.Until(() => total >= workers * perWorker, () =>
        {
            total += dispatcher.Drain();
            Thread.Yield();
        }, "every worker's posts");
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        // The loop above may stop at 8 * 500 = 4000 while workers are still ending; this last
        // drain would push the total past 4000 if an action were queued twice.
        total += dispatcher.Drain();

        Assert.Equal(workers * perWorker, total);
        Assert.All(ranOn, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        // Order is promised per worker, 0 to 499, and not between workers.
        Assert.All(seen.Values, list => Assert.Equal(Enumerable.Range(0, perWorker), list));
    }

    [Fact]
    public void AThrowingActionIsLoggedAndTheOthersStillRun()
    {
        var dispatcher = new MainThreadDispatcher();
        var ran = new List<string>();
        var log = new LogScope();
        using (log)
        {
            dispatcher.Post(() => ran.Add("first"));
            dispatcher.Post(() => throw new InvalidOperationException("dispatch-boom"));
            dispatcher.Post(() => ran.Add("third"));
            // The throwing action counts as drained too, hence 3 although only two names are
            // recorded.
            Assert.Equal(3, dispatcher.Drain());
        }

        Assert.Equal(["first", "third"], ran);
        var entry = Assert.Single(log.Entries, e => e.Message.Contains("dispatch-boom"));
        Assert.Equal(LogType.Exception, entry.Type);
    }

    [Fact]
    public void ActionsPostedWhileDrainingWaitForTheNextDrain()
    {
        var dispatcher = new MainThreadDispatcher();
        var count = 0;
        // Each run posts itself again, so a Drain that also took new arrivals would not return.
        // Here the first drain leaves count at 1, the second at 2, and one action stays pending.
        void Again()
        {
            count++;
            dispatcher.Post(Again);
        }
        dispatcher.Post(Again);

        Assert.Equal(1, dispatcher.Drain());
        Assert.Equal(1, dispatcher.Drain());
        Assert.Equal(2, count);
        Assert.Equal(1, dispatcher.PendingCount);
    }

    [Fact]
    public void OnlyTheFirstDrainingThreadMayDrain()
    {
        var dispatcher = new MainThreadDispatcher();
        dispatcher.Drain();
        Assert.True(dispatcher.IsMainThread);

        Exception? error = null;
        var other = new Thread(() =>
        {
            try
            {
                Assert.False(dispatcher.IsMainThread);
                dispatcher.Drain();
            }
            catch (Exception e)
            {
                // An exception escaping a thread would end the process, so it is carried back; a
                // failed assertion above lands here as well and then fails the type check.
                error = e;
            }
        });
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void A_released_dispatcher_is_taken_by_the_next_thread_that_drains_it()
    {
        var dispatcher = new MainThreadDispatcher();
        dispatcher.Drain();
        dispatcher.ReleaseThread();

        var ran = false;
        dispatcher.Post(() => ran = true);
        // Null means the other thread never got past its Drain, and Assert.True rejects null as
        // well as false.
        bool? mainThereAfter = null;
        var other = new Thread(() =>
        {
            dispatcher.Drain();
            mainThereAfter = dispatcher.IsMainThread;
        });
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));
        Assert.True(ran);
        Assert.True(mainThereAfter);
        Assert.False(dispatcher.IsMainThread);
    }
}
