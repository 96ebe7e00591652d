using System.Numerics;
using System.Text;
using Engine;
using Object = Engine.Object;

/// <summary>
/// Operations on scene objects and their hierarchy, visible to the scripts. A destroyed object counts
/// as none.
/// </summary>
public static class ExtendedGameObject
{
    private static readonly Vector3 VirtualHidePosition = new(-1000000f, -1000000f, -1000000f);

    private static bool Exists(Object? obj) => Object.IsAlive(obj);

    /// <summary>The names from the root down to <paramref name="go"/>, joined by "/".</summary>
    public static string GetPath(this GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>The names below <paramref name="parent"/> down to go; empty when parent is no ancestor.</summary>
    public static string GetRelativePath(this GameObject go, GameObject? parent)
    {
        if (!Exists(parent) || go == parent) return string.Empty;
        var names = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            if (t == parent!.Transform)
            {
                names.Reverse();
                return string.Join("/", names);
            }
            names.Add(t.GameObject.Name);
        }
        return string.Empty;
    }

    public static GameObject? GetRootObject(this GameObject? go) => Exists(go) ? go!.Transform.Root.GameObject : null;

    /// <summary>"path:[True];" for the object and then every descendant in pre-order.</summary>
    public static string GetActiveState(this GameObject go)
    {
        var text = new StringBuilder();
        AppendActiveState(go, text);
        return text.ToString();
    }

    private static void AppendActiveState(GameObject go, StringBuilder text)
    {
        text.Append(go.GetPath()).Append(":[").Append(go.ActiveSelf ? "True" : "False").Append("];");
        for (int i = 0; i < go.Transform.ChildCount; i++) AppendActiveState(go.Transform.GetChild(i).GameObject, text);
    }

    public static void PrintActiveState(this GameObject go) =>
        Debug.Log("The active state of " + go.Name + ":" + go.GetActiveState());

    public static bool GetActive(this GameObject? go) => Exists(go) && go!.ActiveInHierarchy;

    public static bool IsNullOrBeDestroyed(this GameObject? go) => !Exists(go) || go!.Transform == null;

    /// <summary>First descendant (go excluded) named exactly <paramref name="name"/>, each child before its subtree.</summary>
    public static GameObject? GetChildByName(this GameObject? go, string name) =>
        Exists(go) ? FindDepthFirst(go!.Transform, child => child.Name == name) : null;

    /// <summary>The same search, for a name that contains <paramref name="name"/> (case-sensitive).</summary>
    public static GameObject? GetChildHasName(this GameObject? go, string name) =>
        Exists(go) ? FindDepthFirst(go!.Transform, child => child.Name.Contains(name, StringComparison.Ordinal)) : null;

    private static GameObject? FindDepthFirst(Transform parent, Func<GameObject, bool> match)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (match(child.GameObject)) return child.GameObject;
            var found = FindDepthFirst(child, match);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>One entry per name: the first direct child of that name, or none.</summary>
    public static GameObject?[]? GetDirectChildren(this GameObject? go, string[]? names)
    {
        if (!Exists(go) || names == null) return null;
        var found = new GameObject?[names.Length];
        for (int n = 0; n < names.Length; n++)
        {
            for (int i = 0; i < go!.Transform.ChildCount; i++)
            {
                var child = go.Transform.GetChild(i).GameObject;
                if (child.Name != names[n]) continue;
                found[n] = child;
                break;
            }
        }
        return found;
    }

    /// <summary>The children in index order, read live as the consumer advances.</summary>
    public static IEnumerable<GameObject> GetDirectChildren(this GameObject? go)
    {
        if (!Exists(go)) yield break;
        for (int i = 0; i < go!.Transform.ChildCount; i++) yield return go.Transform.GetChild(i).GameObject;
    }

    /// <summary>Root and every descendant in pre-order.</summary>
    public static IEnumerable<GameObject> WalkTree(this GameObject? root)
    {
        if (!Exists(root)) yield break;
        foreach (var t in root!.Transform.WalkTree()) yield return t.GameObject;
    }

    public static void ForEach_Depth(this GameObject? go, Action<GameObject>? action)
    {
        if (!Exists(go) || action == null) return;
        foreach (var node in go.WalkTree()) action(node);
    }

    /// <summary>Sets the flag on every object of the tree, children before their parent.</summary>
    public static void SetActiveRecursely(this GameObject go, bool tag) => PostOrder(go, node => node.SetActive(tag));

    public static void SetToLayer(this GameObject go, int layer) => PostOrder(go, node => node.Layer = layer);

    public static void SetLayerRecursively(this GameObject? go, int layer)
    {
        if (!Exists(go)) return;
        foreach (var node in go.WalkTree()) node.Layer = layer;
    }

    public static void SetLayerRecursively(this GameObject? go, string layer) => go.SetLayerRecursively(LayerMask.NameToLayer(layer));

    /// <summary>Scales the start size and speed of every particle system in the tree that does not already take the hierarchy's scale.</summary>
    public static void SetParticleSystemScale(this GameObject go, float scale) => PostOrder(go, node =>
    {
        var system = node.GetComponent<ParticleSystem>();
        if (system == null || system.Main.ScalingMode == ParticleSystemScalingMode.Hierarchy) return;
        system.Main.StartSizeMultiplier *= scale;
        system.Main.StartSpeedMultiplier *= scale;
    });

    /// <summary>Starts (or stops) every particle system in the tree, each on its own.</summary>
    public static void SetParticleSystemVisible(this GameObject go, bool bVisible) => PostOrder(go, node =>
    {
        var system = node.GetComponent<ParticleSystem>();
        if (system == null) return;
        if (bVisible) system.Play(withChildren: false);
        else system.Stop(withChildren: false);
    });

    private static void PostOrder(GameObject go, Action<GameObject> action)
    {
        var transform = go.Transform;
        for (int i = 0; i < transform.ChildCount; i++) PostOrder(transform.GetChild(i).GameObject, action);
        action(go);
    }

    /// <summary>Every renderer in the tree gets <paramref name="material"/> in each of its material slots.</summary>
    public static void ReplaceMaterials(this GameObject? root, Material? material)
    {
        foreach (var node in root.WalkTree())
        {
            var renderer = node.GetComponent<Renderer>();
            if (renderer == null) continue;
            var slots = renderer.SharedMaterials;
            if (slots == null) continue;
            var replaced = new Material?[slots.Length];
            Array.Fill(replaced, material);
            renderer.SharedMaterials = replaced;
        }
    }

    public static void SynchronizeShape(this GameObject? destination, GameObject? source)
    {
        if (!Exists(destination) || !Exists(source))
        {
            Debug.LogError(string.Format("source={0}, destination={1}", source, destination));
            return;
        }
        destination!.Transform.SynchronizeShape(source!.Transform);
    }

    /// <summary>A copy under the template's parent, world placement kept, with the template's local scale.</summary>
    public static GameObject? Clone(this GameObject? template)
    {
        if (!Exists(template)) return null;
        var copy = Object.Instantiate(template!, template!.Transform.Parent, true);
        copy.Transform.LocalScale = template.Transform.LocalScale;
        return copy;
    }

    /// <summary>Puts a copy of <paramref name="template"/> in go's place (go's parent and local scale) and destroys go.</summary>
    public static GameObject? ReplacedByPrefab(this GameObject? go, GameObject? template)
    {
        if (!Exists(go) || !Exists(template)) return null;
        var copy = Object.Instantiate(template!, go!.Transform.Parent, true);
        copy.Transform.LocalScale = go.Transform.LocalScale;
        Object.Destroy(go);
        return copy;
    }

    public static void DeleteChildren(this GameObject? go)
    {
        if (!Exists(go)) return;
        for (int i = go!.Transform.ChildCount - 1; i >= 0; i--) Object.Destroy(go.Transform.GetChild(i).GameObject);
    }

    public static void DeleteChildrenImmediate(this GameObject? go)
    {
        if (!Exists(go)) return;
        for (int i = go!.Transform.ChildCount - 1; i >= 0; i--) Object.DestroyImmediate(go.Transform.GetChild(i).GameObject);
    }

    /// <summary>Get-or-add: go's T, or a new T added to go; none when go does not exist.</summary>
    public static T? SetDefaultComponent<T>(this GameObject? go) where T : Component, new()
    {
        if (!Exists(go)) return null;
        var existing = go!.GetComponent<T>();
        return Exists(existing) ? existing : go.AddComponent<T>();
    }

    /// <summary>The T of the descendant at a relative path of names ("a/b"), or none.</summary>
    public static T? GetComponentNull<T>(this GameObject? go, string path) where T : class
    {
        if (!Exists(go)) return null;
        var found = go!.Transform.Find(path);
        return found == null ? null : found.GameObject.GetComponent<T>();
    }

    public static T? GetComponentNull<T>(this Component? component, string path) where T : class =>
        Exists(component) ? component!.GameObject.GetComponentNull<T>(path) : null;

    /// <summary>The T of the nearest ancestor that has one; go itself is not tested.</summary>
    public static T? GetComponenetInParents<T>(this GameObject? go) where T : class
    {
        if (!Exists(go)) return null;
        for (var t = go!.Transform.Parent; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Hides by moving the object far away while it stays active; showing only re-activates it and
    /// leaves the position to the caller.
    /// </summary>
    public static void SetActiveVirtual(this GameObject go, bool bVisible)
    {
        if (bVisible)
        {
            if (!go.ActiveSelf) go.SetActive(true);
            return;
        }
        var transform = go.Transform;
        if (Vector3.Distance(transform.LocalPosition, VirtualHidePosition) > 1f) transform.LocalPosition = VirtualHidePosition;
    }

    /// <summary>World rotation of <paramref name="rotation"/> degrees about the z axis only.</summary>
    public static void SetRotation(this GameObject obj, float rotation) => obj.Transform.Rotation = Rotations.Euler(0f, 0f, rotation);

    public static void SetText(this Engine.UI.Text text, string str)
    {
        ArgumentNullException.ThrowIfNull(text);
        text.Value = str;
    }
}
