/*
 * Relays UI events from one object to the components of another that implement the same event
 * interface. Each event method hands its own flag and a call on the handler to Dispatch, which
 * checks the flag and the target, runs the handlers and reports whether the event was passed on.
 * The pointer down, up, enter and exit methods use that answer to keep the pressed and hover
 * states, which therefore follow forwarded events and not the raw pointer. Disabling the component
 * resets both.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// Passes the UI events of its own object, kind by kind as its flags say, to every handler of that kind on
/// <see cref="target"/>: for screens where the object under the pointer is not the one that should react.
/// </summary>
public class UIEventDispatcher : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IUpdateSelectedHandler, IDragHandler, IScrollHandler, IBeginDragHandler,
    IInitializePotentialDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>
    /// Has to be another object: this component handles the same events itself, so with its own
    /// object as the target Dispatch would call back into itself without end.
    /// </summary>
    public GameObject? target;
    public bool isDispatch;
    private bool m_Pressed;
    private bool m_IsOver;
    private bool m_Interactable = true;
    private Selectable? m_Selectable;

    public bool isDispatchPointerClick;
    public bool isDispatchPointerDown;
    public bool isDispatchPointerUp;
    public bool isDispatchPointerEnter;
    public bool isDispatchPointerExit;
    public bool isDispatchSelect;
    public bool isDispatchUpdateSelected;
    public bool isDispatchDrag;
    public bool isDispatchScroll;
    public bool isDispatchBeginDrag;
    public bool isDispatchInitializePotentialDrag;
    public bool isDispatchEndDragHandler;
    public bool isDispatchDrop;

    public bool pressed => m_Pressed;

    public bool isOver => m_IsOver;

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            // The value is passed on only at this moment; a selectable assigned later does not
            // receive it until the next set.
            m_Interactable = value;
            if (Engine.Object.IsAlive(m_Selectable)) m_Selectable!.Interactable = value;
        }
    }

    /// <summary>The selectable that <see cref="interactable"/> is passed on to; none unless set.</summary>
    public Selectable? selectable { get => m_Selectable; set => m_Selectable = value; }

    /// <summary>Its own rectangle transform, or none on an object with a plain transform.</summary>
    public RectTransform? rectTransform => GameObject.GetComponent<RectTransform>();

    public void OnPointerClick(PointerEventData eventData) => Dispatch<IPointerClickHandler>(isDispatchPointerClick, h => h.OnPointerClick(eventData));

    public void OnPointerDown(PointerEventData eventData)
    {
        // The state changes after the handlers have run, so a handler that reads pressed during
        // the event still sees the old value. For pressed to follow the pointer, the down and up
        // flags must both be on: with only the down flag, it stays true until the component is
        // disabled.
        if (Dispatch<IPointerDownHandler>(isDispatchPointerDown, h => h.OnPointerDown(eventData))) m_Pressed = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (Dispatch<IPointerUpHandler>(isDispatchPointerUp, h => h.OnPointerUp(eventData))) m_Pressed = false;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        // Hover pairs the enter and exit flags in the same way as pressed pairs down and up.
        if (Dispatch<IPointerEnterHandler>(isDispatchPointerEnter, h => h.OnPointerEnter(eventData))) m_IsOver = true;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (Dispatch<IPointerExitHandler>(isDispatchPointerExit, h => h.OnPointerExit(eventData))) m_IsOver = false;
    }

    public void OnSelect(BaseEventData eventData) => Dispatch<ISelectHandler>(isDispatchSelect, h => h.OnSelect(eventData));

    public void OnUpdateSelected(BaseEventData eventData) => Dispatch<IUpdateSelectedHandler>(isDispatchUpdateSelected, h => h.OnUpdateSelected(eventData));

    public void OnDrag(PointerEventData eventData) => Dispatch<IDragHandler>(isDispatchDrag, h => h.OnDrag(eventData));

    public void OnScroll(PointerEventData eventData) => Dispatch<IScrollHandler>(isDispatchScroll, h => h.OnScroll(eventData));

    public void OnBeginDrag(PointerEventData eventData) => Dispatch<IBeginDragHandler>(isDispatchBeginDrag, h => h.OnBeginDrag(eventData));

    public void OnInitializePotentialDrag(PointerEventData eventData) =>
        Dispatch<IInitializePotentialDragHandler>(isDispatchInitializePotentialDrag, h => h.OnInitializePotentialDrag(eventData));

    public void OnEndDrag(PointerEventData eventData) => Dispatch<IEndDragHandler>(isDispatchEndDragHandler, h => h.OnEndDrag(eventData));

    public void OnDrop(PointerEventData eventData) => Dispatch<IDropHandler>(isDispatchDrop, h => h.OnDrop(eventData));

    protected override void OnDisable()
    {
        // An up or exit that does not arrive while the component is disabled would otherwise leave
        // these true. The target is not told of the reset.
        m_Pressed = false;
        m_IsOver = false;
    }

    /// <summary>
    /// Returns true when the flag is on and the target is alive, even if no handler was found or
    /// all were skipped, so the pressed and hover states do not depend on anyone having reacted. An
    /// exception from a handler stops the remaining ones and leaves those states unchanged.
    /// </summary>
    private bool Dispatch<T>(bool enabled, Action<T> handle) where T : class, IEventSystemHandler
    {
        if (!enabled || !Engine.Object.IsAlive(target)) return false;
        foreach (var handler in target!.GetComponents<T>())
        {
            // Checked at each handler's turn, so one disabled by an earlier handler of the same
            // event is skipped. Handlers that are not a Behaviour have no enabled state and are
            // called regardless.
            if (handler is Behaviour { IsActiveAndEnabled: false }) continue;
            handle(handler);
        }
        return true;
    }
}
