/*
 * Passes a row's pointer, drag and toggle events up to its list and runs the click handlers held
 * by the row itself. Init looks up the list, toggle and selectables, and the forwarding methods
 * read those fields, so they must be set before input can reach a list. Toggle forwarding is
 * hooked in OnEnable and unhooked in OnDisable, while pointer and drag forwarding is checked
 * against m_Interactable on each event. A script function is both recorded in
 * luaEventListenerManager and wrapped in a delegate on the toggle or click event.
 */
using System.Numerics;
using Engine;
using Engine.Events;
using Engine.EventSystems;
using Engine.Lua;
using Engine.UI;

/// <summary>
/// One row of a list: forwards its pointer, drag and toggle input to its list while interactable, and keeps the
/// script functions registered on the row itself.
/// </summary>
public class UIListItem : UIComponent, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerEnterHandler, IPointerExitHandler, IDragHandler, IBeginDragHandler, IEndDragHandler
{
    public int m_Index;
    public UIListBase? m_UIList;
    public Toggle? m_Toggle;
    public LayoutElement? m_LayoutElement;
    public List<Selectable> m_Selectables = [];
    public bool m_Interactable = true;
    public bool m_IsSelected;

    public UIEvent<bool> onToggleValueChange { get; } = new();
    public UIEvent OnItemClick { get; } = new();
    public LuaEventListenerManager luaEventListenerManager { get; } = new();

    public int index { get => m_Index; set => m_Index = value; }
    public UIListBase? uiList { get => m_UIList; set => m_UIList = value; }
    public Toggle? toggle { get => m_Toggle; set => m_Toggle = value; }
    public LayoutElement? layoutElement { get => m_LayoutElement; set => m_LayoutElement = value; }
    public RectTransform rectTransform => RectTransform;
    /// <summary>
    /// A toggle's state wins; m_IsSelected counts only on rows without one.
    /// </summary>
    public bool isSelected => m_Toggle != null ? m_Toggle.IsOn : m_IsSelected;

    public bool isOn
    {
        get => m_Toggle != null && m_Toggle.IsOn;
        set { if (m_Toggle != null) m_Toggle.IsOn = value; }
    }

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            // Reaches only the selectables already gathered, so set this after Init has filled the
            // list; the flag itself gates the input either way.
            foreach (var selectable in m_Selectables) selectable.Interactable = value;
            m_Interactable = value;
        }
    }

    public override void Init()
    {
        base.Init();
        m_UIList = GameObject.GetComponentInParent<UIListBase>(true);
        m_Toggle = GameObject.GetComponent<Toggle>();
        m_LayoutElement = GameObject.GetComponent<LayoutElement>();
        // Emptied first so that a repeated Init cannot list a selectable twice.
        m_Selectables.Clear();
        GameObject.GetComponents(m_Selectables);
    }

    public void SetPosAndRotation(float x, float y, float z, float angle)
    {
        Transform.LocalPosition = new Vector3(x, y, z);
        // The angle is in degrees and the quaternion needs radians: 90 becomes about 1.571, a
        // quarter turn around Z.
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
    }

    // Replacing drops every runtime listener of the toggle, the row's own forwarding to its list among them,
    // until the row is next enabled.
    public Action<bool>? SetToggleValueChange(ScriptFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        luaEventListenerManager.SetListener("onToggleValueChange", func);
        // The function is recorded by now even when the row has no toggle, but then nothing is
        // hooked and the caller gets null.
        if (m_Toggle == null) return null;
        m_Toggle.OnValueChanged.RemoveAllListeners();
        // The delegate is returned because a new lambda over the same function would not be equal
        // to it; removing the listener takes this very instance.
        Action<bool> listener = v => func.Call(v);
        m_Toggle.OnValueChanged.AddListener(listener);
        return listener;
    }

    /// <summary>
    /// Adds beside the listeners already on the toggle, so the row goes on reporting to its list,
    /// unlike after SetToggleValueChange.
    /// </summary>
    public Action<bool>? AddToggleValueChange(ScriptFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        luaEventListenerManager.AddListener("onToggleValueChange", func);
        if (m_Toggle == null) return null;
        Action<bool> listener = v => func.Call(v);
        m_Toggle.OnValueChanged.AddListener(listener);
        return listener;
    }

    public Action SetClick(ScriptFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        luaEventListenerManager.SetListener("SetClick", func);
        // Drops click listeners added by other code too. The list still hears of clicks, since
        // OnPointerClick calls it directly and not through this event.
        OnItemClick.RemoveAllListeners();
        Action listener = func.Call;
        OnItemClick.AddListener(listener);
        return listener;
    }

    /// <summary>
    /// OnDestroy disposes the same manager again, so its Dispose has to bear a second call.
    /// </summary>
    public void DestroyLuaListeners() => luaEventListenerManager.Dispose();

    /// <summary>
    /// Does not look at m_Interactable, so a toggle change that raises the event reaches the list
    /// even from a non-interactable row.
    /// </summary>
    public void OnToggleValueChanged(bool value)
    {
        if (m_Toggle == null || m_UIList == null) return;
        if (value) m_UIList.OnSelectItem(this);
        else m_UIList.OnUnselectItem(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!m_Interactable) return;
        // The list is told first, so the row's own click handlers run after whatever the list
        // changed.
        m_UIList?.OnClickItem(this);
        OnItemClick.Invoke();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (m_Interactable) m_UIList?.OnPressItem(this, true, eventData);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (m_Interactable) m_UIList?.OnPressItem(this, false, eventData);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        if (m_Interactable) m_UIList?.OnHoverItem(this, true);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (m_Interactable) m_UIList?.OnHoverItem(this, false);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Interactable || m_UIList == null) return;
        // Sent for every drag event on an interactable row; only the OnItem begin, drag and end
        // calls depend on enableDrag.
        m_UIList.OnDragItem(this, eventData);
        if (m_UIList.enableDrag) m_UIList.OnItemDrag(eventData, this);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (m_Interactable && m_UIList != null && m_UIList.enableDrag) m_UIList.OnItemBegineDrag(eventData, this);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (m_Interactable && m_UIList != null && m_UIList.enableDrag) m_UIList.OnItemEndDrag(eventData, this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // m_Toggle has to be set by now, or forwarding stays unhooked until the next enable.
        m_Toggle?.OnValueChanged.AddListener(OnToggleValueChanged);
    }

    protected override void OnDisable()
    {
        m_Toggle?.OnValueChanged.RemoveListener(OnToggleValueChanged);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        luaEventListenerManager.Dispose();
    }
}
