using Engine.Scenes;

namespace Engine;

/// <summary>
/// A scene object: a name, tag and layer, an active flag, a <see cref="Transform"/> that places it in the
/// hierarchy, and a list of components. Objects made with the public constructor join the active scene
/// and are live at once; template objects (loaded "prefabs") belong to no scene and never run callbacks.
/// </summary>
public sealed class GameObject : Object
{
    public const string UntaggedTag = "Untagged";

    private readonly List<Component> _components = [];
    private string _name;
    private string _tag = UntaggedTag;
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public GameObject(string name = "New Game Object")
        : this(name, EngineLoop.Current, EngineLoop.Current.Scenes.Active)
    {
    }

    public GameObject(string name, params Type[] components)
        : this(name)
    {
        foreach (var type in components) AddComponent(type);
    }

    /// <summary>Makes an object in <paramref name="scene"/>, or a template object when it is null.</summary>
    internal GameObject(string name, EngineLoop loop, Scene? scene)
    {
        _name = name;
        Loop = loop;
        Transform = new Transform();
        Transform.AttachTo(this);
        _components.Add(Transform);
        if (scene != null)
        {
            Scene = scene;
            scene.RootList.Add(this);
            RefreshActivation();
        }
    }

    internal EngineLoop Loop { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; null for template objects.</summary>
    public Scene? Scene { get; private set; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? UntaggedTag : value;
    }

    /// <summary>Layer index, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > LayerMask.MaxLayer)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>The name of <see cref="Layer"/>; setting an unknown name throws.</summary>
    public string LayerName
    {
        get => LayerMask.LayerToName(_layer);
        set
        {
            var index = LayerMask.NameToLayer(value);
            if (index < 0) throw new ArgumentException($"No layer is named \"{value}\".", nameof(value));
            _layer = index;
        }
    }

    /// <summary>The object's own active flag, whatever its parents' state.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its parents are active and its scene is loaded.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>A copy of the components, the transform first.</summary>
    public Component[] Components => _components.ToArray();

    internal List<Component> ComponentList => _components;

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>
    /// Activates or deactivates the object. Awake and OnEnable (or OnDisable) of the affected behaviours run
    /// before this returns, parents before children; routines of deactivated behaviours stop.
    /// </summary>
    public void SetActive(bool value)
    {
        ThrowIfDestroyed(this);
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActivation();
    }

    public T AddComponent<T>() where T : Component, new() => Attach(new T());

    public Component AddComponent(Type type) => Attach(ComponentRegistry.Create(type));

    /// <summary>Adds a component by its registered name (full or short type name).</summary>
    public Component AddComponent(string typeName) => Attach(ComponentRegistry.Create(typeName));

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed) return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed) return component;
        }
        return null;
    }

    /// <summary>A component by registered type name; null when the name is unknown or absent here.</summary>
    public Component? GetComponent(string typeName) =>
        ComponentRegistry.TryResolve(typeName, out var type) ? GetComponent(type) : null;

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        GetComponents(found);
        return found.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed) results.Add(match);
        }
    }

    public Component[] GetComponents(Type type) => OfType(GetComponents<Component>(), type);

    public Component? GetComponentInChildren(Type type, bool includeInactive = false) =>
        GetComponentsInChildren(type, includeInactive).FirstOrDefault();

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) =>
        OfType(GetComponentsInChildren<Component>(includeInactive), type);

    public Component? GetComponentInParent(Type type, bool includeInactive = false) =>
        OfType(GetComponentsInParent<Component>(includeInactive), type).FirstOrDefault();

    private static Component[] OfType(Component[] components, Type type) =>
        Array.FindAll(components, type.IsInstanceOfType);

    /// <summary>First match on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        GetComponentsInChildren(includeInactive, found);
        return found.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.ChildList)
        {
            child.GameObject.GetComponentsInChildren(includeInactive, results);
        }
    }

    /// <summary>First match on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject._activeInHierarchy) continue;
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject._activeInHierarchy) continue;
            t.GameObject.GetComponents(found);
        }
        return found.ToArray();
    }

    /// <summary>
    /// Calls the method of that name (with the value, or without arguments) on every behaviour of this object,
    /// enabled or not, if the object is active. A receiver's exception is logged and the others still run.
    /// </summary>
    public void SendMessage(string methodName, object? value = null,
        SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        var received = MessageDispatch.Deliver(this, methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {methodName} has no receiver!");
    }

    /// <summary>Sends the message to this object and all its descendants.</summary>
    public void BroadcastMessage(string methodName, object? value = null,
        SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        var received = Broadcast(methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"BroadcastMessage {methodName} has no receiver!");
    }

    /// <summary>Sends the message to this object and each of its ancestors.</summary>
    public void SendMessageUpwards(string methodName, object? value = null,
        SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        var received = false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            received |= MessageDispatch.Deliver(t.GameObject, methodName, value);
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessageUpwards {methodName} has no receiver!");
    }

    /// <summary>
    /// Delivers a message to the behaviours of the active object found by <paramref name="objectName"/>
    /// (a name or a path, as <see cref="Find"/> takes it). False when no such object exists or nothing received it.
    /// </summary>
    public static bool DeliverMessage(string objectName, string methodName, object? value = null)
    {
        var target = Find(objectName);
        return target != null && MessageDispatch.Deliver(target, methodName, value);
    }

    /// <summary>
    /// An active object by name, searched depth first through every loaded scene; a name with slashes is a
    /// path from a root object ("Canvas/Panel/Button"), and a leading slash matches root objects only
    /// ("/Canvas"). Null when none matches.
    /// </summary>
    public static GameObject? Find(string name)
    {
        var rootOnly = name.StartsWith('/');
        var path = rootOnly ? name[1..] : name;
        var slash = path.IndexOf('/');
        foreach (var scene in EngineLoop.Current.Scenes.LoadedWithPersistent())
        {
            foreach (var root in scene.RootList)
            {
                if (!root._activeInHierarchy) continue;
                if (slash >= 0)
                {
                    if (root._name != path[..slash]) continue;
                    var found = root.Transform.Find(path[(slash + 1)..]);
                    if (found != null && found.GameObject._activeInHierarchy) return found.GameObject;
                }
                else if (rootOnly)
                {
                    if (root._name == path) return root;
                }
                else
                {
                    var found = root.Transform.FindDeep(path, activeOnly: true);
                    if (found != null) return found.GameObject;
                }
            }
        }
        return null;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => FindGameObjectsWithTag(tag).FirstOrDefault();

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var found = new List<GameObject>();
        foreach (var scene in EngineLoop.Current.Scenes.LoadedWithPersistent())
        {
            foreach (var root in scene.RootList) root.CollectWithTag(tag, found);
        }
        return found.ToArray();
    }

    private void CollectWithTag(string tag, List<GameObject> found)
    {
        if (!_activeInHierarchy) return;
        if (_tag == tag) found.Add(this);
        foreach (var child in Transform.ChildList) child.GameObject.CollectWithTag(tag, found);
    }

    private bool Broadcast(string methodName, object? value)
    {
        var received = MessageDispatch.Deliver(this, methodName, value);
        foreach (var child in Transform.ChildList.ToArray())
        {
            received |= child.GameObject.Broadcast(methodName, value);
        }
        return received;
    }

    internal T Attach<T>(T component) where T : Component
    {
        ThrowIfDestroyed(this);
        if (component is Transform)
            throw new InvalidOperationException("A scene object has exactly one transform; it cannot be added.");
        component.AttachTo(this);
        _components.Add(component);
        Transform.MarkComponentsChanged();
        if (_activeInHierarchy) component.HostActivated();
        return component;
    }

    /// <summary>Adds a component without callbacks (templates and clones, before they become active).</summary>
    internal void AttachQuietly(Component component)
    {
        component.AttachTo(this);
        _components.Add(component);
        Transform.MarkComponentsChanged();
    }

    /// <summary>Sets the active flag without callbacks (templates and clones, before they are placed).</summary>
    internal void SetActiveQuietly(bool value) => _activeSelf = value;

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        Transform.MarkComponentsChanged();
    }

    /// <summary>Moves a root object and its descendants into <paramref name="scene"/>, keeping it a root.</summary>
    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent != null) throw new InvalidOperationException("Only root objects move between scenes.");
        if (Scene == scene) return;
        Scene?.RootList.Remove(this);
        scene.RootList.Add(this);
        Loop.HierarchyRearranged(Transform);
        Transform.MarkStructureChanged();
        SetSceneRecursive(scene);
        RefreshActivation();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.ChildList) child.GameObject.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Brings the cached active-in-hierarchy flags of this subtree up to date, then runs the activation or
    /// deactivation callbacks of each object whose state changed, parents first. A callback that changes the
    /// state again is honoured: each later step checks the object's current state.
    /// </summary>
    internal void RefreshActivation()
    {
        // Lent storage, as a component's OnEnable or OnDisable may switch other objects: nothing is made per switch.
        var changed = ActivationLists.Rent();
        try
        {
            CollectActivationChanges(changed);
            foreach (var go in changed)
            {
                if (go.IsDestroyed) continue;
                // a copy: a callback may add or remove components of its own object
                var count = go._components.Count;
                var components = LentArrays<Component>.Rent(count);
                go._components.CopyTo(components);
                try
                {
                    for (var i = 0; i < count; i++)
                    {
                        var component = components[i];
                        if (component.IsDestroyed || component.GameObject != go) continue;
                        if (go._activeInHierarchy) component.HostActivated();
                        else component.HostDeactivated();
                    }
                }
                finally
                {
                    LentArrays<Component>.Return(components, count);
                }
            }
        }
        finally
        {
            ActivationLists.Return(changed);
        }
    }

    /// <summary>
    /// Makes the storage a switch lends as large as this tree, as the tree is made: its first hiding or showing
    /// later (a screen closed for a cutscene) grows nothing then.
    /// </summary>
    internal void KeepActivationRoom() => KeepActivationRoom(ObjectsInTree(Transform));

    /// <summary>The same for a tree of <paramref name="objects"/> objects about to be made (a scene's or prefab's document).</summary>
    internal static void KeepActivationRoom(int objects) => ActivationLists.KeepRoom(objects);

    private static int ObjectsInTree(Transform root)
    {
        var count = 1;
        foreach (var child in root.ChildList) count += ObjectsInTree(child);
        return count;
    }

    private static class ActivationLists
    {
        [ThreadStatic] private static Stack<List<GameObject>>? _free;
        // the largest tree made so far, and at least a screen's worth of objects, which scripts fill as they run (a
        // chat's rows, a table's): every list lent holds one as large
        private const int ScreenRoom = 256;
        [ThreadStatic] private static int _room;

        public static List<GameObject> Rent() => _free is { Count: > 0 } free ? free.Pop() : new List<GameObject>(Math.Max(ScreenRoom, _room));

        // a tree may be made inside another's switch, whose list comes back later: the lists out now grow as they do
        public static void KeepRoom(int objects)
        {
            if (objects <= _room) return;
            _room = objects;
            if (_free == null) return;
            foreach (var list in _free)
                if (list.Capacity < objects) list.Capacity = objects;
        }

        public static void Return(List<GameObject> list)
        {
            list.Clear();
            if (list.Capacity < _room) list.Capacity = _room;
            (_free ??= new Stack<List<GameObject>>()).Push(list);
        }
    }

    private void CollectActivationChanges(List<GameObject> changed)
    {
        var parent = Transform.Parent;
        var now = _activeSelf && !BeingDestroyed &&
                  (parent != null ? parent.GameObject._activeInHierarchy : Scene is { IsLoaded: true });
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        changed.Add(this);
        // the first to change is where the change starts: all the others hang below it
        if (changed.Count == 1) Transform.MarkStructureChanged();
        foreach (var child in Transform.ChildList) child.GameObject.CollectActivationChanges(changed);
    }
}
