using System.Numerics;
using Engine;
using Engine.Rendering;

public enum MirrorType
{
    /// <summary>Mirrors in the object's own up direction.</summary>
    Flat,
    /// <summary>Mirrors across the line from the viewing camera to the mirror.</summary>
    Camera,
    /// <summary>Mirrors in world up whatever the object's turn.</summary>
    AlwaysUp,
}

/// <summary>
/// A stand-alone planar mirror: its own camera draws the mirrored view of the game's viewing camera into a
/// square texture, handed to the renderer's materials as "_MirrorReflectTex" while the mirror is in view.
/// </summary>
public class Mirror : Behaviour
{
    public const string TextureProperty = "_MirrorReflectTex";
    /// <summary>The layer no mirror shows (the water's).</summary>
    public const int HiddenLayer = 4;

    public int m_TextureSize = 256;
    public float m_ClipPlaneOffset = 0.07f;
    public MirrorType type = MirrorType.Flat;
    public LayerMask m_ReflectLayers = new(-1);
    public Camera? _camera;

    private RenderTexture? _texture;
    private int _textureSize;

    public RenderTexture? Texture => _texture;

    protected override void Awake()
    {
        base.Awake();
        Prepare();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Prepare();
        RenderPipelineManager.BeginCameraRendering += BeforeViewerDraws;
    }

    protected override void Start()
    {
        base.Start();
        Prepare();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        RenderPipelineManager.BeginCameraRendering -= BeforeViewerDraws;
        if (_texture) DestroyImmediate(_texture);
        _texture = null;
    }

    /// <summary>The camera the mirror shows: the main camera, else the cut-scene camera, else the login camera.</summary>
    public static Camera? ViewingCamera() =>
        Camera.Main ?? GameObject.FindWithTag("CGCamera")?.GetComponent<Camera>() ?? GameObject.FindWithTag("LoginCamera")?.GetComponent<Camera>();

    private void Prepare()
    {
        if (_texture == null || _textureSize != m_TextureSize)
        {
            if (_texture) DestroyImmediate(_texture);
            _textureSize = Math.Max(1, m_TextureSize);
            _texture = new RenderTexture(_textureSize, _textureSize, 16) { Name = "__MirrorReflection" + GetInstanceID(), HideFlags = HideFlags.DontSave };
        }
        if (_camera == null) return;
        _camera.Enabled = false;
        _camera.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
    }

    // Drawn from the viewing camera's own start, so the image is of this frame.
    private void BeforeViewerDraws(Camera drawing)
    {
        if (_camera == null || _texture == null) return;
        var viewer = ViewingCamera();
        if (viewer == null || !ReferenceEquals(drawing, viewer)) return;
        if (GameObject.GetComponent<Renderer>() is not { Enabled: true } renderer || renderer.SharedMaterial == null) return;
        var viewProjection = viewer.WorldToCameraMatrix * viewer.ProjectionMatrix;
        if (!new Frustum(viewProjection).Intersects(renderer.Bounds)) return;

        var position = Transform.Position;
        var normal = type switch
        {
            MirrorType.Camera => Vector3.Normalize(position - viewer.Transform.Position),
            MirrorType.AlwaysUp => Vector3.UnitY,
            _ => Transform.Up,
        };
        PlaneReflection.CopyLens(viewer, _camera);
        var mirror = PlaneReflection.Matrix(PlaneReflection.Plane(position, normal, m_ClipPlaneOffset));
        var view = mirror * viewer.WorldToCameraMatrix;
        _camera.WorldToCameraMatrix = view;
        _camera.ResetProjectionMatrix();
        _camera.ProjectionMatrix = _camera.CalculateObliqueMatrix(PlaneReflection.CameraSpacePlane(view, position, normal, m_ClipPlaneOffset));
        _camera.CullingMask = m_ReflectLayers.Value & ~(1 << HiddenLayer);
        _camera.TargetTexture = _texture;

        var euler = viewer.Transform.EulerAngles;
        _camera.Transform.SetPositionAndRotation(Vector3.Transform(viewer.Transform.Position, mirror), Rotations.Euler(0, euler.Y, euler.Z));
        PlaneReflection.RenderMirrored(_camera);
        _camera.Transform.Position = viewer.Transform.Position;

        foreach (var material in renderer.SharedMaterials)
            if (material != null && material.HasProperty(TextureProperty)) material.SetTexture(TextureProperty, _texture);
    }
}
