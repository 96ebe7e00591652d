namespace Engine.EventSystems;

/// <summary>Turns one kind of input into UI events; the event system beside it runs it once a frame.</summary>
public abstract class BaseInputModule : Behaviour
{
    private InputState? _input;
    private readonly List<RaycastResult> _raycastResults = [];

    /// <summary>Where input is read; the engine's input unless set (tests give their own).</summary>
    public InputState Input { get => _input ?? Engine.Input.State; set => _input = value; }

    protected EventSystem EventSystem =>
        GetComponent<EventSystem>() ?? throw new InvalidOperationException($"The input module on '{Name}' needs an event system on its object.");

    public virtual bool IsModuleSupported() => true;

    public virtual void ActivateModule() { }

    public virtual void DeactivateModule() { }

    public abstract void Process();

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    protected static RaycastResult FindFirstRaycast(List<RaycastResult> results)
    {
        foreach (var r in results)
            if (r.GameObject != null) return r;
        return default;
    }

    protected List<RaycastResult> RaycastResults => _raycastResults;

    /// <summary>Sends exit events up from the old object and enter events down to the new one, leaving alone the
    /// objects above both.</summary>
    protected void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnter)
    {
        if (newEnter == null || data.PointerEnter == null)
        {
            // from a copy: an exit handler may move the pointer's state on
            var exiting = RentObjects();
            exiting.AddRange(data.Hovered);
            foreach (var hovered in exiting) ExecuteEvents.Execute(hovered, data, ExecuteEvents.PointerExitHandler);
            ReturnObjects(exiting);
            data.Hovered.Clear();
            if (newEnter == null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == newEnter && newEnter != null) return;
        var common = CommonRoot(data.PointerEnter, newEnter);
        for (var t = data.PointerEnter?.Transform; t != null && t.GameObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Remove(t.GameObject);
        }
        data.PointerEnter = newEnter;
        var entering = RentObjects();
        for (var t = newEnter?.Transform; t != null && t.GameObject != common; t = t.Parent) entering.Add(t.GameObject);
        foreach (var go in entering)
        {
            ExecuteEvents.Execute(go, data, ExecuteEvents.PointerEnterHandler);
            if (!data.Hovered.Contains(go)) data.Hovered.Add(go);
        }
        ReturnObjects(entering);
    }

    // Lists lent to the hover changes in progress: a handler may start another (clearing the selection).
    private readonly Stack<List<GameObject>> _freeObjectLists = new();

    private List<GameObject> RentObjects() => _freeObjectLists.Count > 0 ? _freeObjectLists.Pop() : new List<GameObject>(8);

    private void ReturnObjects(List<GameObject> list)
    {
        list.Clear();
        _freeObjectLists.Push(list);
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
        {
            if (b.Transform == t || b.Transform.IsChildOf(t)) return t.GameObject;
        }
        return null;
    }
}
