/*
 * Runs queued tasks on the thread that calls Update, a slice of time per call. Both Run overloads
 * only queue; an Action is wrapped in a pooled ActionTask, which Update puts back once it has run.
 * Tasks left over keep their order for the next update.
 */
namespace GameCommon.Res;

/// <summary>A main-thread worker that runs queued tasks in order, for at most <see cref="maxInvokeTime"/> seconds per update.</summary>
public class MainTaskWorker : ITaskWorker, IUpdate
{
    public readonly string workerName;
    public int maxRuningTaskCount;
    public float maxInvokeTime;
    private readonly Queue<ITask> m_TaskQueue = new();

    public MainTaskWorker(string workerName, int maxRuningTaskCount, float maxInvokeTime)
    {
        this.workerName = workerName;
        this.maxRuningTaskCount = maxRuningTaskCount;
        this.maxInvokeTime = maxInvokeTime;
    }

    public ITaskWorker Run(Action action)
    {
        var task = ClassPool<ActionTask>.Get();
        task.action = action;
        m_TaskQueue.Enqueue(task);
        return this;
    }

    public ITaskWorker Run(ITask task)
    {
        m_TaskQueue.Enqueue(task);
        return this;
    }

    public void Update()
    {
        float start = ResourceEnvironment.realtimeSinceStartup();
        // The time is checked only between tasks, so a long task can overrun the limit; with a
        // limit of 0 nothing runs.
        while (m_TaskQueue.Count > 0 && ResourceEnvironment.realtimeSinceStartup() - start < maxInvokeTime)
        {
            var task = m_TaskQueue.Dequeue();
            task.Run();
            // An ActionTask queued by a caller is pooled too, so the caller must not keep it.
            if (task is ActionTask pooled)
            {
                pooled.action = null;
                ClassPool<ActionTask>.Put(pooled);
            }
        }
    }
}

public class ActionTask : ITask
{
    public Action? action;

    public void Run() => action?.Invoke();
}
