/*
 * Maps a pointer's place along a track to a number in a range, and shows it through the anchors of
 * a fill and a handle. Pressing and dragging go through UpdateDrag and NormalizedValue to Set,
 * which limits the number, redraws, and raises the event if it changed. A new range or rounding
 * mode runs the stored value through Set again, so it can raise the event too.
 */
using System.Numerics;
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along its track; a fill and a
/// handle show it.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] private RectTransform? _fillRect;
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private SliderDirection _direction;
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private float _value;
    [SerializeField] private UIEvent<float> _onValueChanged = new();

    public UIEvent<float> OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new UIEvent<float>(); }

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }

    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, true); } }

    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); } }

    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float Value { get => _wholeNumbers ? MathF.Round(_value) : _value; set => Set(value, true); }

    public float NormalizedValue
    {
        // A range of no length can't be divided by, so it counts as 0.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, Value);
        set => Value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerEventData.InputButton.Left && IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left && IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings a loaded value into range without telling listeners.
        Set(_value, false);
        UpdateVisuals();
    }

    /// <summary>
    /// The handle's parent comes first, then the fill's; with neither, pointer input leaves the
    /// value alone.
    /// </summary>
    private RectTransform? Track => _handleRect?.ParentRect ?? _fillRect?.ParentRect;

    private void UpdateDrag(PointerEventData eventData)
    {
        var track = Track;
        if (track == null) return;
        var size = track.Rect.Size[_direction.Axis()];
        if (size <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var local)) return;
        // On a track 200 long, a pointer 50 from its start gives 0.25, or 0.75 when reversed; in a
        // range of 0 to 10 that is 2.5 or 7.5.
        var t = Mathf.Clamp01((local - track.Rect.Position)[_direction.Axis()] / size);
        NormalizedValue = _direction.Reversed() ? 1f - t : t;
    }

    private void Set(float input, bool notify)
    {
        // The limits are sorted because Math.Clamp throws when the minimum exceeds the maximum,
        // which can happen while the two are set one by one.
        var value = Math.Clamp(input, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
        if (_wholeNumbers) value = MathF.Round(value);
        // An unchanged value may still need redrawing: 5 sits at 0.5 in 0 to 10, but at 0.25 in 0
        // to 20.
        if (_value == value) { UpdateVisuals(); return; }
        _value = value;
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        var axis = _direction.Axis();
        var n = NormalizedValue;
        if (_fillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // The fill grows from the track's start, or from its end when reversed: 0.25 then
            // spans 0.75 to 1.
            if (_direction.Reversed()) min[axis] = 1f - n;
            else max[axis] = n;
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Both anchors meet at one point along the axis, so the handle moves without
            // stretching.
            min[axis] = max[axis] = _direction.Reversed() ? 1f - n : n;
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }
}
