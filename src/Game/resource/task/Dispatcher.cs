using System.Collections;
using System.Collections.Concurrent;
using Engine;

namespace GameCommon.Res;

/// <summary>
/// The main-thread queue on the task manager's object: any thread may add actions; each frame runs at most
/// one of them. Delayed actions wait in routines on this component.
/// </summary>
public class Dispatcher : Behaviour
{
    private static Dispatcher? s_Instance;
    private readonly ConcurrentQueue<Action> m_ActionQueue = new();

    /// <summary>The dispatcher, added to the task manager's object when there is none; main thread only.</summary>
    public static Dispatcher Instance
    {
        get
        {
            if (!s_Instance) s_Instance = TaskManager.Instance.GameObject.GetComponent<Dispatcher>() ?? TaskManager.Instance.GameObject.AddComponent<Dispatcher>();
            return s_Instance!;
        }
    }

    public void ToMainThread(Action action) => m_ActionQueue.Enqueue(action);

    public TaskJob TaskToMainThread(Action action)
    {
        var source = new TaskCompletionSource<bool>();
        ToMainThread(() =>
        {
            try
            {
                action();
                source.SetResult(true);
            }
            catch (Exception e)
            {
                source.SetError(e);
            }
        });
        return source.task;
    }

    /// <summary>The function runs one queue turn after the step that was queued first.</summary>
    public TaskJob<T> TaskToMainThread<T>(Func<T> func)
    {
        var source = new TaskCompletionSource<T>();
        ToMainThread(() => ToMainThread(() =>
        {
            try
            {
                source.SetResult(func());
            }
            catch (Exception e)
            {
                source.SetError(e);
            }
        }));
        return source.task;
    }

    /// <summary>Queues the action once that many seconds of game time have passed.</summary>
    public void ToMainThreadAfterDelay(float seconds, Action action) => ToMainThread(() => StartCoroutine(AfterDelay(seconds, action)));

    /// <summary>Queues the action at the end of the frame that many frames on.</summary>
    public void TOMainThreadAfterFrame(int frameCount, Action action) => ToMainThread(() => StartCoroutine(AfterFrames(frameCount, action)));

    /// <summary>Runs the oldest queued action.</summary>
    protected override void Update()
    {
        if (m_ActionQueue.TryDequeue(out var action)) action();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    private IEnumerator AfterDelay(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        ToMainThread(action);
    }

    private IEnumerator AfterFrames(int frameCount, Action action)
    {
        for (int i = 0; i < frameCount; i++) yield return null;
        yield return new WaitForEndOfFrame();
        ToMainThread(action);
    }
}
