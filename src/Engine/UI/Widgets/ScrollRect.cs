/*
 * Turns drags, wheel turns and scrollbar values into an anchored position for a content rectangle
 * seen through a viewport. The drag and wheel handlers move the content at once; LateUpdate then
 * springs it back, lets it coast or measures its speed, and reports changes to scrollbars and
 * listeners. They share four bounds in the viewport's local space, which UpdateBounds refills and
 * CalculateOffset reads, so measuring has to come before working out an offset. Scrollbars drive
 * the content through SetNormalizedPosition and are written back without notification, so the two
 * don't call each other in a loop.
 */
using System.Numerics;
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and scrolling, on either or both axes. Past the edges
/// the content either moves freely, is held at the edge, or stretches and springs back (elastic); released content
/// keeps moving with its speed and slows down (inertia). Subclasses may take over any of the handlers.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    [SerializeField] private RectTransform? _content;
    [SerializeField] private RectTransform? _viewport;
    [SerializeField] private bool _horizontal = true;
    [SerializeField] private bool _vertical = true;
    [SerializeField] private MovementType _movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds for the elastic spring in LateUpdate; a larger value brings
    /// stretched content back more slowly.
    /// </summary>
    [SerializeField] private float _elasticity = 0.1f;
    [SerializeField] private bool _inertia = true;
    [SerializeField] private float _decelerationRate = 0.135f;
    [SerializeField] private float _scrollSensitivity = 1f;
    [SerializeField] private Scrollbar? _horizontalScrollbar;
    [SerializeField] private Scrollbar? _verticalScrollbar;
    [SerializeField] private UIEvent<Vector2> _onValueChanged = new();

    /// <summary>
    /// Pointer position in the viewport's space when the drag began. OnDrag measures from here, not
    /// from the last event, so rounding doesn't build up over a long drag.
    /// </summary>
    private Vector2 _pointerStartLocalCursor;
    private Vector2 _contentStartPosition;
    /// <summary>
    /// These hold until the content or viewport next moves or changes size; call UpdateBounds
    /// before reading them.
    /// </summary>
    private Vector2 _viewMin, _viewMax, _contentMin, _contentMax;
    private Vector2 _prevPosition;
    private (Vector2, Vector2, Vector2, Vector2) _prevBounds;
    private bool _dragging;
    /// <summary>
    /// Set by a wheel event and cleared at the end of the next LateUpdate; while set, the spring
    /// takes three times as long.
    /// </summary>
    private bool _scrolling;
    private Vector2 _velocity;

    public RectTransform? Content { get => _content; set => _content = value; }
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }
    /// <summary>
    /// Switching an axis off holds it against drag, wheel, spring and coasting, but
    /// NormalizedPosition and the scrollbars still move it.
    /// </summary>
    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }
    public MovementType Movement { get => _movementType; set => _movementType = value; }
    public float Elasticity { get => _elasticity; set => _elasticity = value; }
    public bool Inertia { get => _inertia; set => _inertia = value; }
    /// <summary>The share of speed kept after one second.</summary>
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = value; }
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }
    public UIEvent<Vector2> OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new UIEvent<Vector2>(); }
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set => Rewire(ref _horizontalScrollbar, value, SetHorizontalFromBar);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set => Rewire(ref _verticalScrollbar, value, SetVerticalFromBar);
    }

    protected RectTransform ViewRect => _viewport ?? RectTransform;

    /// <summary>0 when the content's left (bottom) edge is at the viewport's, 1 at the right (top) end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition { get => GetNormalizedPosition(0); set => SetNormalizedPosition(value, 0); }

    public float VerticalNormalizedPosition { get => GetNormalizedPosition(1); set => SetNormalizedPosition(value, 1); }

    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // A press stops coasting content straight away, before it is known whether a drag will
        // follow.
        if (eventData.Button == PointerEventData.InputButton.Left) _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || _content == null) return;
        UpdateBounds();
        // If the pointer can't be mapped into the viewport, the method leaves before the drag
        // counts as started.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStartLocalCursor)) return;
        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left) _dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || _content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var cursor)) return;
        UpdateBounds();
        var position = _contentStartPosition + (cursor - _pointerStartLocalCursor);
        // The bounds were measured with the content where it is now, so the step from there is
        // needed, not the distance since the drag began.
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        // Position now sits on the edge, and elastic movement gives part of the overshoot back.
        // Pulled 100 units past the left edge of a viewport 200 wide, offset.X is -100 and
        // RubberDelta about -43, so the content ends 43 units beyond the edge.
        if (_movementType == MovementType.Elastic)
        {
            var viewSize = _viewMax - _viewMin;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content == null) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // A wheel turned up shows what lies above: the content moves down.
        delta.Y *= -1f;
        // With one axis enabled, the stronger wheel component drives it, so a sideways wheel still
        // scrolls a vertical list: (5, -2) becomes (0, 5).
        if (_vertical && !_horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (_horizontal && !_vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (eventData.IsScrolling()) _scrolling = true;
        var position = _content.AnchoredPosition + delta * _scrollSensitivity;
        // Clamped content stops at the edge here; elastic content may overshoot, and LateUpdate
        // draws it back.
        if (_movementType == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content == null) return;
        if (!_horizontal) position.X = _content.AnchoredPosition.X;
        if (!_vertical) position.Y = _content.AnchoredPosition.Y;
        if (position != _content.AnchoredPosition) _content.AnchoredPosition = position;
    }

    protected internal override void LateUpdate()
    {
        if (_content == null) return;
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A held drag suspends spring and coasting, so that they don't pull the content away from
        // the pointer.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0f)
        {
            var position = _content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                // Chosen per axis, so one can spring back while the other coasts. The spring works
                // even with inertia off.
                if (_movementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    var speed = _velocity[axis];
                    var smoothTime = _scrolling ? _elasticity * 3f : _elasticity;
                    // SmoothDamp reads and updates speed, so the velocity at release carries over
                    // into the spring.
                    position[axis] = Mathf.SmoothDamp(_content.AnchoredPosition[axis], _content.AnchoredPosition[axis] + offset[axis], ref speed, smoothTime, Mathf.Infinity, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    _velocity[axis] = speed;
                }
                else if (_inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 1000 falls to about 367 after half a second and 135 after
                    // a full one.
                    _velocity[axis] *= MathF.Pow(_decelerationRate, dt);
                    // Exponential decay doesn't reach zero by itself, so slow content is stopped
                    // here.
                    if (MathF.Abs(_velocity[axis]) < 1f) _velocity[axis] = 0f;
                    position[axis] += _velocity[axis] * dt;
                }
                else
                {
                    _velocity[axis] = 0f;
                }
            }
            // The bounds still describe the place before this step, so the step is passed as the
            // delta. Clamped content left with a gap by a resize also returns to the edge here,
            // even at zero velocity.
            if (_movementType == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && _inertia && dt > 0f)
        {
            // Speed is blended over frames so that one jerky frame doesn't decide the throw: at a
            // dt of 0.016 the new sample weighs 16 percent, and from 0.1 on it replaces the old
            // speed.
            var newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        // Measured again because the content may have moved above. A resized viewport or content
        // shows up here too and counts as a change.
        UpdateBounds();
        var bounds = (_viewMin, _viewMax, _contentMin, _contentMax);
        if (bounds != _prevBounds || _content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            _onValueChanged.Invoke(NormalizedPosition);
            _prevBounds = bounds;
            // Read after the listeners ran, while bounds was taken before: if a listener moves the
            // content, the next frame still sees different bounds and reports again.
            _prevPosition = _content.AnchoredPosition;
        }
        _scrolling = false;
    }

    protected internal override void OnEnable()
    {
        _horizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalFromBar);
        _verticalScrollbar?.OnValueChanged.AddListener(SetVerticalFromBar);
    }

    protected internal override void OnDisable()
    {
        _horizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalFromBar);
        _verticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalFromBar);
        // Clearing the state keeps an interrupted drag or throw from going on when the widget is
        // enabled again.
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>Measures the viewport and the content (in the viewport's space); content smaller than the viewport
    /// counts as filling it, kept on its pivot's side.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect.Rect;
        _viewMin = view.Position;
        _viewMax = view.Position + view.Size;
        if (_content == null)
        {
            _contentMin = _contentMax = Vector2.Zero;
            return;
        }
        // The corners go through world space into the viewport's, and their bounding box is taken,
        // so rotated or scaled content is measured by the area it covers.
        var toView = ViewRect.Transform.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Span<Vector3> corners = stackalloc Vector3[4];
        _content.GetWorldCorners(corners);
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var center = (min + max) * 0.5f;
        var viewSize = _viewMax - _viewMin;
        var pivot = _content.Pivot;
        for (var axis = 0; axis < 2; axis++)
        {
            var excess = viewSize[axis] - size[axis];
            if (excess <= 0f) continue;
            // Grows the box away from the pivot. Content from 40 to 100 with pivot 1, in a
            // viewport from 0 to 100, has an excess of 40: the centre goes from 70 to 50 and the
            // box becomes 0 to 100, its top edge unmoved.
            center[axis] -= excess * (pivot[axis] - 0.5f);
            size[axis] = viewSize[axis];
        }
        _contentMin = center - size * 0.5f;
        _contentMax = center + size * 0.5f;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to fill the viewport.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (_movementType == MovementType.Unrestricted) return offset;
        var min = _contentMin + delta;
        var max = _contentMax + delta;
        if (_horizontal)
        {
            // A gap at the left gives a negative offset, one at the right a positive: with the
            // viewport's edge at 0 and the content's at 30, the content must move by -30. The
            // 0.001 margin keeps rounding noise from starting the spring.
            var minOffset = _viewMin.X - min.X;
            var maxOffset = _viewMax.X - max.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (_vertical)
        {
            var maxOffset = _viewMax.Y - max.Y;
            var minOffset = _viewMin.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = _contentMax[axis] - _contentMin[axis];
        var viewSize = _viewMax[axis] - _viewMin[axis];
        // Content that fits hides nothing, and the division below would be by zero or nearly so;
        // the answer is then one end or the other.
        if (contentSize <= viewSize + 0.001f) return _viewMin[axis] > _contentMin[axis] ? 1f : 0f;
        return (_viewMin[axis] - _contentMin[axis]) / (contentSize - viewSize);
    }

    /// <summary>
    /// Inverse of GetNormalizedPosition: with content 300 long, a viewport from 0 to 100 and value
    /// 0.25, hidden is 200 and the content's lower edge goes to -50. The value isn't clamped, so
    /// one outside 0 to 1 puts longer content past its edge.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (_content == null) return;
        UpdateBounds();
        var hidden = _contentMax[axis] - _contentMin[axis] - (_viewMax[axis] - _viewMin[axis]);
        var wantedMin = _viewMin[axis] - value * hidden;
        var position = _content.AnchoredPosition;
        var moved = position[axis] + wantedMin - _contentMin[axis];
        if (MathF.Abs(position[axis] - moved) > 0.01f)
        {
            position[axis] = moved;
            _content.AnchoredPosition = position;
            // Left-over speed would carry the content away from the place just set.
            _velocity[axis] = 0f;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Turns an overshoot into a stretch of the same sign that grows ever more slowly and stays
    /// below the viewport's size: in a viewport of 200, an overshoot of 100 gives about 43 and one
    /// of 1000 about 147.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Overshoot shrinks the handle: a viewport of 100 over content of 400 gives size 0.25, but 0.2
    /// with the content 20 past its edge. The offset is the one from before this frame's movement.
    /// </summary>
    private void UpdateScrollbars(Vector2 offset)
    {
        if (_horizontalScrollbar != null)
        {
            var content = _contentMax.X - _contentMin.X;
            _horizontalScrollbar.Size = content > 0 ? Mathf.Clamp01((_viewMax.X - _viewMin.X - MathF.Abs(offset.X)) / content) : 1f;
            _horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (_verticalScrollbar != null)
        {
            var content = _contentMax.Y - _contentMin.Y;
            _verticalScrollbar.Size = content > 0 ? Mathf.Clamp01((_viewMax.Y - _viewMin.Y - MathF.Abs(offset.Y)) / content) : 1f;
            _verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    private void SetHorizontalFromBar(float value) => SetNormalizedPosition(value, 0);

    private void SetVerticalFromBar(float value) => SetNormalizedPosition(value, 1);

    /// <summary>
    /// The handler must be the method OnEnable and OnDisable use for the same bar, so that it can
    /// be removed again. While inactive the bar is just stored and OnEnable subscribes later;
    /// subscribing here as well would add the handler twice.
    /// </summary>
    private void Rewire(ref Scrollbar? field, Scrollbar? value, Action<float> handler)
    {
        if (IsActiveAndEnabled) field?.OnValueChanged.RemoveListener(handler);
        field = value;
        if (IsActiveAndEnabled) field?.OnValueChanged.AddListener(handler);
    }
}
