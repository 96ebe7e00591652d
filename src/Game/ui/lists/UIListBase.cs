/*
 * Holds the events and services that concrete lists build on, while the derived class decides how
 * rows are stored. A script function enters through one of the SetList methods, which pass it to
 * Register; that stores it in luaEventListenerManager under the event's name and makes it the
 * event's sole listener. Row input enters through methods such as OnSelectItem and OnClickItem and
 * goes out as events. CreateItem and DestroyItem hide whether rows come from a pool or from the
 * prototype. Destroying the list disposes the stored script functions.
 */
using System.Collections;
using Engine;
using Engine.Events;
using Engine.EventSystems;
using Engine.Lua;
using Engine.Tweens;
using Engine.UI;

/// <summary>
/// What every list widget shares: the row template and optional pool, the scroll view, the list events that the
/// scripts listen to (at most one script function each, the last registration wins), the forwarding of row input
/// and the scroll to the end.
/// </summary>
public abstract class UIListBase : UIBehaviour
{
    public UIListItem? m_Prototype;
    /// <summary>
    /// Takes precedence over m_Prototype, both for making rows and for giving them back. Set it
    /// before the first row is made, so that rows return to where they came from.
    /// </summary>
    public UIItemPool? m_ItemPool;
    public float ScrollTweenTime = 0.5f;
    /// <summary>
    /// Mutes selection and unselection; clicks, presses, hovers and drags are still reported.
    /// </summary>
    public bool enableSelectCallBack = true;
    public bool m_EnableDrag = true;
    public ScrollRect? m_ScrollRect;

    // A derived list may drop an event it never raises; raising a dropped event is skipped.
    public UIEvent<int, UIListItem>? onItemDraw { get; set; } = new();
    public UIEvent<int, UIListItem>? onItemDrawExtra { get; set; } = new();
    public UIEvent<bool, UIListItem>? onItemSelectChange { get; set; } = new();
    public UIEvent<UIListItem>? onItemSelect { get; set; } = new();
    public UIEvent<UIListItem>? onItemUnselect { get; set; } = new();
    public UIEvent<UIListItem>? onItemClick { get; set; } = new();
    public UIEvent<UIListItem>? onItemRecycle { get; set; } = new();
    /// <summary>
    /// This event and onItemRemove have no script registration here; code such as UIListAnim
    /// attaches to them directly.
    /// </summary>
    public UIEvent<int, UIListItem>? onItemAdd { get; set; } = new();
    public UIEvent<int, UIListItem>? onItemRemove { get; set; } = new();
    public UIEvent<int, UIListItem>? onItemShow { get; set; } = new();
    public UIEvent<int, UIListItem>? onItemHide { get; set; } = new();
    public UIEvent<UIListItem, bool, PointerEventData>? onItemPress { get; set; } = new();
    public UIEvent<UIListItem, bool>? onItemHover { get; set; } = new();
    public UIEvent<UIListItem, PointerEventData>? onItemDrag { get; set; } = new();
    public UIEvent<UIListItem, PointerEventData>? onItemDragEnd { get; set; } = new();

    /// <summary>
    /// Keeps one script function per event name and is disposed together with the list.
    /// </summary>
    public LuaEventListenerManager luaEventListenerManager { get; } = new();

    public UIListItem? prototype { get => m_Prototype; set => m_Prototype = value; }
    public UIItemPool? itemPool { get => m_ItemPool; set => m_ItemPool = value; }
    public bool enableDrag { get => m_EnableDrag; set => m_EnableDrag = value; }
    public ScrollRect? scrollRect { get => m_ScrollRect; set => m_ScrollRect = value; }
    public RectTransform rectTransform => RectTransform;

    public abstract int count { get; }
    public abstract bool interactable { set; }

    /// <summary>
    /// Registering clears the event first, which also drops listeners added from C# code. The
    /// listener is returned so that the caller can later remove it from the event.
    /// </summary>
    public Action<int, UIListItem> SetListDraw(ScriptFunction func) => Register(onItemDraw, "onItemDraw", func);
    public Action<int, UIListItem> SetListDrawExtra(ScriptFunction func) => Register(onItemDrawExtra, "onItemDrawExtra", func);
    public Action<bool, UIListItem> SetListSelectChange(ScriptFunction func) => Register(onItemSelectChange, "onItemSelectChange", func);
    public Action<UIListItem> SetListSelect(ScriptFunction func) => Register(onItemSelect, "onItemSelect", func);
    public Action<UIListItem> SetListUnSelect(ScriptFunction func) => Register(onItemUnselect, "onItemUnselect", func);
    public Action<UIListItem> SetListClick(ScriptFunction func) => Register(onItemClick, "onItemClick", func);
    public Action<UIListItem> SetListRecycle(ScriptFunction func) => Register(onItemRecycle, "onItemRecycle", func);
    public Action<int, UIListItem> SetListItemShow(ScriptFunction func) => Register(onItemShow, "onItemShow", func);
    public Action<int, UIListItem> SetLisItemHide(ScriptFunction func) => Register(onItemHide, "onItemHide", func);
    public Action<UIListItem, bool, PointerEventData> SetListPress(ScriptFunction func) => Register(onItemPress, "onItemPress", func);
    public Action<UIListItem, bool> SetListHover(ScriptFunction func) => Register(onItemHover, "onItemHover", func);
    public Action<UIListItem, PointerEventData> SetListDrag(ScriptFunction func) => Register(onItemDrag, "onItemDrag", func);
    public Action<UIListItem, PointerEventData> SetListDragEnd(ScriptFunction func) => Register(onItemDragEnd, "onItemDragEnd", func);

    public void RemoveListClick()
    {
        // Both steps are needed: the listener on the event holds the script function itself, so
        // clearing the manager's entry alone would leave clicks calling it.
        luaEventListenerManager.RemoveAllListeners("onItemClick");
        onItemClick?.RemoveAllListeners();
    }

    /// <summary>
    /// May run ahead of OnDestroy, which disposes the manager again, so its Dispose has to tolerate
    /// a second call.
    /// </summary>
    public void DestroyLuaListeners() => luaEventListenerManager.Dispose();

    /// <exception cref="InvalidOperationException">The draw event was dropped by the list.</exception>
    public void InvokeDrawListItem(int index, UIListItem item)
    {
        if (onItemDraw == null) throw new InvalidOperationException("The list has no draw event.");
        onItemDraw.Invoke(index, item);
        // Comes after the main draw, so the extra pass sees a row that is already filled.
        onItemDrawExtra?.Invoke(index, item);
    }

    public virtual void OnSelectItem(UIListItem? item)
    {
        if (item == null || !enableSelectCallBack) return;
        // The general change event comes before the specific one, here and in OnUnselectItem;
        // handlers may rely on that order.
        onItemSelectChange?.Invoke(true, item);
        onItemSelect?.Invoke(item);
    }

    public virtual void OnUnselectItem(UIListItem? item)
    {
        if (item == null || !enableSelectCallBack) return;
        onItemSelectChange?.Invoke(false, item);
        onItemUnselect?.Invoke(item);
    }

    public virtual void OnClickItem(UIListItem? item)
    {
        if (item != null) onItemClick?.Invoke(item);
    }

    public void OnPressItem(UIListItem? item, bool pressed, PointerEventData data)
    {
        if (item != null) onItemPress?.Invoke(item, pressed, data);
    }

    public void OnHoverItem(UIListItem? item, bool over)
    {
        if (item != null) onItemHover?.Invoke(item, over);
    }

    public void OnDragItem(UIListItem? item, PointerEventData data)
    {
        // Reports the drag to listeners. It does not move the scroll view, which is the job of the
        // OnItemDrag hook.
        if (item != null) onItemDrag?.Invoke(item, data);
    }

    /// <summary>
    /// Hooks for a derived list to pass a row's drag on to its scroll view, as UIList does; here
    /// they do nothing.
    /// </summary>
    public virtual void OnItemDrag(PointerEventData data, UIListItem item) { }
    public virtual void OnItemBegineDrag(PointerEventData data, UIListItem item) { }
    public virtual void OnItemEndDrag(PointerEventData data, UIListItem item) { }

    /// <summary>
    /// Empty unless overridden, so a caller such as UIListAnim finds no rows in a list that does
    /// not supply them.
    /// </summary>
    public virtual IEnumerable<UIListItem> GetItems() => [];

    public virtual void RecenterOnListItem(int index, bool immediate = true) { }

    /// <exception cref="NotImplementedException">The list draws no extra pass.</exception>
    public virtual void DrawListExtra(ScriptFunction drawer) => throw new NotImplementedException();

    public abstract UIListItem? AddListItem();
    /// <summary>
    /// UIList takes the default of -1 as the last row and throws when there is none.
    /// </summary>
    public abstract void RemoveListItemByIndex(int index = -1);
    public abstract void Clear();
    public abstract void SetListItemCount(int count);
    public abstract void DrawList(int count, ScriptFunction drawer);
    public abstract void DrawItem(int index, ScriptFunction drawer);
    public abstract void AddListItem(ScriptFunction drawer);
    public abstract void ApplyForItems(ScriptFunction drawer);

    public void RecenterToEnd(bool immediate, Action<float>? callBack)
    {
        // On an inactive list nothing is scrolled and callBack is not called.
        if (IsActiveAndEnabled) StartCoroutine(StartRecenterToEnd(immediate, callBack));
    }

    public IEnumerator StartRecenterToEnd(bool immediate, Action<float>? callBack)
    {
        // Gives the layout a frame to take in rows added just before, so that the end is the new
        // end.
        yield return null;
        var view = m_ScrollRect;
        // The scroll view may be missing or may have been destroyed during the wait; callBack is
        // not called then.
        if (!Engine.Object.IsAlive(view)) yield break;
        // Vertical wins when the view scrolls both ways. Position 0 is the bottom of a vertical
        // view.
        if (view!.Vertical) ScrollToStart(() => view.VerticalNormalizedPosition, v => view.VerticalNormalizedPosition = v, immediate, callBack);
        else if (view.Horizontal) ScrollToStart(() => view.HorizontalNormalizedPosition, v => view.HorizontalNormalizedPosition = v, immediate, callBack);
    }

    protected virtual float ComputeContentHeight(int index) => 0f;
    protected virtual float ComputeContentWidth(int index) => 0f;

    /// <summary>Sets a normalized scroll position at once or tweens it there over <see cref="ScrollTweenTime"/>.</summary>
    protected void Scroll(Func<float> get, Action<float> set, float target, bool immediate)
    {
        if (immediate) set(target);
        else TweenShortcuts.To(get, set, target, ScrollTweenTime);
    }

    protected UIListItem? CreateItem(int index)
    {
        UIListItem? item;
        // If a pool is set but returns nothing, the prototype is not tried and the result is null.
        if (m_ItemPool != null) item = m_ItemPool.Get();
        else if (m_Prototype != null) item = Instantiate(m_Prototype.GameObject).GetComponent<UIListItem>();
        else item = null;
        // A row from the pool may still carry the index of its former place, so it is set anew
        // before anyone reads it.
        if (item != null) item.index = index;
        return item;
    }

    protected void DestroyItem(UIListItem item)
    {
        // A pooled row is parked under the pool and stays alive, so being alive does not prove
        // that a row still belongs to a list.
        if (m_ItemPool != null) m_ItemPool.Put(item);
        else Destroy(item.GameObject);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        luaEventListenerManager.Dispose();
    }

    private void ScrollToStart(Func<float> get, Action<float> set, bool immediate, Action<float>? callBack)
    {
        if (immediate)
        {
            set(0f);
            // Runs before the method returns, while the tweened way below calls back from a later
            // step.
            callBack?.Invoke(0f);
            return;
        }
        TweenShortcuts.To(get, v =>
        {
            set(v);
            // float.Epsilon is the smallest positive float, so the test holds for exactly 0 and
            // not for 0.001. The callback therefore waits until the tween has arrived, and a tween
            // stopped on the way does not call it.
            if (MathF.Abs(v) < float.Epsilon) callBack?.Invoke(v);
        }, 0f, ScrollTweenTime);
    }

    // The arguments go to the script as their own types: a row's index is pushed as a number, not boxed at each draw.
    private Action<T0, T1> Register<T0, T1>(UIEvent<T0, T1>? evt, string key, ScriptFunction func)
    {
        // Keep runs first and throws on a null function, so a bad call leaves the previous
        // listener in place.
        var listener = Keep(key, func, (Action<T0, T1>)((a, b) => func.Call(a, b)));
        evt?.RemoveAllListeners();
        evt?.AddListener(listener);
        return listener;
    }

    private Action<T> Register<T>(UIEvent<T>? evt, string key, ScriptFunction func)
    {
        var listener = Keep(key, func, (Action<T>)(a => func.Call(a)));
        // If the list has dropped the event, both steps are skipped; the function is still stored
        // and the listener still returned.
        evt?.RemoveAllListeners();
        evt?.AddListener(listener);
        return listener;
    }

    private Action<T0, T1, T2> Register<T0, T1, T2>(UIEvent<T0, T1, T2>? evt, string key, ScriptFunction func)
    {
        var listener = Keep(key, func, (Action<T0, T1, T2>)((a, b, c) => func.Call(a, b, c)));
        evt?.RemoveAllListeners();
        evt?.AddListener(listener);
        return listener;
    }

    private TListener Keep<TListener>(string key, ScriptFunction func, TListener listener)
    {
        ArgumentNullException.ThrowIfNull(func);
        // Hands the function to the manager, which holds it under the key until the list disposes
        // the manager.
        luaEventListenerManager.SetListener(key, func);
        return listener;
    }
}
