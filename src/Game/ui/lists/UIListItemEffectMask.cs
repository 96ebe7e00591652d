/*
 * Compares the row's span with the viewport whenever the scroll view reports a change, and adjusts
 * the objects in maskGameObjs to match. Awake finds the list, scroll view, viewport and content
 * and subscribes OnScroll, which runs one of two passes according to maskType. Both passes measure
 * through Placement, which depends on itemSize. Nothing is recomputed between scroll events, so a
 * row moved without one keeps its last mask.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// Keeps a row's effect objects from showing outside the scroll view: as the row crosses the view's edge they are
/// hidden (really, or by moving them far down), or their anchors are narrowed to the row's visible part.
/// </summary>
public class UIListItemEffectMask : UIBehaviour
{
    public enum MaskType { HIDE = 0, SCALE = 1 }
    public enum HideType { REAL = 0, VIRTUAL = 1 }

    private const float VirtualHideY = -100000f;

    public UIListItem? m_UIListItem;
    public UIListBase? m_UIList;
    public ScrollRect? m_ScrollRect;
    public RectTransform? m_Viewport;
    public RectTransform? m_Content;
    public Vector2 itemSize;
    public MaskType maskType = MaskType.SCALE;
    public HideType hideType = HideType.VIRTUAL;
    public List<RectTransform> maskGameObjs = [];
    /// <summary>
    /// HidePass uses this as a distance in layout units, while Cut uses it as a share of the row,
    /// where 0.03 is 3 percent.
    /// </summary>
    public float offSetScale = 0.03f;

    protected override void Awake()
    {
        base.Awake();
        m_UIListItem ??= GameObject.GetComponent<UIListItem>();
        // Overwrites an assigned m_UIList, whereas the scroll view, viewport and content are
        // looked up only when unset.
        m_UIList = m_UIListItem?.uiList ?? GameObject.GetComponentInParent<UIListBase>(true);
        m_ScrollRect ??= m_UIList?.GameObject.GetComponentInParent<ScrollRect>(true);
        if (m_ScrollRect == null) return;
        m_Viewport ??= m_ScrollRect.Viewport;
        m_Content ??= m_ScrollRect.Content;
        m_ScrollRect.OnValueChanged.AddListener(OnScroll);
        // For any other kind of list itemSize must be set beforehand; at zero length ScalePass
        // only resets the anchors.
        if (m_UIList is UITableView table) itemSize = table.itemSize;
    }

    protected override void OnDestroy()
    {
        m_ScrollRect?.OnValueChanged.RemoveListener(OnScroll);
        base.OnDestroy();
    }

    private void OnScroll(Vector2 _)
    {
        if (m_ScrollRect == null || m_Viewport == null || m_Content == null) return;
        if (maskType == MaskType.HIDE) HidePass();
        else ScalePass();
    }

    /// <summary>The row's leading edge in the viewport along the scroll direction, with the row and view lengths.</summary>
    private (float Start, float Row, float View, bool Horizontal) Placement()
    {
        var local = Transform.LocalPosition;
        if (m_ScrollRect!.Horizontal) return (local.X + m_Content!.AnchoredPosition.X, itemSize.X, m_Viewport!.Rect.Width, true);
        // Y grows upwards, hence the signs: with the content at 250 and the row at -200, start is
        // -250 + 200 = -50, so 50 units lie above the view.
        return (-m_Content!.AnchoredPosition.Y - local.Y, itemSize.Y, m_Viewport!.Rect.Height, false);
    }

    private void HidePass()
    {
        var (start, row, view, _) = Placement();
        // A partly visible row counts as hidden: with a row of 100 in a view of 400, it is shown
        // while start lies between -0.03 and 299.97.
        var shown = !(start < -offSetScale || start + row + offSetScale > view);
        foreach (var effect in maskGameObjs)
        {
            if (effect == null) continue;
            if (hideType == HideType.REAL)
            {
                effect.GameObject.SetActive(shown);
                continue;
            }
            // Showing writes 0 and not a remembered value, so virtual hiding suits effects whose
            // resting Y is 0.
            effect.AnchoredPosition = new Vector2(effect.AnchoredPosition.X, shown ? 0f : VirtualHideY);
        }
    }

    private void ScalePass()
    {
        // This shortcut covers a single effect only; in a longer list inactive effects are still
        // adjusted.
        if (maskGameObjs.Count == 1 && (maskGameObjs[0] == null || !maskGameObjs[0].GameObject.ActiveSelf)) return;
        var (start, row, view, horizontal) = Placement();
        var axis = horizontal ? 0 : 1;
        foreach (var effect in maskGameObjs)
        {
            if (effect == null) continue;
            // Back to full stretch before each measurement, so a cut from an earlier scroll
            // position does not linger.
            effect.AnchorMin = Vector2.Zero;
            effect.AnchorMax = Vector2.One;
        }
        // a row of no length has no visible share; it keeps the reset anchors
        if (!(row > 0f)) return;
        if (start < 0f) Cut(MathF.Max(start + row, 0f) / row, axis, fromStart: true);
        else if (start + row > view) Cut(MathF.Max(view - start, 0f) / row, axis, fromStart: false);
        else
            foreach (var effect in maskGameObjs)
            {
                if (effect == null) continue;
                var scale = effect.Transform.LocalScale;
                scale[axis] = 1f;
                effect.Transform.LocalScale = scale;
                // Overwrites any other scale on the children at each scroll event while the row is
                // wholly inside.
                for (var i = 0; i < effect.Transform.ChildCount; i++) effect.Transform.GetChild(i).LocalScale = Vector3.One;
            }
    }

    private void Cut(float visible, int axis, bool fromStart)
    {
        if (!(visible > 0f)) return;
        // Capped at 1 to keep the anchors between 0 and 1. For a horizontal row of 100 with start
        // -40, visible is 0.6, s is 0.63 and the minimum X anchor becomes 0.37.
        var s = MathF.Min(1f, visible + offSetScale);
        foreach (var effect in maskGameObjs)
        {
            if (effect == null) continue;
            if (fromStart)
            {
                var min = effect.AnchorMin;
                min[axis] = 1f - s;
                effect.AnchorMin = min;
            }
            else
            {
                var max = effect.AnchorMax;
                max[axis] = s;
                effect.AnchorMax = max;
            }
        }
    }
}
