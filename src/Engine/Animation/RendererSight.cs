namespace Engine;

/// <summary>
/// The renderers below an animated object, gathered again only when that hierarchy changes, so that a player that
/// follows its renderers asks each frame whether a camera sees any of them without a search.
/// </summary>
internal sealed class RendererSight
{
    private readonly List<Renderer> _renderers = [];
    private Transform? _root;
    private int _structureVersion;

    /// <summary>Whether <paramref name="root"/>'s hierarchy has renderers and no camera drew any of them in this frame or the last.</summary>
    public bool Unseen(Transform root)
    {
        if (!ReferenceEquals(root, _root) || root.StructureVersion != _structureVersion)
        {
            _root = root;
            _structureVersion = root.StructureVersion;
            _renderers.Clear();
            root.GameObject.GetComponentsInChildren(true, _renderers);
        }
        if (_renderers.Count == 0) return false;
        foreach (var renderer in _renderers)
            if (renderer && renderer.IsVisible) return false;
        return true;
    }
}
