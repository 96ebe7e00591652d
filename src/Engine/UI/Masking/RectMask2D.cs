using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Clips the graphics below it to its rectangle, and stops hits outside it.</summary>
public sealed class RectMask2D : UIBehaviour
{
    protected internal override void OnEnable() => Canvas.Of(GameObject)?.MarkLayoutDirty();

    protected internal override void OnDisable() => Canvas.Of(GameObject)?.MarkLayoutDirty();
}
