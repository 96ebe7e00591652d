using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed at a distance in front of a camera and drawn with that camera's view.</summary>
    ScreenSpaceCamera,
    /// <summary>Placed and sized by its own transform in the world, and drawn by every camera that sees its layer.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of UI graphics. A root canvas fills the screen (divided by its scale factor) unless it is
/// placed in the world; a nested canvas draws with its parent unless it overrides the sorting order.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private static readonly List<Canvas> EnabledCanvases = [];

    [SerializeField] private RenderMode _renderMode;
    [SerializeField] private Camera? _worldCamera;
    [SerializeField] private float _planeDistance = 100f;
    [SerializeField] private bool _overrideSorting;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private float _scaleFactor = 1f;

    internal List<Graphic> DrawOrder { get; } = [];

    /// <summary>Stencil-only draws of mask graphics, each before the draw-order entry at <see cref="StencilStep.Before"/>.</summary>
    internal List<StencilStep> StencilSteps { get; } = [];

    internal bool LayoutDirty { get; set; } = true;

    /// <summary>What a root canvas's last collection found, kept while nothing it depends on changed.</summary>
    internal CanvasCollection Collection { get; } = new();

    // An overlay's draw lists, two in turn so that the last frame's stays readable while this one is built.
    private Engine.Rendering.DrawList? _overlayList, _previousOverlayList;

    internal Engine.Rendering.DrawList NextOverlayList()
    {
        (_overlayList, _previousOverlayList) = (_previousOverlayList ?? new Engine.Rendering.DrawList(), _overlayList);
        return _overlayList;
    }

    /// <summary>The overlay's screen-pixel view, made again only when the screen size changes.</summary>
    internal Engine.Rendering.CameraView? OverlayView { get; set; }

    /// <summary>
    /// Makes ahead what the canvas's first drawings take, for one shown later (a cutscene's): every graphic below it,
    /// shown or not, built with what its first draw needs (<see cref="Graphic.BuildAhead"/>), room for them all in its
    /// draw order, stencil steps and collection, and for a screen canvas its two draw lists with that room and its
    /// screen view.
    /// </summary>
    public void PrepareDrawing()
    {
        var all = GameObject.GetComponentsInChildren<Graphic>(includeInactive: true);
        foreach (var graphic in all) graphic.BuildAhead();
        var graphics = all.Length;
        var steps = 2 * GameObject.GetComponentsInChildren<Mask>(includeInactive: true).Length;
        DrawOrder.EnsureCapacity(graphics);
        StencilSteps.EnsureCapacity(steps);
        Collection.Graphics.EnsureCapacity(graphics);
        if (!IsDrawRoot || RenderMode == RenderMode.WorldSpace) return;
        var backend = Engine.Graphics.Backend;
        OverlayView = CanvasDrawing.ScreenView(OverlayView, backend.ScreenWidth, backend.ScreenHeight, this);
        foreach (var list in new[] { _overlayList ??= new Engine.Rendering.DrawList(), _previousOverlayList ??= new Engine.Rendering.DrawList() })
            list.ItemList.EnsureCapacity(graphics + steps);
    }

    /// <summary>Canvases that are active and enabled, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> AllEnabled => EnabledCanvases;

    // The same list for the engine's own loops of every frame, whose enumerator is then not boxed.
    internal static List<Canvas> EnabledList => EnabledCanvases;

    public RenderMode RenderMode { get => RootCanvas._renderMode; set => _renderMode = value; }

    public Camera? WorldCamera { get => _worldCamera; set => _worldCamera = value; }

    public float PlaneDistance { get => _planeDistance; set => _planeDistance = value; }

    public bool OverrideSorting { get => _overrideSorting; set => SetStructural(ref _overrideSorting, value); }

    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>Canvas units per screen pixel divisor; set by a canvas scaler when there is one.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A scale factor is a positive number.");
    }

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The order this canvas draws and is hit in among the others: its own when it is a root or overrides
    /// sorting, else its parent's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || _overrideSorting ? _sortingOrder : ParentCanvas!.EffectiveSortingOrder;

    /// <summary>Whether this canvas draws apart from its parent.</summary>
    public bool IsDrawRoot => IsRootCanvas || _overrideSorting;

    /// <summary>The camera that sees this canvas; none for an overlay. A camera canvas without one draws as an overlay.</summary>
    public Camera? EventCamera => RenderMode == RenderMode.ScreenSpaceOverlay ? null : RootCanvas._worldCamera;

    // Asked for every canvas every frame and by every text built (through its root canvas's scale). An enabled
    // canvas keeps the answer while no object changed parent or components and no canvas was enabled or
    // disabled: its ancestors are all active, and any of them that stops being so disables it.
    private Canvas? _parentCanvas;
    private int _parentCanvasAt;
    private int _parentCanvasEnables = -1;
    private static int _enables;

    /// <summary>Moves on whenever a canvas is enabled or disabled.</summary>
    internal static int EnableCount => _enables;

    internal Canvas? ParentCanvas
    {
        get
        {
            if (IsActiveAndEnabled && _parentCanvasEnables == _enables && _parentCanvasAt == Engine.Transform.ParentageVersion)
                return _parentCanvas;
            var found = Transform.Parent?.GameObject.GetComponentInParent<Canvas>();
            if (IsActiveAndEnabled)
            {
                _parentCanvas = found;
                _parentCanvasAt = Engine.Transform.ParentageVersion;
                _parentCanvasEnables = _enables;
            }
            return found;
        }
    }

    /// <summary>The canvas that a UI object belongs to: the nearest enabled one above it.</summary>
    public static Canvas? Of(GameObject gameObject)
    {
        // Asked by every graphic built; the sealed type is looked for directly, first live one as GetComponent finds it.
        for (var t = gameObject.Transform; t != null; t = t.Parent)
        {
            foreach (var component in t.GameObject.ComponentList)
            {
                if (component is not Canvas canvas || canvas.IsDestroyed) continue;
                if (canvas.Enabled) return canvas;
                break;
            }
        }
        return null;
    }

    public void MarkLayoutDirty() => RootCanvas.LayoutDirty = true;

    /// <summary>Whether the layouts under this root canvas wait for the next UI pass.</summary>
    public bool IsLayoutDirty => RootCanvas.LayoutDirty;

    protected internal override void OnEnable()
    {
        _enables++;
        EnabledCanvases.Add(this);
        LayoutDirty = true;
        Collection.Forget();
    }

    protected internal override void OnDisable()
    {
        _enables++;
        EnabledCanvases.Remove(this);
        Collection.Forget();
        if (IsAttached) GetComponent<RectTransform>()?.DriveRootSize(null);
    }

    /// <summary>Fits a root canvas to the screen: size, position and scale, or the plane in front of its camera.</summary>
    internal void PlaceRoot(int screenWidth, int screenHeight)
    {
        if (_renderMode == RenderMode.WorldSpace)
        {
            RectTransform.DriveRootSize(null);
            return;
        }
        var size = new Vector2(screenWidth, screenHeight) / _scaleFactor;
        var camera = EventCamera;
        if (camera == null)
        {
            // Written only when they differ: a write marks the whole canvas moved, and its masks' clips are then worked out again.
            var t = Transform;
            var position = new Vector3(screenWidth * 0.5f, screenHeight * 0.5f, 0f);
            if (t.LocalPosition != position) t.LocalPosition = position;
            if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
            var scale = new Vector3(_scaleFactor, _scaleFactor, 1f);
            if (t.LocalScale != scale) t.LocalScale = scale;
        }
        else
        {
            var rotation = camera.Transform.Rotation;
            var forward = Vector3.Transform(Vectors.Forward, rotation);
            var viewHeight = camera.Orthographic
                ? camera.OrthographicSize * 2f
                : 2f * _planeDistance * MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad);
            var unit = viewHeight / Math.Max(1, screenHeight) * _scaleFactor;
            var eye = camera.Transform.Position;
            Transform.Position = eye + forward * _planeDistance;
            Transform.Rotation = rotation;
            Transform.LocalScale = new Vector3(unit, unit, unit);
            // A camera kept inside its own canvas would be carried along and push the canvas further each frame.
            if (camera.Transform.IsChildOf(Transform))
            {
                camera.Transform.Position = eye;
                camera.Transform.Rotation = rotation;
            }
        }
        // Setting the pivot places the whole tree: only when it is not centred already.
        var centre = new Vector2(0.5f, 0.5f);
        if (RectTransform.Pivot != centre) RectTransform.Pivot = centre;
        RectTransform.DriveRootSize(size);
    }
}
