using System.Collections.Concurrent;

namespace GameCommon.Res
{
    /// <summary>A per-type pool of plain objects, safe from any thread; objects come back as they were left.</summary>
    internal static class ClassPool<T> where T : class, new()
    {
        private static readonly ConcurrentStack<T> s_Objects = new();

        public static T Get() => s_Objects.TryPop(out var obj) && obj != null ? obj : new T();

        public static void Put(T obj) => s_Objects.Push(obj);
    }
}
