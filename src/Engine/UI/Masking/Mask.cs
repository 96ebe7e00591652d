using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Shows the graphics below it only within its own graphic. The cut is made to the graphic's rectangle on the
/// CPU, as the renderer has no stencil buffer; <see cref="ShowMaskGraphic"/> decides whether the mask's own graphic
/// is drawn.
/// </summary>
public sealed class Mask : UIBehaviour
{
    [SerializeField] private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic { get => _showMaskGraphic; set => _showMaskGraphic = value; }

    /// <summary>Whether it masks at all: it needs an enabled graphic beside it.</summary>
    public bool MaskEnabled => IsActiveAndEnabled && GetComponent<Graphic>() is { IsActiveAndEnabled: true };
}
