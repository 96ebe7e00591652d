/*
 * Routes UI events to callbacks kept in a list of entries. ExecuteEvents finds the component by
 * its handler interfaces and calls the matching On method, which hands its kind and the event data
 * to Raise; that invokes the entries of the kind in list order. The interfaces count as handlers
 * even when no entry matches, so while the component is live ExecuteHierarchy and GetEventHandler
 * stop at its object for these kinds and go no further up. Move events are not among them.
 */
using Engine.Events;

namespace Engine.EventSystems;

/// <summary>The kinds of event an <see cref="EventTrigger"/> passes on.</summary>
public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll, UpdateSelected,
    Select, Deselect, InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel,
}

/// <summary>
/// Receives every pointer, drag, scroll, selection, submit and cancel event of its object and raises the events
/// of the entries for that kind. Subclasses override the handlers to take events themselves.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    [Serializable]
    public sealed class Entry
    {
        public EventTriggerType EventId;
        public UIEvent<BaseEventData> Callback = new();
    }

    [SerializeField] private List<Entry> _triggers = [];

    /// <summary>
    /// Null becomes an empty list, so Raise needs no check. The getter returns the list itself, so
    /// entries added through it count from the next event on.
    /// </summary>
    public List<Entry> Triggers { get => _triggers; set => _triggers = value ?? []; }

    /// <summary>
    /// An override that leaves out the base call keeps the entries of that kind from being raised.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Raise(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Raise(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Raise(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Raise(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Raise(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Raise(EventTriggerType.Deselect, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Raise(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Raise(EventTriggerType.Cancel, eventData);

    private void Raise(EventTriggerType id, BaseEventData eventData)
    {
        // The array is a snapshot: a callback may add or remove entries without breaking the loop,
        // and one removed meanwhile is still reached. An exception that escapes a callback skips
        // the remaining entries.
        foreach (var entry in _triggers.ToArray())
            if (entry.EventId == id) entry.Callback.Invoke(eventData);
    }
}
