namespace Engine.EventSystems;

/// <summary>
/// Owns the selection and the drag threshold, asks the raycasters what is under a pointer and runs its input
/// module once a frame. The most recently enabled one is <see cref="Current"/>.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> EnabledSystems = [];

    [SerializeField] private int _pixelDragThreshold = 10;
    [SerializeField] private GameObject? _firstSelected;
    private GameObject? _selected;
    private bool _selecting;

    public static EventSystem? Current => EnabledSystems.Count > 0 ? EnabledSystems[^1] : null;

    /// <summary>Screen pixels a press must move before it becomes a drag.</summary>
    public int PixelDragThreshold { get => _pixelDragThreshold; set => _pixelDragThreshold = Math.Max(0, value); }

    public bool SendNavigationEvents { get; set; } = true;

    public GameObject? FirstSelectedGameObject { get => _firstSelected; set => _firstSelected = value; }

    public GameObject? CurrentSelectedGameObject => _selected != null && !_selected.IsDestroyed ? _selected : null;

    public bool AlreadySelecting => _selecting;

    /// <summary>Whether the application window has the focus; a desktop module does nothing without it.</summary>
    public bool IsFocused { get; set; } = true;

    public BaseInputModule? CurrentInputModule { get; private set; }

    /// <summary>Deselects the old object and selects the new one, each told with <paramref name="eventData"/>.
    /// A change asked for while one is going on is refused with an error log.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting)
        {
            Debug.LogError($"Attempting to select {selected?.Name ?? "nothing"} while already selecting an object.");
            return;
        }
        eventData ??= new BaseEventData(this);
        _selecting = true;
        try
        {
            var previous = CurrentSelectedGameObject;
            if (selected == previous) return;
            ExecuteEvents.Execute(previous, eventData, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, eventData, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    // Asked every frame for each pointer: the copy of the raycasters and the set of objects met are kept for the next.
    private readonly List<BaseRaycaster> _raycasters = [];
    private readonly HashSet<GameObject> _seen = [];

    /// <summary>Everything under the pointer, frontmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        // a copy, since what a raycaster reports to may enable or disable raycasters
        _raycasters.AddRange(BaseRaycaster.AllEnabled);
        try
        {
            foreach (var raycaster in _raycasters)
            {
                if (!raycaster.IsActiveAndEnabled) continue;
                raycaster.Raycast(eventData, results);
            }
        }
        finally
        {
            _raycasters.Clear();
        }
        results.Sort(Compare);
        // A graphic under a nested canvas may be reported by both canvases' raycasters: keep its frontmost entry.
        var kept = 0;
        for (var i = 0; i < results.Count; i++)
        {
            var r = results[i];
            if (r.GameObject != null && !_seen.Add(r.GameObject)) continue;
            results[kept++] = r;
        }
        results.RemoveRange(kept, results.Count - kept);
        _seen.Clear();
    }

    /// <summary>Whether a pointer (by id; -1 is the mouse) is over a UI object now.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) => CurrentInputModule?.IsPointerOverGameObject(pointerId) ?? false;

    protected internal override void OnEnable() => EnabledSystems.Add(this);

    protected internal override void OnDisable() => EnabledSystems.Remove(this);

    protected internal override void Start()
    {
        if (_firstSelected != null) SetSelectedGameObject(_firstSelected);
    }

    protected internal override void OnApplicationFocus(bool focused) => IsFocused = focused;

    private readonly List<BaseInputModule> _modules = new();

    protected internal override void Update()
    {
        if (Current != this) return;
        BaseInputModule? module = null;
        // the modules are looked up each frame, as they come and go, into a kept list: no array a frame
        _modules.Clear();
        GameObject.GetComponents(_modules);
        foreach (var candidate in _modules)
        {
            if (candidate.IsActiveAndEnabled && candidate.IsModuleSupported()) { module = candidate; break; }
        }
        if (module != CurrentInputModule)
        {
            CurrentInputModule?.DeactivateModule();
            CurrentInputModule = module;
            module?.ActivateModule();
        }
        module?.Process();
    }

    private static int Compare(RaycastResult a, RaycastResult b)
    {
        // Results seen through different cameras stack as the cameras draw: the later (deeper) camera is in front.
        var cameraA = a.Module?.EventCamera;
        var cameraB = b.Module?.EventCamera;
        if (cameraA != null && cameraB != null && cameraA != cameraB && cameraA.Depth != cameraB.Depth)
            return cameraB.Depth.CompareTo(cameraA.Depth);
        var priority = (b.Module?.SortOrderPriority ?? 0).CompareTo(a.Module?.SortOrderPriority ?? 0);
        if (priority != 0) return priority;
        var order = b.SortingOrder.CompareTo(a.SortingOrder);
        if (order != 0) return order;
        var depth = b.Depth.CompareTo(a.Depth);
        return depth != 0 ? depth : a.Distance.CompareTo(b.Distance);
    }
}
