using Engine.Scenes;

namespace Engine;

/// <summary>
/// Puts components in the order a walk of the loaded scenes meets them: scenes in load order (the
/// keep-across-scenes one last), roots in order, then depth first with an object's components before its
/// children. Components outside those scenes are left out, as the walk would miss them.
/// </summary>
internal static class HierarchyOrder
{
    /// <summary>
    /// Walks only the branches that lead to a member, so the cost follows the members' ancestry rather than
    /// the size of the scenes.
    /// </summary>
    public static T[] Sort<T>(HashSet<T> members, SceneList scenes) where T : Component
    {
        var onPath = new HashSet<Transform>(ReferenceEqualityComparer.Instance);
        foreach (var member in members)
        {
            for (var t = member.Transform; t != null && onPath.Add(t); t = t.Parent)
            {
            }
        }

        var sorted = new List<T>(members.Count);
        var pending = new Stack<Transform>();
        foreach (var scene in scenes.LoadedWithPersistent())
        {
            foreach (var root in scene.RootList)
            {
                if (!onPath.Contains(root.Transform)) continue;
                pending.Push(root.Transform);
                while (pending.TryPop(out var transform))
                {
                    foreach (var component in transform.GameObject.ComponentList)
                    {
                        if (component is T member && members.Contains(member)) sorted.Add(member);
                    }
                    var children = transform.ChildList;
                    for (var i = children.Count - 1; i >= 0; i--)
                    {
                        if (onPath.Contains(children[i])) pending.Push(children[i]);
                    }
                }
            }
        }
        return sorted.ToArray();
    }
}
