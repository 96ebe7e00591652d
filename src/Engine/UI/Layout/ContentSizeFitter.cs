/*
 * Turns the minimum or preferred size that LayoutUtility merges for this object into the size of
 * its own rectangle. LayoutRebuilder calls each set method after the wanted sizes of that axis are
 * calculated, and it runs self controllers before a group on the same object, so the group already
 * sees the fitted size. Changing a mode or toggling the component only marks the canvas layout
 * dirty.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of what is on it (a text, a layout group).</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    [SerializeField] private FitMode _horizontalFit;
    [SerializeField] private FitMode _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set { _horizontalFit = value; Dirty(); } }

    public FitMode VerticalFit { get => _verticalFit; set { _verticalFit = value; Dirty(); } }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    protected internal override void OnEnable() => Dirty();

    protected internal override void OnDisable() => Dirty();

    private void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis keeps whatever size the rectangle already has.
        if (mode == FitMode.Unconstrained) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(RectTransform, axis) : LayoutUtility.GetPreferredSize(RectTransform, axis);
        RectTransform.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    private void Dirty()
    {
        if (IsAttached) Canvas.Of(GameObject)?.MarkLayoutDirty();
    }
}
