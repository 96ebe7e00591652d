using System.Numerics;
using Engine.Scenes;

namespace Engine;

/// <summary>
/// Base of everything the engine owns (scene objects and components). A destroyed object compares equal to
/// null and converts to false, so holders of stale references can test them with <c>obj == null</c> or <c>if (obj)</c>.
/// </summary>
public abstract class Object : Lua.IDestroyable
{
    private static int _nextInstanceId;
    private readonly int _instanceId = Interlocked.Increment(ref _nextInstanceId);

    internal bool IsDestroyed { get; private set; }

    bool Lua.IDestroyable.IsDestroyed => IsDestroyed;

    /// <summary>Set while the destroy callbacks run, so the object is neither destroyed twice nor revived.</summary>
    internal bool BeingDestroyed { get; set; }

    public abstract string Name { get; set; }

    public HideFlags HideFlags { get; set; }

    /// <summary>Unique among live objects of the process.</summary>
    public int GetInstanceID() => _instanceId;

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        GiveBackHeld();
    }

    /// <summary>The object is destroyed: what it holds outside the managed heap's own count can go back now.</summary>
    private protected virtual void GiveBackHeld()
    {
    }

    /// <summary>True for a live object; false for null and for destroyed objects.</summary>
    public static bool IsAlive(Object? obj) => obj is not null && !obj.IsDestroyed;

    public static implicit operator bool(Object? obj) => IsAlive(obj);

    public static bool operator ==(Object? a, Object? b)
    {
        var aNull = !IsAlive(a);
        var bNull = !IsAlive(b);
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public override bool Equals(object? other) => other switch
    {
        null => IsDestroyed,
        Object obj => this == obj,
        _ => false,
    };

    public override int GetHashCode() => _instanceId;

    public override string ToString() => IsDestroyed ? "null" : $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the current frame, or once <paramref name="delay"/> seconds
    /// of scaled time have passed. Destroying a scene object destroys its children and components.</summary>
    public static void Destroy(Object? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        var loop = obj switch
        {
            GameObject go => go.Loop,
            Component { IsAttached: true } component => component.GameObject.Loop,
            _ => EngineLoop.Current,
        };
        loop.Destroyer.Schedule(obj!, delay);
    }

    /// <summary>Destroys the object now, running its disable and destroy callbacks before returning.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (!IsAlive(obj)) return;
        Destruction.DestroyNow(obj!);
    }

    /// <summary>Keeps the object's whole tree, from its root, alive across scene loads (in the
    /// "DontDestroyOnLoad" scene).</summary>
    public static void DontDestroyOnLoad(Object target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("Only scene objects and components can be kept across scenes.", nameof(target)),
        };
        if (!IsAlive(go)) throw new MissingReferenceException("The object to keep across scenes was destroyed.");
        go.Transform.Root.GameObject.MoveToScene(go.Loop.Scenes.Persistent);
    }

    /// <summary>Deep-copies the object (a scene object with its children and components, or the object that
    /// holds a component) into the active scene, or under <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool instantiateInWorldSpace = false)
        where T : Object =>
        ObjectCloner.Clone(original, parent, instantiateInWorldSpace, null, null);

    /// <summary>Deep-copies the object and places the copy's root at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : Object =>
        ObjectCloner.Clone(original, parent, true, position, rotation);

    /// <summary>First live component of the given type on an active object of any loaded scene.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    /// <summary>Live components of the given type in every loaded scene, in hierarchy order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var scene in EngineLoop.Current.Scenes.LoadedWithPersistent())
        {
            foreach (var root in scene.RootList)
            {
                root.GetComponentsInChildren(includeInactive, found);
            }
        }
        return found;
    }

    internal static void ThrowIfDestroyed(Object obj)
    {
        if (obj.IsDestroyed)
            throw new MissingReferenceException($"The {obj.GetType().Name} has been destroyed but is still being accessed.");
    }
}
