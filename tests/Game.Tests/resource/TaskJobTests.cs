/*
 * Tests the job type and what is built on it: threaded runs, completion sources, combined jobs,
 * the main-thread dispatcher and a time-sliced worker. A job moves forward to one final state, and
 * tests look at who gets to set it, what later attempts do and when callbacks run. Threaded tests
 * order their steps with events and bounded waits, while dispatcher work advances only when the
 * test ticks the loop itself.
 */
using Engine;
using GameCommon.Res;
using Completion = GameCommon.Res.TaskCompletionSource<int>;

namespace Game.Tests.resource;

[Collection("resource")]
public sealed class TaskJobTests : IDisposable
{
    /// <summary>
    /// Waits on other threads take this limit, so a job that hangs fails its test instead of
    /// stalling the run.
    /// </summary>
    private static readonly TimeSpan Bound = HangGuard.Limit;
    private readonly EngineLoop _loop = new();

    public void Dispose()
    {
        foreach (var c in Engine.Object.FindObjectsOfType<Behaviour>(true)) Engine.Object.DestroyImmediate(c.GameObject);
    }

    [Fact]
    public void Job_runs_on_its_own_thread_and_reports_success_or_fault()
    {
        int thread = -1;
        var ok = TaskJob.Run(() => thread = Environment.CurrentManagedThreadId);
        Assert.True(ok.Wait(Bound));
        Assert.Equal(TaskJob.StateType.Success, ok.state);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);

        var bad = TaskJob.Run(() => throw new InvalidOperationException("bad"));
        // Wait returns true for a faulted job as well, since it reports that the job ended; the
        // thrown exception is kept on the job, not rethrown here.
        Assert.True(bad.Wait(Bound));
        Assert.True(bad.isFault);
        Assert.Equal("bad", bad.exception!.Message);

        var value = TaskJob<int>.Run(() => 42);
        Assert.True(value.Wait(Bound));
        Assert.Equal(42, value.result);
    }

    [Fact]
    public void A_result_that_loses_the_completion_race_never_replaces_the_winners()
    {
        var release = new ManualResetEventSlim();
        var returning = new ManualResetEventSlim();
        var job = TaskJob<int>.Run(() =>
        {
            release.Wait(Bound);
            returning.Set();
            return 42;
        });
        // The job is still blocked on release, so 7 is sure to be stored first and the function's
        // own 42 arrives second.
        Assert.True(job.TrySetResult(7));
        release.Set();
        Assert.True(returning.Wait(Bound));
        // The event is set just before the function returns, so this pause gives the worker time
        // to try storing 42 before the result is read.
        Thread.Sleep(50);
        Assert.Equal(7, job.result);

        var completion = new Completion();
        var seen = new System.Collections.Concurrent.ConcurrentBag<int>();
        Parallel.For(0, 64, i =>
        {
            // Of 64 rivals only a caller told true records its number, so the bag must hold
            // exactly one entry and it must equal the stored result.
            if (completion.task.TrySetResult(i)) seen.Add(i);
        });
        Assert.Equal(completion.task.result, Assert.Single(seen));
    }

    [Fact]
    public void Abort_is_cooperative_and_ends_the_job_as_aborted()
    {
        var started = new ManualResetEventSlim();
        var assigned = new ManualResetEventSlim();
        TaskJob? job = null;
        job = TaskJob.CreateTaskJob(() =>
        {
            assigned.Wait(Bound); // the job may start before the variable holds it
            started.Set();
            while (true)
            {
                // This check is the loop's only way out: AbortThread merely requests cancellation,
                // and the job ends as aborted when its own code notices. Waiting for started makes
                // sure the request reaches a running body.
                job!.cancellation.ThrowIfCancellationRequested();
                Thread.Sleep(1);
            }
        });
        assigned.Set();
        job.RunAsync();
        Assert.True(started.Wait(Bound));
        job.AbortThread();
        Assert.True(job.Wait(Bound));
        Assert.True(job.isAborted);
    }

    [Fact]
    public void Completion_source_completes_once_and_refuses_a_second_outcome()
    {
        var source = new Completion();
        int heard = 0;
        source.task.AddCompletionAction(_ => heard++);
        source.SetResult(7);
        Assert.Equal(7, source.task.result);
        // Callbacks run inside SetResult, so the count is already 1 here. One added after
        // completion runs at once, and the refused outcomes in between trigger none, which leaves
        // 2 at the end.
        Assert.Equal(1, heard);
        var ex = Assert.Throws<InvalidOperationException>(() => source.SetResult(8));
        Assert.Equal("[TaskJob] Set Result: TaskT_TransitionToFinal_AlreadyCompletd\n8", ex.Message);
        Assert.Throws<InvalidOperationException>(() => source.SetError(new Exception("x")));
        source.task.AddCompletionAction(_ => heard++);
        Assert.Equal(2, heard);
    }

    [Fact]
    public void When_all_waits_for_every_job_and_gathers_faults()
    {
        var a = new Completion();
        var b = new Completion();
        var all = TaskJob.WhenAll(a.task, b.task);
        a.SetResult(1);
        Assert.False(all.isComplete);
        b.SetError(new InvalidOperationException("b failed"));
        // The fault of the last open job completes the combined one immediately, and a lone
        // exception comes through unwrapped.
        Assert.True(all.isFault);
        Assert.Equal("b failed", all.exception!.Message);
        // With no jobs nothing could ever signal completion, so an empty array gets the shared
        // finished job.
        Assert.Same(TaskJob.completedTask, TaskJob.WhenAll(Array.Empty<TaskJob>()));
        Assert.True(TaskJob.completedTask.isComplete);
    }

    [Fact]
    public void When_any_succeeds_with_the_first_finished_job()
    {
        var a = new Completion();
        var b = new Completion();
        var any = TaskJob.WhenAny(a.task, b.task);
        Assert.False(any.isComplete);
        b.SetResult(2);
        Assert.Equal(TaskJob.StateType.Success, any.state);

        var done = new Completion();
        done.SetResult(1);
        // A job that finished before the call counts too, even though the one listed ahead of it
        // is still open.
        Assert.True(TaskJob.WhenAny(new Completion().task, done.task).isComplete);
    }

    [Theory]
    [InlineData(true, "[TaskJob] Tasks cannot be null")]
    [InlineData(false, "[TaskJob] A task cannot be null")]
    public void Combined_jobs_refuse_null(bool wholeArray, string message)
    {
        // Assert.Throws wants exactly ArgumentException, so a derived ArgumentNullException would
        // fail the test.
        var ex = Assert.Throws<ArgumentException>(() => TaskJob.WhenAll(wholeArray ? null! : new TaskJob[] { null! }));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void States_move_only_forward()
    {
        var job = TaskJob.CreateTaskJob(() => { });
        job.state = TaskJob.StateType.Running;
        var ex = Assert.Throws<InvalidOperationException>(() => job.state = TaskJob.StateType.Created);
        Assert.Equal("[TaskJob] Invalid state transition: Running -> Created", ex.Message);
        job.state = TaskJob.StateType.Success;
        Assert.Throws<InvalidOperationException>(() => job.state = TaskJob.StateType.Faulted);
        // An undefined value gets its own message even though the job is already final, so it is
        // not reported as a bad transition.
        Assert.Equal("[TaskJob] Unexpected state: 9", Assert.Throws<InvalidOperationException>(() => job.SetState((TaskJob.StateType)9)).Message);
    }

    [Fact]
    public void Dispatcher_runs_one_action_a_frame_and_continuations_come_back_to_the_main_thread()
    {
        int main = Environment.CurrentManagedThreadId;
        var ran = new List<int>();
        Dispatcher.Instance.ToMainThread(() => ran.Add(1));
        Dispatcher.Instance.ToMainThread(() => ran.Add(2));
        // One tick runs one queued action, in the order queued, so two actions need two frames.
        _loop.Tick(0.016f);
        Assert.Equal(new[] { 1 }, ran);
        _loop.Tick(0.016f);
        Assert.Equal(new[] { 1, 2 }, ran);

        int continuedOn = -1;
        var done = TaskJob.Run(() => { }).ContinueInMainThreadWith(_ => continuedOn = Environment.CurrentManagedThreadId);
        // The continuation runs only when this thread ticks the loop; a blocking Wait here would
        // hold up the very thread it needs.
        HangGuard.Until(() => done.isComplete, () =>
        {
            _loop.Tick(0.016f);
            Thread.Sleep(1);
        }, "the continuation on the main thread");
        Assert.Equal(main, continuedOn);
        Assert.NotNull(TaskManager.InstanceObject);
    }

    [Fact]
    public void Main_task_worker_stops_when_its_time_slice_is_spent()
    {
        float now = 0;
        var old = ResourceEnvironment.realtimeSinceStartup;
        // The clock is shared static state, replaced so that time moves only when a task adds to
        // it, and put back in the finally block even if an assertion fails.
        ResourceEnvironment.realtimeSinceStartup = () => now;
        try
        {
            var worker = new MainTaskWorker("w", 1, 0.025f);
            var ran = new List<int>();
            for (int i = 0; i < 5; i++)
            {
                // A for loop shares one i among its lambdas, so without this copy each task would
                // add 5.
                int k = i;
                worker.Run(() => { ran.Add(k); now += 0.01f; });
            }
            // Time is checked between tasks: after two, 0.02 is under the 0.025 slice, so a third
            // runs and ends at 0.03, which stops the pass. The next Update gets a new slice and
            // finishes the remaining two.
            worker.Update();
            Assert.Equal(new[] { 0, 1, 2 }, ran);
            worker.Update();
            Assert.Equal(5, ran.Count);
        }
        finally
        {
            ResourceEnvironment.realtimeSinceStartup = old;
        }
    }
}
