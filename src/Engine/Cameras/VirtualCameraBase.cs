namespace Engine.Cameras;

/// <summary>
/// A camera placement that a <see cref="CameraBrain"/> can hand to its real camera. Of the enabled virtual
/// cameras on active objects the brain shows the one of highest priority; among equals, the one enabled or
/// raised most recently.
/// </summary>
public abstract class VirtualCameraBase : Behaviour, ICameraStateSource
{
    [SerializeField] private int _priority = 10;
    [SerializeField] private Transform? _follow;
    [SerializeField] private Transform? _lookAt;

    public int Priority
    {
        get => _priority;
        set
        {
            if (_priority == value) return;
            _priority = value;
            if (IsActiveAndEnabled) ActivationOrder = Registry.NextOrder();
        }
    }

    /// <summary>The object the camera moves with, or none.</summary>
    public Transform? Follow { get => _follow; set => _follow = value; }

    /// <summary>The object the camera aims at, or none.</summary>
    public Transform? LookAt { get => _lookAt; set => _lookAt = value; }

    /// <summary>The placement worked out by the last update.</summary>
    public CameraState State { get; protected set; }

    /// <summary>Whether a brain shows this camera, alone or as part of a blend.</summary>
    public bool IsLive => Registry.Brains.Any(b => b.IsLive(this));

    internal long ActivationOrder { get; private set; }

    internal CameraRegistry Registry { get; } = CameraRegistry.Current;

    /// <summary>Works out <see cref="State"/> for this frame; the brain calls it once a frame for each enabled camera.</summary>
    public abstract void UpdateCameraState(float deltaTime);

    protected internal override void OnEnable()
    {
        ActivationOrder = Registry.NextOrder();
        Registry.Cameras.Add(this);
    }

    protected internal override void OnDisable() => Registry.Cameras.Remove(this);
}
