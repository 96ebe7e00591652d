/*
 * Draws the scene as seen from behind a mirror plane into a reduced texture just before a camera
 * draws, then sets that texture as a shader global. OnEnable subscribes to the pipeline's camera
 * event, ExecutePlanarReflections does the work per camera with matrices from PlaneReflection, and
 * Cleanup unsubscribes and frees everything. The helper camera is static, so instances share it,
 * while each instance keeps its own texture. Steps in ExecutePlanarReflections depend on order:
 * the lens is copied first, then overridden, and the clipped projection comes last.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

public enum ResolutionMulltiplier
{
    Full,
    Half,
    Third,
    Quarter,
}

[Serializable]
public class PlanarReflectionSettings
{
    public ResolutionMulltiplier m_ResolutionMultiplier = ResolutionMulltiplier.Third;
    public float m_ClipPlaneOffset = 0.07f;
    public LayerMask m_ReflectLayers = new(-1);
    public bool m_Shadows;
}

/// <summary>
/// Renders the scene mirrored in a plane (its target's position and up direction) into a reduced texture for
/// each camera that draws, published as "_PlanarReflectionTexture" for the water shaders.
/// </summary>
public class PlanarReflections : Behaviour
{
    public const string TextureName = "_PlanarReflectionTexture";

    public PlanarReflectionSettings m_settings = new();
    public GameObject? target;
    public float m_planeOffset;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color clearColor = Color.Black;

    private static Camera? _reflectionCamera;
    private RenderTexture? _texture;

    /// <summary>Raised with the reflection camera just before it draws.</summary>
    public static event Action<Camera>? BeginPlanarReflections;

    public RenderTexture? Texture => _texture;

    /// <summary>The texture size for a camera's pixel size at the pipeline's render scale.</summary>
    public static (int Width, int Height) TextureSize(int pixelWidth, int pixelHeight, ResolutionMulltiplier multiplier, float renderScale = 1f)
    {
        // A value outside the enum falls back to half size.
        var m = multiplier switch
        {
            ResolutionMulltiplier.Full => 1f,
            ResolutionMulltiplier.Half => 0.5f,
            ResolutionMulltiplier.Third => 0.33f,
            ResolutionMulltiplier.Quarter => 0.25f,
            _ => 0.5f,
        };
        // The casts drop the fraction: 1920 × 1080 at Third and scale 1 gives 633 × 356. The floor
        // of 1 keeps a tiny or collapsed view from asking for an empty texture.
        return (Math.Max(1, (int)(pixelWidth * renderScale * m)), Math.Max(1, (int)(pixelHeight * renderScale * m)));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RenderPipelineManager.BeginCameraRendering += ExecutePlanarReflections;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Cleanup();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Cleanup();
    }

    private void Cleanup()
    {
        // Runs from both OnDisable and OnDestroy. Removing a handler that is already gone does
        // nothing, and the fields are set to null below, so the second run finds nothing to free.
        RenderPipelineManager.BeginCameraRendering -= ExecutePlanarReflections;
        if (_reflectionCamera)
        {
            _reflectionCamera!.TargetTexture = null;
            DestroyImmediate(_reflectionCamera.GameObject);
        }
        _reflectionCamera = null;
        if (_texture)
        {
            _texture!.Release();
            DestroyImmediate(_texture);
        }
        _texture = null;
    }

    // Cameras drawn by hand (this one's, mirrors') are disabled; they, flat views and cameras that do not see the
    // plane's layer (interface cameras) get no reflection.
    private void ExecutePlanarReflections(Camera camera)
    {
        if (!camera.Enabled || camera.Orthographic || ReferenceEquals(camera, _reflectionCamera)) return;
        var plane = target ? target!.Transform : Transform;
        // The mask holds one bit per layer: a plane on layer 4 needs bit 16 set.
        if ((camera.CullingMask & (1 << plane.GameObject.Layer)) == 0) return;
        var reflection = ReflectionCamera(camera);
        var normal = plane.Up;
        var point = plane.Position + normal * m_planeOffset;

        // Must precede the clear flags and background below, because it copies those from the
        // viewing camera too and would overwrite this component's choices.
        PlaneReflection.CopyLens(camera, reflection);
        // With the plane at height 2, normal up and offset 0.07, the mirror lies at 2.07, so a
        // camera at height 10 lands at 2 × 2.07 − 10 = −5.86.
        var mirror = PlaneReflection.Matrix(PlaneReflection.Plane(point, normal, m_settings.m_ClipPlaneOffset));
        var view = mirror * camera.WorldToCameraMatrix;
        // A rotation cannot express the flip in handedness of a mirror, so the transform only
        // carries the mirrored position and directions; the exact view is the matrix assigned
        // after it.
        reflection.Transform.SetPositionAndRotation(Vector3.Transform(camera.Transform.Position, mirror),
            Rotations.LookRotation(Vector3.TransformNormal(camera.Transform.Forward, mirror), Vector3.TransformNormal(camera.Transform.Up, mirror)));
        reflection.WorldToCameraMatrix = view;
        reflection.CullingMask = m_settings.m_ReflectLayers.Value;
        reflection.ClearFlags = clearFlags;
        reflection.BackgroundColor = clearColor;

        // The reflection follows the camera's size: a resized screen gets a texture of the new size.
        var (width, height) = TextureSize(camera.PixelWidth, camera.PixelHeight, m_settings.m_ResolutionMultiplier, RenderPipelineAsset.CurrentRenderScale);
        if (_texture == null || _texture.Width != width || _texture.Height != height)
        {
            if (_texture) DestroyImmediate(_texture);
            _texture = new RenderTexture(width, height, 16, RenderTextureFormat.RGB111110Float) { Name = "Planar Reflection" };
        }
        reflection.TargetTexture = _texture;
        // The point is lowered by 0.1 and raised again by the clip offset: a level plane at height
        // 2 with offset 0.07 clips at 1.97, which keeps a thin strip below the surface in the
        // picture.
        var clip = PlaneReflection.CameraSpacePlane(view, point - Vector3.UnitY * 0.1f, normal, m_settings.m_ClipPlaneOffset);
        // Rebuilds the projection from the copied lens, so the oblique clip starts from a plain
        // projection and not from the one left by the previous draw.
        reflection.ResetProjectionMatrix();
        reflection.ProjectionMatrix = reflection.CalculateObliqueMatrix(clip);

        // Fog and level-of-detail bias are global, so they are saved here and put back in the
        // finally block, even when a subscriber or the draw throws. Otherwise the viewing camera
        // would draw with the reflection's values.
        var fog = RenderSettings.Fog;
        var lodBias = QualitySettings.LodBias;
        RenderSettings.Fog = false;
        QualitySettings.LodBias = lodBias * 0.5f;
        try
        {
            BeginPlanarReflections?.Invoke(reflection);
            PlaneReflection.RenderMirrored(reflection);
        }
        finally
        {
            RenderSettings.Fog = fog;
            QualitySettings.LodBias = lodBias;
        }
        Shader.SetGlobalTexture(TextureName, _texture);
    }

    /// <summary>
    /// Creates the shared camera on first use, under whichever instance asks first. It stays
    /// disabled so that it draws only when RenderMirrored calls it.
    /// </summary>
    private Camera ReflectionCamera(Camera source)
    {
        if (_reflectionCamera) return _reflectionCamera!;
        var go = new GameObject("Planar Reflections") { HideFlags = HideFlags.HideAndDontSave };
        go.Transform.SetParent(Transform, false);
        go.Transform.SetPositionAndRotation(source.Transform.Position, source.Transform.Rotation);
        _reflectionCamera = go.AddComponent<Camera>();
        _reflectionCamera.Depth = -10;
        _reflectionCamera.Enabled = false;
        return _reflectionCamera;
    }
}
