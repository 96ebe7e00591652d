/*
 * Runs work on background threads and tracks each job to its end. RunAsync starts a thread whose
 * Execute calls the overridable Body and hands the outcome to Complete, the one place that sets a
 * final state; jobs finished through TaskCompletionSource and combined jobs reach it without a
 * thread of their own. Complete stores result and state under the state lock, then wakes the
 * waiters, then calls the queued completion actions on the completing thread. Continuations block
 * a thread in Wait, while combined jobs rely on completion actions.
 */
namespace GameCommon.Res;

/// <summary>
/// A job that runs an action on a thread of its own and records its outcome. It reaches a final state once
/// (Success, Aborted or Faulted); then its waiters wake and its completion actions run, each once.
/// Aborting is cooperative: the job's <see cref="cancellation"/> token is cancelled, and an action that
/// stops with <see cref="OperationCanceledException"/> ends the job as Aborted.
/// </summary>
public class TaskJob
{
    /// <summary>
    /// The order matters: isComplete tests for Success or above, and SetState checks the range by
    /// its first and last values.
    /// </summary>
    public enum StateType
    {
        Created = 0,
        Running = 1,
        Success = 2,
        Aborted = 3,
        Faulted = 4,
    }

    private static TaskJob? s_CompletedTask;
    private readonly Action? m_Action;
    /// <summary>
    /// Guards the state changes, together with the exception and result stored with them.
    /// </summary>
    private readonly object m_LockObject = new();
    /// <summary>
    /// Set once and not reset, so a Wait that comes after completion returns at once.
    /// </summary>
    private readonly ManualResetEventSlim m_SyncEvent = new(false);
    private readonly Queue<Action<TaskJob>> m_WhenDone = new();
    private readonly object m_WhenDoneSync = new();
    private readonly CancellationTokenSource m_Cancel = new();
    private StateType m_State;
    private Thread? m_Thread;
    public AggregateException? exception;

    public TaskJob(Action? action) => m_Action = action;

    protected TaskJob() : this(null)
    {
    }

    public static TaskJob completedTask
    {
        get
        {
            if (s_CompletedTask == null)
            {
                // Goes straight from Created to Success, so no thread is started and the empty
                // action is not run.
                var job = new TaskJob(() => { });
                job.Complete(StateType.Success);
                s_CompletedTask = job;
            }
            return s_CompletedTask;
        }
    }

    public StateType state
    {
        get => m_State;
        set => SetState(value);
    }

    public bool isComplete => m_State >= StateType.Success;

    public bool isFault => m_State == StateType.Faulted;

    public bool isAborted => m_State == StateType.Aborted;

    /// <summary>Cancelled when the job is aborted; long actions check it.</summary>
    public CancellationToken cancellation => m_Cancel.Token;

    public static TaskJob CreateTaskJob(Action action) => new(action);

    public static TaskJob Run(Action action) => new TaskJob(action).RunAsync();

    /// <summary>
    /// The action runs from the dispatcher's Update, so the main thread must not block in Wait on
    /// this job: it would hold up the very update that completes it.
    /// </summary>
    public static TaskJob RunInMainThread(Action action) => Dispatcher.Instance.TaskToMainThread(action);

    public static TaskJob WhenAll(params TaskJob[] tasks) => Combine(tasks, all: true);

    /// <summary>
    /// A null list is passed on as null, so that Combine reports it with its own ArgumentException.
    /// </summary>
    public static TaskJob WhenAll(List<TaskJob> tasks) => Combine(tasks?.ToArray()!, all: true);

    public static TaskJob WhenAny(params TaskJob[] tasks) => Combine(tasks, all: false);

    public TaskJob RunAsync()
    {
        lock (m_LockObject)
        {
            // A job runs once: a second call, or a call on a job already completed by hand,
            // throws.
            if (m_State != StateType.Created) throw new InvalidOperationException(string.Format("[TaskJob] Invalid state transition: {0} -> {1}", m_State, StateType.Running));
            exception = null;
            m_State = StateType.Running;
            m_Thread = new Thread(Execute) { IsBackground = true, Name = "TaskJob" };
        }
        m_Thread.Start();
        return this;
    }

    /// <summary>
    /// Has no effect before the job runs or after it ends. A body that ignores the token and
    /// returns normally still ends as Success.
    /// </summary>
    public virtual void AbortThread()
    {
        if (m_State == StateType.Running) m_Cancel.Cancel();
    }

    public void Wait() => m_SyncEvent.Wait();

    /// <summary>
    /// Returns false when the time runs out first; the job itself goes on.
    /// </summary>
    public bool Wait(TimeSpan timeout) => m_SyncEvent.Wait(timeout);

    /// <summary>
    /// Runs the continuation whatever the outcome, so it must check this job's state itself. The
    /// returned job reports only how the continuation went, and its thread stays blocked until this
    /// job ends.
    /// </summary>
    public TaskJob ContinueWith(Action<TaskJob> continuationAction) => Run(() =>
    {
        Wait();
        continuationAction(this);
    });

    /// <summary>
    /// The waiting happens on a background thread and only the continuation is queued for the main
    /// thread. The returned job completes after the continuation has run, faulted if that threw.
    /// </summary>
    public TaskJob ContinueInMainThreadWith(Action<TaskJob> continuationAction)
    {
        var source = new TaskCompletionSource<bool>();
        Run(() =>
        {
            Wait();
            Dispatcher.Instance.ToMainThread(() =>
            {
                try
                {
                    continuationAction(this);
                    source.SetResult(true);
                }
                catch (Exception e)
                {
                    source.SetError(e);
                }
            });
        });
        return source.task;
    }

    /// <summary>Queues an action for when the job completes; on a job already complete it runs at once.</summary>
    public void AddCompletionAction(Action<TaskJob> continuation)
    {
        lock (m_WhenDoneSync)
        {
            // Complete sets the final state before it empties the queue under this same lock. So
            // an action is either queued in time to be collected there, or sees the job complete
            // here and runs on the caller's thread; none is lost between the two.
            if (!isComplete)
            {
                m_WhenDone.Enqueue(continuation);
                return;
            }
        }
        continuation(this);
    }

    /// <summary>Moves the job on: from Created to any state, from Running to a final one; anything else is refused.</summary>
    public void SetState(StateType newState)
    {
        if (newState < StateType.Created || newState > StateType.Faulted) throw new InvalidOperationException(string.Format("[TaskJob] Unexpected state: {0}", newState));
        // Final states go through Complete, so that assigning the state also wakes the waiters and
        // runs the completion actions.
        if (newState >= StateType.Success)
        {
            if (!Complete(newState)) throw new InvalidOperationException(string.Format("[TaskJob] Invalid state transition: {0} -> {1}", m_State, newState));
            return;
        }
        lock (m_LockObject)
        {
            // Only Created to Running gets past this check.
            if (m_State != StateType.Created || newState == StateType.Created)
                throw new InvalidOperationException(string.Format("[TaskJob] Invalid state transition: {0} -> {1}", m_State, newState));
            m_State = newState;
        }
    }

    /// <summary>Stores a final state once, wakes the waiters and runs the completion actions; false when already complete.</summary>
    /// <summary>
    /// Ends the job once; <paramref name="publish"/> stores the winner's result under the same lock, so a caller
    /// that loses the race never overwrites what the winner left.
    /// </summary>
    protected bool Complete(StateType final, AggregateException? failure = null, Action? publish = null)
    {
        lock (m_LockObject)
        {
            // The first caller wins: after a Success, a late Faulted returns false here and leaves
            // exception and result as they were.
            if (isComplete) return false;
            publish?.Invoke();
            if (failure != null) exception = failure;
            m_State = final;
        }
        // Comes after the state is stored, so a woken thread sees the final state and result. It
        // may wake before the completion actions have run.
        m_SyncEvent.Set();
        Action<TaskJob>[] actions;
        lock (m_WhenDoneSync)
        {
            // Copied under the lock but called outside it, so a slow action does not block other
            // threads that add theirs.
            actions = m_WhenDone.ToArray();
            m_WhenDone.Clear();
        }
        foreach (var action in actions) action(this);
        return true;
    }

    /// <summary>What the job's thread runs.</summary>
    protected virtual void Body() => m_Action?.Invoke();

    /// <summary>
    /// Does nothing on a job past Created, where SetState would throw.
    /// </summary>
    protected void MarkRunning()
    {
        lock (m_LockObject)
        {
            if (m_State == StateType.Created) m_State = StateType.Running;
        }
    }

    private void Execute()
    {
        StateType final;
        AggregateException? failure = null;
        try
        {
            Body();
            final = StateType.Success;
        }
        catch (OperationCanceledException) when (m_Cancel.IsCancellationRequested)
        {
            final = StateType.Aborted;
        }
        catch (Exception e)
        {
            final = StateType.Faulted;
            failure = new AggregateException(e);
        }
        m_Thread = null;
        Complete(final, failure, final == StateType.Success ? PublishBodyResult : null);
    }

    /// <summary>Stores what the body computed, once the body's completion has won.</summary>
    protected virtual void PublishBodyResult()
    {
    }

    private static TaskJob Combine(TaskJob[] tasks, bool all)
    {
        if (tasks == null) throw new ArgumentException("[TaskJob] Tasks cannot be null");
        if (tasks.Any(t => t == null)) throw new ArgumentException("[TaskJob] A task cannot be null");
        // With nothing to wait for, both WhenAll and WhenAny count as succeeded.
        if (tasks.Length == 0) return completedTask;
        // WhenAll works on a copy; WhenAny reads the caller's own array at each evaluation, so
        // that must stay unchanged until the job ends.
        return new CombinedJob(all ? (TaskJob[])tasks.Clone() : tasks, all);
    }

    /// <summary>The job of <see cref="WhenAll"/> or <see cref="WhenAny"/>, evaluated whenever one of its jobs completes.</summary>
    private sealed class CombinedJob : TaskJob
    {
        private readonly TaskJob[] m_Tasks;
        private readonly bool m_All;

        public CombinedJob(TaskJob[] tasks, bool all)
        {
            // Both fields must be set before the loop below, since a task already complete calls
            // Evaluate from inside it.
            m_Tasks = tasks;
            m_All = all;
            // There is no body to run; being Running makes RunAsync refuse this job and lets an
            // enclosing combined job pass an abort on to it.
            MarkRunning();
            foreach (var task in tasks)
            {
                task.AddCompletionAction(_ => Evaluate());
                if (!all && task.isComplete) break;
            }
            Evaluate();
        }

        /// <summary>
        /// Passes the abort on to the running tasks; this job ends only when their completions lead
        /// Evaluate to finish it.
        /// </summary>
        public override void AbortThread()
        {
            foreach (var task in m_Tasks)
            {
                if (task.state == StateType.Running) task.AbortThread();
            }
        }

        private void Evaluate()
        {
            // Tasks may complete on several threads at once and evaluate in parallel; this is a
            // shortcut, and Complete lets just one of them win.
            if (isComplete) return;
            bool anyPending = false, anyDone = false;
            AggregateException? faults = null;
            foreach (var task in m_Tasks)
            {
                switch (task.state)
                {
                    case StateType.Created:
                    case StateType.Running:
                        anyPending = true;
                        break;
                    case StateType.Faulted:
                        faults ??= new AggregateException();
                        // Failures are collected flat, not nested. A task set to Faulted without
                        // an exception adds none, yet still faults the whole.
                        foreach (var inner in task.exception?.innerExceptions ?? Array.Empty<Exception>()) faults.AddException(inner);
                        break;
                    case StateType.Success:
                    // An aborted task counts as done, not as a failure: WhenAll over one Success
                    // and one Aborted ends as Success.
                    case StateType.Aborted:
                        anyDone = true;
                        break;
                    default:
                        throw new InvalidOperationException("[TaskJob] Unknown task state: " + task.state);
                }
            }
            // WhenAll needs every task final. For WhenAny a fault alone is not enough while others
            // are pending: Faulted with Running is unfinished, Faulted with Faulted is finished.
            bool finished = m_All ? !anyPending : anyDone || !anyPending;
            if (!finished) return;
            if (faults != null) Complete(StateType.Faulted, faults);
            else Complete(StateType.Success);
        }
    }
}

/// <summary>A job with a result.</summary>
public class TaskJob<T> : TaskJob
{
    /// <summary>
    /// Holds the default value until the job succeeds, so read it after Wait and check the state.
    /// </summary>
    public T? result;

    private readonly Func<T>? m_Func;
    /// <summary>
    /// Kept apart from result until the body's completion has won; if TrySetResult came first, this
    /// value is dropped.
    /// </summary>
    private T? m_Computed;

    public TaskJob(Func<T> func) : base(null) => m_Func = func;

    internal TaskJob() : base(null)
    {
    }

    public static TaskJob<T> CreateTaskJob(Func<T> func) => new(func);

    public static TaskJob<T> Run(Func<T> func)
    {
        var job = new TaskJob<T>(func);
        job.RunAsync();
        return job;
    }

    public static TaskJob<T> RunInMainThread(Func<T> func) => Dispatcher.Instance.TaskToMainThread(func);

    /// <summary>
    /// The explicit base call is needed: without it the lambda would bind to this overload and
    /// recurse without end.
    /// </summary>
    public TaskJob ContinueWith(Action<TaskJob<T>> continuationAction) => base.ContinueWith(_ => continuationAction(this));

    public TaskJob ContinueInMainThreadWith(Action<TaskJob<T>> continuationAction) => base.ContinueInMainThreadWith(_ => continuationAction(this));

    public void SetIsRunning() => MarkRunning();

    /// <summary>
    /// Returns false when the job is already complete. The first check only saves work; when two
    /// callers race, Complete decides which gets true.
    /// </summary>
    public bool TrySetResult(T re)
    {
        if (isComplete) return false;
        MarkRunning();
        return Complete(StateType.Success, publish: () => result = re);
    }

    public bool TrySetError(Exception e)
    {
        if (isComplete) return false;
        MarkRunning();
        return Complete(StateType.Faulted, new AggregateException(e));
    }

    protected override void Body()
    {
        if (m_Func != null) m_Computed = m_Func();
    }

    protected override void PublishBodyResult() => result = m_Computed;
}

/// <summary>A job completed by hand.</summary>
public class TaskCompletionSource<T>
{
    public TaskJob<T> task { get; } = new();

    /// <summary>
    /// Throws if the task is already complete; where several callers may finish it, use the task's
    /// TrySetResult instead.
    /// </summary>
    public void SetResult(T result)
    {
        if (!task.TrySetResult(result)) throw new InvalidOperationException("[TaskJob] Set Result: TaskT_TransitionToFinal_AlreadyCompletd\n" + result);
    }

    public void SetError(Exception error)
    {
        if (!task.TrySetError(error)) throw new InvalidOperationException("[TaskJob] Set Error: TaskT_TransitionToFinal_AlreadyCompleted\n" + error);
    }
}
