namespace Engine.UI;

/// <summary>
/// The canvas an enabled graphic belongs to, as <see cref="Canvas.Of"/> finds it, kept while no object changed parent
/// or components and no canvas was enabled or disabled: asked by every text built, for its canvas's scale.
/// </summary>
internal struct CanvasLookup
{
    private Canvas? _canvas;
    private int _parentage;
    private int _enables;
    private bool _known;

    public Canvas? Find(Behaviour owner)
    {
        // Only while enabled: its ancestors are then active, so a canvas above that is enabled or disabled says so.
        if (!owner.IsActiveAndEnabled) return Canvas.Of(owner.GameObject);
        if (_known && _parentage == Transform.ParentageVersion && _enables == Canvas.EnableCount)
            return _canvas;
        _canvas = Canvas.Of(owner.GameObject);
        _parentage = Transform.ParentageVersion;
        _enables = Canvas.EnableCount;
        _known = true;
        return _canvas;
    }
}
