using Engine;

namespace GameCommon.Res;

/// <summary>The registry of named pools; the pools' objects and the resource containers live under its object.</summary>
public class PoolManager : SingletonBehaviour<PoolManager>
{
    private static readonly Dictionary<string, BehaviourPool> s_BehaviourPools = new();

    public static IReadOnlyDictionary<string, BehaviourPool> pools => s_BehaviourPools;

    public BehaviourPool Create(string index, Type type)
    {
        if (s_BehaviourPools.TryGetValue(index, out var existing)) return existing;
        if (!typeof(BehaviourPool).IsAssignableFrom(type)) throw new ArgumentException("Not a pool type: " + type.FullName, nameof(type));
        var go = new GameObject(index);
        go.Transform.SetParent(Transform, false);
        var pool = (BehaviourPool)go.AddComponent(type);
        s_BehaviourPools[index] = pool;
        return pool;
    }

    /// <summary>The pool registered under the name when it is a <typeparamref name="T"/> (none when it is another type), else a new one.</summary>
    public static T? Create<T>(string index) where T : BehaviourPool, new()
    {
        if (s_BehaviourPools.TryGetValue(index, out var existing)) return existing as T;
        var go = new GameObject(index);
        go.Transform.SetParent(Instance.Transform, false);
        var pool = go.AddComponent<T>();
        s_BehaviourPools[index] = pool;
        return pool;
    }

    public static BehaviourPool? Get(string index) => s_BehaviourPools.TryGetValue(index, out var pool) ? pool : null;

    public static void Add(string index, BehaviourPool pool) => s_BehaviourPools.Add(index, pool);

    public static bool Remove(string index) => s_BehaviourPools.Remove(index);

    protected override void OnDestroy()
    {
        s_BehaviourPools.Clear();
        ReleaseInstance();
    }
}
