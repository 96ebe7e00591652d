using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// A scroll view that tells whether it is being dragged and does none of its per-frame movement while a chosen
/// parent is moved off screen by the virtual hiding.
/// </summary>
public class UIScrollRect : ScrollRect
{
    public GameObject? parent;
    public int virtualHideY = 9999;
    public bool isDragging;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        isDragging = true;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        isDragging = false;
    }

    protected override void LateUpdate()
    {
        if (parent != null && MathF.Abs(parent.Transform.LocalPosition.Y) >= virtualHideY) return;
        base.LateUpdate();
    }
}
