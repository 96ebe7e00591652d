using Engine.EventSystems;

/// <summary>The pointer input module with a say on whether a release is a click.</summary>
public abstract class UIInputModuleBase : PointerInputModule
{
    public abstract bool CanSendClickEvent(PointerEventData pointerEventData);

    protected sealed override bool ShouldSendClick(PointerEventData eventData) => CanSendClickEvent(eventData);
}

/// <summary>
/// Sends the toolkit's click only when the release lies under <see cref="m_ClickMinDeltaLength"/> pixels from the
/// press, so widgets that listen to the click see none after a long slide.
/// </summary>
public class UIInputModule : UIInputModuleBase
{
    public float m_ClickMinDeltaLength = 20f;
    public bool m_EnableDragClick = true;
    public float m_MinDragLength = 100f;
    public float m_CurrentDragLength;

    public override bool CanSendClickEvent(PointerEventData pointerEventData) =>
        (pointerEventData.PressPosition - pointerEventData.Position).Length() < m_ClickMinDeltaLength &&
        (!pointerEventData.Dragging || m_EnableDragClick) &&
        m_CurrentDragLength < m_MinDragLength;

    /// <summary>Forgets every pointer, sending the exits for what they were over, and clears the selection.</summary>
    public void ClearEvents() => ClearSelection();
}
