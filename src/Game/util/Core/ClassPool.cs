namespace GameCommon;

/// <summary>
/// Unbounded, unlocked per-type stack of reusable objects for main-thread code. Nothing is reset:
/// callers clear what they give back.
/// </summary>
public static class ClassPool<T> where T : new()
{
    private static readonly Stack<T> s_Objects = new();

    public static T Get() => s_Objects.Count < 1 ? new T() : s_Objects.Pop();

    public static void Put(T obj) => s_Objects.Push(obj);
}
