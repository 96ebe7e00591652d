/*
 * Keeps a value and a handle size and shows them through the handle's anchors. Dragging converts
 * the pointer's place in the handle's parent into a value; a press by itself doesn't move the
 * handle. Set is the common way in for drags, assigned values and SetValueWithoutNotify, which
 * lets an owner update the bar without hearing its own change back.
 */
using System.Numerics;
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>A handle of a given size sliding along a track; its value (0 to 1) is where the handle sits.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private SliderDirection _direction;
    [SerializeField] private float _value;
    [SerializeField] private float _size = 0.2f;
    [SerializeField] private int _numberOfSteps;
    [SerializeField] private UIEvent<float> _onValueChanged = new();
    /// <summary>
    /// Pointer's distance from the handle's centre when a drag begins, so the handle doesn't jump.
    /// It is zero for a drag begun off the handle, which then centres on the pointer.
    /// </summary>
    private Vector2 _offset;

    public UIEvent<float> OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new UIEvent<float>(); }

    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float Value
    {
        get
        {
            if (_numberOfSteps <= 1) return _value;
            // Snapping happens on reading, while _value stays unsnapped: with 5 steps the step is
            // 0.25, and 0.6 reads as 0.5.
            var step = 1f / (_numberOfSteps - 1);
            return MathF.Round(_value / step) * step;
        }
        set => Set(value, true);
    }

    public float Size { get => _size; set { _size = Mathf.Clamp01(value); UpdateVisuals(); } }

    /// <summary>0 or 1 for a continuous bar, else how many positions it snaps to.</summary>
    public int NumberOfSteps { get => _numberOfSteps; set { _numberOfSteps = Math.Clamp(value, 0, 11); Set(_value, true); } }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        _offset = Vector2.Zero;
        if (_handleRect == null || eventData.Button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        if (RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.Position, eventData.EnterEventCamera) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            var r = _handleRect.Rect;
            _offset = local - (r.Position + r.Size * 0.5f);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        var container = _handleRect?.ParentRect;
        if (container == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.Position, eventData.PressEventCamera, out var local)) return;
        var axis = _direction.Axis();
        var handleSize = container.Rect.Size[axis] * _size;
        // On a track of 200 with size 0.2, a pointer at 120 and no offset puts the handle's near
        // edge at 100 of 160 free units, so t is 0.625.
        var corner = (local - _offset - container.Rect.Position)[axis] - handleSize * 0.5f;
        var remaining = container.Rect.Size[axis] * (1f - _size);
        // A handle that fills the track has nowhere to go, and the division below would be by
        // zero.
        if (remaining <= 0f) return;
        var t = Mathf.Clamp01(corner / remaining);
        Value = _direction.Reversed() ? 1f - t : t;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void Set(float input, bool notify)
    {
        var value = Mathf.Clamp01(input);
        var before = Value;
        _value = value;
        UpdateVisuals();
        // Compares snapped values, so going from 0.55 to 0.6 with 5 steps raises no event.
        if (notify && Value != before) _onValueChanged.Invoke(Value);
    }

    private void UpdateVisuals()
    {
        if (_handleRect == null) return;
        var axis = _direction.Axis();
        // The handle travels over what its size leaves free: value 0.25 with size 0.2 starts at
        // 0.2, or at 0.6 when reversed.
        var start = Value * (1f - _size);
        if (_direction.Reversed()) start = 1f - _size - start;
        Vector2 min = Vector2.Zero, max = Vector2.One;
        min[axis] = start;
        max[axis] = start + _size;
        _handleRect.AnchorMin = min;
        _handleRect.AnchorMax = max;
    }
}
