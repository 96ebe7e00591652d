/*
 * Clone finds the game object that holds the original and copies its tree detached from any scene,
 * then places the copy and only then lets it activate. The copying takes two passes: CopyTree
 * builds the objects and components and records each source and its copy in the map, then
 * CopyDetached fills in component state through that finished map. Placement reads the source's
 * world values, so it must come before the scene move or activation refresh that ends Clone.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Deep copy of a scene object tree: every object (name, tag, layer, active flag, hide flags, local placement)
/// and every component with its saved state, references inside the tree pointing to the copies. The copy is
/// placed before it becomes active, so Awake already sees its final parent and position.
/// </summary>
internal static class ObjectCloner
{
    public const string CloneSuffix = "(Clone)";

    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
        where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        Object.ThrowIfDestroyed(original);
        if (parent is not null) Object.ThrowIfDestroyed(parent);
        var sourceRoot = original switch
        {
            GameObject go => go,
            Component component => component.GameObject,
            _ => throw new ArgumentException($"Cannot clone a {original.GetType().Name}.", nameof(original)),
        };
        var loop = EngineLoop.Current;
        var copyRoot = CopyDetached(sourceRoot, loop, out var map);
        copyRoot.Name = sourceRoot.Name + CloneSuffix;
        copyRoot.KeepActivationRoom();

        var rootTransform = copyRoot.Transform;
        var sourceTransform = sourceRoot.Transform;
        // Without a parent the source's world placement becomes the local one, so a copy of a
        // nested object appears where its source stands. worldPositionStays plays no part here.
        if (parent == null)
        {
            rootTransform.LocalPosition = sourceTransform.Position;
            rootTransform.LocalRotation = sourceTransform.Rotation;
            rootTransform.LocalScale = sourceTransform.LossyScale;
        }
        if (parent != null)
        {
            parent.AttachChildQuietly(rootTransform);
            // When this is false, the local values taken over in CopyTree stand and are read
            // relative to the new parent.
            if (worldPositionStays)
            {
                rootTransform.Position = sourceTransform.Position;
                rootTransform.Rotation = sourceTransform.Rotation;
                // Dividing by the parent's scale keeps the world size: a source at world scale 2
                // under a parent at 4 gets local scale 0.5.
                rootTransform.LocalScale = sourceTransform.LossyScale * Inverse(parent.LossyScale);
            }
        }
        // Explicit values are in world space and come last, so they override either placement
        // above.
        if (position.HasValue) rootTransform.Position = position.Value;
        if (rotation.HasValue) rootTransform.Rotation = rotation.Value;

        if (parent == null) copyRoot.MoveToScene(loop.Scenes.Active);
        else copyRoot.RefreshActivation();
        // The original may be a component anywhere on the source object, so the map gives its
        // counterpart rather than the root.
        return (T)(object)map.Remap(original)!;
    }

    /// <summary>A copy of the tree that belongs to no scene and has run no callbacks yet.</summary>
    internal static GameObject CopyDetached(GameObject sourceRoot, EngineLoop loop, out CloneMap map)
    {
        map = new CloneMap();
        var pairs = new List<(Component Source, Component Copy)>();
        var copyRoot = CopyTree(sourceRoot, loop, map, pairs);
        // Runs after the whole tree exists, because a field may point to an object or component
        // that CopyTree reaches later.
        foreach (var (source, copy) in pairs)
        {
            map.CopyFields(source, copy);
            copy.CopyStateFrom(source, map);
        }
        return copyRoot;
    }

    private static GameObject CopyTree(GameObject source, EngineLoop loop, CloneMap map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(source.Name, loop, scene: null)
        {
            Tag = source.Tag,
            Layer = source.Layer,
            HideFlags = source.HideFlags,
        };
        copy.SetActiveQuietly(source.ActiveSelf);
        copy.Transform.CopyLocalFrom(source.Transform);
        map.Add(source, copy);
        // The new object already has its Transform, so it is mapped here and skipped in the loop
        // below; its placement was copied above.
        map.Add(source.Transform, copy.Transform);
        foreach (var component in source.ComponentList)
        {
            if (component is Transform || component.IsDestroyed) continue;
            var clone = ComponentRegistry.Create(component.GetType());
            copy.AttachQuietly(clone);
            if (component is Behaviour behaviour) ((Behaviour)clone).Enabled = behaviour.Enabled;
            map.Add(component, clone);
            pairs.Add((component, clone));
        }
        // Walking the children in list order and appending each copy keeps the sibling order.
        foreach (var child in source.Transform.ChildList)
        {
            var childCopy = CopyTree(child.GameObject, loop, map, pairs);
            copy.Transform.AttachChildQuietly(childCopy.Transform);
        }
        return copy;
    }

    /// <summary>
    /// A zero axis gives 0 instead of infinity: (2, 0, 4) becomes (0.5, 0, 0.25).
    /// </summary>
    private static Vector3 Inverse(Vector3 v) =>
        new(v.X == 0f ? 0f : 1f / v.X, v.Y == 0f ? 0f : 1f / v.Y, v.Z == 0f ? 0f : 1f / v.Z);
}
