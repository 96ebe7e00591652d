using System.Numerics;

namespace Engine.EventSystems;

/// <summary>The state of one pointer (a touch, or a mouse button) as the input module follows it.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    /// <summary>Finger id for touches; -1, -2, -3 for the left, right and middle mouse buttons.</summary>
    public int PointerId { get; set; }

    /// <summary>Screen pixels from the lower-left corner, y up.</summary>
    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public InputButton Button { get; set; }

    public float ClickTime { get; set; }

    public int ClickCount { get; set; }

    public bool EligibleForClick { get; set; }

    /// <summary>Whether a drag must first move past the event system's threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public bool Dragging { get; set; }

    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (the down handler, else the click handler).</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object hit at the press, whether or not it handles it.</summary>
    public GameObject? RawPointerPress { get; set; }

    public GameObject? LastPress { get; set; }

    public GameObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is over, innermost first.</summary>
    public List<GameObject> Hovered { get; } = [];

    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    /// <summary>Makes the data as a new pointer of <paramref name="pointerId"/> has it, keeping only its storage.</summary>
    internal void Renew(int pointerId)
    {
        Reset();
        PointerId = pointerId;
        Position = Delta = PressPosition = ScrollDelta = default;
        Button = default;
        ClickTime = 0f;
        ClickCount = 0;
        EligibleForClick = Dragging = false;
        UseDragThreshold = true;
        PointerEnter = PointerPress = RawPointerPress = LastPress = PointerDrag = null;
        PointerCurrentRaycast = PointerPressRaycast = default;
        Hovered.Clear();
    }

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} (pressed at {PressPosition}, delta {Delta}), button {Button}, dragging {Dragging}, " +
        $"enter {PointerEnter?.Name ?? "none"}, press {PointerPress?.Name ?? "none"}, drag {PointerDrag?.Name ?? "none"}";
}
