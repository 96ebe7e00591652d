using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws: fills a vertex helper from its rectangle, lets the mesh modifiers beside
/// it change the result, and is rebuilt by the canvas update only after something marked it dirty.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private static Material? _defaultMaterial;

    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;
    [SerializeField] private bool _maskable = true;
    [SerializeField] private Material? _material;
    private readonly VertexHelper _helper = new();
    private bool _helperHoldsMesh = true; // not after a straight write: clipping then reads the mesh back
    private QuadWriteMark _quadsWritten; // what the last straight write left in the mesh
    private readonly List<IMeshModifier> _modifiers = [];
    private Mesh? _mesh;
    private Mesh? _clippedMesh;
    private bool _built;
    private Rect? _clippedFor;
    private Vector2 _boundsMin, _boundsMax;
    private bool _verticesDirty = true;
    private RectTransform? _watched;
    // one delegate for the graphic's life, made with it: lists switch rows on and off as they scroll, and a row made
    // ahead shows for the first time in play
    private readonly Action _onDimensionsChanged;
    private MaterialPropertyBlock? _drawBlock;

    protected Graphic() => _onDimensionsChanged = SetVerticesDirty;

    /// <summary>The values this graphic draws with, refilled each frame rather than made anew.</summary>
    internal MaterialPropertyBlock DrawBlock => _drawBlock ??= new MaterialPropertyBlock();

    /// <summary>The values of a mask's own stencil draws beside its graphic's (the mark of a hidden mask graphic, and
    /// the mark taken out again): each draw of a frame has its own block, kept as the draw block is.</summary>
    internal MaterialPropertyBlock StencilBlock(bool push) => push ? _stencilPushBlock ??= new() : _stencilPopBlock ??= new();

    private MaterialPropertyBlock? _stencilPushBlock, _stencilPopBlock;

    /// <summary>The material UI graphics draw with: vertex colours times the texture.</summary>
    public static Material DefaultMaterial =>
        _defaultMaterial ??= new Material(Shader.Find(BuiltinShaders.UIDefault) ?? throw new InvalidOperationException("The UI shader is missing."))
        { Name = "Default UI Material" };

    public Color Color { get => _color; set { if (_color == value) return; _color = value; SetVerticesDirty(); } }

    /// <summary>A tint applied at draw time without a rebuild (selectable transitions use it).</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>A draw-time alpha factor that <see cref="CrossFadeAlpha"/> moves; 1 unless faded.</summary>
    public float FadeAlpha { get; private set; } = 1f;

    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>Whether rect masks and masks above clip this graphic.</summary>
    public bool Maskable { get => _maskable; set { _maskable = value; SetVerticesDirty(); if (IsAttached) Transform.MarkStructureChanged(); } }

    /// <summary>The material it draws with; set to null for the default again.</summary>
    [AllowNull]
    public Material Material { get => _material ?? DefaultMaterial; set => _material = value; }

    public virtual Texture MainTexture => Texture2D.WhiteTexture;

    public Canvas? Canvas => _canvas.Find(this);

    private CanvasLookup _canvas;

    /// <summary>Place in its canvas's drawing order at the last update; -1 when it was not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    public bool IsVerticesDirty => _verticesDirty;

    /// <summary>The built mesh, in this graphic's rectangle space.</summary>
    public Mesh Mesh => _mesh ??= new Mesh($"{GameObject.Name} (UI)");

    /// <summary>The rectangle the masks above left visible at the last update, in the root canvas's space; null when nothing clips.</summary>
    public Rect? ClipRect { get; internal set; }

    /// <summary>The product of the canvas groups' alpha above, from the last update.</summary>
    internal float InheritedAlpha { get; set; } = 1f;

    /// <summary>How many masks this graphic is drawn inside (0 when it is not maskable).</summary>
    internal int StencilLevel { get; set; }

    /// <summary>Set on a mask's own graphic: drawing it marks the stencil for what lies below the mask.</summary>
    internal bool PushesStencil { get; set; }

    /// <summary>Asks for a mesh rebuild; text widgets that rewrite their string before a rebuild override it.</summary>
    public virtual void SetVerticesDirty() => _verticesDirty = true;

    /// <summary>The graphic's wanted size may have changed: the canvas runs its layout again.</summary>
    public void SetLayoutDirty() => Canvas.Of(GameObject)?.MarkLayoutDirty();

    public virtual void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Fills the vertex helper now, runs the mesh modifiers and writes the mesh; a text that nothing modifies
    /// writes its glyphs straight into the mesh.</summary>
    /// <remarks>A build that fails still counts as done: it is tried again after the next change, not every frame.</remarks>
    public void Rebuild()
    {
        try
        {
            var modified = HasModifiers();
            if (!modified && TryGetOwnQuads(out var quads))
            {
                VertexHelper.FillQuads(BuiltMesh(), quads, ref _quadsWritten);
                _helperHoldsMesh = false;
                KeepBounds(quads.Bounds);
                return;
            }
            _helper.Clear();
            OnPopulateMesh(_helper);
            if (modified)
            {
                _modifiers.Clear();
                GameObject.GetComponents(_modifiers);
                foreach (var modifier in _modifiers)
                {
                    if (modifier is Behaviour { IsActiveAndEnabled: false }) continue;
                    modifier.ModifyMesh(_helper);
                }
            }
            var mesh = BuiltMesh();
            _helper.FillMesh(mesh);
            _helperHoldsMesh = true;
            KeepBounds(mesh.Bounds);
        }
        catch
        {
            _helper.Clear();
            _helperHoldsMesh = true;
            Mesh.Clear();
            _boundsMin = _boundsMax = Vector2.Zero;
            throw;
        }
        finally
        {
            _clippedFor = null;
            _verticesDirty = false;
        }
    }

    /// <summary>Builds the graphic now and makes what its first draw needs (its draw values and the device copy of its
    /// mesh, and inside a mask its cut copy), for a graphic made while a screen loads that first shows in play, such
    /// as a list's spare row: that frame then fills what is made.</summary>
    public void BuildAhead()
    {
        Rebuild();
        CanvasDrawing.FillBlock(DrawBlock, this, default);
        Graphics.Backend.Prepare(Mesh);
        if (Maskable && InsideMask()) CutAhead();
    }

    private bool InsideMask()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<RectMask2D>() != null || t.GameObject.GetComponent<Mask>() != null) return true;
        return false;
    }

    // Cut across its middle, as a list's edge crosses a row that scrolls in: the copy, its storage for such a cut
    // and its device buffers are then made.
    private void CutAhead()
    {
        var size = _boundsMax - _boundsMin;
        var across = new Rect(_boundsMin.X - 1f, _boundsMin.Y + size.Y * 0.5f, size.X + 2f, size.Y);
        if (MeshClippedTo(across) is { } cut && ReferenceEquals(cut, _clippedMesh)) Graphics.Backend.Prepare(cut);
    }

    // A graphic built again is animated or edited: its device copy is then written in place, not remade.
    private Mesh BuiltMesh()
    {
        var mesh = Mesh;
        if (_built) mesh.MarkDynamic();
        _built = true;
        return mesh;
    }

    private void KeepBounds(in Bounds bounds)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        _boundsMin = new Vector2(min.X, min.Y);
        _boundsMax = new Vector2(max.X, max.Y);
    }

    /// <summary>A graphic whose mesh is a run of quads it keeps itself (a text's glyphs) gives them here, to be
    /// written straight into the mesh when no modifier is to change them; the default keeps none.</summary>
    private protected virtual bool TryGetOwnQuads(out QuadRun quads)
    {
        quads = default;
        return false;
    }

    /// <summary>Whether this graphic's mesh is what <paramref name="declaring"/>'s own <see cref="OnPopulateMesh"/> builds:
    /// only then may it write its quads straight, as a type that builds its own mesh keeps to the vertex helper.</summary>
    private protected bool PopulatesAs(Type declaring) => (_populatedBy ??= PopulatingTypes.GetOrAdd(GetType(), static t =>
        t.GetMethod(nameof(OnPopulateMesh), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, [typeof(VertexHelper)])!.DeclaringType!)) == declaring;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Type> PopulatingTypes = new();
    private Type? _populatedBy; // asked at every rebuild; a graphic's type does not change

    // Most graphics have none: a look through the components spares the list most rebuilds, and its answer holds
    // while no component is added or removed anywhere.
    private bool HasModifiers()
    {
        var version = Engine.Transform.ParentageVersion;
        if (version == _modifiersFoundAt) return _hasModifiers;
        _hasModifiers = false;
        foreach (var component in GameObject.ComponentList)
            if (component is IMeshModifier) _hasModifiers = true;
        _modifiersFoundAt = version;
        return _hasModifiers;
    }

    private bool _hasModifiers;
    private int? _modifiersFoundAt; // the parentage version _hasModifiers was found at

    /// <summary>Whether a screen point that lies in the rectangle hits this graphic; filters beside it decide.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        // Asked for every graphic under a pointer each frame.
        var filters = KeptList.Take(ref _raycastFilters);
        try
        {
            GameObject.GetComponents(filters);
            foreach (var filter in filters)
            {
                if (filter is Behaviour { IsActiveAndEnabled: false }) continue;
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
            return true;
        }
        finally
        {
            KeptList.Give(ref _raycastFilters, filters);
        }
    }

    [ThreadStatic] private static List<ICanvasRaycastFilter>? _raycastFilters;

    /// <summary>The plain form: one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vertices)
    {
        var r = RectTransform.Rect;
        vertices.AddRect(r.Position, r.Position + r.Size, _color, Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// Moves <see cref="FadeAlpha"/> to <paramref name="alpha"/> over <paramref name="duration"/> seconds, on scaled or
    /// on real time; a new fade replaces a running one, and a duration of 0 or less (or an inactive object) sets it at once.
    /// </summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        if (_fade != null) StopCoroutine(_fade);
        _fade = null;
        if (duration <= 0f || !IsActiveAndEnabled)
        {
            FadeAlpha = alpha;
            return;
        }
        _fade = StartCoroutine(Fade(FadeAlpha, alpha, duration, ignoreTimeScale));
    }

    private Coroutine? _fade;

    private System.Collections.IEnumerator Fade(float from, float to, float duration, bool ignoreTimeScale)
    {
        for (var elapsed = 0f; elapsed < duration;)
        {
            yield return null;
            elapsed += ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
            FadeAlpha = from + (to - from) * MathF.Min(1f, elapsed / duration);
        }
        _fade = null;
    }

    protected internal override void OnEnable()
    {
        _watched = RectTransform;
        _watched.DimensionsChanged += _onDimensionsChanged;
        SetAllDirty();
    }

    protected internal override void OnDisable()
    {
        if (_watched != null) _watched.DimensionsChanged -= _onDimensionsChanged;
        _watched = null;
        Depth = -1;
        SetLayoutDirty();
    }

    protected internal override void OnTransformParentChanged() => SetAllDirty();

    protected internal override void OnDestroy()
    {
        if (_mesh != null) Destroy(_mesh);
        if (_clippedMesh != null) Destroy(_clippedMesh);
    }

    /// <summary>The mesh to draw under a clip rectangle in this graphic's space; null when all of it is clipped away.</summary>
    internal Mesh? MeshClippedTo(Rect? localClip)
    {
        if (localClip == null) return Mesh;
        var clip = localClip.Value;
        if (_boundsMin.X >= clip.XMin && _boundsMin.Y >= clip.YMin && _boundsMax.X <= clip.XMax && _boundsMax.Y <= clip.YMax) return Mesh;
        if (_boundsMax.X <= clip.XMin || _boundsMin.X >= clip.XMax || _boundsMax.Y <= clip.YMin || _boundsMin.Y >= clip.YMax) return null;
        _clippedMesh ??= ClipCopy();
        if (_clippedFor != clip)
        {
            // a mesh written straight is read back into lists kept for every graphic, not into its own
            var source = _helperHoldsMesh ? _helper : _clipSource ??= new VertexHelper();
            if (!_helperHoldsMesh) source.ReadMesh(Mesh);
            var clipped = _clipped ??= new VertexHelper();
            MeshClipper.Clip(source, clip, clipped);
            clipped.FillMesh(_clippedMesh);
            _clippedFor = clip;
        }
        return _clippedMesh.VertexCount == 0 ? null : _clippedMesh;
    }

    // The copy is cut again whenever the clip moves over the graphic: its device copy is written in place.
    private Mesh ClipCopy()
    {
        var copy = new Mesh($"{GameObject.Name} (UI clipped)");
        copy.MarkDynamic();
        return copy;
    }

    // Clipping runs as lists scroll, and its lists are only read while it runs: one pair serves every graphic.
    [ThreadStatic] private static VertexHelper? _clipSource, _clipped;
}

/// <summary>A component that can refuse hits on the graphic beside it (a shaped button, a hole).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
