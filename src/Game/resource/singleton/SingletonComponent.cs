using Engine;

namespace GameCommon
{
    /// <summary>A locked component singleton that always makes its own object, not kept across scenes.</summary>
    public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>, new()
    {
        private static readonly object s_lockObject = new();
        private static T? s_Instance;

        public static T Instance
        {
            get
            {
                var existing = s_Instance;
                if (existing) return existing!;
                lock (s_lockObject)
                {
                    if (!s_Instance) s_Instance = new GameObject().AddComponent<T>();
                    return s_Instance!;
                }
            }
        }
    }
}
