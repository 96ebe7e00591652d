using GameCommon.Collections;
using Engine;

public static class ExtendedBehaviour
{
    public static T?[] GetComponentsInChildren<T>(this Component mb, string[] names) where T : Component =>
        mb.GetComponentsInChildren<T>(names, false);

    /// <summary>One entry per name: the first T, depth first over mb's object and below, whose object has that name.</summary>
    public static T?[] GetComponentsInChildren<T>(this Component mb, string[] names, bool includeinactive) where T : Component
    {
        var found = new T?[names.Length];
        if (names.Length == 0) return found;
        var all = mb.GetComponentsInChildren<T>(includeinactive);
        for (int n = 0; n < names.Length; n++)
        {
            foreach (var component in all)
            {
                if (component.GameObject.Name != names[n]) continue;
                found[n] = component;
                break;
            }
        }
        return found;
    }

    /// <summary>The T of active direct children of mb's object, ascending by world z (unstable among equals).</summary>
    public static IEnumerable<T> GetDirectChildren<T>(this Component mb) where T : Component
    {
        var parent = mb.Transform;
        var children = new List<T>();
        foreach (var component in mb.GetComponentsInChildren<T>(false))
        {
            if (component.Transform.Parent == parent) children.Add(component);
        }
        return ExtendedEnumerable.Sort(children, (a, b) => a.Transform.Position.Z.CompareTo(b.Transform.Position.Z));
    }
}
