/*
 * Keeps m_ListItems and the row objects under the list in step. Init runs once and either adopts
 * the children already present or hides the prototype that later rows are copied from. DrawList is
 * the main path: it registers the draw function, lets SetListItemCount add or remove rows at the
 * end, and has Refresh draw every row. Rows enter through TakeIn and leave through LetGo, which
 * raise the add, show, hide and remove events. Selection goes through the rows' toggles, and
 * scrolling to a row runs as a coroutine one frame later.
 */
using System.Numerics;
using Engine;
using Engine.Events;
using Engine.EventSystems;
using Engine.Lua;
using Engine.UI;

/// <summary>
/// The plain list: every data row is a real row object under the list, placed by the layout group on the list's
/// object, with an optional toggle group for single selection and an optional scroll view around it.
/// </summary>
public class UIList : UIListBase, IUIBehaviourInit
{
    public UIEvent DrawEvent { get; } = new();
    /// <summary>
    /// A row's index equals its place in this list. Changing the list directly skips the
    /// renumbering, the events and the release of the row object.
    /// </summary>
    public List<UIListItem> m_ListItems = [];
    public ToggleGroup? m_ToggleGroup;
    public LayoutGroup? m_LayoutGroup;
    /// <summary>
    /// Lets drags that begin on a row move the scroll view. Keep it unchanged during a gesture, or
    /// the view gets a begin without its end.
    /// </summary>
    public bool m_ScrollRectDrag;
    public Action<float>? onScrollValueChange;
    public bool bHasScrollValueChangeListener;
    public bool bFocusOnViewportCenter;
    public bool m_IsInited;

    public ToggleGroup? toggleGroup { get => m_ToggleGroup; set => m_ToggleGroup = value; }
    public LayoutGroup? layoutGroup { get => m_LayoutGroup; set => m_LayoutGroup = value; }

    public override int count => m_ListItems.Count;

    public override bool interactable
    {
        // Reaches the rows present now; a row added later is not touched by this call.
        set { foreach (var item in m_ListItems) item.interactable = value; }
    }

    public int currentIndex
    {
        get
        {
            var view = m_ScrollRect;
            if (view == null || m_ListItems.Count == 0) return 0;
            var viewport = view.Viewport ?? view.RectTransform;
            var horizontal = view.Horizontal;
            var own = horizontal ? RectTransform.Rect.Width : RectTransform.Rect.Height;
            var visible = horizontal ? viewport.Rect.Width : viewport.Rect.Height;
            if (own - visible <= 0) return 0;
            var position = horizontal ? view.HorizontalNormalizedPosition : 1f - view.VerticalNormalizedPosition;
            // Treats all rows as equally long. With 10 rows in 1000 units, a viewport of 400 and
            // position 0.5, the scrolled length is 600 * 0.5 = 300 and a row takes 100, so the
            // result is 3. At the very end it is 6, the first visible row rather than the last
            // one.
            return (int)MathF.Floor((own - visible) * position / (own / m_ListItems.Count));
        }
    }

    public virtual void Init()
    {
        // Lets an early call to Init and the one from Awake both happen without adopting the
        // children or adding the scroll listener twice.
        if (m_IsInited) return;
        m_IsInited = true;
        if (m_Prototype == null)
        {
            foreach (var child in Transform.Children)
            {
                var item = child.GameObject.GetComponent<UIListItem>();
                // A child without a UIListItem is passed over and uses up no index. Adopted rows
                // raise neither onItemAdd nor onItemShow, unlike those that come through TakeIn.
                if (item == null) continue;
                item.index = m_ListItems.Count;
                item.Init();
                item.uiList = this;
                m_ListItems.Add(item);
            }
        }
        else m_Prototype.GameObject.SetActive(false);
        m_ToggleGroup = GameObject.GetComponent<ToggleGroup>();
        m_LayoutGroup = GameObject.GetComponent<LayoutGroup>();
        // A scroll view assigned beforehand is kept; otherwise the nearest one upwards is taken,
        // inactive ones included.
        m_ScrollRect ??= GameObject.GetComponentInParent<ScrollRect>(true);
        if (m_LayoutGroup is VerticalCurveLayoutGroup && m_ScrollRect != null) m_ScrollRect.OnValueChanged.AddListener(RelayoutCurve);
    }

    public override void OnItemDrag(PointerEventData data, UIListItem item)
    {
        if (m_ScrollRect != null && m_ScrollRectDrag) m_ScrollRect.OnDrag(data);
    }

    public override void OnItemBegineDrag(PointerEventData data, UIListItem item)
    {
        if (m_ScrollRect != null && m_ScrollRectDrag) m_ScrollRect.OnBeginDrag(data);
    }

    public override void OnItemEndDrag(PointerEventData data, UIListItem item)
    {
        if (m_ScrollRect != null && m_ScrollRectDrag) m_ScrollRect.OnEndDrag(data);
    }

    public override UIListItem? AddListItem()
    {
        // Checked before a row is made, so a refused call leaves the list as it was.
        RefusePast(m_ListItems.Count + 1);
        var item = CreateItem(m_ListItems.Count);
        if (item == null) return null;
        TakeIn(item);
        return item;
    }

    public UIListItem AddListItem(GameObject gameObject)
    {
        // The list takes over the object: it is moved under the list, and on removal it is pooled
        // or destroyed like any other row.
        ArgumentNullException.ThrowIfNull(gameObject);
        var item = gameObject.GetComponent<UIListItem>() ?? gameObject.AddComponent<UIListItem>();
        item.index = m_ListItems.Count;
        TakeIn(item);
        return item;
    }

    /// <exception cref="ArgumentOutOfRangeException">A negative index on an empty list: there is no last row.</exception>
    public override void RemoveListItemByIndex(int index = -1)
    {
        if (index < 0)
        {
            if (m_ListItems.Count == 0) throw new ArgumentOutOfRangeException(nameof(index), "The list has no row to remove.");
            index = m_ListItems.Count - 1;
        }
        // An index past the end is ignored, whereas a negative one means the last row.
        if (index >= m_ListItems.Count) return;
        var item = m_ListItems[index];
        m_ListItems.RemoveAt(index);
        // The hide and remove handlers run when the row has already left m_ListItems but the rows
        // after it still carry their old index.
        LetGo(item);
        for (var i = index; i < m_ListItems.Count; i++) m_ListItems[i].index = i;
    }

    public override void Clear()
    {
        // Walks a copy, so a handler that changes m_ListItems does not break the loop. Here the
        // rows are still in the list while their events are raised.
        foreach (var item in m_ListItems.ToArray()) LetGo(item);
        m_ListItems.Clear();
    }

    public override void SetListItemCount(int count)
    {
        RefusePast(count);
        // Works at the end of the list, so the first rows survive: going from 5 to 3 removes index
        // 4, then 3. A null from AddListItem ends the call, since the loop could otherwise run
        // forever. A negative count empties the list, and Math.Max stops the removal before it
        // reaches an empty list and throws.
        while (m_ListItems.Count < count)
            if (AddListItem() == null) return;
        while (m_ListItems.Count > Math.Max(count, 0)) RemoveListItemByIndex();
    }

    /// <summary>Every row is a live copy of the prototype, laid out whether shown or not: a list makes at most this many.</summary>
    public const int MaxRows = 10_000;

    private static void RefusePast(int count)
    {
        // Exactly 10,000 passes and 10,001 throws, before SetListItemCount adds or removes a row.
        if (count > MaxRows) throw new ArgumentOutOfRangeException(nameof(count), count, $"A list holds at most {MaxRows} rows; {count} were asked for.");
    }

    public override void DrawList(int count, ScriptFunction drawer)
    {
        DrawEvent.Invoke();
        // Registered before the rows are counted and drawn, and it stays registered, so a later
        // Refresh uses the same function.
        SetListDraw(drawer);
        SetListItemCount(count);
        Refresh();
    }

    public void Refresh()
    {
        // Reads the count anew at each step, so a draw handler may add or remove rows without an
        // enumeration error.
        for (var i = 0; i < m_ListItems.Count; i++) InvokeDrawListItem(i, m_ListItems[i]);
    }

    public override void DrawListExtra(ScriptFunction drawer)
    {
        // Runs the extra pass alone over the rows; onItemDraw is not raised.
        SetListDrawExtra(drawer);
        for (var i = 0; i < m_ListItems.Count; i++) onItemDrawExtra?.Invoke(i, m_ListItems[i]);
    }

    public override void DrawItem(int index, ScriptFunction drawer)
    {
        // Replaces the draw function of the whole list, even when the index turns out to have no
        // row.
        SetListDraw(drawer);
        var item = GetItemByIndex(index);
        if (item != null) onItemDraw?.Invoke(index, item);
    }

    public override void AddListItem(ScriptFunction drawer)
    {
        SetListDraw(drawer);
        // The add and show events fire inside this call, before the new row is drawn.
        var item = AddListItem();
        if (item != null) InvokeDrawListItem(item.index, item);
    }

    public override void ApplyForItems(ScriptFunction drawer)
    {
        SetListDraw(drawer);
        foreach (var item in m_ListItems.ToArray()) InvokeDrawListItem(item.index, item);
    }

    public void SetSelectedIndex(int index) => SetSelectedIndex(index, true);

    public void SetSelectedIndex(int index, bool callback)
    {
        // With callback false, OnSelectItem and OnUnselectItem stay silent while the toggles
        // change. The flag is true again on every way out, including the early return and an
        // exception.
        enableSelectCallBack = callback;
        try
        {
            var item = GetItemByIndex(index);
            // Without such a row or toggle, the present selection stays as it is.
            if (item?.toggle == null) return;
            // a toggle group does nothing while inactive, so the others are turned off by hand
            if (IsActiveAndEnabled || m_ToggleGroup == null) item.toggle.IsOn = true;
            else
                foreach (var row in m_ListItems)
                    if (row.toggle != null) row.toggle.IsOn = row == item;
        }
        finally
        {
            enableSelectCallBack = true;
        }
    }

    public void SetUnSelectedIndex(int index)
    {
        var toggle = GetItemByIndex(index)?.toggle;
        if (toggle != null) toggle.IsOn = false;
    }

    public UIListItem? GetSelectItem() => m_ListItems.FirstOrDefault(i => i.isSelected);

    public List<UIListItem> GetSelectItems() => m_ListItems.Where(i => i.isSelected).ToList();

    public int GetSelectIndex() => GetSelectItem()?.index ?? -1;

    /// <summary>
    /// Answers an index out of range with null instead of throwing, which the other methods here
    /// rely on for their own checks.
    /// </summary>
    public UIListItem? GetItemByIndex(int index) => index >= 0 && index < m_ListItems.Count ? m_ListItems[index] : null;

    /// <summary>
    /// With duplicate ids, the row with the lowest index wins.
    /// </summary>
    public UIListItem? GetItemById(int id) => m_ListItems.FirstOrDefault(i => i.id == id);

    public override IEnumerable<UIListItem> GetItems()
    {
        // Enumerates the live list, so adding or removing rows in the middle of a loop makes the
        // enumerator throw; take a copy first, as UIListAnim does.
        foreach (var item in m_ListItems) yield return item;
    }

    public override void RecenterOnListItem(int index, bool immediate = true)
    {
        var item = GetItemByIndex(index);
        if (m_ScrollRect == null || item == null) return;
        // An inactive list cannot run a coroutine, so the request is dropped, not kept for later.
        // A view that scrolls both ways gets one coroutine per axis.
        if (m_ScrollRect.Horizontal && GameObject.ActiveInHierarchy) StartCoroutine(ScrollToItem(item, true, immediate));
        if (m_ScrollRect.Vertical && GameObject.ActiveInHierarchy) StartCoroutine(ScrollToItem(item, false, immediate));
    }

    public void SetOnScrollValueChange(Action<float>? action)
    {
        // The action is swapped while the scroll listener is added just once; passing null
        // therefore silences it. If the scroll view is missing, the flag stays false and a later
        // call tries again.
        onScrollValueChange = action;
        if (bHasScrollValueChangeListener) return;
        if (m_ScrollRect == null)
        {
            Debug.LogError("Can't find ScrollRect on GameObject: " + GameObject.Name);
            return;
        }
        bHasScrollValueChangeListener = true;
        m_ScrollRect.OnValueChanged.AddListener(ScrollValueChanged);
    }

    protected override void Awake()
    {
        base.Awake();
        Init();
    }

    protected override void Start()
    {
        base.Start();
        if (m_ToggleGroup == null) return;
        foreach (var item in m_ListItems)
            if (item.toggle != null) item.toggle.Group = m_ToggleGroup;
    }

    // Rows follow the curve as they scroll; a scroll view that outlives the list has nothing to lay out.
    private void RelayoutCurve(Vector2 position)
    {
        if (m_LayoutGroup is VerticalCurveLayoutGroup curved && Engine.Object.IsAlive(curved)) curved.Relayout();
    }

    private void ScrollValueChanged(Vector2 position)
    {
        var view = m_ScrollRect!;
        // A vertical view counts 1 at the top, so it is flipped: the action receives 0 at the
        // start of the list in either direction.
        onScrollValueChange?.Invoke(view.Horizontal ? view.HorizontalNormalizedPosition : 1f - view.VerticalNormalizedPosition);
    }

    private System.Collections.IEnumerator ScrollToItem(UIListItem item, bool horizontal, bool immediate)
    {
        // Waits a frame so that the layout can place a row added just now before its position is
        // read.
        yield return null;
        var view = m_ScrollRect;
        // Things may have changed during that frame. Contains catches a row that went back to the
        // pool, which is still alive but no longer belongs to this list.
        if (!Engine.Object.IsAlive(item) || !Engine.Object.IsAlive(view) || !m_ListItems.Contains(item)) yield break;
        var viewport = (view!.Viewport ?? view.RectTransform).Rect;
        var row = item.rectTransform;
        float target;
        if (horizontal)
        {
            var range = RectTransform.Rect.Width - viewport.Width;
            var x = row.AnchoredPosition.X;
            if (bFocusOnViewportCenter) x += row.Rect.Width * 0.5f - viewport.Width * 0.5f;
            // With 1000 units of list and 400 of viewport the range is 600, so a row at 300 gives
            // 0.5. If it is 100 wide and centred, x becomes 300 + 50 - 200 = 150 and the result
            // 0.25. A list that fits its viewport stays at 0.
            target = range > 0 ? Math.Clamp(x / range, 0f, 1f) : 0f;
            Scroll(() => view.HorizontalNormalizedPosition, v => view.HorizontalNormalizedPosition = v, target, immediate);
        }
        else
        {
            var range = RectTransform.Rect.Height - viewport.Height;
            // Rows further down have a more negative Y, so the sign is turned to get a distance
            // from the top.
            var y = -row.AnchoredPosition.Y;
            if (bFocusOnViewportCenter) y = row.Rect.Height * 0.5f - row.AnchoredPosition.Y - viewport.Height * 0.5f;
            // Flipped because 1 is the top: a distance of 150 in a range of 600 gives 0.75.
            target = range > 0 ? 1f - Math.Clamp(y / range, 0f, 1f) : 1f;
            Scroll(() => view.VerticalNormalizedPosition, v => view.VerticalNormalizedPosition = v, target, immediate);
        }
    }

    private void TakeIn(UIListItem item)
    {
        // The caller must have set item.index already, because the events below report it.
        item.Transform.SetParent(Transform, false);
        item.GameObject.SetActive(true);
        item.Init();
        item.uiList = this;
        // Added before the events are raised, so that handlers can find the row through
        // GetItemByIndex.
        m_ListItems.Add(item);
        onItemAdd?.Invoke(item.index, item);
        onItemShow?.Invoke(item.index, item);
    }

    private void LetGo(UIListItem item)
    {
        // Handlers run while the row object still exists. Taking the row out of m_ListItems is
        // left to the caller.
        onItemHide?.Invoke(item.index, item);
        onItemRemove?.Invoke(item.index, item);
        DestroyItem(item);
    }
}
