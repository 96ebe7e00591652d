/*
 * Keeps a window of row objects over a long list of data indexes. SetListItemCount measures the
 * rows, makes spare ones and starts a refresh, which sizes the content, works out the index range
 * in view, parks the rows outside it and places or makes the rest. Scrolling and LateUpdate take
 * the same path without redrawing the rows that stay. Vertical layout rests on m_RowHeights, which
 * m_Lines turns into line positions shared by ComputeContentHeight, VerticalRange and Place. Init
 * has to find the scroll rect, viewport and content first, since a refresh returns early without
 * them.
 */
using System.Numerics;
using Engine;
using Engine.Events;
using Engine.EventSystems;
using Engine.Lua;
using Engine.UI;

/// <summary>The height of the row of one data index, supplied by the scripts.</summary>
public delegate float ItemHeightRowCalulator(int index);

/// <summary>
/// The list for long data: row objects exist only for the data indexes whose lines meet the viewport (plus
/// optional extension lines); rows that leave are parked and reused before new copies are made. Vertical tables
/// may give each line its own height.
/// </summary>
public class UITableView : UIListBase, IUIBehaviourInit
{
    /// <summary>How far past the viewport's edge, in its own units, a row still counts as in view: a tenth of a
    /// unit, below a pixel at any screen scale and well above the rounding of a recentred row.</summary>
    public const float InViewTolerance = 0.1f;

    /// <summary>
    /// Self takes the scroll rect on this object, Parent one found through GetComponentInParent,
    /// and Manual looks none up, so m_ScrollRect must already be set for such a table to refresh.
    /// </summary>
    public enum EScrollRectMode { Self = 0, Parent = 1, Manual = 2 }
    public enum TableDirection { Horizontal = 0, Vertical = 1 }

    public EScrollRectMode scrollRectMode = EScrollRectMode.Self;
    public TableDirection direction = TableDirection.Vertical;
    public RectTransform? m_Content;
    public RectTransform? m_ViewTransform;
    public ToggleGroup? toggleGroup;
    public LayoutElement? m_LayoutElement;
    public int currentSelectIndex;
    public Vector2 interval = new(10, 10);
    /// <summary>
    /// Counts columns per line in a vertical table and rows per column in a horizontal one.
    /// </summary>
    public int maxPerLine = 1;
    public bool isExtendRegion;
    public int extensionLine;
    public int itemCount;
    public Vector2 itemSize = new(100, 100);
    public bool refreshLater;
    public bool onlyRefreshInActive;
    public Vector2 m_Offset;
    public Vector2 scrollOffset;
    public Vector2 scrollOffsetTotal;
    public int startCount;
    public UIEvent<PointerEventData> onEndDragEvent { get; } = new();

    /// <summary>
    /// Rows on show, keyed by data index; a key is removed before its row is parked.
    /// </summary>
    public Dictionary<int, UIListItem> m_ListItems = [];
    /// <summary>
    /// Rows that were shown and then parked. The table leaves this stack unfilled when an item pool
    /// takes the rows back.
    /// </summary>
    public Stack<UIListItem> m_ReusableItems = new();
    /// <summary>
    /// Rows made ahead and not shown yet, kept apart from the parked ones so that MakeRow can tell
    /// a first showing from a reuse.
    /// </summary>
    private readonly Stack<UIListItem> m_SpareItems = new();
    private int[]? m_Leaving; // taken out while a refresh parks rows, so a refresh from a listener makes its own
    public Action<float>? onScrollValueChange;
    public Action<int>? onScrollCenterFiniehd;
    public List<float> m_RowHeights = [];

    private Vector3 m_LastPosition;
    private Vector3 m_PrevPosition;
    private Rect m_PrevRect;
    /// <summary>
    /// Set by SetListItemCount and cleared when a refresh runs to its end; until then MakeRow
    /// reports reused rows as added too.
    /// </summary>
    private bool countChange;
    /// <summary>
    /// Asks the next LateUpdate to bring the toggles into line with currentSelectIndex.
    /// </summary>
    private bool isResetSelectIndex;
    private bool m_IsInited;
    private ItemHeightRowCalulator? m_ItemHeightRowCalulator;
    private readonly LineHeights m_Lines = new();

    public override int count => itemCount;

    public override bool interactable
    {
        // Reaches only the rows on show at this moment, not parked or spare ones.
        set { foreach (var item in m_ListItems.Values) item.interactable = value; }
    }

    // asked every frame by scripts that follow the scroll: a plain walk over the shown indexes
    public int currentIndex
    {
        get
        {
            // Extension lines count as shown, so with isExtendRegion the result can lie above the
            // viewport; an empty table gives 0.
            if (m_ListItems.Count == 0) return 0;
            var first = int.MaxValue;
            foreach (var index in m_ListItems.Keys) first = Math.Min(first, index);
            return first;
        }
    }

    /// <summary>
    /// Gives the highest index on show, or 0 when there is none. The whole key set is walked
    /// because a dictionary promises no order.
    /// </summary>
    public int GetCenterIndex()
    {
        if (m_ListItems.Count == 0) return 0;
        var last = int.MinValue;
        foreach (var index in m_ListItems.Keys) last = Math.Max(last, index);
        return last;
    }

    public virtual void Init()
    {
        // Init is public and Awake calls it too; the flag keeps a second call from adding the
        // scroll listener twice.
        if (m_IsInited) return;
        m_IsInited = true;
        currentSelectIndex = 0;
        toggleGroup = GameObject.GetComponent<ToggleGroup>();
        m_LayoutElement = GameObject.GetComponent<LayoutElement>();
        m_Prototype?.GameObject.SetActive(false);
        switch (scrollRectMode)
        {
            case EScrollRectMode.Self:
                m_ScrollRect = GameObject.GetComponent<ScrollRect>();
                m_Content = m_ScrollRect?.Content;
                break;
            case EScrollRectMode.Parent:
                m_ScrollRect = GameObject.GetComponentInParent<ScrollRect>(true);
                // This content may sit several levels below the scroll rect's own content, which
                // is why VerticalRange adds up the offsets in between.
                m_Content = m_Prototype != null ? RectTransform.Of(m_Prototype.Transform.Parent!.GameObject) : null;
                break;
            default:
                m_Content = m_Prototype != null ? RectTransform.Of(m_Prototype.Transform.Parent!.GameObject) : null;
                break;
        }
        m_ViewTransform = m_ScrollRect?.Viewport;
        if (m_LayoutElement != null && m_Content != null)
        {
            m_LayoutElement.MinHeight = m_Content.Rect.Height;
            m_LayoutElement.MinWidth = m_Content.Rect.Width;
        }
        if (m_ScrollRect != null)
        {
            direction = m_ScrollRect.Vertical ? TableDirection.Vertical : TableDirection.Horizontal;
            m_ScrollRect.OnValueChanged.AddListener(OnScrollValueChanged);
        }
        var protoElement = m_Prototype?.GameObject.GetComponent<LayoutElement>();
        // A layout element on the prototype overrides the itemSize set on the table.
        if (protoElement != null) itemSize = new Vector2(protoElement.MinWidth, protoElement.MinHeight);
        CachePosition();
    }

    public override void DrawList(int count, ScriptFunction drawer)
    {
        startCount = count;
        // The drawer goes in before the count, because setting the count can refresh at once and
        // draw rows through it. Caching the position afterwards spares LateUpdate a second refresh
        // for a move already dealt with.
        SetListDraw(drawer);
        SetListItemCount(count);
        CachePosition();
    }

    public override void SetListItemCount(int count)
    {
        countChange = true;
        itemCount = Math.Max(count, 0);
        // Heights come first: both the spare rows and the refresh read m_RowHeights, which must
        // match the new itemCount.
        RecomputeHeight();
        MakeSpareRows();
        if (refreshLater) UIBaseManager.Instance.StartCoroutine(RefreshAtEndOfFrame());
        else Refresh();
    }

    /// <summary>
    /// Returns null when the new last index is outside the shown range, or when refreshLater puts
    /// off the refresh that would make its row.
    /// </summary>
    public override UIListItem? AddListItem()
    {
        var last = count;
        SetListItemCount(count + 1);
        return GetItem(last);
    }

    public override void AddListItem(ScriptFunction drawer)
    {
        SetListDraw(drawer);
        var item = AddListItem();
        if (item != null) InvokeDrawListItem(item.index, item);
    }

    // Lists of this kind drop the last data index; the scripts redraw the rows from their own data.
    public override void RemoveListItemByIndex(int index = -1)
    {
        SetListItemCount(count - 1);
        RefreshItems();
    }

    public override void Clear()
    {
        SetListItemCount(0);
        // With -1 no index matches the selection, so rows made later start switched off until
        // something is selected.
        currentSelectIndex = -1;
        isResetSelectIndex = true;
    }

    public override void DrawItem(int index, ScriptFunction drawer)
    {
        // The drawer stays in place even when the index is not on show, so it also draws rows that
        // come into view later.
        SetListDraw(drawer);
        var item = GetItem(index);
        if (item != null) InvokeDrawListItem(index, item);
    }

    public override void DrawListExtra(ScriptFunction drawer)
    {
        SetListDrawExtra(drawer);
        foreach (var item in GetItems()) onItemDrawExtra?.Invoke(item.index, item);
    }

    public override void ApplyForItems(ScriptFunction drawer)
    {
        SetListDraw(drawer);
        RefreshItems();
    }

    public void RefreshItems()
    {
        foreach (var item in GetItems()) InvokeDrawListItem(item.index, item);
    }

    public UIListItem? GetItem(int index) => m_ListItems.GetValueOrDefault(index);

    public UIListItem? GetItemByIndex(int index) => GetItem(index);

    /// <summary>
    /// Hands out a sorted copy, so a drawer that refreshes the table does not disturb the loop that
    /// called it.
    /// </summary>
    public override IEnumerable<UIListItem> GetItems() => m_ListItems.OrderBy(p => p.Key).Select(p => p.Value).ToArray();

    /// <summary>
    /// Tests the item's position as a single point in the viewport's space, not its whole
    /// rectangle. Without a viewport, scroll rect or content the answer is false.
    /// </summary>
    public bool BItemInViewRect(UIListItem item)
    {
        if (m_ViewTransform == null || m_ScrollRect == null || m_Content == null) return false;
        var local = m_ViewTransform.Transform.InverseTransformPoint(item.Transform.Position);
        var view = m_ViewTransform.Rect;
        // Edges count as inside, within a rounding error: a row recentred onto the top edge lands there only as
        // nearly as the scroll position and the transforms carry it.
        const float e = InViewTolerance;
        return local.X >= view.X - e && local.X <= view.XMax + e && local.Y >= view.Y - e && local.Y <= view.YMax + e;
    }

    public bool BCurItemHalfOutView()
    {
        var y = m_Content?.AnchoredPosition.Y ?? 0f;
        var c = currentIndex;
        // Here a is the height down to the end of the previous line and b down to the end of the
        // current one. With 200 and 300 the midpoint is 250, so a content position of 260 counts
        // as half out; on the first line a is 0.
        var a = c >= maxPerLine ? ComputeContentHeight(c - maxPerLine) : 0f;
        var b = ComputeContentHeight(c);
        return y > (a + b) * 0.5f;
    }

    public void RecomputeHeight()
    {
        m_RowHeights.Clear();
        for (var i = 0; i < itemCount; i++) m_RowHeights.Add(m_ItemHeightRowCalulator?.Invoke(i) ?? itemSize.Y);
        // The same list object is refilled in place, so the line positions worked out from it must
        // be dropped explicitly.
        m_Lines.Invalidate();
    }

    /// <summary>
    /// Does not measure anything by itself; the new calculator takes effect at the next
    /// RecomputeHeight, which SetListItemCount runs.
    /// </summary>
    public void SetItemCalculator(ItemHeightRowCalulator? calculator) => m_ItemHeightRowCalulator = calculator;

    public void SetOnScrollValueChange(Action<float>? action) => onScrollValueChange = action;

    public void SetOnScrollCenterFinished(Action<int>? action) => onScrollCenterFiniehd = action;

    public void OnScrollCenterFiniehd(int index) => onScrollCenterFiniehd?.Invoke(index);

    public void SetSelectedIndex(int index) => SetSelectedIndex(index, true);

    public void SetSelectedIndex(int index, bool callback)
    {
        if (index < 0 || index >= count) return;
        isResetSelectIndex = false;
        // The index moves before the toggles do, because OnUnselectItem switches the row at
        // currentSelectIndex back on. The refresh then makes sure the toggles below belong to the
        // rows now in view.
        currentSelectIndex = index;
        Refresh();
        if (toggleGroup == null) return;
        enableSelectCallBack = callback;
        try
        {
            foreach (var (i, item) in m_ListItems)
                if (item.toggle != null) item.toggle.IsOn = i == index;
        }
        finally
        {
            // Restored in a finally block so that a listener that throws cannot leave the
            // selection callback switched off.
            enableSelectCallBack = true;
        }
    }

    public int GetSelectIndex() => currentSelectIndex;

    public override void OnClickItem(UIListItem? item)
    {
        base.OnClickItem(item);
        if (item == null) return;
        currentSelectIndex = item.index;
        // The clicked row's toggle is not touched here; LateUpdate sets it and the others
        // together.
        isResetSelectIndex = true;
    }

    public override void OnSelectItem(UIListItem? item)
    {
        base.OnSelectItem(item);
        if (item != null) currentSelectIndex = item.index;
    }

    // the current selection cannot be switched off by its own toggle
    public override void OnUnselectItem(UIListItem? item)
    {
        base.OnUnselectItem(item);
        if (toggleGroup != null && item?.toggle != null && item.index == currentSelectIndex) item.toggle.IsOn = true;
    }

    public override void OnItemDrag(PointerEventData data, UIListItem item) => m_ScrollRect?.OnDrag(data);

    public override void OnItemBegineDrag(PointerEventData data, UIListItem item) => m_ScrollRect?.OnBeginDrag(data);

    public override void OnItemEndDrag(PointerEventData data, UIListItem item)
    {
        // The scroll rect ends its drag before the listeners hear of it, so whoever reacts by
        // moving the list does so after the drag is over.
        m_ScrollRect?.OnEndDrag(data);
        onEndDragEvent.Invoke(data);
        if (item != null) onItemDragEnd?.Invoke(item, data);
    }

    public override void RecenterOnListItem(int index, bool immediate = true)
    {
        var view = m_ScrollRect;
        if (view == null) return;
        if (direction == TableDirection.Horizontal)
        {
            if (m_Content == null || m_ViewTransform == null) return;
            var range = m_Content.Rect.Width - m_ViewTransform.Rect.Width;
            // Content no wider than the viewport has nowhere to scroll to.
            if (range <= 0) return;
            var x = itemSize.X * index + (index >= 1 ? interval.X * (index - 1) : 0f);
            Scroll(() => view.HorizontalNormalizedPosition, v => view.HorizontalNormalizedPosition = v, x < range ? x / range : 1f, immediate);
            return;
        }
        if (m_Content == null || m_ViewTransform == null) return;
        var total = ComputeContentHeight(itemCount);
        // Height of the lines before the one that holds index, which comes out as 0 for the first
        // line.
        var before = ComputeContentHeight(index - maxPerLine);
        var r = total + scrollOffsetTotal.Y - m_ViewTransform.Rect.Height;
        // The vertical position runs from 1 at the top to 0 at the bottom. With no scroll offset,
        // 300 units before the line and a range of 600 give 1 - 300 / 600 = 0.5. A range of 0 or
        // less means all fits, so the top is used.
        var target = r > float.Epsilon ? 1f - (before + scrollOffset.Y) / r : 1f;
        Scroll(() => view.VerticalNormalizedPosition, v => view.VerticalNormalizedPosition = v, Math.Clamp(target, 0f, 1f), immediate);
    }

    public void Refresh(bool forward = true) => Refresh(forward, redraw: true);

    public float GetMaxHeightPerLine(int start)
    {
        // A last line may be short: with 3 per line, 8 heights and a start of 6, only 2 are
        // compared. A start at or past the end yields -float.MaxValue.
        var n = Math.Min(maxPerLine, m_RowHeights.Count - start);
        if (n < 1) return -float.MaxValue;
        var max = m_RowHeights[start];
        for (var i = 1; i < n; i++) max = MathF.Max(max, m_RowHeights[start + i]);
        return max;
    }

    protected override float ComputeContentHeight(int index)
    {
        var n = Math.Min(m_RowHeights.Count, index + 1);
        if (n < 1) return 0f;
        var lines = Lines();
        return lines.WithOffset((n - 1) / Math.Max(maxPerLine, 1));
    }

    protected override void Awake()
    {
        base.Awake();
        Init();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        var view = m_ViewTransform?.Rect ?? default;
        // Catches movement of the table itself and resizing of the viewport, which need not come
        // with a scroll event. Rows that stay are only placed again, not redrawn.
        if (Transform.LocalPosition != m_LastPosition || Transform.Position != m_PrevPosition || view != m_PrevRect)
        {
            CachePosition();
            Refresh(true, redraw: false);
        }
        if (!isResetSelectIndex || toggleGroup == null) return;
        foreach (var (i, item) in m_ListItems)
        {
            if (item.toggle == null) continue;
            if (item.toggle.IsOn && i != currentSelectIndex) item.toggle.IsOn = false;
            else if (!item.toggle.IsOn && i == currentSelectIndex) item.toggle.IsOn = true;
        }
        isResetSelectIndex = false;
    }

    private LineHeights Lines()
    {
        m_Lines.Ensure(m_RowHeights, Math.Max(maxPerLine, 1), interval.Y, m_Offset.Y);
        return m_Lines;
    }

    private System.Collections.IEnumerator RefreshAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        Refresh();
        // Applied after the refresh because the toggles exist only on rows that are on show; an
        // index out of range is ignored.
        SetSelectedIndex(currentSelectIndex, true);
    }

    private void CachePosition()
    {
        m_LastPosition = Transform.LocalPosition;
        m_PrevPosition = Transform.Position;
        m_PrevRect = m_ViewTransform?.Rect ?? default;
    }

    private void OnScrollValueChanged(Vector2 position)
    {
        // The direction flag matters only to HorizontalRange; a vertical table ignores it.
        Refresh((direction == TableDirection.Horizontal ? position.X : position.Y) > 0f, redraw: false);
        if (m_ScrollRect == null || onScrollValueChange == null) return;
        // The vertical value is turned round so that listeners get 0 at the top and 1 at the
        // bottom.
        onScrollValueChange(direction == TableDirection.Horizontal
            ? m_ScrollRect.HorizontalNormalizedPosition
            : 1f - m_ScrollRect.VerticalNormalizedPosition);
    }

    private void Refresh(bool forward, bool redraw)
    {
        if (onlyRefreshInActive && !IsActiveAndEnabled) return;
        if (m_ViewTransform == null || m_ScrollRect == null || m_Content == null) return;
        int start, end;
        if (direction == TableDirection.Vertical)
        {
            SetContentSize(new Vector2(m_ViewTransform.Rect.Width, ComputeContentHeight(itemCount - 1)));
            (start, end) = VerticalRange();
        }
        else
        {
            var per = Math.Max(maxPerLine, 1);
            SetContentSize(new Vector2((itemSize.X + interval.X) * MathF.Ceiling(itemCount / (float)per), m_ViewTransform.Rect.Height));
            (start, end) = HorizontalRange(forward);
        }
        // A negative range while there are items means no line was found for this position, so the
        // rows on show are left alone. With no items the range is empty on purpose, and the step
        // below parks all rows.
        if ((start < 0 || end < 0) && itemCount > 0) return;
        TakeOffOutside(start, end);
        for (var i = start; i <= end; i++)
        {
            if (m_ListItems.TryGetValue(i, out var shown))
            {
                Place(shown);
                if (redraw) InvokeDrawListItem(i, shown);
            }
            else
            {
                // A row that has just come into view is drawn even when redraw is false, since it
                // still holds the content of another index or none.
                var made = MakeRow(i);
                if (made != null) InvokeDrawListItem(i, made);
            }
        }
        countChange = false;
    }

    /// <summary>Parks the rows outside [start, end]; their indexes are gathered first in lent storage, as the
    /// scripts' hide and recycle listeners may refresh the table again.</summary>
    private void TakeOffOutside(int start, int end)
    {
        var shown = m_ListItems.Count;
        if (shown == 0) return;
        var leaving = m_Leaving is { } kept && kept.Length >= shown ? kept : new int[Math.Max(shown, 8)];
        m_Leaving = null;
        var count = 0;
        try
        {
            foreach (var index in m_ListItems.Keys)
                if (index < start || index > end) leaving[count++] = index;
            for (var k = 0; k < count; k++)
            {
                // A listener's nested refresh may already have parked this index. Removing the key
                // before TakeOff keeps such a refresh from finding a row that is on its way out.
                if (!m_ListItems.TryGetValue(leaving[k], out var item)) continue;
                item.GameObject.SetActive(false);
                m_ListItems.Remove(leaving[k]);
                TakeOff(item);
            }
        }
        finally
        {
            m_Leaving = leaving;
        }
    }

    private (int Start, int End) VerticalRange()
    {
        // The content's Y grows as the list scrolls down, so it serves as the top of the window,
        // and the viewport height is added for the bottom.
        var top = m_Content!.AnchoredPosition.Y;
        if (m_Content != m_ScrollRect!.Content)
        {
            var ancestor = m_Content.Transform.Parent;
            while (ancestor != null && ancestor != m_ScrollRect.Content?.Transform)
            {
                var rect = ancestor.GameObject.GetComponent<RectTransform>();
                if (rect != null) top += rect.AnchoredPosition.Y;
                ancestor = ancestor.Parent;
            }
            top += m_ScrollRect.Content?.AnchoredPosition.Y ?? 0f;
        }
        var bottom = top + m_ViewTransform!.Rect.Height;
        var per = Math.Max(maxPerLine, 1);
        var lines = Lines();
        int start = -1, end = -2;
        var first = lines.FirstReaching(top);
        if (first >= 0) start = first * per;
        var last = lines.FirstReaching(bottom);
        if (last >= 0) end = last * per + per - 1;
        else if (m_RowHeights.Count > 0) end = m_RowHeights.Count - 1;
        if (isExtendRegion)
        {
            start = Math.Max(start - per * extensionLine, 0);
            end += per * extensionLine;
        }
        if (end >= itemCount) end = itemCount - 1;
        return (start, end);
    }

    /// <summary>
    /// The content's X goes negative as the list scrolls right. With x = -250, a cell step of 110,
    /// a view 300 wide and 1 per column, first is 2 and last is 5; forward gives indexes 2 to 7,
    /// backward 1 to 6, both held within the item count.
    /// </summary>
    private (int Start, int End) HorizontalRange(bool forward)
    {
        var per = Math.Max(maxPerLine, 1);
        var x = m_Content!.AnchoredPosition.X;
        var w = itemSize.X + interval.X;
        var first = (int)MathF.Floor(-x / w);
        var last = (int)MathF.Ceiling((m_ViewTransform!.Rect.Width - x) / w);
        var start = Math.Max(per * first - (forward ? 0 : per), 0);
        var end = Math.Min((forward ? per : 0) + per * (last + 1), itemCount - 1);
        return (start, end);
    }

    private void SetContentSize(Vector2 size)
    {
        m_Content!.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        m_Content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
        // Passes the size on as minimum sizes, so that a layout around the table leaves room for
        // the whole content.
        if (m_LayoutElement == null) return;
        m_LayoutElement.MinWidth = size.X;
        m_LayoutElement.MinHeight = size.Y;
    }

    /// <summary>
    /// Makes, while the screen loads, the rows that the fullest viewport of this count can show beyond those made,
    /// so that a scroll that shows one more line takes a row already made, initialised and built. They wait
    /// inactive and count as new rows when first shown.
    /// </summary>
    private void MakeSpareRows()
    {
        // Rows from an item pool are not stocked here, and horizontal tables make theirs on
        // demand.
        if (m_ItemPool != null || m_Prototype == null || m_Content == null || m_ViewTransform == null) return;
        if (direction != TableDirection.Vertical) return;
        var per = Math.Max(maxPerLine, 1);
        var lowest = itemSize.Y;
        foreach (var height in m_RowHeights) lowest = MathF.Min(lowest, height);
        // The smallest row height gives the fullest view, and the extra line covers rows cut at
        // both edges. A view of 500 with rows of 100 and an interval of 10 needs 5 lines, plus 1
        // makes 6. The floor of 1 guards against dividing by zero.
        var lines = (int)MathF.Ceiling(m_ViewTransform.Rect.Height / MathF.Max(lowest + interval.Y, 1f)) + 1;
        if (isExtendRegion) lines += 2 * Math.Max(extensionLine, 0);
        var wanted = Math.Min(lines * per, itemCount);
        // every row made may be parked at once: the first rows a scroll takes off park without growing the stack
        m_ReusableItems.EnsureCapacity(wanted);
        for (var made = m_ListItems.Count + m_ReusableItems.Count + m_SpareItems.Count; made < wanted; made++)
        {
            var item = CreateItem(-1);
            if (item == null) return;
            item.GameObject.SetActive(false);
            item.Transform.SetParent(m_Content.Transform, false);
            item.Init();
            RowTexts.LayOutAhead(item.GameObject);
            m_SpareItems.Push(item);
        }
    }

    private UIListItem? MakeRow(int index)
    {
        var wasEmpty = m_ReusableItems.Count == 0;
        // Parked rows go first, then spare ones, and a new row is created only when both stacks
        // are empty.
        var item = !wasEmpty ? m_ReusableItems.Pop() : m_SpareItems.Count > 0 ? m_SpareItems.Pop() : CreateItem(index);
        if (item == null) return null;
        item.index = index;
        item.Transform.SetParent(m_Content!.Transform, false);
        item.Init();
        if (toggleGroup != null && item.toggle != null) item.toggle.IsOn = index == currentSelectIndex;
        item.uiList = this;
        m_ListItems[index] = item;
        item.GameObject.SetActive(true);
        Place(item);
        // An empty reuse stack means the row is new, spare or from the pool, so it is announced as
        // added before it is announced as shown.
        if (wasEmpty || countChange) onItemAdd?.Invoke(index, item);
        onItemShow?.Invoke(index, item);
        return item;
    }

    /// <summary>
    /// The row is given back only after the listeners have run, so a refresh started by one of them
    /// cannot take it for another index meanwhile.
    /// </summary>
    private void TakeOff(UIListItem item)
    {
        onItemHide?.Invoke(item.index, item);
        onItemRemove?.Invoke(item.index, item);
        onItemRecycle?.Invoke(item);
        if (m_ItemPool == null) m_ReusableItems.Push(item);
        else m_ItemPool.Put(item);
    }

    private void Place(UIListItem item)
    {
        var index = item.index;
        // Spare rows carry index -1 until MakeRow gives them a real one, and have no place yet.
        if (index < 0) return;
        var per = Math.Max(maxPerLine, 1);
        Vector2 position;
        if (direction == TableDirection.Vertical)
        {
            var column = index % per;
            // The index passed is the last one of the previous line: with 3 per line, index 7 is
            // in column 1 and asks for 5. In the first line it is -1, which puts the row at height
            // 0.
            position = new Vector2(m_Offset.X + (itemSize.X + interval.X) * column, -ComputeContentHeight(index - column - 1));
        }
        else position = new Vector2((itemSize.X + interval.X) * (index / per), m_Offset.Y - (itemSize.Y + interval.Y) * (index % per));
        item.Transform.PlaceLocal(new Vector3(position, 0f));
    }
}
