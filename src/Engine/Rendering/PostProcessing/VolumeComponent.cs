using System.Reflection;

namespace Engine;

/// <summary>
/// A group of post-processing settings (one effect) in a volume profile. Its parameters are its public fields
/// of a <see cref="VolumeParameter"/> type, in declared order; <see cref="Active"/> switches the whole
/// component's contribution off without touching its override flags.
/// </summary>
public abstract class VolumeComponent : DataAsset
{
    [SerializeField] private bool _active = true;
    private VolumeParameter[]? _parameters;

    public bool Active { get => _active; set => _active = value; }

    public IReadOnlyList<VolumeParameter> Parameters => _parameters ??= ParametersOf(this);

    /// <summary>Whether the effect changes the picture with its current values.</summary>
    public virtual bool IsActive() => Active;

    /// <summary>Steps that need the whole picture at once cannot run per tile.</summary>
    public virtual bool IsTileCompatible() => false;

    public void SetAllOverridesTo(bool state)
    {
        foreach (var parameter in Parameters) parameter.OverrideState = state;
    }

    /// <summary>A separate component of the same kind with the same flags and values.</summary>
    public VolumeComponent Clone()
    {
        var copy = (VolumeComponent)Activator.CreateInstance(GetType(), nonPublic: true)!;
        copy.Name = Name;
        copy.CopyFrom(this);
        return copy;
    }

    internal void CopyFrom(VolumeComponent source)
    {
        _active = source._active;
        var from = source.Parameters;
        var to = Parameters;
        for (var i = 0; i < to.Count; i++)
        {
            to[i].CopyValueFrom(from[i]);
            to[i].OverrideState = from[i].OverrideState;
        }
    }

    /// <summary>Blends the overridden parameters of <paramref name="source"/> into this one (a stack's) by <paramref name="t"/>.</summary>
    internal void BlendFrom(VolumeComponent source, float t)
    {
        var from = source.Parameters;
        var to = Parameters;
        for (var i = 0; i < to.Count; i++)
        {
            if (!from[i].OverrideState) continue;
            to[i].BlendTowards(from[i], t);
            to[i].OverrideState = true;
        }
    }

    // Saved parameter objects are replaced when an asset is read, so the list is taken afresh once it is awake.
    protected override void Awake() => _parameters = null;

    private static VolumeParameter[] ParametersOf(VolumeComponent component) =>
        component.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => typeof(VolumeParameter).IsAssignableFrom(f.FieldType))
            .OrderBy(f => f.MetadataToken)
            .Select(f => (VolumeParameter)(f.GetValue(component) ?? throw new InvalidOperationException($"{component.GetType().Name}.{f.Name} is not set.")))
            .ToArray();
}
