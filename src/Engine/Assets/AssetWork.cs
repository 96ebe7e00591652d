using System.Collections.Concurrent;

namespace Engine.Assets;

/// <summary>
/// Hands the results of background loads back to the main thread: workers post completions, and the frame
/// loop's <see cref="Pump"/> runs them, so that every load reports on the main thread. Starting work
/// hooks the pump into the current engine loop before its updates, and again before its routines, so that a
/// routine waiting on a load that finished during the frame goes on in that frame.
/// </summary>
public static class AssetWork
{
    private static readonly ConcurrentQueue<Action> Completions = new();
    private static EngineLoop? _hooked;

    /// <summary>Makes sure the current loop pumps completions; call on the main thread before handing work out.</summary>
    public static void Attach()
    {
        var loop = EngineLoop.Current;
        if (ReferenceEquals(loop, _hooked)) return;
        _hooked = loop;
        loop.BeforeUpdate.Add(Pump, order: -100);
        loop.BeforeRoutines.Add(Pump, order: -100);
    }

    /// <summary>Queues a completion for the main thread; may be called from any thread.</summary>
    public static void Post(Action completion) => Completions.Enqueue(completion);

    /// <summary>Runs the completions posted so far; called twice per frame on the main thread. One that throws is logged.</summary>
    public static void Pump()
    {
        int pending = Completions.Count;
        while (pending-- > 0 && Completions.TryDequeue(out var completion))
        {
            try
            {
                completion();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="done"/> on the main thread once the operation, whose outcome is delivered through
    /// <paramref name="delivery"/>, has finished; the delivery queue is drained at each pump until then.
    /// </summary>
    public static void WhenDone(AsyncOperation operation, MainThreadDispatcher delivery, Action done)
    {
        Attach();
        void Poll()
        {
            delivery.Drain();
            if (operation.IsDone) done();
            else Post(Poll);
        }
        Post(Poll);
    }

    /// <summary>Runs the work on a worker thread and reports it through <see cref="Pump"/>.</summary>
    internal static void Start<T>(Func<T> work, Action<T?, Exception?> complete)
    {
        Attach();
        Task.Run(() =>
        {
            T? result = default;
            Exception? failure = null;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }
            Post(() => complete(result, failure));
        });
    }
}
