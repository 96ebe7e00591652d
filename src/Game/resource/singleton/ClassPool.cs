namespace GameCommon.Res
{
    /// <summary>The resource system's name for <see cref="GameCommon.ClassPool{T}"/>: the same thread-safe store.</summary>
    internal static class ClassPool<T> where T : class, new()
    {
        public static T Get() => GameCommon.ClassPool<T>.Get();

        public static void Put(T obj) => GameCommon.ClassPool<T>.Put(obj);
    }
}
