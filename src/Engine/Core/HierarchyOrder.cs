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
    /// the size of the scenes. The caller's working sets are cleared and filled, so a frame that sorts again
    /// allocates nothing once they have grown.
    /// </summary>
    public static void Sort<T>(HashSet<T> members, SceneList scenes, List<T> sorted, HashSet<Transform> onPath, Stack<Transform> pending)
        where T : Component
    {
        sorted.Clear();
        onPath.Clear();
        pending.Clear();
        foreach (var member in members)
        {
            for (var t = member.Transform; t != null && onPath.Add(t); t = t.Parent)
            {
            }
        }

        for (var s = 0; s <= scenes.Loaded.Count; s++)
        {
            var scene = s < scenes.Loaded.Count ? scenes.Loaded[s] : scenes.Persistent;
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
        onPath.Clear();
    }

    /// <summary>Negative when the walk meets <paramref name="a"/> before <paramref name="b"/>; both must be walked.</summary>
    public static int Compare(Component a, Component b, SceneList scenes)
    {
        if (ReferenceEquals(a, b)) return 0;
        Transform ta = a.Transform, tb = b.Transform;
        if (ReferenceEquals(ta, tb))
        {
            var components = ta.GameObject.ComponentList;
            return components.IndexOf(a).CompareTo(components.IndexOf(b));
        }
        Transform xa = ta, xb = tb;
        int da = Depth(ta), db = Depth(tb);
        for (; da > db; da--) xa = xa.Parent!;
        for (; db > da; db--) xb = xb.Parent!;
        // One holds the other: an object's components come before its children's.
        if (ReferenceEquals(xa, xb)) return ReferenceEquals(xa, ta) ? -1 : 1;
        while (!ReferenceEquals(xa.Parent, xb.Parent))
        {
            xa = xa.Parent!;
            xb = xb.Parent!;
        }
        if (xa.Parent is { } parent)
        {
            var children = parent.ChildList;
            return children.IndexOf(xa).CompareTo(children.IndexOf(xb));
        }
        return RootPosition(xa, scenes).CompareTo(RootPosition(xb, scenes));
    }

    /// <summary>Whether a walk of the loaded scenes reaches the object.</summary>
    public static bool IsWalked(Transform transform, SceneList scenes) => RootPosition(transform.Root, scenes).Scene >= 0;

    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }

    private static (int Scene, int Root) RootPosition(Transform root, SceneList scenes)
    {
        // the loaded scenes, then the persistent one, as LoadedWithPersistent lists them, without its enumerator
        var go = root.GameObject;
        for (var index = 0; index <= scenes.Loaded.Count; index++)
        {
            var scene = index < scenes.Loaded.Count ? scenes.Loaded[index] : scenes.Persistent;
            if (ReferenceEquals(scene, go.Scene)) return (index, scene.RootList.IndexOf(go));
        }
        return (-1, -1);
    }
}
