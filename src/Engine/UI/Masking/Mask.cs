using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Shows the graphics below it only within its own graphic: the meshes are cut to the graphic's rectangle on the
/// CPU, and the stencil then keeps only what lies on the graphic's opaque pixels (its shape). <see cref="ShowMaskGraphic"/>
/// decides whether the mask's own graphic shows or only marks the stencil.
/// </summary>
public sealed class Mask : UIBehaviour
{
    [SerializeField] private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        // the canvas collects again: the graphic moves between its draws and its stencil marks
        set => SetStructural(ref _showMaskGraphic, value);
    }

    /// <summary>Whether it masks at all: it needs an enabled graphic beside it.</summary>
    public bool MaskEnabled => IsActiveAndEnabled && GetComponent<Graphic>() is { IsActiveAndEnabled: true };
}
