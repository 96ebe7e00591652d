/*
 * Scales target by the ratio of two pointer distances. The pointers dictionary holds where each
 * pointer went down, and the second press also stores the target's scale as the base. OnDrag works
 * only with exactly two pointers held, and Zoom applies the limited ratio to that base, so
 * repeated drag events do not compound.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;

/// <summary>Pinch zoom: scales a target between limits by how far two pointers have moved apart since the second went down.</summary>
public class UIZoomer : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IDragHandler
{
    public readonly Dictionary<int, Vector2> pointers = [];
    public float zoomFactor = 1f;
    public float maxZoom = 2f;
    public float minZoom = 0.5f;
    public Vector3 minScale = new(0.5f);
    public Vector3 maxScale = new(2f);
    public GameObject? target;
    public Vector3 oldScale = Vector3.One;

    public void OnPointerDown(PointerEventData eventData)
    {
        pointers[eventData.PointerId] = eventData.Position;
        if (pointers.Count == 2 && target != null) oldScale = target.Transform.LocalScale;
    }

    public void OnPointerUp(PointerEventData eventData) => pointers.Remove(eventData.PointerId);

    public void OnPointerEnter(PointerEventData eventData) { }

    public void OnPointerExit(PointerEventData eventData) => pointers.Remove(eventData.PointerId);

    public void OnDrag(PointerEventData eventData)
    {
        if (pointers.Count != 2 || !pointers.TryGetValue(eventData.PointerId, out var start)) return;
        // Exactly one other entry exists here, because the count is two and the event's own
        // pointer is among them.
        var other = pointers.First(p => p.Key != eventData.PointerId).Value;
        var d0 = Vector2.Distance(start, other);
        // Two presses on the same spot would make the ratio below a division by zero.
        if (d0 <= float.Epsilon) return;
        var d1 = Vector2.Distance(eventData.Position, other);
        // With presses 100 apart and the dragged pointer now 150 from the other's press, the
        // factor is 1.5 at zoomFactor 1.
        Zoom(Math.Clamp(d1 / d0 * zoomFactor, minZoom, maxZoom));
    }

    private void Zoom(float z)
    {
        if (target == null || oldScale == Vector3.Zero) return;
        // The factor is already limited relative to the base; this second clamp bounds the
        // resulting scale itself, per axis, so repeated pinches cannot go beyond it.
        target.Transform.LocalScale = Vector3.Clamp(oldScale * z, minScale, maxScale);
    }
}
