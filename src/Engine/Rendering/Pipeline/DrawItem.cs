using System.Numerics;

namespace Engine.Rendering;

/// <summary>One submesh to draw with one material, as a renderer submits it.</summary>
public readonly record struct DrawItem(
    Mesh Mesh,
    int SubMesh,
    Material Material,
    MaterialPropertyBlock? Block,
    Matrix4x4 LocalToWorld,
    int Layer,
    object? Source = null,
    int SortingOrder = 0)
{
    public int RenderQueue => Material.RenderQueue;

    /// <summary>For an instanced draw, one local-to-world matrix per instance (the first <see cref="InstanceCount"/>).</summary>
    public Matrix4x4[]? Instances { get; init; }

    public int InstanceCount { get; init; }

    public bool IsInstanced => Instances != null;

    /// <summary>The box around every instance of an instanced draw, worked out once when it is queued.</summary>
    internal Bounds? InstanceBounds { get; init; }

    public Bounds WorldBounds => InstanceBounds ?? Mesh.Bounds.Transformed(LocalToWorld);
}

/// <summary>The light the lit shader sees: ambient plus at most one directional light.</summary>
public readonly record struct SceneLighting(Color Ambient, Vector3 LightDirection, Color LightColor, float LightIntensity)
{
    /// <summary>Ambient only.</summary>
    public static SceneLighting AmbientOnly(Color ambient) => new(ambient, Vector3.UnitZ, Color.Black, 0f);
}

/// <summary>What one camera draws this frame, in order.</summary>
public sealed record DrawList(
    CameraView Camera,
    RectInt PixelRect,
    int TargetWidth,
    int TargetHeight,
    Matrix4x4 View,
    Matrix4x4 Projection,
    IReadOnlyList<DrawItem> Items,
    SceneLighting Lighting)
{
    /// <summary>The camera's command buffers and copies; null when it has none.</summary>
    public CameraHooks? Hooks { get; init; }

    /// <summary>Front and back faces swap roles, for views through a mirror.</summary>
    public bool InvertCulling { get; init; }
}
