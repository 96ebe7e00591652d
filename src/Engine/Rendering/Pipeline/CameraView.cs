using System.Numerics;

namespace Engine.Rendering;

public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// Everything a camera hands the render pass for one frame. Camera space looks down +z with y up
/// (left-handed); the projection maps it to clip space with depth -1 at the near plane and 1 at the far one.
/// </summary>
public sealed record CameraView
{
    // Backing fields rather than init-only auto-properties, so a camera can fill a view it no longer hands out
    // again in place (see Camera.View) instead of making one every frame it moves.
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private bool _orthographic;
    private float _fieldOfView = 60f;
    private float _orthographicSize = 5f;
    private float _nearClipPlane = 0.3f;
    private float _farClipPlane = 1000f;
    private Rect _viewportRect = new(0, 0, 1, 1);
    private CameraClearFlags _clearFlags = CameraClearFlags.Skybox;
    private Color _backgroundColor = new(0.19f, 0.30f, 0.47f, 0f);
    private float _depth;
    private int _cullingMask = -1;
    private RenderTexture? _targetTexture;
    private float[]? _layerCullDistances;
    private Material? _replacementMaterial;
    private object? _source;
    private Matrix4x4? _viewOverride;
    private Matrix4x4? _projectionOverride;

    public Vector3 Position { get => _position; init => _position = value; }
    public Quaternion Rotation { get => _rotation; init => _rotation = value; }
    public bool Orthographic { get => _orthographic; init => _orthographic = value; }
    public float FieldOfView { get => _fieldOfView; init => _fieldOfView = value; }
    public float OrthographicSize { get => _orthographicSize; init => _orthographicSize = value; }
    public float NearClipPlane { get => _nearClipPlane; init => _nearClipPlane = value; }
    public float FarClipPlane { get => _farClipPlane; init => _farClipPlane = value; }

    /// <summary>Normalised: (0, 0, 1, 1) is the whole target.</summary>
    public Rect ViewportRect { get => _viewportRect; init => _viewportRect = value; }

    public CameraClearFlags ClearFlags { get => _clearFlags; init => _clearFlags = value; }
    public Color BackgroundColor { get => _backgroundColor; init => _backgroundColor = value; }
    public float Depth { get => _depth; init => _depth = value; }
    public int CullingMask { get => _cullingMask; init => _cullingMask = value; }
    public RenderTexture? TargetTexture { get => _targetTexture; init => _targetTexture = value; }

    /// <summary>Per layer, the distance beyond which its items are not drawn; 0 (or no table) uses the far plane.</summary>
    public float[]? LayerCullDistances { get => _layerCullDistances; init => _layerCullDistances = value; }

    /// <summary>Drawn in place of every item's own material (diagnostic passes such as overdraw counting); null draws each with its own.</summary>
    public Material? ReplacementMaterial { get => _replacementMaterial; init => _replacementMaterial = value; }

    /// <summary>The camera's place in the scene (for tests and diagnostics); not used to draw.</summary>
    public object? Source { get => _source; init => _source = value; }

    /// <summary>The viewport in pixels of a target of the given size, clipped to the target.</summary>
    public RectInt PixelRect(int targetWidth, int targetHeight) => PixelRectOf(ViewportRect, targetWidth, targetHeight);

    internal static RectInt PixelRectOf(Rect viewport, int targetWidth, int targetHeight)
    {
        var x0 = Math.Clamp(viewport.XMin, 0f, 1f);
        var y0 = Math.Clamp(viewport.YMin, 0f, 1f);
        var x1 = Math.Clamp(viewport.XMax, 0f, 1f);
        var y1 = Math.Clamp(viewport.YMax, 0f, 1f);
        int px = (int)MathF.Round(x0 * targetWidth), py = (int)MathF.Round(y0 * targetHeight);
        return new RectInt(px, py, Math.Max(0, (int)MathF.Round(x1 * targetWidth) - px), Math.Max(0, (int)MathF.Round(y1 * targetHeight) - py));
    }

    /// <summary>A world-to-camera matrix set by hand (reflections); null follows the position and rotation.</summary>
    public Matrix4x4? ViewOverride { get => _viewOverride; init => _viewOverride = value; }

    /// <summary>A projection set by hand (an oblique near plane); null follows the lens settings.</summary>
    public Matrix4x4? ProjectionOverride { get => _projectionOverride; init => _projectionOverride = value; }

    public Matrix4x4 ViewMatrix => ViewOverride ?? CameraMath.View(Position, Rotation);

    public Matrix4x4 ProjectionMatrix(float aspect) => ProjectionOverride ?? LensProjection(aspect);

    public Matrix4x4 LensProjection(float aspect) => Lens(Orthographic, FieldOfView, OrthographicSize, NearClipPlane, FarClipPlane, aspect);

    internal static Matrix4x4 Lens(bool orthographic, float fieldOfView, float orthographicSize, float near, float far, float aspect) => orthographic
        ? CameraMath.Orthographic(orthographicSize, aspect, near, far)
        : CameraMath.Perspective(fieldOfView, aspect, near, far);

    /// <summary>Sets every field again: for a camera's spare view, not handed out since the frame before last.</summary>
    internal void Refill(Vector3 position, Quaternion rotation, bool orthographic, float fieldOfView, float orthographicSize, float nearClipPlane, float farClipPlane, Rect viewportRect, CameraClearFlags clearFlags, Color backgroundColor, float depth, int cullingMask, RenderTexture? targetTexture, float[]? layerCullDistances, Material? replacementMaterial, object? source, Matrix4x4? viewOverride, Matrix4x4? projectionOverride)
    {
        _position = position;
        _rotation = rotation;
        _orthographic = orthographic;
        _fieldOfView = fieldOfView;
        _orthographicSize = orthographicSize;
        _nearClipPlane = nearClipPlane;
        _farClipPlane = farClipPlane;
        _viewportRect = viewportRect;
        _clearFlags = clearFlags;
        _backgroundColor = backgroundColor;
        _depth = depth;
        _cullingMask = cullingMask;
        _targetTexture = targetTexture;
        _layerCullDistances = layerCullDistances;
        _replacementMaterial = replacementMaterial;
        _source = source;
        _viewOverride = viewOverride;
        _projectionOverride = projectionOverride;
    }
}
