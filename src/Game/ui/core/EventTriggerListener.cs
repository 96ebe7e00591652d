/*
 * Turns the engine's pointer, drag and selection events into calls on delegate fields, which code
 * can assign directly or scripts fill through the Set operations. A Set operation wraps the script
 * function in a delegate, records the function under the field's name and stores the delegate. The
 * press state starts in OnPointerDown, gathers drag length in OnDrag and is judged in OnPointerUp,
 * which raises onClick; OnPointerClick separately serves onClickShot and onClickEx. Callbacks run
 * synchronously and may switch interactable off, so the handlers that raise several test it again
 * between calls.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.Lua;
using Engine.UI;

/// <summary>
/// The pointer, drag and selection events of one widget for the scripts. A press and release becomes a click
/// only while the summed length of the drag steps since the press stays under <see cref="clickDragThreshold"/>,
/// so a slide that ends where it began is no click. Script functions registered through the Set operations are
/// kept in <see cref="luaEventListenerManager"/> and released with the listener.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    public delegate void VoidDelegate(GameObject go);
    public delegate void BoolDelegate(GameObject go, bool state);
    public delegate void FloatDelegate(GameObject go, float delta);
    public delegate void VectorDelegate(GameObject go, Vector3 value);
    public delegate void PointerEventDataDelegate(GameObject go, PointerEventData eventData);

    public static float clickDragThreshold = 20f;

    public VoidDelegate? onClick;
    public VoidDelegate? onClickShot;
    public VectorDelegate? onClickEx;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public BoolDelegate? onPress;
    public BoolDelegate? onHover;
    public PointerEventDataDelegate? onDrag;
    public PointerEventDataDelegate? onBeginDrag;
    public PointerEventDataDelegate? onEndDrag;

    private bool m_Pressed;
    private bool m_IsOver;
    private bool m_Interactable = true;
    /// <summary>
    /// Filled by Get when it adds the listener; while it is null, setting interactable changes only
    /// this listener's own flag.
    /// </summary>
    private Selectable? m_Selectable;
    /// <summary>
    /// Adds up step lengths whatever their direction: 12 units right and 12 back make 24, over the
    /// default threshold of 20, so no onClick follows.
    /// </summary>
    private float m_PressDragLength;

    /// <summary>Zeroed on every press; kept for the scripts, which time presses themselves.</summary>
    public float m_PressDownTime;

    public LuaEventListenerManager luaEventListenerManager { get; set; } = new();

    public bool pressed => m_Pressed;

    public bool isOver => m_IsOver;

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            m_Interactable = value;
            if (Engine.Object.IsAlive(m_Selectable)) m_Selectable!.Interactable = value;
        }
    }

    /// <summary>The listener on <paramref name="go"/>, added (with the object's selectable) when it has none.</summary>
    public static EventTriggerListener Get(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var listener = go.GetComponent<EventTriggerListener>();
        // A listener already present is returned untouched, without looking up its selectable
        // again.
        if (listener != null) return listener;
        listener = go.AddComponent<EventTriggerListener>();
        listener.m_Selectable = go.GetComponent<Selectable>();
        return listener;
    }

    /// <summary>
    /// Each Set operation replaces the whole delegate in its field, dropping handlers combined into
    /// it earlier, and returns the new delegate.
    /// </summary>
    public VoidDelegate SetClick(ScriptFunction func) => onClick = Keep("onClick", func, Void(func));
    public VoidDelegate SetClickShot(ScriptFunction func) => onClickShot = Keep("onClickShot", func, Void(func));
    public VectorDelegate SetClickEx(ScriptFunction func) => onClickEx = Keep<VectorDelegate>("onClickEx", func, (go, v) => func.Call(go, v));
    public PointerEventDataDelegate SetDrag(ScriptFunction func) => onDrag = Keep("onDrag", func, Pointer(func));
    public PointerEventDataDelegate SetBeginDrag(ScriptFunction func) => onBeginDrag = Keep("onBeginDrag", func, Pointer(func));
    public PointerEventDataDelegate SetEndDrag(ScriptFunction func) => onEndDrag = Keep("onEndDrag", func, Pointer(func));
    public BoolDelegate SetPress(ScriptFunction func) => onPress = Keep("onPress", func, Bool(func));
    public VoidDelegate SetPointerDown(ScriptFunction func) => onDown = Keep("onDown", func, Void(func));
    public VoidDelegate SetPointerUp(ScriptFunction func) => onUp = Keep("onUp", func, Void(func));
    public BoolDelegate SetHover(ScriptFunction func) => onHover = Keep("onHover", func, Bool(func));
    public VoidDelegate SetPointerEnter(ScriptFunction func) => onEnter = Keep("onEnter", func, Void(func));
    public VoidDelegate SetPointerExit(ScriptFunction func) => onExit = Keep("onExit", func, Void(func));

    public void RemoveClick()
    {
        // Both halves must go: the manager's entry for the script function, and the delegate that
        // would still call it.
        luaEventListenerManager.RemoveAllListeners("onClick");
        onClick = null;
    }

    public void RemovePress()
    {
        luaEventListenerManager.RemoveAllListeners("onPress");
        onPress = null;
    }

    /// <summary>Releases every script function registered through the Set operations.</summary>
    public void DestroyLuaListeners() => luaEventListenerManager.Dispose();

    /// <summary>Calls the click callback as a click would.</summary>
    /// <exception cref="InvalidOperationException">No click callback is set.</exception>
    public void DoClick()
    {
        // Goes straight to onClick, without consulting interactable or the press state, and does
        // not raise onClickShot or onClickEx.
        var click = onClick ?? throw new InvalidOperationException($"'{Name}' has no click callback to call.");
        click(GameObject);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Recorded even while not interactable, so a widget enabled between press and release can
        // still raise onClick on release.
        m_Pressed = true;
        m_PressDownTime = 0f;
        m_PressDragLength = 0f;
        if (!m_Interactable) return;
        onDown?.Invoke(GameObject);
        // Tested again because onDown may have switched interactable off.
        if (m_Interactable) onPress?.Invoke(GameObject, true);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        // Counted even while not interactable, so the length is complete if the widget is enabled
        // before the release.
        if (m_Pressed) m_PressDragLength += eventData.Delta.Length();
        if (m_Interactable) onDrag?.Invoke(GameObject, eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        // The order on release is onClick, onUp, then onPress with false. If the press was dropped
        // earlier, for example by the pointer leaving, onClick is skipped but the other two still
        // run.
        if (m_Pressed)
        {
            if (!m_Interactable)
            {
                m_Pressed = false;
                return;
            }
            // The comparison is strict: a length of 19.9 clicks at the default threshold, exactly
            // 20 does not.
            if (m_PressDragLength < clickDragThreshold) onClick?.Invoke(GameObject);
        }
        // onClick may have switched interactable off, which then silences onUp and onPress.
        if (m_Interactable)
        {
            onUp?.Invoke(GameObject);
            if (!m_Interactable)
            {
                m_Pressed = false;
                return;
            }
            onPress?.Invoke(GameObject, false);
        }
        // Cleared last, so callbacks raised during the release still read pressed as true.
        m_Pressed = false;
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        // onClickShot takes precedence: while it is set, onClickEx is not called. This path does
        // not use the drag length summed here.
        if (onClickShot != null)
        {
            onClickShot(GameObject);
            return;
        }
        // Passes the pointer position as x and y, with z zero.
        onClickEx?.Invoke(GameObject, new Vector3(eventData.Position, 0f));
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        // Tracked before the interactable test, so isOver stays right for a disabled widget.
        m_IsOver = true;
        if (!m_Interactable) return;
        onEnter?.Invoke(GameObject);
        if (m_Interactable) onHover?.Invoke(GameObject, true);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        m_IsOver = false;
        if (m_Interactable)
        {
            onExit?.Invoke(GameObject);
            if (!m_Interactable)
            {
                m_Pressed = false;
                return;
            }
            onHover?.Invoke(GameObject, false);
        }
        // Leaving ends the press: coming back with the button still held does not restore it, so
        // that release raises no onClick.
        m_Pressed = false;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (m_Interactable) onBeginDrag?.Invoke(GameObject, eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (m_Interactable) onEndDrag?.Invoke(GameObject, eventData);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        if (m_Interactable) onSelect?.Invoke(GameObject);
    }

    public override void OnUpdateSelected(BaseEventData eventData)
    {
        if (m_Interactable) onUpdateSelect?.Invoke(GameObject);
    }

    protected override void OnDisable()
    {
        // Disabling drops the press and hover state silently, with no onUp, onExit or closing
        // onPress and onHover calls.
        m_Pressed = false;
        m_IsOver = false;
    }

    protected override void OnDestroy() => luaEventListenerManager.Dispose();

    // The function is the second argument both as listener:SetClick(f) and as UIEventListenerHelper.SetClick(com, f).
    private T Keep<T>(string key, ScriptFunction func, T callback)
    {
        ScriptFunction.Required(func, 2);
        // The key must match the one RemoveClick or RemovePress passes, or the function stays
        // registered after removal.
        luaEventListenerManager.SetListener(key, func);
        return callback;
    }

    private static VoidDelegate Void(ScriptFunction func) => go => func.Call(go);
    private static BoolDelegate Bool(ScriptFunction func) => (go, state) => func.Call(go, state);
    private static PointerEventDataDelegate Pointer(ScriptFunction func) => (go, data) => func.Call(go, data);
}
