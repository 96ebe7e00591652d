namespace Engine.UI;

/// <summary>
/// The graphics a root canvas's last collection found, in tree order, and what that collection depended on. While
/// the canvas's structure (activity, parentage, sibling order, components, masks, groups, sorting) is unchanged, and
/// nothing moved under a canvas whose masks clip, the next update only rebuilds the graphics that changed.
/// </summary>
internal sealed class CanvasCollection
{
    private bool _valid;
    private int _structure;
    private bool _clips;
    private bool _moved;

    /// <summary>Every graphic drawn or marking the stencil under the canvas, its nested canvases' among them.</summary>
    public List<Graphic> Graphics { get; } = [];

    /// <summary>Whether the last collection still holds for the canvas rooted at <paramref name="root"/>.</summary>
    public bool Holds(Transform root) => _valid && _structure == root.StructureVersion && !(_moved && _clips);

    /// <summary>Something under the canvas was placed anew since the collection: clips may have moved.</summary>
    public void Moved() => _moved = true;

    public void Forget() => _valid = false;

    public void Collected(Transform root, bool clips)
    {
        _valid = true;
        _structure = root.StructureVersion;
        _clips = clips;
        _moved = false;
    }
}
