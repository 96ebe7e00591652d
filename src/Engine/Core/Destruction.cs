namespace Engine;

/// <summary>
/// Immediate destruction. A scene object's subtree first stops being active (OnDisable, routines stop),
/// then OnDestroy runs for every awake behaviour, parents first, then the subtree leaves its parent and scene
/// and every object and component in it compares equal to null.
/// </summary>
internal static class Destruction
{
    public static void DestroyNow(Object obj)
    {
        if (obj.IsDestroyed || obj.BeingDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform:
                throw new InvalidOperationException("Destroying the transform component is not permitted; destroy the GameObject instead.");
            case Component component:
                DestroyComponent(component);
                break;
            default:
                obj.MarkDestroyed();
                break;
        }
    }

    private static void DestroyGameObject(GameObject root)
    {
        var subtree = new List<GameObject>();
        Collect(root, subtree);
        foreach (var go in subtree) go.BeingDestroyed = true;
        root.RefreshActivation();
        foreach (var go in subtree)
        {
            foreach (var component in go.ComponentList.ToArray())
            {
                if (!component.IsDestroyed) component.HostDestroying();
            }
        }
        root.Transform.DetachForDestroy();
        foreach (var go in subtree)
        {
            foreach (var component in go.ComponentList) component.MarkDestroyed();
            go.MarkDestroyed();
        }
    }

    private static void DestroyComponent(Component component)
    {
        if (!component.IsAttached)
        {
            component.MarkDestroyed();
            return;
        }
        component.BeingDestroyed = true;
        component.HostDestroying();
        component.GameObject.RemoveComponent(component);
        component.MarkDestroyed();
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.ChildList) Collect(child.GameObject, into);
    }
}
