namespace Engine;

/// <summary>A part attached to a <see cref="GameObject"/>. Made through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : Object
{
    private GameObject? _gameObject;

    public GameObject GameObject =>
        _gameObject ?? throw new InvalidOperationException($"The {GetType().Name} is not attached to a scene object.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    internal bool IsAttached => _gameObject != null;

    /// <summary>
    /// Sets a value that decides how the objects below are gathered (what a canvas collects, clips or groups), moving
    /// the structure version on when it changes.
    /// </summary>
    private protected void SetStructural<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (IsAttached) Transform.MarkStructureChanged();
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => GameObject.GetComponent(type);

    public Component[] GetComponents(Type type) => GameObject.GetComponents(type);

    public Component? GetComponentInChildren(Type type, bool includeInactive = false) =>
        GameObject.GetComponentInChildren(type, includeInactive);

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) =>
        GameObject.GetComponentsInChildren(type, includeInactive);

    public Component? GetComponentInParent(Type type, bool includeInactive = false) =>
        GameObject.GetComponentInParent(type, includeInactive);

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null,
        SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        GameObject.SendMessage(methodName, value, options);

    public void BroadcastMessage(string methodName, object? value = null,
        SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        GameObject.BroadcastMessage(methodName, value, options);

    /// <summary>
    /// Called on a fresh copy after its saved fields were copied from <paramref name="source"/>, for state the
    /// fields do not hold; <paramref name="map"/> turns references inside the cloned tree into their copies.
    /// </summary>
    protected internal virtual void CopyStateFrom(Component source, CloneMap map)
    {
    }

    internal void AttachTo(GameObject gameObject) => _gameObject = gameObject;

    /// <summary>The host object became active in the hierarchy (or the component was added to an active one).</summary>
    internal virtual void HostActivated()
    {
    }

    /// <summary>The host object stopped being active in the hierarchy.</summary>
    internal virtual void HostDeactivated()
    {
    }

    /// <summary>Last call before the component is marked destroyed.</summary>
    internal virtual void HostDestroying()
    {
    }
}
