using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// A press-and-hold button that scrolls a scroll view or turns a dial: a press keeps it moving for at least the
/// profile's duration, speeding up and slowing down by the profile; holding keeps it going until released.
/// </summary>
public class UIScrollMover : Selectable
{
    public float deltaValue = 800f;
    public UIScrollMoverData? data;
    public UIScrollRect? uiScrollRect;
    public UICircleScroll? circleScroll;
    public bool isDown;
    public float currentSpeed;
    public float totalTime;

    public override void OnPointerDown(PointerEventData eventData)
    {
        isDown = true;
        base.OnPointerDown(eventData);
        currentSpeed = 0f;
        if (data != null) totalTime = MathF.Max(data.duration, data.StartTime + data.StopTime);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        isDown = false;
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        isDown = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        currentSpeed = 0f;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        currentSpeed = 0f;
        isDown = false;
    }

    protected override void Update()
    {
        base.Update();
        if (data == null) return;
        if ((circleScroll != null && circleScroll.isDragging) || (uiScrollRect != null && uiScrollRect.isDragging)) totalTime = 0f;
        var dt = Time.UnscaledDeltaTime;
        if (totalTime > 0f) Apply(Math.Clamp(CurrentPosition() + dt * currentSpeed * Step(), 0f, 1f));
        var stop = MathF.Min(data.StopTime, data.duration);
        if (isDown)
        {
            currentSpeed = Math.Clamp(currentSpeed + dt * data.acceleration, 0f, data.maxSpeed);
            totalTime = Math.Clamp(totalTime - dt, stop, data.duration);
            return;
        }
        currentSpeed = totalTime > stop
            ? Math.Clamp(currentSpeed + dt * data.acceleration, 0f, data.maxSpeed)
            : Math.Clamp(currentSpeed - dt * data.deceleration, 0f, data.maxSpeed);
        totalTime = Math.Clamp(totalTime - dt, 0f, data.duration);
    }

    private float CurrentPosition()
    {
        if (uiScrollRect != null)
        {
            if (uiScrollRect.Horizontal) return uiScrollRect.HorizontalNormalizedPosition;
            return uiScrollRect.Vertical ? uiScrollRect.VerticalNormalizedPosition : 0f;
        }
        return circleScroll?.normalizedPosition ?? 0f;
    }

    // The share of the scrollable range that deltaValue units make; a content no larger than its view has none.
    private float Step()
    {
        if (uiScrollRect != null)
        {
            var content = uiScrollRect.Content?.Rect;
            var view = (uiScrollRect.Viewport ?? RectTransform).Rect;
            if (content == null) return 0f;
            float range;
            if (uiScrollRect.Horizontal) range = content.Value.Width - view.Width;
            else if (uiScrollRect.Vertical) range = content.Value.Height - view.Height;
            else return 0f;
            return range > 0f ? MathF.Sign(deltaValue) * Math.Clamp(MathF.Abs(deltaValue) / range, 0f, 1f) : 0f;
        }
        return circleScroll != null ? deltaValue / 360f : 0f;
    }

    // The dial is turned to the same paced position as a scroll view, not by a whole drag step every frame.
    private void Apply(float position)
    {
        if (uiScrollRect != null)
        {
            if (uiScrollRect.Horizontal) uiScrollRect.HorizontalNormalizedPosition = position;
            if (uiScrollRect.Vertical) uiScrollRect.VerticalNormalizedPosition = position;
            return;
        }
        if (circleScroll != null) circleScroll.normalizedPosition = position;
    }
}
