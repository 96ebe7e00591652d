namespace Engine.Cameras;

/// <summary>
/// Sits on a real camera and each frame hands it the state of the virtual camera that should be live: the
/// enabled one of highest priority. A change of live camera cuts, or blends over the time and curve of the
/// matching custom blend (else the default blend); a change during a blend starts from where that blend is.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    /// <summary>Hook order in the loop's camera phase.</summary>
    public const int HookOrder = 0;

    [SerializeField] private CameraBlendDefinition _defaultBlend = new();
    [SerializeField] private List<CustomCameraBlend> _customBlends = [];
    [SerializeField] private bool _ignoreTimeScale;

    /// <summary>The blend used where no custom blend matches.</summary>
    public CameraBlendDefinition DefaultBlend { get => _defaultBlend; set => _defaultBlend = value ?? new CameraBlendDefinition(CameraBlendStyle.Cut, 0f); }

    /// <summary>Blends for particular pairs of cameras by name; the most specific match wins, then the first.</summary>
    public List<CustomCameraBlend> CustomBlends { get => _customBlends; set => _customBlends = value ?? []; }

    /// <summary>Blends with real time, so slow motion does not slow them.</summary>
    public bool IgnoreTimeScale { get => _ignoreTimeScale; set => _ignoreTimeScale = value; }

    public VirtualCameraBase? ActiveVirtualCamera { get; private set; }

    /// <summary>The change in progress, or none.</summary>
    public CameraBlend? ActiveBlend { get; private set; }

    public bool IsBlending => ActiveBlend != null;

    /// <summary>The state handed to the camera by the last update.</summary>
    public CameraState CurrentState { get; private set; }

    /// <summary>Raised when a virtual camera becomes live, with it and the camera live before (or none).</summary>
    public event Action<VirtualCameraBase, VirtualCameraBase?>? CameraActivated;

    private CameraRegistry Registry { get; } = CameraRegistry.Current;

    /// <summary>Makes the loop update its virtual cameras and brains each frame, after everything they follow has moved.</summary>
    public static void Attach(EngineLoop loop)
    {
        var registry = LoopLocal<CameraRegistry>.Of(loop);
        loop.CameraUpdate.Add(() => UpdateAll(registry, Time.DeltaTime, Time.UnscaledDeltaTime), HookOrder);
    }

    /// <summary>Whether <paramref name="camera"/> is shown by this brain, alone or in a blend.</summary>
    public bool IsLive(VirtualCameraBase camera) => ActiveVirtualCamera == camera || (ActiveBlend?.Uses(camera) ?? false);

    /// <summary>Updates the enabled virtual cameras and then this brain, by <paramref name="deltaTime"/> seconds.</summary>
    public void ManualUpdate(float deltaTime)
    {
        UpdateCameras(Registry, deltaTime);
        Step(deltaTime);
    }

    /// <summary>The blend from one camera to another: the most specific custom blend, else the default.</summary>
    public CameraBlendDefinition BlendBetween(VirtualCameraBase from, VirtualCameraBase to)
    {
        CustomCameraBlend? best = null;
        int bestScore = -1;
        foreach (var custom in _customBlends)
        {
            int score = custom.Specificity(from.Name, to.Name);
            if (score > bestScore)
            {
                best = custom;
                bestScore = score;
            }
        }
        return best?.Blend ?? _defaultBlend;
    }

    protected internal override void OnEnable() => Registry.Brains.Add(this);

    protected internal override void OnDisable() => Registry.Brains.Remove(this);

    private static void UpdateAll(CameraRegistry registry, float deltaTime, float unscaledDeltaTime)
    {
        UpdateCameras(registry, deltaTime);
        foreach (var brain in registry.Brains.ToArray())
        {
            try
            {
                brain.Step(brain._ignoreTimeScale ? unscaledDeltaTime : deltaTime);
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
    }

    private static void UpdateCameras(CameraRegistry registry, float deltaTime)
    {
        foreach (var camera in registry.Cameras.ToArray())
        {
            try
            {
                camera.UpdateCameraState(deltaTime);
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
    }

    private void Step(float deltaTime)
    {
        var target = Registry.Highest();
        if (target != ActiveVirtualCamera) Switch(target);
        else if (ActiveBlend != null)
        {
            ActiveBlend.Advance(deltaTime);
            if (ActiveBlend.IsComplete) ActiveBlend = null;
        }
        if (ActiveVirtualCamera == null) return;
        CurrentState = ActiveBlend?.State ?? ActiveVirtualCamera.State;
        Apply(CurrentState);
    }

    private void Switch(VirtualCameraBase? target)
    {
        var previous = ActiveVirtualCamera;
        ActiveVirtualCamera = target;
        if (target == null)
        {
            ActiveBlend = null;
            return;
        }
        var blend = previous == null ? null : BlendBetween(previous, target);
        ActiveBlend = blend == null || blend.IsCut ? null : new CameraBlend((ICameraStateSource?)ActiveBlend ?? previous!, target, blend);
        CameraActivated?.Invoke(target, previous);
    }

    private void Apply(CameraState state)
    {
        var rotation = state.Lens.Dutch != 0f ? state.Rotation * Rotations.AngleAxis(state.Lens.Dutch, Vectors.Forward) : state.Rotation;
        Transform.SetPositionAndRotation(state.Position, rotation);
        if (GetComponent<Camera>() is not { } camera) return;
        camera.FieldOfView = state.Lens.FieldOfView;
        camera.OrthographicSize = state.Lens.OrthographicSize;
        camera.NearClipPlane = state.Lens.NearClipPlane;
        camera.FarClipPlane = state.Lens.FarClipPlane;
    }
}
