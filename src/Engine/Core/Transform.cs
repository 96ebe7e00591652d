using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its place in the hierarchy.
/// World placement composes parent first: world = parent world * translate * rotate * scale.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // World values are worked out on first read after a move, by version counters rather than dirty marks
    // pushed down the subtree, so a move costs the same whatever hangs below it. Each recomputation moves
    // the world version on; a node's world is current while its own placement is unchanged and its parent's
    // world version is the one it was worked out from. The rotation and inverse are kept against the world
    // version. Checking a parent chain is skipped while no transform has moved since the last check.
    private static long _moveCount;
    private long _checkedAtMove = -1;
    private bool _localChanged = true;
    private int _worldVersion;
    private int _parentWorldVersion;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _rotation = Quaternion.Identity;
    private int _rotationVersion = -1;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private int _inverseVersion = -1;
    private bool _hasChanged = true;
    // What the canvas update looks for, so an unchanged UI is neither placed nor collected again. A placement mark
    // is set by every write of the local placement (and a new parent or components) and carried up as a mark below,
    // stopping at the first ancestor marked already: every marked node's ancestors are marked, and the canvas update
    // clears the marks of the subtrees it walks. The structure version moves on this node and every ancestor with
    // each change of activity, parentage, sibling order or components at or below it.
    private bool _placementMarked = true;
    private bool _placementMarkedBelow;
    private int _structureVersion;

    // Where the animation mixer that last summed this transform keeps its sum, and in which of its evaluations:
    // a clip's tracks find the sum without a lookup.
    internal object? PoseMixerOwner;
    internal int PoseMixerGeneration;
    internal int PoseMixerSlot;

    internal Transform()
    {
    }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    /// <summary>The children in sibling order (a copy).</summary>
    public Transform[] Children => _children.ToArray();

    internal List<Transform> ChildList => _children;

    /// <summary>Set whenever the placement changes; cleared by whoever consumes it (renderers, culling).</summary>
    public bool HasChanged
    {
        // A move above is only seen when the world is checked, so check first: a pending change sets the flag.
        get
        {
            RefreshWorld();
            return _hasChanged;
        }
        set
        {
            RefreshWorld();
            _hasChanged = value;
        }
    }

    // A write that leaves the value as it was marks nothing: a clip holding a bone still, or a follower written the
    // same placement each frame, has nothing below it worked out again.
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (value == _localPosition) return;
            _localPosition = value;
            MarkMoved();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            value = Quaternion.Normalize(value);
            if (value == _localRotation) return;
            _localRotation = value;
            MarkMoved();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value == _localScale) return;
            _localScale = value;
            MarkMoved();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (see <see cref="Rotations"/> for the order).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    /// <summary>Set by a write of the local placement, a new parent or a change of components since the canvas
    /// update last walked here.</summary>
    internal bool PlacementMarked => _placementMarked;

    /// <summary>Whether a descendant's placement mark is set.</summary>
    internal bool PlacementMarkedBelow => _placementMarkedBelow;

    internal void ClearPlacementMarks() => _placementMarked = _placementMarkedBelow = false;

    /// <summary>
    /// Moves on with every change of activity, parentage, sibling order or components in this subtree, so what was
    /// worked out from the objects below (a canvas's graphics, a clip's bindings by path) knows when to look again;
    /// changes elsewhere leave it.
    /// </summary>
    internal int StructureVersion => _structureVersion;

    /// <summary>Moves on with every change of a placement, anywhere: what was worked out from transforms holds while it stands.</summary>
    internal static long MoveCount => _moveCount;

    /// <summary>Moves on each time this transform's world placement is worked out anew, after it or an ancestor moved.</summary>
    internal int WorldVersion
    {
        get
        {
            RefreshWorld();
            return _worldVersion;
        }
    }

    /// <summary>Moves on with every new parent and every component added or removed, anywhere: lookups up the
    /// hierarchy keep their answer while it holds.</summary>
    internal static int ParentageVersion { get; private set; }

    /// <summary>Sets the placement mark here and the marks below up the ancestors.</summary>
    internal void MarkPlacement()
    {
        _placementMarked = true;
        for (var p = _parent; p is not null && !p._placementMarkedBelow; p = p._parent) p._placementMarkedBelow = true;
    }

    /// <summary>Moves the structure version on here and up the ancestors.</summary>
    internal void MarkStructureChanged()
    {
        for (var t = this; t is not null; t = t._parent) t._structureVersion++;
    }

    /// <summary>A component was added or removed: what hangs below may be placed by another rectangle now.</summary>
    internal void MarkComponentsChanged()
    {
        ParentageVersion++;
        MarkStructureChanged();
        MarkPlacement();
        foreach (var child in _children) child.MarkPlacement();
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            RefreshWorld();
            if (_rotationVersion != _worldVersion)
            {
                _rotation = _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
                _rotationVersion = _worldVersion;
            }
            return _rotation;
        }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>
    /// The world scale along this object's own axes. Exact without skew; when a rotated child sits under a
    /// non-uniformly scaled parent it is the closest axis-aligned scale.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_parent == null) return _localScale;
            var m = LocalToWorldMatrix * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Rotation));
            return new Vector3(m.M11, m.M22, m.M33);
        }
    }

    /// <summary>The object's z axis in world space.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vectors.Forward, Rotation);
        set => Rotation = Rotations.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vectors.Right, Rotation);
        set => Rotation = Rotations.FromToRotation(Vectors.Right, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vectors.Up, Rotation);
        set => Rotation = Rotations.FromToRotation(Vectors.Up, value);
    }

    /// <summary>Maps local points to world points (row vectors: <c>Vector3.Transform(p, m)</c>).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            RefreshWorld();
            return _localToWorld;
        }
    }

    /// <summary>Maps world points to local points; a zero scale axis maps to 0 instead of infinity.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            RefreshWorld();
            if (_inverseVersion != _worldVersion)
            {
                var inverse = Matrix4x4.CreateTranslation(-_localPosition) *
                              Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(_localRotation)) *
                              Matrix4x4.CreateScale(SafeInverse(_localScale));
                _worldToLocal = _parent == null ? inverse : _parent.WorldToLocalMatrix * inverse;
                _inverseVersion = _worldVersion;
            }
            return _worldToLocal;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        LocalPosition = localPosition;
        LocalRotation = localRotation;
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) =>
        Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Rotates and scales a vector into world space; position does not apply.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>Rotates by Euler angles, about the object's own axes or the world axes.</summary>
    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self) =>
        ApplyRotation(Rotations.Euler(eulerAngles), relativeTo);

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self) =>
        ApplyRotation(Rotations.AngleAxis(degrees, axis), relativeTo);

    /// <summary>Rotates about a world axis through a world point, moving the position with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var turn = Rotations.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, turn);
        Rotation = turn * Rotation;
    }

    /// <summary>Turns the object so its forward axis points at the target and its up axis leans to worldUp.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(direction, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vectors.Up);

    public void LookAt(Transform target) => LookAt(target.Position, Vectors.Up);

    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.Position, worldUp);

    /// <summary>
    /// Moves the object under a new parent (null: a root of its current scene), last among its new siblings.
    /// With <paramref name="worldPositionStays"/> the world placement is kept and the local values change;
    /// otherwise the local values are kept. A parent inside the object's own subtree is refused.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        ThrowIfDestroyed(this);
        if (parent is not null) ThrowIfDestroyed(parent);
        if (ReferenceEquals(parent, _parent)) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");

        Vector3 worldPosition = default, worldScale = default;
        Quaternion worldRotation = default;
        if (worldPositionStays)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        var oldParent = _parent;
        var go = GameObject;
        oldParent?.MarkStructureChanged();
        ParentageVersion++;
        if (oldParent != null) oldParent._children.Remove(this);
        else go.Scene?.RootList.Remove(go);

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            go.SetSceneRecursive(parent.GameObject.Scene);
        }
        else
        {
            go.Scene?.RootList.Add(go);
        }
        go.Loop.HierarchyRearranged(this);

        if (worldPositionStays)
        {
            _localRotation = parent == null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
            _localScale = parent == null ? worldScale : worldScale * SafeInverse(parent.LossyScale);
            _localPosition = parent == null ? worldPosition : parent.InverseTransformPoint(worldPosition);
        }
        MarkMoved();
        MarkStructureChanged();

        go.RefreshActivation();
        NotifyBehaviours(go, static b => b.OnTransformParentChanged());
        if (oldParent != null) NotifyBehaviours(oldParent.GameObject, static b => b.OnTransformChildrenChanged());
        if (parent != null) NotifyBehaviours(parent.GameObject, static b => b.OnTransformChildrenChanged());
    }

    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t != null; t = t._parent)
        {
            if (ReferenceEquals(t, parent)) return true;
        }
        return false;
    }

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {_children.Count} children.");
        return _children[index];
    }

    /// <summary>Index among the parent's children, or among the scene's root objects for a root.</summary>
    public int GetSiblingIndex() =>
        _parent != null ? _parent._children.IndexOf(this) : Math.Max(0, GameObject.Scene?.RootList.IndexOf(GameObject) ?? 0);

    /// <summary>Moves the object to the index among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        GameObject.Loop.HierarchyRearranged(this);
        MarkStructureChanged();
        if (_parent != null)
        {
            MoveWithin(_parent._children, this, index);
            NotifyBehaviours(_parent.GameObject, static b => b.OnTransformChildrenChanged());
        }
        else if (GameObject.Scene is { } scene)
        {
            MoveWithin(scene.RootList, GameObject, index);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Makes every child a root object, keeping its world placement.</summary>
    public void DetachChildren()
    {
        foreach (var child in _children.ToArray()) child.SetParent(null, true);
    }

    /// <summary>A descendant by a path of child names separated by slashes ("Panel/Button"); null when absent.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        // walked over spans: clips bind their curves' paths through here each time they start to play
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (part.SequenceEqual(child.GameObject.Name))
                {
                    next = child;
                    break;
                }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first descendant with the name, at any depth, depth first (this transform included).</summary>
    public Transform? FindDeep(string name, bool activeOnly = false)
    {
        if (activeOnly && !GameObject.ActiveInHierarchy) return null;
        if (GameObject.Name == name) return this;
        foreach (var child in _children)
        {
            var found = child.FindDeep(name, activeOnly);
            if (found != null) return found;
        }
        return null;
    }

    internal void DetachForDestroy()
    {
        var go = GameObject;
        if (_parent != null)
        {
            var parent = _parent;
            parent._children.Remove(this);
            _parent = null;
            ParentageVersion++;
            parent.MarkStructureChanged();
            MarkMoved();
            if (!parent.BeingDestroyed && !parent.GameObject.BeingDestroyed)
                NotifyBehaviours(parent.GameObject, static b => b.OnTransformChildrenChanged());
        }
        else
        {
            go.Scene?.RootList.Remove(go);
        }
    }

    /// <summary>Copies the local placement of another transform (used when cloning).</summary>
    internal void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkMoved();
    }

    /// <summary>Attaches a freshly made child without callbacks (used while building templates and clones).</summary>
    internal void AttachChildQuietly(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        child.GameObject.SetSceneRecursive(GameObject.Scene);
        ParentageVersion++;
        child.MarkMoved();
        child.MarkStructureChanged();
    }

    private void ApplyRotation(Quaternion turn, Space relativeTo) =>
        Rotation = relativeTo == Space.Self ? Rotation * turn : turn * Rotation;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RefreshWorld()
    {
        if (_checkedAtMove != _moveCount) CheckWorld();
    }

    private void CheckWorld()
    {
        var parent = _parent;
        var parentVersion = 0;
        if (parent is not null)
        {
            parent.RefreshWorld();
            parentVersion = parent._worldVersion;
        }
        if (_localChanged || parentVersion != _parentWorldVersion)
        {
            var local = LocalMatrix();
            _localToWorld = parent is null ? local : local * parent._localToWorld;
            _localChanged = false;
            _parentWorldVersion = parentVersion;
            // Never 0, the version a missing parent stands for.
            _worldVersion = _worldVersion == int.MaxValue ? 1 : _worldVersion + 1;
            _hasChanged = true;
        }
        _checkedAtMove = _moveCount;
    }

    // Scale, then rotate, then translate, by whole rows: the values of multiplying the three matrices,
    // without the element-wise writes that would stall the following row reads.
    private Matrix4x4 LocalMatrix()
    {
        var rotation = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        return Matrix4x4.Create(rotation.X * s.X, rotation.Y * s.Y, rotation.Z * s.Z, new Vector4(_localPosition, 1f));
    }

    private void MarkMoved()
    {
        _localChanged = true;
        _moveCount++;
        MarkPlacement();
    }

    private static Vector3 SafeInverse(Vector3 v) =>
        new(v.X == 0f ? 0f : 1f / v.X, v.Y == 0f ? 0f : 1f / v.Y, v.Z == 0f ? 0f : 1f / v.Z);

    private static void MoveWithin<T>(List<T> list, T item, int index)
    {
        var current = list.IndexOf(item);
        if (current < 0) return;
        list.RemoveAt(current);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    private static void NotifyBehaviours(GameObject go, Action<Behaviour> callback)
    {
        if (!go.ActiveInHierarchy) return;
        foreach (var component in go.ComponentList.ToArray())
        {
            if (component is Behaviour { Live: true } behaviour) Guard.Run(behaviour, callback);
        }
    }
}
