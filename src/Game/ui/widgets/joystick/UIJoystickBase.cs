/*
 * Sets the pointer handlers that a concrete stick has to supply, and gives deselection an empty
 * default so that a stick overrides it only when it needs to react.
 */
using Engine.EventSystems;

/// <summary>Receives the pointer events of an on-screen stick.</summary>
public abstract class UIJoystickBase : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerExitHandler, IDeselectHandler
{
    public abstract void OnPointerDown(PointerEventData eventData);

    public abstract void OnPointerUp(PointerEventData eventData);

    public abstract void OnDrag(PointerEventData eventData);

    public abstract void OnPointerExit(PointerEventData eventData);

    public virtual void OnDeselect(BaseEventData eventData)
    {
    }
}
