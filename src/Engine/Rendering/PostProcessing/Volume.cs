using System.Numerics;

namespace Engine;

/// <summary>
/// Applies a profile to the cameras it covers: everywhere when global, else inside a box of <see cref="Size"/>
/// around its object (and fading out over <see cref="BlendDistance"/> outside it). Volumes apply in rising
/// <see cref="Priority"/>, each blending its overridden values over the result so far by its weight.
/// </summary>
public sealed class Volume : Behaviour
{
    [SerializeField] private bool _isGlobal = true;
    [SerializeField] private float _priority;
    [SerializeField] private float _weight = 1f;
    [SerializeField] private float _blendDistance;
    [SerializeField] private Vector3 _size = Vector3.One;
    [SerializeField] private VolumeProfile? _sharedProfile;
    private VolumeProfile? _instance;

    public bool IsGlobal { get => _isGlobal; set => _isGlobal = value; }
    public float Priority { get => _priority; set => _priority = value; }
    public float Weight { get => _weight; set => _weight = Math.Clamp(value, 0f, 1f); }
    public float BlendDistance { get => _blendDistance; set => _blendDistance = Math.Max(0f, value); }

    /// <summary>The local box's size in the object's space.</summary>
    public Vector3 Size { get => _size; set => _size = Vector3.Abs(value); }

    public VolumeProfile? SharedProfile
    {
        get => _sharedProfile;
        set
        {
            _sharedProfile = value;
            _instance = null;
        }
    }

    /// <summary>This volume's own copy of the shared profile, made on first access; edits change no other volume.</summary>
    public VolumeProfile? Profile
    {
        get
        {
            if (_instance == null && _sharedProfile is { } shared && shared) _instance = shared.Clone();
            return _instance ?? _sharedProfile;
        }
        set
        {
            _instance = null;
            _sharedProfile = value;
        }
    }

    /// <summary>The profile that applies: the own copy once one was made.</summary>
    public VolumeProfile? Applied => _instance ?? _sharedProfile;

    /// <summary>How far <paramref name="point"/> is outside the local box; 0 inside.</summary>
    public float DistanceTo(Vector3 point)
    {
        var box = new Bounds(Vector3.Zero, _size).Transformed(Transform.LocalToWorldMatrix);
        return Vector3.Distance(Vector3.Clamp(point, box.Min, box.Max), point);
    }

    protected internal override void OnEnable()
    {
        if (IsActiveAndEnabled) VolumeManager.Register(this);
    }

    protected internal override void OnDisable()
    {
        if (!IsActiveAndEnabled) VolumeManager.Unregister(this);
    }
}
