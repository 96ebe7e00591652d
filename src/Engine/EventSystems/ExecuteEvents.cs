namespace Engine.EventSystems;

/// <summary>Sends a UI event to the handlers on an object, or to the nearest object up the hierarchy that has one.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = (h, d) => h.OnPointerClick(Pointer(d));
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = (h, d) => h.OnPointerDown(Pointer(d));
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = (h, d) => h.OnPointerUp(Pointer(d));
    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = (h, d) => h.OnPointerEnter(Pointer(d));
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = (h, d) => h.OnPointerExit(Pointer(d));
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag(Pointer(d));
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = (h, d) => h.OnBeginDrag(Pointer(d));
    public static readonly EventFunction<IDragHandler> DragHandler = (h, d) => h.OnDrag(Pointer(d));
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = (h, d) => h.OnEndDrag(Pointer(d));
    public static readonly EventFunction<IDropHandler> DropHandler = (h, d) => h.OnDrop(Pointer(d));
    public static readonly EventFunction<IScrollHandler> ScrollHandler = (h, d) => h.OnScroll(Pointer(d));
    public static readonly EventFunction<ISelectHandler> SelectHandler = (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> CancelHandler = (h, d) => h.OnCancel(d);
    public static readonly EventFunction<IMoveHandler> MoveHandler = (h, d) => h.OnMove(d as AxisEventData ?? throw new ArgumentException("A move event needs axis event data.", nameof(d)));

    /// <summary>Calls every live handler of the kind on <paramref name="target"/> (not its parents) in component
    /// order; a handler that throws is logged and the rest still run. True when there was a handler.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed) return false;
        // the handlers are taken before any runs, so one that adds or removes components changes the next event;
        // the list is lent for the call, as a handler may send events of its own
        var handlers = HandlerLists.Rent();
        try
        {
            foreach (var component in target.ComponentList)
            {
                if (IsLiveHandler<T>(component, out var handler)) handlers.Add(handler);
            }
            foreach (var handler in handlers)
            {
                try
                {
                    function((T)handler, eventData);
                }
                catch (Exception exception)
                {
                    Debug.LogException(exception);
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            HandlerLists.Return(handlers);
        }
    }

    /// <summary>Sends the event to the nearest object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t != null; t = t.Parent)
        {
            if (Execute(t.GameObject, eventData, function)) return t.GameObject;
        }
        return null;
    }

    public static bool CanHandle<T>(GameObject gameObject) where T : class, IEventSystemHandler
    {
        foreach (var component in gameObject.ComponentList)
        {
            if (IsLiveHandler<T>(component, out _)) return true;
        }
        return false;
    }

    /// <summary>The nearest object from <paramref name="root"/> upwards with a live handler of the kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t != null; t = t.Parent)
        {
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        }
        return null;
    }

    private static bool IsLiveHandler<T>(Component component, out T handler) where T : class
    {
        handler = (component as T)!;
        if (handler == null || component.IsDestroyed) return false;
        return component is not Behaviour { IsActiveAndEnabled: false };
    }

    /// <summary>
    /// Handler lists lent to the calls in progress on this thread; one is made only for a deeper nesting than before.
    /// One pool serves every kind of event, so the first drag or drop a player makes costs no lists of its own.
    /// </summary>
    private static class HandlerLists
    {
        [ThreadStatic] private static Stack<List<IEventSystemHandler>>? _free;

        public static List<IEventSystemHandler> Rent() => _free is { Count: > 0 } free ? free.Pop() : new List<IEventSystemHandler>(4);

        public static void Return(List<IEventSystemHandler> list)
        {
            list.Clear();
            (_free ??= new Stack<List<IEventSystemHandler>>()).Push(list);
        }
    }

    private static PointerEventData Pointer(BaseEventData data) =>
        data as PointerEventData ?? throw new ArgumentException($"A pointer event needs pointer event data, not {data.GetType().Name}.", nameof(data));
}
