using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI object, placed inside its parent's rectangle by anchors (fractions of the parent),
/// a pivot (fraction of its own rectangle) and an offset from the anchors. It drives the object's local x and y;
/// z, rotation and scale stay the transform's own.
/// </summary>
public sealed class RectTransform : Behaviour
{
    public enum Edge { Left, Right, Top, Bottom }

    public enum Axis { Horizontal, Vertical }

    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2? _rootSize;
    private Vector2 _lastSize = new(float.NaN);
    private Vector2 _placedPivot = new(float.NaN);
    // The size as last worked out, asked for by every rectangle placed and every graphic built: it holds until the
    // rectangle is placed again or some object changes parent or components (a placement follows every other change).
    private Vector2 _knownSize;
    private int _sizeKnownAt;
    private bool _sizeKnown;
    // Size listeners run before the rectangles below are placed again: while they run, the sizes known below may be
    // old, so sizes are worked out afresh.
    [ThreadStatic] private static int _notifying;

    // One listener (a graphic's) is kept as it is; a second makes a list, kept from then on, rather than a combined
    // delegate: a graphic and a layout shown and hidden again and again (a screen closed for a cutscene) add and
    // remove their listeners without making a new delegate list each time.
    private Action? _dimensionListener;
    private List<Action>? _dimensionListeners;

    /// <summary>Raised after the rectangle's size or pivot changed (its rectangle in local space), on this object only.</summary>
    public event Action? DimensionsChanged
    {
        add
        {
            if (value == null) return;
            if (_dimensionListeners != null) _dimensionListeners.Add(value);
            else if (_dimensionListener == null) _dimensionListener = value;
            else
            {
                _dimensionListeners = [_dimensionListener, value];
                _dimensionListener = null;
            }
        }
        remove
        {
            if (value == null) return;
            if (_dimensionListeners == null)
            {
                if (_dimensionListener == value) _dimensionListener = null;
                return;
            }
            // as an event's removal: the last registration of the same delegate
            var at = _dimensionListeners.LastIndexOf(value);
            if (at >= 0) _dimensionListeners.RemoveAt(at);
        }
    }

    /// <summary>The rect transform on <paramref name="gameObject"/>, added when it has none.</summary>
    public static RectTransform Of(GameObject gameObject) =>
        gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Apply(); } }

    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Apply(); } }

    public Vector2 Pivot { get => _pivot; set { _pivot = value; Apply(); } }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Apply(); } }

    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Apply(); } }

    /// <summary>Lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var change = value - OffsetMin;
            _sizeDelta -= change;
            _anchoredPosition += change * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var change = value - OffsetMax;
            _sizeDelta += change;
            _anchoredPosition += change * _pivot;
            Apply();
        }
    }

    public RectTransform? ParentRect => Transform.Parent is { } parent ? On(parent.GameObject) : null;

    /// <summary>The object's rect transform, as GetComponent finds it: asked for each rectangle placed every frame,
    /// where a look for the one sealed type is far cheaper than the generic one.</summary>
    internal static RectTransform? On(GameObject gameObject)
    {
        foreach (var component in gameObject.ComponentList)
            if (component is RectTransform rect && !rect.IsDestroyed) return rect;
        return null;
    }

    /// <summary>The rectangle in local space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = CurrentSize();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Set by a canvas on its own root rectangle: the size it fills regardless of a parent.</summary>
    internal void DriveRootSize(Vector2? size)
    {
        if (_rootSize == size) return;
        _rootSize = size;
        Apply();
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentSize();
        var i = (int)axis;
        var delta = _sizeDelta;
        delta[i] = size - parent[i] * (_anchorMax[i] - _anchorMin[i]);
        SizeDelta = delta;
    }

    /// <summary>Anchors both ends of <paramref name="edge"/>'s axis to that parent edge and places the rectangle
    /// <paramref name="inset"/> away from it with the given size (the layout groups' placement).</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        var min = _anchorMin; var max = _anchorMax; var position = _anchoredPosition; var delta = _sizeDelta;
        min[axis] = anchor; max[axis] = anchor;
        delta[axis] = size;
        position[axis] = end ? -inset - size * (1f - _pivot[axis]) : inset + size * _pivot[axis];
        _anchorMin = min; _anchorMax = max; _anchoredPosition = position; _sizeDelta = delta;
        Apply();
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The world corners written into four places, for callers that ask every frame.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var matrix = Transform.LocalToWorldMatrix;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], matrix);
    }

    public Vector3[] GetLocalCorners()
    {
        var corners = new Vector3[4];
        GetLocalCorners(corners);
        return corners;
    }

    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new(r.XMin, r.YMin, 0);
        corners[1] = new(r.XMin, r.YMax, 0);
        corners[2] = new(r.XMax, r.YMax, 0);
        corners[3] = new(r.XMax, r.YMin, 0);
    }

    protected internal override void OnTransformParentChanged() => Apply();

    /// <summary>Places this rectangle and, as their parent may have changed size, every rectangle below it.</summary>
    public void Apply()
    {
        if (!IsAttached) return;
        var parent = ParentRect;
        Place(parent == null ? null : parent.Rect);
    }

    /// <summary>Places again, from this rectangle down, only what was marked since the last time: a local position
    /// written directly is put back where the anchors say, a rectangle with a new parent or components is placed
    /// anew, and the rectangles below one whose size that changed follow it. The marks walked are cleared.</summary>
    internal void PlaceMarked()
    {
        if (!IsAttached) return;
        var t = Transform;
        if (!t.PlacementMarked && !t.PlacementMarkedBelow) return;
        var parent = ParentRect;
        PlaceMarked(t, parent == null ? null : parent.Rect);
    }

    private static void PlaceMarked(Transform t, Rect? parent)
    {
        var marked = t.PlacementMarked;
        var below = t.PlacementMarkedBelow;
        t.ClearPlacementMarks();
        Rect? own = null;
        if (On(t.GameObject) is { IsAttached: true } rect)
        {
            if (marked)
            {
                var placed = rect.PlaceSelf(parent, out var resized);
                if (resized) rect.PlaceChildren(placed);
                own = placed;
            }
            else
            {
                own = rect.Rect;
            }
        }
        if (!below) return;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.PlacementMarked || child.PlacementMarkedBelow) PlaceMarked(child, own);
        }
    }

    // Each rectangle is placed in the one its parent was just given: asking up the tree again for every
    // rectangle below would cost the tree's depth each.
    private void Place(Rect? parent) => PlaceChildren(PlaceSelf(parent, out _));

    private void PlaceChildren(Rect own)
    {
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
            if (On(t.GetChild(i).GameObject) is { IsAttached: true } child) child.Place(own);
    }

    /// <summary>Puts the local x and y where the anchors say in <paramref name="parent"/> and works out the size;
    /// the rectangle in local space is returned, and whether it changed.</summary>
    private Rect PlaceSelf(Rect? parent, out bool resized)
    {
        var t = Transform;
        if (_rootSize == null && parent is { } p)
        {
            var before = t.LocalPosition;
            var reference = new Vector2(
                p.XMin + p.Width * Mathf.Lerp(_anchorMin.X, _anchorMax.X, _pivot.X),
                p.YMin + p.Height * Mathf.Lerp(_anchorMin.Y, _anchorMax.Y, _pivot.Y));
            var local = reference + _anchoredPosition;
            if (local.X != before.X || local.Y != before.Y) t.LocalPosition = new Vector3(local, before.Z);
        }
        var size = _rootSize ?? (parent?.Size ?? Vector2.Zero) * (_anchorMax - _anchorMin) + _sizeDelta;
        KnowSize(size);
        // A new size or pivot moves the corners: what is built from the rectangle is built again, and the canvas is
        // told as of a move, as the clips of masks are cut by the corners.
        resized = size != _lastSize || _pivot != _placedPivot;
        if (resized)
        {
            _lastSize = size;
            _placedPivot = _pivot;
            t.MarkPlacement();
            _notifying++;
            try
            {
                NotifyDimensionListeners();
            }
            finally
            {
                _notifying--;
            }
            // A listener may have resized it.
            size = CurrentSize();
        }
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    private void KnowSize(Vector2 size)
    {
        _knownSize = size;
        _sizeKnownAt = Engine.Transform.ParentageVersion;
        _sizeKnown = true;
    }

    private Vector2 CurrentSize()
    {
        if (_sizeKnown && _notifying == 0 && _sizeKnownAt == Engine.Transform.ParentageVersion) return _knownSize;
        var size = _rootSize ?? ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
        KnowSize(size);
        return size;
    }

    private Vector2 ParentSize() => ParentRect?.Rect.Size ?? Vector2.Zero;

    // the listeners registered when the change happened, each once, even when one of them adds or removes others
    private void NotifyDimensionListeners()
    {
        if (_dimensionListeners == null)
        {
            _dimensionListener?.Invoke();
            return;
        }
        var count = _dimensionListeners.Count;
        if (count == 0) return;
        var listeners = LentArrays<Action>.Rent(count);
        _dimensionListeners.CopyTo(listeners);
        try
        {
            for (var i = 0; i < count; i++) listeners[i]();
        }
        finally
        {
            LentArrays<Action>.Return(listeners, count);
        }
    }
}
