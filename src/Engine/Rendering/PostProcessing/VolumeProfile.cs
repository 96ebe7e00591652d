namespace Engine;

/// <summary>
/// The effect components one or more volumes apply; at most one component of each kind. The components are
/// saved inside the profile, each in its own data-asset encoding, so a profile is one self-contained file.
/// </summary>
public sealed class VolumeProfile : DataAsset
{
    [SerializeField] private List<byte[]> _saved = [];
    private readonly List<VolumeComponent> _components = [];

    public IReadOnlyList<VolumeComponent> Components => _components;

    /// <summary>Adds a component of kind <typeparamref name="T"/> with every override flag set to <paramref name="overrides"/>.</summary>
    public T Add<T>(bool overrides = false) where T : VolumeComponent, new()
    {
        if (Has<T>()) throw new InvalidOperationException($"Volume profile '{Name}' already has a {typeof(T).Name}.");
        var component = new T { Name = typeof(T).Name };
        component.SetAllOverridesTo(overrides);
        _components.Add(component);
        return component;
    }

    public bool Has<T>() where T : VolumeComponent => _components.Any(c => c is T);

    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        component = _components.OfType<T>().FirstOrDefault()!;
        return component != null;
    }

    public void Remove<T>() where T : VolumeComponent => _components.RemoveAll(c => c is T);

    protected override void OnBeforeSave() => _saved = _components.Where(c => c).Select(c => c.ToBytes()).ToList();

    protected override void Awake()
    {
        _components.Clear();
        foreach (var data in _saved)
        {
            if (DataAsset.FromBytes(Name, data) is not VolumeComponent component)
                throw new InvalidDataException($"Volume profile '{Name}' holds a data asset that is not an effect component.");
            if (_components.Any(c => c.GetType() == component.GetType()))
                throw new InvalidDataException($"Volume profile '{Name}' holds two {component.GetType().Name} components.");
            _components.Add(component);
        }
        _saved = [];
    }

    /// <summary>A separate profile with copies of the components.</summary>
    internal VolumeProfile Clone()
    {
        var copy = new VolumeProfile { Name = Name };
        foreach (var component in _components)
            if (component) copy._components.Add(component.Clone());
        return copy;
    }
}
