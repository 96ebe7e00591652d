using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Projects its material along its forward (+z) axis onto the opaque geometry inside its frustum, except on
/// layers in <see cref="IgnoreLayers"/>: each such submesh is drawn once more with the projector's material. The
/// material's program reads "_ProjectorMatrix" (world to projector space, x and y 0..1 across the frustum, z 0..1
/// from near to far plane) and "_ProjectorDir" (the way it projects); the "Projector/Decal" shader samples
/// "_ShadowTex" there, tinted by "_TintColor".
/// </summary>
public sealed class Projector : Behaviour
{
    public static readonly int MatrixId = Shader.PropertyToID("_ProjectorMatrix");
    public static readonly int DirectionId = Shader.PropertyToID("_ProjectorDir");

    private static readonly List<Projector> Active = [];
    // every projector awake and not destroyed, shown or not: the draw lists keep room for what each may add
    private static readonly List<Projector> Known = [];

    [SerializeField] private float _nearClipPlane = 0.1f;
    [SerializeField] private float _farClipPlane = 100f;
    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private float _aspectRatio = 1f;
    [SerializeField] private bool _orthographic;
    [SerializeField] private float _orthographicSize = 10f;
    [SerializeField] private Material? _material;
    [SerializeField] private int _ignoreLayers;
    // set again in place each frame: its values are the projector's, whichever camera draws
    private readonly MaterialPropertyBlock _projection = new();

    public float NearClipPlane { get => _nearClipPlane; set => _nearClipPlane = value; }
    public float FarClipPlane { get => _farClipPlane; set => _farClipPlane = value; }

    /// <summary>Vertical, in degrees, when not orthographic.</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 1e-5f, 179f); }

    /// <summary>Width over height; 0 or less projects nothing.</summary>
    public float AspectRatio { get => _aspectRatio; set => _aspectRatio = value; }
    public bool Orthographic { get => _orthographic; set => _orthographic = value; }

    /// <summary>Half the frustum's height when orthographic; 0 or less projects nothing.</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }
    public Material? Material { get => _material; set => _material = value; }

    /// <summary>A layer mask of the receivers left alone.</summary>
    public int IgnoreLayers { get => _ignoreLayers; set => _ignoreLayers = value; }

    /// <summary>World to projector space as the material sees it; false when the settings make no frustum.</summary>
    public bool TryGetProjection(out Matrix4x4 worldToProjector, out Matrix4x4 viewProjection)
    {
        worldToProjector = viewProjection = default;
        if (_aspectRatio <= 0 || _farClipPlane <= _nearClipPlane || (_orthographic ? _orthographicSize <= 0 : _nearClipPlane <= 0)) return false;
        var view = CameraMath.View(Transform.Position, Transform.Rotation);
        var projection = _orthographic
            ? CameraMath.Orthographic(_orthographicSize, _aspectRatio, _nearClipPlane, _farClipPlane)
            : CameraMath.Perspective(_fieldOfView, _aspectRatio, _nearClipPlane, _farClipPlane);
        viewProjection = view * projection;
        // Clip space -1..1 to 0..1 on every axis.
        worldToProjector = viewProjection * Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
        return true;
    }

    /// <summary>Adds, for every enabled projector of the current loop, its draws over the opaque items already submitted.</summary>
    internal static void AddProjections(List<DrawItem> items)
    {
        if (Active.Count == 0) return;
        var loop = EngineLoop.Current;
        var receivers = items.Count;
        foreach (var projector in Active)
        {
            if (projector.GameObject.Loop != loop || projector._material is not { } material) continue;
            if (!projector.TryGetProjection(out var toProjector, out var viewProjection)) continue;
            var frustum = new Frustum(viewProjection);
            var block = projector._projection;
            projector.WriteProjection(toProjector, projector.Transform.Forward);
            for (var i = 0; i < receivers; i++)
            {
                var item = items[i];
                if (item.IsInstanced || item.RenderQueue > RenderQueues.GeometryLast) continue;
                if (item.Layer is < 0 or > 31 || (projector._ignoreLayers & (1 << item.Layer)) != 0) continue;
                if (!frustum.Intersects(item.WorldBounds)) continue;
                items.Add(new DrawItem(item.Mesh, item.SubMesh, material, block, item.LocalToWorld, item.Layer, projector, item.SortingOrder));
            }
        }
    }

    /// <summary>How many projectors of the loop are awake and not destroyed, enabled or not.</summary>
    internal static int KnownIn(EngineLoop loop)
    {
        var count = 0;
        foreach (var projector in Known)
            if (projector.GameObject.Loop == loop) count++;
        return count;
    }

    // The block's entries are made with the projector, so the frame it first shows only writes them in place; what
    // is written here is written over before any draw reads it.
    protected internal override void Awake()
    {
        Known.Add(this);
        WriteProjection(Matrix4x4.Identity, Vector3.UnitZ);
    }

    private void WriteProjection(Matrix4x4 toProjector, Vector3 direction)
    {
        _projection.Values.SetMatrix(MatrixId, toProjector);
        _projection.SetVector(DirectionId, new Vector4(direction, 0));
    }

    protected internal override void OnEnable()
    {
        if (IsActiveAndEnabled && !Active.Contains(this)) Active.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (!IsActiveAndEnabled) Active.Remove(this);
    }

    protected internal override void OnDestroy()
    {
        Active.Remove(this);
        Known.Remove(this);
    }
}
