using System.Numerics;

namespace Engine.EventSystems;

/// <summary>
/// The standard pointer module: each frame the update-selected event, submit and cancel, then every touch (one
/// pointer per finger id), and the mouse (pointer ids -1, -2, -3 for its buttons) only when no touch was seen.
/// A press and release over the same handler is a click when <see cref="ShouldSendClick"/> agrees; a press that
/// moves past the drag threshold starts a drag of the nearest drag handler, which takes the press away from
/// another object that had it.
/// </summary>
public class PointerInputModule : BaseInputModule
{
    public const int MouseLeftId = -1, MouseRightId = -2, MouseMiddleId = -3;
    private const float DoubleClickTime = 0.3f;

    private readonly Dictionary<int, PointerEventData> _pointers = [];

    private static readonly (int Id, int Button, PointerEventData.InputButton Kind)[] MouseButtons =
        [(MouseLeftId, MouseButton.Left, PointerEventData.InputButton.Left),
         (MouseRightId, MouseButton.Right, PointerEventData.InputButton.Right),
         (MouseMiddleId, MouseButton.Middle, PointerEventData.InputButton.Middle)];

    // the selection's events of a frame reuse one data object each, reset before every use
    private BaseEventData? _selectionData;
    private AxisEventData? _axisData;

    private Vector2 _lastMove;
    private int _consecutiveMoves;
    private float _nextMoveTime;

    public string HorizontalAxis { get; set; } = "Horizontal";

    public string VerticalAxis { get; set; } = "Vertical";

    /// <summary>Navigation steps per second while a direction is held, after the first repeat delay.</summary>
    public float InputActionsPerSecond { get; set; } = 10f;

    public float RepeatDelay { get; set; } = 0.5f;

    public string SubmitButton { get; set; } = "Submit";

    public string CancelButton { get; set; } = "Cancel";

    /// <summary>Run even without the window's focus (for tests and tools).</summary>
    public bool ForceModuleActive { get; set; }

    public IReadOnlyDictionary<int, PointerEventData> Pointers => _pointers;

    public override bool IsPointerOverGameObject(int pointerId) =>
        _pointers.TryGetValue(pointerId, out var data) && data.PointerEnter != null;

    /// <summary>The last say on whether a release over the pressed object is a click; subclasses add rules.</summary>
    protected virtual bool ShouldSendClick(PointerEventData eventData) => true;

    public override void Process()
    {
        var system = EventSystem;
        if (!system.IsFocused && !ForceModuleActive && !Application.IsMobilePlatform) return;
        var selectedUsed = SendUpdateEventToSelectedObject(system);
        if (system.SendNavigationEvents && !selectedUsed && !SendMoveEventToSelectedObject(system)) SendSubmitOrCancel(system);
        if (!ProcessTouches(system) && Input.MousePresent) ProcessMouse(system);
    }

    /// <summary>Forgets every pointer, sending the exit events for what they were over, and clears the selection.</summary>
    public void ClearSelection()
    {
        foreach (var data in _pointers.Values) HandlePointerExitAndEnter(data, null);
        _pointers.Clear();
        EventSystem.SetSelectedGameObject(null);
    }

    public override void DeactivateModule() => ClearSelection();

    // The first finger down finds its state made with the module, as every later one finds a lifted finger's: no tap
    // allocates, the first of a scene's neither.
    public override void ActivateModule()
    {
        _pointers.EnsureCapacity(4);
        if (_lifted.Count == 0) _lifted.Push(new PointerEventData(EventSystem) { PointerId = int.MinValue });
    }

    protected PointerEventData GetPointerData(int id, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var data);
        if (!created) return data!;
        var system = EventSystem;
        if (_lifted.Count > 0 && _lifted.Peek().EventSystem == system)
        {
            data = _lifted.Pop();
            data.Renew(id);
        }
        else data = new PointerEventData(system) { PointerId = id };
        _pointers[id] = data;
        return data;
    }

    // The data of lifted fingers, renewed for the next finger down: a tap costs no new pointer state.
    private readonly Stack<PointerEventData> _lifted = new();

    private bool SendUpdateEventToSelectedObject(EventSystem system)
    {
        var selected = system.CurrentSelectedGameObject;
        if (selected == null) return false;
        var data = SelectionData(system);
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    // A held direction moves once, again after the repeat delay, then at the action rate; a new direction moves at once.
    private bool SendMoveEventToSelectedObject(EventSystem system)
    {
        var raw = new Vector2(Input.GetAxisRaw(HorizontalAxis), Input.GetAxisRaw(VerticalAxis));
        if (raw == Vector2.Zero)
        {
            _consecutiveMoves = 0;
            _lastMove = Vector2.Zero;
            return false;
        }
        var now = Time.UnscaledTime;
        var similar = Vector2.Dot(raw, _lastMove) > 0f;
        if (similar && now < _nextMoveTime) return false;
        if (_axisData?.EventSystem != system) _axisData = new AxisEventData(system);
        var data = _axisData;
        data.Reset();
        data.MoveVector = raw;
        data.MoveDir = AxisEventData.DirectionOf(raw);
        if (data.MoveDir != MoveDirection.None) ExecuteEvents.Execute(system.CurrentSelectedGameObject, data, ExecuteEvents.MoveHandler);
        _consecutiveMoves = similar ? _consecutiveMoves + 1 : 0;
        _nextMoveTime = now + (_consecutiveMoves == 0 ? RepeatDelay : 1f / Math.Max(0.01f, InputActionsPerSecond));
        _lastMove = raw;
        return data.Used;
    }

    private BaseEventData SelectionData(EventSystem system)
    {
        if (_selectionData?.EventSystem != system) _selectionData = new BaseEventData(system);
        _selectionData.Reset();
        return _selectionData;
    }

    private void SendSubmitOrCancel(EventSystem system)
    {
        var selected = system.CurrentSelectedGameObject;
        if (selected == null) return;
        var data = SelectionData(system);
        if (Input.GetButtonDown(SubmitButton)) ExecuteEvents.Execute(selected, data, ExecuteEvents.SubmitHandler);
        if (Input.GetButtonDown(CancelButton)) ExecuteEvents.Execute(selected, data, ExecuteEvents.CancelHandler);
    }

    private bool ProcessTouches(EventSystem system)
    {
        // the frame's touches stay as they are while it is processed: no copy of them is needed
        var touches = Input.Touches;
        for (var t = 0; t < touches.Count; t++)
        {
            var touch = touches[t];
            var data = GetPointerData(touch.FingerId, out var created);
            data.Reset();
            var pressed = created || touch.Phase == TouchPhase.Began;
            var released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (created) data.Position = touch.Position;
            data.Delta = pressed ? Vector2.Zero : touch.Position - data.Position;
            data.Position = touch.Position;
            data.Button = PointerEventData.InputButton.Left;
            data.ScrollDelta = Vector2.Zero;
            if (touch.Phase == TouchPhase.Canceled) data.PointerCurrentRaycast = default;
            else
            {
                system.RaycastAll(data, RaycastResults);
                data.PointerCurrentRaycast = FindFirstRaycast(RaycastResults);
            }
            ProcessPress(data, pressed, released);
            if (!released)
            {
                HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.GameObject);
                ProcessDrag(data, system);
            }
            else
            {
                HandlePointerExitAndEnter(data, null);
                _pointers.Remove(touch.FingerId);
                _lifted.Push(data);
            }
        }
        return touches.Count > 0;
    }

    private void ProcessMouse(EventSystem system)
    {
        var position = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        var left = GetPointerData(MouseLeftId, out var created);
        left.Reset();
        if (created) left.Position = position;
        left.Delta = position - left.Position;
        left.Position = position;
        left.ScrollDelta = Input.MouseScrollDelta;
        left.Button = PointerEventData.InputButton.Left;
        system.RaycastAll(left, RaycastResults);
        var hit = FindFirstRaycast(RaycastResults);
        left.PointerCurrentRaycast = hit;

        foreach (var (id, button, kind) in MouseButtons)
        {
            var data = id == MouseLeftId ? left : GetPointerData(id, out _);
            if (data != left)
            {
                data.Reset();
                data.Delta = left.Delta;
                data.Position = position;
                data.ScrollDelta = Vector2.Zero;
                data.Button = kind;
                data.PointerCurrentRaycast = hit;
                // Hover belongs to the mouse as a whole: the other buttons see what the left one is over.
                data.PointerEnter = left.PointerEnter;
            }
            ProcessPress(data, Input.GetMouseButtonDown(button), Input.GetMouseButtonUp(button));
            if (data == left) HandlePointerExitAndEnter(left, hit.GameObject);
            ProcessDrag(data, system);
        }
        if (left.IsScrolling())
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(hit.GameObject);
            ExecuteEvents.ExecuteHierarchy(handler, left, ExecuteEvents.ScrollHandler);
        }
    }

    private void ProcessPress(PointerEventData data, bool pressed, bool released)
    {
        var over = data.PointerCurrentRaycast.GameObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            DeselectIfSelectionChanged(over, data);
            if (data.PointerEnter != over)
                HandlePointerExitAndEnter(data, over);

            var press = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
                        ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            var now = Time.UnscaledTime;
            if (press != null && press == data.LastPress && now - data.ClickTime < DoubleClickTime) data.ClickCount++;
            else data.ClickCount = 1;
            data.ClickTime = now;
            data.PointerPress = press;
            data.RawPointerPress = over;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }
        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (data.PointerPress != null && data.PointerPress == clickHandler && data.EligibleForClick)
            {
                if (ShouldSendClick(data)) ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            }
            else if (data.PointerDrag != null && data.Dragging)
            {
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
            }
            data.EligibleForClick = false;
            if (data.PointerPress != null) data.LastPress = data.PointerPress;
            data.PointerPress = null;
            data.RawPointerPress = null;
            if (data.PointerDrag != null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            data.Dragging = false;
            data.PointerDrag = null;
            if (over != data.PointerEnter)
            {
                HandlePointerExitAndEnter(data, null);
                HandlePointerExitAndEnter(data, over);
            }
        }
    }

    private static void ProcessDrag(PointerEventData data, EventSystem system)
    {
        if (!data.IsPointerMoving() || data.PointerDrag == null) return;
        if (!data.Dragging && ShouldStartDrag(data.PressPosition, data.Position, system.PixelDragThreshold, data.UseDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        if (data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>Whether a press has moved far enough from where it went down to become a drag.</summary>
    public static bool ShouldStartDrag(Vector2 pressPosition, Vector2 position, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPosition - position).LengthSquared() >= threshold * threshold;

    private void DeselectIfSelectionChanged(GameObject? over, BaseEventData data)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectHandler != EventSystem.CurrentSelectedGameObject) EventSystem.SetSelectedGameObject(null, data);
    }
}
