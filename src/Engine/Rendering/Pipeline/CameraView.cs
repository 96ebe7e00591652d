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
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public bool Orthographic { get; init; }
    public float FieldOfView { get; init; } = 60f;
    public float OrthographicSize { get; init; } = 5f;
    public float NearClipPlane { get; init; } = 0.3f;
    public float FarClipPlane { get; init; } = 1000f;

    /// <summary>Normalised: (0, 0, 1, 1) is the whole target.</summary>
    public Rect ViewportRect { get; init; } = new(0, 0, 1, 1);

    public CameraClearFlags ClearFlags { get; init; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; init; } = new(0.19f, 0.30f, 0.47f, 0f);
    public float Depth { get; init; }
    public int CullingMask { get; init; } = -1;
    public RenderTexture? TargetTexture { get; init; }

    /// <summary>Per layer, the distance beyond which its items are not drawn; 0 (or no table) uses the far plane.</summary>
    public float[]? LayerCullDistances { get; init; }

    /// <summary>Drawn in place of every item's own material (diagnostic passes such as overdraw counting); null draws each with its own.</summary>
    public Material? ReplacementMaterial { get; init; }

    /// <summary>The camera's place in the scene (for tests and diagnostics); not used to draw.</summary>
    public object? Source { get; init; }

    /// <summary>The viewport in pixels of a target of the given size, clipped to the target.</summary>
    public RectInt PixelRect(int targetWidth, int targetHeight)
    {
        var x0 = Math.Clamp(ViewportRect.XMin, 0f, 1f);
        var y0 = Math.Clamp(ViewportRect.YMin, 0f, 1f);
        var x1 = Math.Clamp(ViewportRect.XMax, 0f, 1f);
        var y1 = Math.Clamp(ViewportRect.YMax, 0f, 1f);
        int px = (int)MathF.Round(x0 * targetWidth), py = (int)MathF.Round(y0 * targetHeight);
        return new RectInt(px, py, Math.Max(0, (int)MathF.Round(x1 * targetWidth) - px), Math.Max(0, (int)MathF.Round(y1 * targetHeight) - py));
    }

    /// <summary>A world-to-camera matrix set by hand (reflections); null follows the position and rotation.</summary>
    public Matrix4x4? ViewOverride { get; init; }

    /// <summary>A projection set by hand (an oblique near plane); null follows the lens settings.</summary>
    public Matrix4x4? ProjectionOverride { get; init; }

    public Matrix4x4 ViewMatrix => ViewOverride ?? CameraMath.View(Position, Rotation);

    public Matrix4x4 ProjectionMatrix(float aspect) => ProjectionOverride ?? LensProjection(aspect);

    public Matrix4x4 LensProjection(float aspect) => Orthographic
        ? CameraMath.Orthographic(OrthographicSize, aspect, NearClipPlane, FarClipPlane)
        : CameraMath.Perspective(FieldOfView, aspect, NearClipPlane, FarClipPlane);
}
