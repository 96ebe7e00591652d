/*
 * Moves target with the pointer while isDown holds, which a press sets and a release or the
 * pointer's leaving clears. Each drag event adds the scaled delta to the anchored position, and
 * Clamp limits the sum. Without a parent RectTransform, drags do nothing.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>While pressed, drags a target rectangle inside its parent rectangle, never letting it leave the parent.</summary>
public class UIDragger : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IDragHandler
{
    public RectTransform? target;
    public float dragFactor = 1f;
    public bool isDown;

    public void OnPointerDown(PointerEventData eventData) => isDown = true;

    public void OnPointerUp(PointerEventData eventData) => isDown = false;

    public void OnPointerEnter(PointerEventData eventData) { }

    public void OnPointerExit(PointerEventData eventData) => isDown = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!isDown || target == null || target.Transform.Parent?.GetComponent<RectTransform>() is not { } parent) return;
        var p = target.AnchoredPosition + eventData.Delta * dragFactor;
        target.AnchoredPosition = Clamp(p, target, parent.Rect);
    }

    /// <summary>The anchored position that keeps <paramref name="target"/> inside a parent of rectangle <paramref name="parent"/>.</summary>
    public static Vector2 Clamp(Vector2 position, RectTransform target, Rect parent)
    {
        var own = target.Rect;
        var pivot = target.Pivot;
        // The anchored position is the pivot measured from the anchor point, so the minimum lays
        // the left edge on the parent's. With parent width 400, own width 100, pivot and anchors
        // 0.5, minX is 50 - 200 = -150 and maxX is 150.
        var minX = pivot.X * own.Width - parent.Width * float.Lerp(target.AnchorMin.X, target.AnchorMax.X, pivot.X);
        var minY = pivot.Y * own.Height - parent.Height * float.Lerp(target.AnchorMin.Y, target.AnchorMax.Y, pivot.Y);
        var maxX = minX + (parent.Width - own.Width);
        var maxY = minY + (parent.Height - own.Height);
        // A target larger than its parent has maxX below minX, on which Math.Clamp would throw;
        // Math.Max narrows the range to minX alone.
        return new Vector2(Math.Clamp(position.X, minX, Math.Max(minX, maxX)), Math.Clamp(position.Y, minY, Math.Max(minY, maxY)));
    }
}
