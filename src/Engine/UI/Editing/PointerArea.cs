using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Reports presses, drags, releases, clicks and wheel turns on its rectangle, each with the point measured from the
/// rectangle's top-left corner (x right, y down), the way list and timeline views lay out their contents.
/// </summary>
public sealed class PointerArea : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public event Action<Vector2, PointerEventData>? Down;
    public event Action<Vector2, PointerEventData>? Dragged;
    public event Action<Vector2, PointerEventData>? Up;
    public event Action<Vector2, PointerEventData>? Clicked;
    public event Action<Vector2, float>? Scrolled;

    public bool IsDragging { get; private set; }

    /// <summary>The screen point measured from the rectangle's top-left corner.</summary>
    public Vector2 FromTopLeft(Vector2 screenPoint, Camera? camera)
    {
        var rect = RectTransform.Of(GameObject);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local);
        var r = rect.Rect;
        return new Vector2(local.X - r.X, r.Y + r.Height - local.Y);
    }

    public void OnPointerDown(PointerEventData eventData) => Down?.Invoke(At(eventData), eventData);

    public void OnPointerUp(PointerEventData eventData) => Up?.Invoke(At(eventData), eventData);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsDragging) Clicked?.Invoke(At(eventData), eventData);
    }

    public void OnBeginDrag(PointerEventData eventData) => IsDragging = true;

    public void OnDrag(PointerEventData eventData) => Dragged?.Invoke(At(eventData), eventData);

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    public void OnScroll(PointerEventData eventData) => Scrolled?.Invoke(At(eventData), eventData.ScrollDelta.Y);

    private Vector2 At(PointerEventData eventData) => FromTopLeft(eventData.Position, eventData.PressEventCamera ?? eventData.EnterEventCamera);
}
