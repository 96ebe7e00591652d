namespace GameCommon;

/// <summary>
/// Unbounded per-type stack of reusable plain objects: the most recently returned comes out first, and an empty
/// stack (or a null that was put back) gives a new T. Nothing is reset: callers clear what they give back. Safe
/// from any thread; <see cref="Res.ClassPool{T}"/> is the same store under the name the resource system uses.
/// </summary>
public static class ClassPool<T> where T : new()
{
    // a plain stack under a lock: a return allocates nothing, and main-thread callers pay an uncontended lock
    private static readonly Stack<T> s_Objects = new();
    private static readonly Lock s_Gate = new();

    public static T Get()
    {
        lock (s_Gate)
        {
            if (s_Objects.TryPop(out var obj) && obj != null) return obj;
        }
        return new T();
    }

    public static void Put(T obj)
    {
        lock (s_Gate) s_Objects.Push(obj);
    }
}
