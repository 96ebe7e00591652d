using System.Numerics;
using Engine.Rendering;

namespace Engine;

public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    /// <summary>Casts but is not itself drawn.</summary>
    ShadowsOnly,
}

/// <summary>
/// Base of everything that puts geometry on screen. Each frame the render pass asks every enabled renderer
/// on an active object for its draw items (<see cref="CollectDrawItems"/>) and hands them to the cameras.
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField] private bool _enabled = true;
    [SerializeField] private Material?[] _sharedMaterials = [];
    [SerializeField] private int _sortingOrder;
    [SerializeField] private int _lightmapIndex = -1;
    [SerializeField] private Vector4 _lightmapScaleOffset = new(1, 1, 0, 0);
    [SerializeField] private ShadowCastingMode _shadowCastingMode = ShadowCastingMode.On;
    [SerializeField] private bool _receiveShadows = true;
    private MaterialPropertyBlock? _block;
    private bool[] _ownInstance = [];
    private int _drawnInFrame = -1;

    public bool Enabled { get => _enabled; set => _enabled = value; }

    /// <summary>
    /// Whether a camera drew this renderer, in any of its passes, in this frame or the one before: what the clip
    /// players that follow their renderers go by. Nothing headless is drawn, so there it is never visible.
    /// </summary>
    public bool IsVisible => _drawnInFrame >= 0 && _drawnInFrame >= GameObject.Loop.Clock.FrameCount - 1;

    /// <summary>Noted by the drawing of every item a device draws for this renderer.</summary>
    internal void NoteDrawn() => _drawnInFrame = GameObject.Loop.Clock.FrameCount;

    /// <summary>Within one render queue, lower orders draw first.</summary>
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>Which of the scene's light maps this renderer samples over its mesh's second uv set; -1 for none.</summary>
    public int LightmapIndex { get => _lightmapIndex; set => _lightmapIndex = value; }

    /// <summary>Scale (xy) and offset (zw) of the second uv set into the light map.</summary>
    public Vector4 LightmapScaleOffset { get => _lightmapScaleOffset; set => _lightmapScaleOffset = value; }

    public ShadowCastingMode ShadowCastingMode { get => _shadowCastingMode; set => _shadowCastingMode = value; }

    public bool ReceiveShadows { get => _receiveShadows; set => _receiveShadows = value; }

    /// <summary>The light-map and shadow switches every draw item of this renderer carries.</summary>
    internal ItemLighting ItemLighting => new(_lightmapIndex, _lightmapScaleOffset,
        _shadowCastingMode != ShadowCastingMode.Off, _receiveShadows, _shadowCastingMode == ShadowCastingMode.ShadowsOnly);

    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0) SharedMaterials = [value];
            else
            {
                _sharedMaterials[0] = value;
                if (_ownInstance.Length > 0) _ownInstance[0] = false;
            }
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set
        {
            _sharedMaterials = (Material?[])(value ?? []).Clone();
            _ownInstance = new bool[_sharedMaterials.Length];
        }
    }

    /// <summary>This renderer's own copy of the first material, made on first access (named "... (Instance)").</summary>
    public Material? Material
    {
        get => InstanceAt(0);
        set => SharedMaterial = value;
    }

    /// <summary>Own copies of every material, made on first access.</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < _sharedMaterials.Length; i++) InstanceAt(i);
            return SharedMaterials;
        }
        set => SharedMaterials = value;
    }

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Copies this renderer's overrides into <paramref name="properties"/> (cleared first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        properties.Clear();
        if (_block != null) properties.CopyFrom(_block);
    }

    /// <summary>Keeps a copy of <paramref name="properties"/> as this renderer's overrides; null removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties == null)
        {
            _block = null;
            return;
        }
        _block ??= new MaterialPropertyBlock();
        _block.CopyFrom(properties);
    }

    public bool HasPropertyBlock() => _block != null;

    internal MaterialPropertyBlock? PropertyBlock => _block;

    /// <summary>Adds what this renderer draws this frame, in submission order.</summary>
    protected internal abstract void CollectDrawItems(List<DrawItem> items);

    /// <summary>
    /// Submits submesh i with material i; materials beyond the submesh count draw the last submesh again. A world box
    /// given is culled against instead of the mesh's own.
    /// </summary>
    private protected void SubmitMesh(Mesh mesh, List<DrawItem> items, Bounds? worldBounds = null)
    {
        var materials = _sharedMaterials;
        var matrix = Transform.LocalToWorldMatrix;
        var layer = GameObject.Layer;
        var lighting = ItemLighting;
        for (var i = 0; i < materials.Length; i++)
        {
            if (materials[i] is not { } material || !material) continue;
            items.Add(new DrawItem(mesh, Math.Min(i, mesh.SubMeshCount - 1), material, PropertyBlock, matrix, layer, this, SortingOrder)
                { Lighting = lighting, SubmittedBounds = worldBounds });
        }
    }

    // Joins whatever its enabled flag, so switching the flag keeps the renderer's place in the frame's order. What it
    // draws gets its device copy now, as it joins (a map's renderers while the map loads), not in its first frame.
    internal override void HostActivated()
    {
        GameObject.Loop.Renderers.Add(this);
        if (MeshToPrepare() is { } mesh) Graphics.Backend.Prepare(mesh);
    }

    /// <summary>The mesh whose device copy the renderer's draws will need, made ready as the renderer joins the scene.</summary>
    private protected virtual Mesh? MeshToPrepare() => null;

    internal override void HostDeactivated() => GameObject.Loop.Renderers.Remove(this);

    internal override void HostDestroying() => GameObject.Loop.Renderers.Remove(this);

    protected internal override void CopyStateFrom(Component source, CloneMap map)
    {
        // The saved-field copy shares the source's array; the copy needs its own.
        _sharedMaterials = (Material?[])_sharedMaterials.Clone();
        _ownInstance = new bool[_sharedMaterials.Length];
        SetPropertyBlock(((Renderer)source)._block);
    }

    private Material? InstanceAt(int index)
    {
        if (index >= _sharedMaterials.Length || _sharedMaterials[index] is not { } shared) return null;
        // Scene loading fills the saved fields directly, so the instance flags may not match yet.
        if (_ownInstance.Length != _sharedMaterials.Length) Array.Resize(ref _ownInstance, _sharedMaterials.Length);
        if (_ownInstance[index]) return shared;
        var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
        _sharedMaterials[index] = copy;
        _ownInstance[index] = true;
        return copy;
    }
}
