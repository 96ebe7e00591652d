using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// One submesh to draw with one material, as a renderer submits it. <see cref="SortingFudge"/> is added to the
/// item's view depth when transparent items are ordered.
/// </summary>
public readonly record struct DrawItem(
    Mesh Mesh,
    int SubMesh,
    Material Material,
    MaterialPropertyBlock? Block,
    Matrix4x4 LocalToWorld,
    int Layer,
    object? Source = null,
    int SortingOrder = 0,
    float SortingFudge = 0f)
{
    /// <summary>Light map and shadow switches of the renderer; none for items submitted by hand.</summary>
    public ItemLighting Lighting { get; init; } = ItemLighting.Default;

    public int RenderQueue => QueueOverride ?? Material.RenderQueue;

    /// <summary>The queue the item sorts in when it is not its material's: a canvas's graphics sort with the transparent ones.</summary>
    public int? QueueOverride { get; init; }

    /// <summary>The point whose view depth orders the item instead of its bounds' centre: one point for a whole
    /// canvas keeps its graphics in their drawing order among themselves.</summary>
    public Vector3? SortPoint { get; init; }

    /// <summary>Drawn whatever the camera's culling mask: the graphics of a canvas that names its camera.</summary>
    public bool IgnoresCullingMask { get; init; }

    /// <summary>For an instanced draw, one local-to-world matrix per instance: the first <see cref="InstanceCount"/> (the array may be longer).</summary>
    public Matrix4x4[]? Instances { get; init; }

    public int InstanceCount { get; init; }

    public bool IsInstanced => Instances != null;

    /// <summary>The further pass of the material's shader the item is drawn with (see <see cref="Shader.FindPass"/>); none, or a pass the shader lacks, draws its first.</summary>
    public string? PassName { get; init; }

    /// <summary>The one camera that draws a hand-submitted item; none for every camera of the frame.</summary>
    public Camera? OnlyCamera { get; init; }

    /// <summary>
    /// The world box the submitter worked out where the mesh's own box does not hold the draw: around every instance of
    /// an instanced draw, or around every pose a skin not yet posed this frame can take.
    /// </summary>
    internal Bounds? SubmittedBounds { get; init; }

    public Bounds WorldBounds => SubmittedBounds ?? Mesh.Bounds.Transformed(LocalToWorld);
}

/// <summary>A renderer's light map (index -1 for none, scale-offset over the second uv set) and shadow switches.</summary>
public readonly record struct ItemLighting(int LightmapIndex, Vector4 LightmapScaleOffset, bool CastShadows, bool ReceiveShadows, bool ShadowsOnly = false)
{
    public static readonly ItemLighting Default = new(-1, new Vector4(1, 1, 0, 0), false, true);
}

/// <summary>
/// The light the lit shader sees: ambient plus at most one directional light, the point and spot lights each
/// object picks from, and the directional light's shadow map when it casts one.
/// </summary>
public readonly record struct SceneLighting(Color Ambient, Vector3 LightDirection, Color LightColor, float LightIntensity)
{
    /// <summary>Ambient only.</summary>
    public static SceneLighting AmbientOnly(Color ambient) => new(ambient, Vector3.UnitZ, Color.Black, 0f);

    public IReadOnlyList<LocalLight> LocalLights { get; init; } = [];

    public ShadowMap? Shadow { get; init; }
}

/// <summary>A point light (<see cref="SpotCos"/> -1) or spot light: position, travel direction, colour times intensity, range.</summary>
public readonly record struct LocalLight(Vector3 Position, Vector3 Direction, Color Color, float Range, float SpotCos, int CullingMask);

/// <summary>A rendered shadow map: depth seen from the light, the world-to-light-clip matrix, and the shadow strength.</summary>
public sealed record ShadowMap(RenderTexture Texture, Matrix4x4 WorldToShadow, float Strength);

/// <summary>
/// What one camera draws this frame, in order. The render pass keeps two per camera and fills them in turn,
/// so a frame's lists stay as they were until the frame after next.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawItem> _items;

    public DrawList(
        CameraView camera,
        RectInt pixelRect,
        int targetWidth,
        int targetHeight,
        Matrix4x4 view,
        Matrix4x4 projection,
        IReadOnlyList<DrawItem> items,
        SceneLighting lighting)
    {
        _items = [.. items];
        Reset(camera, pixelRect, targetWidth, targetHeight, view, projection, lighting);
    }

    internal DrawList() => _items = [];

    public CameraView Camera { get; private set; } = null!;
    public RectInt PixelRect { get; private set; }
    public int TargetWidth { get; private set; }
    public int TargetHeight { get; private set; }
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public IReadOnlyList<DrawItem> Items => _items;
    public SceneLighting Lighting { get; private set; }

    /// <summary>The camera's command buffers and copies; null when it has none.</summary>
    public CameraHooks? Hooks { get; internal set; }

    /// <summary>Front and back faces swap roles, for views through a mirror.</summary>
    public bool InvertCulling { get; internal set; }

    /// <summary>The sky drawn after the opaque queues; null when the camera does not clear to a sky material.</summary>
    public DrawItem? Sky { get; internal set; }

    /// <summary>The items to fill in place when the list is built again.</summary>
    internal List<DrawItem> ItemList => _items;

    /// <summary>Starts the list over for another frame: new view, no items.</summary>
    internal void Reset(CameraView camera, RectInt pixelRect, int targetWidth, int targetHeight, Matrix4x4 view, Matrix4x4 projection, SceneLighting lighting)
    {
        Camera = camera;
        PixelRect = pixelRect;
        TargetWidth = targetWidth;
        TargetHeight = targetHeight;
        View = view;
        Projection = projection;
        Lighting = lighting;
        Hooks = null;
        InvertCulling = false;
        Sky = null;
    }
}
