using GameCommon.Collections;

namespace Game;

/// <summary>
/// Bounded FIFO pool owned by one component. A returned object that does not fit is refused, and the
/// caller destroys it; the pool never resets what it is given back.
/// </summary>
internal sealed class ObjectPool<T> where T : class, new()
{
    private readonly Queue<T> m_Objects;
    private readonly int m_MaxNum;
    private int m_AllocNum;
    private readonly bool m_CreateWhenPoolIsFull;

    public ObjectPool() : this(5, true)
    {
    }

    public ObjectPool(int maxNum, bool createWhenPoolIsFull)
    {
        m_MaxNum = maxNum;
        m_CreateWhenPoolIsFull = createWhenPoolIsFull;
        m_Objects = new Queue<T>(Math.Max(0, maxNum));
    }

    public int Count => m_Objects.Count;

    public bool IsFull => Count >= m_MaxNum;

    /// <summary>Objects taken minus objects given back (accepted or refused).</summary>
    internal int AllocatedCount => m_AllocNum;

    public T? GetObject()
    {
        m_AllocNum++;
        if (m_Objects.Count > 0)
        {
            var item = m_Objects.Dequeue();
            if (!SceneObjects.IsNone(item)) return item;
        }
        return m_CreateWhenPoolIsFull ? new T() : null;
    }

    public bool PutObject(T? item)
    {
        m_AllocNum--;
        if (SceneObjects.IsNone(item)) return false;
        if (Count >= m_MaxNum) return false;
        m_Objects.Enqueue(item!);
        return true;
    }

    /// <summary>The idle queue itself, not a copy.</summary>
    public Queue<T> GetObjects() => m_Objects;

    public T[] ToArray() => ExtendedEnumerable.ToArray(m_Objects);
}
