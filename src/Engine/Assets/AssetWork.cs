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
    /// <summary>Makes sure the current loop pumps completions; call on the main thread before handing work out.</summary>
    public static void Attach() => Hooked(EngineLoop.Current);

    /// <summary>
    /// Queues a completion for the main thread of the current loop (the loop of the code that started the
    /// calling thread); may be called from any thread.
    /// </summary>
    public static void Post(Action completion) => LoopLocal<Completions>.Current.Enqueue(completion);

    /// <summary>
    /// Runs the completions posted so far to the current loop; called twice per frame on the main thread. One that
    /// throws is logged.
    /// </summary>
    public static void Pump() => LoopLocal<Completions>.Current.Run();

    /// <summary>
    /// Runs <paramref name="done"/> on the main thread once the operation, whose outcome is delivered through
    /// <paramref name="delivery"/>, has finished; the delivery queue is drained at each pump until then.
    /// </summary>
    public static void WhenDone(AsyncOperation operation, MainThreadDispatcher delivery, Action done)
    {
        var completions = Hooked(EngineLoop.Current);
        void Poll()
        {
            delivery.Drain();
            if (operation.IsDone) done();
            else completions.Enqueue(Poll);
        }
        completions.Enqueue(Poll);
    }

    /// <summary>Runs the work on a worker thread and reports it through <see cref="Pump"/>.</summary>
    internal static void Start<T>(Func<T> work, Action<T?, Exception?> complete)
    {
        var completions = Hooked(EngineLoop.Current);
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
            completions.Enqueue(() => complete(result, failure));
        });
    }

    private static Completions Hooked(EngineLoop loop)
    {
        var completions = LoopLocal<Completions>.Of(loop);
        completions.HookInto(loop);
        return completions;
    }

    /// <summary>One loop's completions: each loop reports the work started on it, on its own main thread.</summary>
    private sealed class Completions
    {
        private readonly ConcurrentQueue<Action> _queue = new();
        private bool _hooked;

        public void HookInto(EngineLoop loop)
        {
            if (_hooked) return;
            _hooked = true;
            loop.BeforeUpdate.Add(Run, order: -100);
            loop.BeforeRoutines.Add(Run, order: -100);
        }

        public void Enqueue(Action completion) => _queue.Enqueue(completion);

        public void Run()
        {
            int pending = _queue.Count;
            while (pending-- > 0 && _queue.TryDequeue(out var completion))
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
    }
}
