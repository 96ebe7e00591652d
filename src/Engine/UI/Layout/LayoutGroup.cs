/*
 * Gathers the children a group arranges, stores the group's wanted sizes and offers the placing
 * helpers that derived groups share. A layout starts with CalculateLayoutInputHorizontal, which
 * rebuilds the child list; derived classes then store totals through SetLayoutInputForAxis and
 * read them back when they set positions. The size properties expose the same totals to a parent
 * group or fitter. Property changes, child changes and a resized rectangle only mark the canvas
 * layout dirty.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Base of the groups that place their active children; it also reports the size the children need.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutController
{
    [SerializeField] private RectOffset _padding = new();
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private readonly List<RectTransform> _rectChildren = [];
    /// <summary>
    /// Indexed by axis: 0 is width, 1 is height.
    /// </summary>
    private readonly float[] _totalMin = new float[2], _totalPreferred = new float[2], _totalFlexible = new float[2];
    // made once: showing the group again adds the same listener
    private readonly Action _onDimensionsChanged;

    protected LayoutGroup() => _onDimensionsChanged = SetDirty;

    /// <summary>
    /// Null becomes an empty padding, since the layout code reads it without checking.
    /// </summary>
    public RectOffset Padding { get => _padding; set { _padding = value ?? new RectOffset(); SetDirty(); } }

    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    protected List<RectTransform> RectChildren => _rectChildren;

    public virtual float MinWidth => _totalMin[0];
    public virtual float PreferredWidth => _totalPreferred[0];
    public virtual float FlexibleWidth => _totalFlexible[0];
    public virtual float MinHeight => _totalMin[1];
    public virtual float PreferredHeight => _totalPreferred[1];
    public virtual float FlexibleHeight => _totalFlexible[1];
    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        // The list is rebuilt here alone and stays in use until the next width calculation, so an
        // override must call this base method before reading RectChildren.
        _rectChildren.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!child.GameObject.ActiveInHierarchy) continue;
            var rect = child.GameObject.GetComponent<RectTransform>();
            // Children without a RectTransform, or with an enabled component asking to be ignored,
            // take no space and are not moved.
            if (rect == null || LayoutUtility.Ignored(rect)) continue;
            _rectChildren.Add(rect);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    public void SetDirty()
    {
        // Without attachment or a canvas there is nothing to mark, and the call does nothing.
        if (IsAttached) Canvas.Of(GameObject)?.MarkLayoutDirty();
    }

    protected float GetTotalMinSize(int axis) => _totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMin[axis] = totalMin;
        _totalPreferred[axis] = totalPreferred;
        _totalFlexible[axis] = totalFlexible;
    }

    /// <summary>0 for left/top, 0.5 for centre, 1 for right/bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Distance from the left (or top) edge where content needing <paramref name="requiredSpaceWithoutPadding"/> starts.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var surplus = RectTransform.Rect.Size[axis] - required;
        // A width of 300 with padding 10 on both sides and content of 200 leaves 80; centred, the
        // content starts at 10 + 40 = 50. Content that is too large makes the surplus negative, so
        // centred content spills over both edges. The alignment comes from the enum order:
        // MiddleRight is 5, giving 1 across and 0.5 down.
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);

    /// <summary>
    /// Moves the child but passes its present SizeDelta back as the size.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        SetChildAlongAxis(rect, axis, pos, rect.SizeDelta[axis]);

    protected internal override void OnEnable()
    {
        RectTransform.DimensionsChanged += _onDimensionsChanged;
        SetDirty();
    }

    protected internal override void OnDisable()
    {
        var rect = GetComponent<RectTransform>();
        // Ends the subscription made in OnEnable, so resizing no longer reaches a disabled group.
        if (rect != null) rect.DimensionsChanged -= _onDimensionsChanged;
        SetDirty();
    }

    protected internal override void OnTransformChildrenChanged() => SetDirty();
}
