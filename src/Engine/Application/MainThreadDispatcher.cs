using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Carries work from any thread to the main thread: <see cref="Post"/> queues an action, the frame loop calls
/// <see cref="Drain"/> once per frame. An action that throws is logged and the rest still run.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _mainThreadId;

    /// <summary>
    /// The current <see cref="EngineLoop"/>'s dispatcher, which its frames drain; engine services post here unless
    /// given another.
    /// </summary>
    public static MainThreadDispatcher Default => EngineLoop.Current.Dispatcher;

    /// <summary>Actions waiting for the next drain.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>True on the thread that drains this dispatcher (or on any thread before the first drain).</summary>
    public bool IsMainThread
    {
        get
        {
            var id = Volatile.Read(ref _mainThreadId);
            return id == 0 || id == Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Makes the calling thread the main thread; the first <see cref="Drain"/> does this by itself.</summary>
    public void BindToCurrentThread() => Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);

    /// <summary>
    /// Gives the main thread up: until the next <see cref="Drain"/> binds it again, any thread counts as the main
    /// thread. For a host whose frame loop has ended, so that a loop on another thread can take over.
    /// </summary>
    public void ReleaseThread() => Volatile.Write(ref _mainThreadId, 0);

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>
    /// Runs the actions queued before this call, in order, and returns how many ran. Actions that they post
    /// wait for the next drain, so that a self-reposting action cannot stall the frame.
    /// </summary>
    public int Drain()
    {
        var current = Environment.CurrentManagedThreadId;
        var bound = Interlocked.CompareExchange(ref _mainThreadId, current, 0);
        if (bound != 0 && bound != current)
            throw new InvalidOperationException("The main-thread dispatcher is drained by another thread.");

        var count = _queue.Count;
        var ran = 0;
        while (ran < count && _queue.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        return ran;
    }
}
