using System.Numerics;
using Engine;

public static class ExtendedTransform
{
    public static void Reset(this Transform trans)
    {
        trans.LocalPosition = Vector3.Zero;
        trans.LocalEulerAngles = Vector3.Zero;
        trans.LocalScale = Vector3.One;
    }

    /// <summary>Takes <paramref name="other"/>'s world position and rotation as local values, and its local scale.</summary>
    public static void SetLocalTransform(this Transform trans, Transform other)
    {
        trans.LocalPosition = other.Position;
        trans.LocalRotation = other.Rotation;
        trans.LocalScale = other.LocalScale;
    }

    public static void CopyTo(this Transform trans, Transform? target)
    {
        if (!Engine.Object.IsAlive(target)) return;
        target!.Position = trans.Position;
        target.Rotation = trans.Rotation;
        target.LocalScale = trans.LocalScale;
    }

    public static void SetPositionX(this Transform trans, float value) => trans.Position = trans.Position with { X = value };

    public static void SetPositionY(this Transform trans, float value) => trans.Position = trans.Position with { Y = value };

    public static void SetLocalPositionX(this Transform trans, float value) => trans.LocalPosition = trans.LocalPosition with { X = value };

    public static void SetLocalPositionY(this Transform trans, float value) => trans.LocalPosition = trans.LocalPosition with { Y = value };

    public static void SetLocalScaleX(this Transform trans, float value) => trans.LocalScale = trans.LocalScale with { X = value };

    public static void SetLocalScaleY(this Transform trans, float value) => trans.LocalScale = trans.LocalScale with { Y = value };

    /// <summary>Attaches under <paramref name="parent"/> (world placement kept), then sets the three local values.</summary>
    public static void SetParent(this Transform? trans, Transform? parent, Vector3 localPosition, Vector3 localEulerAngles, Vector3 localScale)
    {
        if (!Engine.Object.IsAlive(trans) || !Engine.Object.IsAlive(parent)) return;
        trans!.SetParent(parent, true);
        trans.LocalPosition = localPosition;
        trans.LocalEulerAngles = localEulerAngles;
        trans.LocalScale = localScale;
    }

    /// <summary>Root and every descendant in pre-order, children read live.</summary>
    public static IEnumerable<Transform> WalkTree(this Transform? root)
    {
        if (!Engine.Object.IsAlive(root)) yield break;
        yield return root!;
        for (int i = 0; i < root!.ChildCount; i++)
        {
            foreach (var node in root.GetChild(i).WalkTree()) yield return node;
        }
    }

    /// <summary>The first transform of the walk named exactly <paramref name="name"/>, root itself included.</summary>
    public static Transform? GetChildByName(this Transform? root, string name)
    {
        foreach (var node in root.WalkTree())
        {
            if (node.GameObject.Name == name) return node;
        }
        return null;
    }

    public static T? GetChildComponent<T>(this Component com, string name) where T : class
    {
        var found = com.Transform.GetChildByName(name);
        return found == null ? null : found.GameObject.GetComponent<T>();
    }

    /// <summary>
    /// Copies local position, rotation and scale from one hierarchy onto another, pairing nodes by
    /// their place in a pre-order walk (not by name) and skipping both roots; extra nodes are left alone.
    /// </summary>
    public static void SynchronizeShape(this Transform? destination, Transform? source)
    {
        if (!Engine.Object.IsAlive(destination) || !Engine.Object.IsAlive(source))
        {
            Debug.LogError(string.Format("source={0}, destination={1}", source, destination));
            return;
        }
        using var from = source.WalkTree().GetEnumerator();
        using var to = destination.WalkTree().GetEnumerator();
        from.MoveNext();
        to.MoveNext();
        while (from.MoveNext() && to.MoveNext())
        {
            to.Current.LocalPosition = from.Current.LocalPosition;
            to.Current.LocalRotation = from.Current.LocalRotation;
            to.Current.LocalScale = from.Current.LocalScale;
        }
    }
}
