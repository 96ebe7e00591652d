/*
 * Wraps a plain queue whose lock is held for one operation at a time, so a Count may be stale by
 * the next call.
 */
namespace Aio;

/// <summary>A first-in-first-out queue behind one lock, shared by the main thread and socket threads.</summary>
public sealed class ConcurrentQueue<T>
{
    private readonly Queue<T> _queue = new();
    private readonly object _lock = new();

    public int Count
    {
        get { lock (_lock) return _queue.Count; }
    }

    public void Enqueue(T item)
    {
        lock (_lock) _queue.Enqueue(item);
    }

    /// <summary>
    /// Checks and removes under one lock hold; an empty queue gives false at once, with item left
    /// at default.
    /// </summary>
    public bool TryDequeue(out T item)
    {
        lock (_lock)
        {
            if (_queue.Count > 0)
            {
                item = _queue.Dequeue();
                return true;
            }
        }
        item = default!;
        return false;
    }

    public void Clear()
    {
        lock (_lock) _queue.Clear();
    }
}
