using Engine;

namespace GameCommon.Res;

/// <summary>
/// A component that exists once, made on first use: under a given parent it re-uses such a component among the
/// parent's active descendants, else adds one on a new child "[#Type]" (or on the parent itself); without a
/// parent it adds one on a new root object kept across scenes. A destroyed instance counts as none.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>, new()
{
    private static readonly object s_LockObject = new();
    private static T? s_Instance;

    public static T Instance => Init(null, true);

    public static GameObject? InstanceObject => s_Instance ? s_Instance!.GameObject : null;

    public static T Init(GameObject? parent, bool createObject)
    {
        var existing = s_Instance;
        if (existing) return existing!;
        lock (s_LockObject)
        {
            if (!s_Instance) s_Instance = Create(parent, createObject);
            return s_Instance!;
        }
    }

    /// <summary>Gives up the instance when it is this component; called when it is destroyed.</summary>
    protected void ReleaseInstance()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    protected override void OnDestroy() => ReleaseInstance();

    private static T Create(GameObject? parent, bool createObject)
    {
        string name = string.Format("[#{0}]", typeof(T).Name);
        if (parent)
        {
            var found = parent!.GetComponentInChildren<T>();
            if (found != null) return found;
            if (!createObject) return parent.AddComponent<T>();
            var child = new GameObject(name);
            child.Transform.SetParent(parent.Transform, false);
            return child.AddComponent<T>();
        }
        var root = new GameObject(name);
        DontDestroyOnLoad(root);
        return root.AddComponent<T>();
    }
}

/// <summary>
/// The variant for a component placed in a scene: the first one that wakes becomes the instance and is kept
/// across scenes; asked for before one exists, it is looked for in the loaded scenes and else made on a new
/// object named after the type. A second one that wakes is refused with "Singleton Duplicate: " and the type.
/// </summary>
public abstract class SingletonBehaviour2<T> : Behaviour where T : SingletonBehaviour2<T>, new()
{
    private static T? instance;

    public static T Instance
    {
        get
        {
            if (!instance) instance = CreateInstance();
            return instance!;
        }
    }

    public static bool TryGetInstance(out T? value)
    {
        value = instance ? instance : null;
        return value != null;
    }

    public static T CreateInstance()
    {
        var found = FindObjectOfType<T>();
        if (found != null) return found;
        var go = new GameObject(typeof(T).Name);
        DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }

    protected override void Awake()
    {
        if (instance && !ReferenceEquals(instance, this)) throw new InvalidOperationException("Singleton Duplicate: " + typeof(T).FullName);
        instance = (T)this;
        DontDestroyOnLoad(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
