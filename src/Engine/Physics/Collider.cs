using System.Numerics;

namespace Engine;

/// <summary>
/// Base of the shapes that physics queries can hit. A collider takes part while it is enabled and its object
/// is active; it is found on its object's layer, and a trigger collider is hit only by queries that ask for
/// triggers. Its placement follows the transform: queries see the poses taken at the frame's physics sync
/// (or <see cref="Physics.SyncTransforms"/>); <see cref="Bounds"/> and <see cref="ClosestPoint"/> see the
/// transform as it is now.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField] private bool _enabled = true;
    [SerializeField] private bool _isTrigger;
    private PhysicsWorld? _world;
    private Rigidbody? _body;
    private (int Hierarchy, int Bodies) _bodyAtVersion = (-1, -1);

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>A trigger blocks nothing; it reports bodies entering, staying in and leaving it.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The world box around the collider, as its transform stands now.</summary>
    public Bounds Bounds
    {
        get
        {
            var shape = CurrentShape();
            var bounds = new Bounds();
            bounds.SetMinMax(shape.Min, shape.Max);
            return bounds;
        }
    }

    /// <summary>The body the collider belongs to: a <see cref="Rigidbody"/> on its object or the nearest active parent.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            var loop = GameObject.Loop;
            var version = (loop.HierarchyVersion, loop.Physics.BodyVersion);
            if (_bodyAtVersion != version)
            {
                _body = GameObject.GetComponentInParent<Rigidbody>();
                _bodyAtVersion = version;
            }
            return _body;
        }
    }

    /// <summary>The point of the collider nearest <paramref name="position"/>; the position itself when inside a solid shape.</summary>
    public Vector3 ClosestPoint(Vector3 position) => CurrentShape().ClosestPoint(position);

    /// <summary>
    /// This collider alone against a ray, placed as the queries see it; false while it is disabled or its
    /// object inactive. Its layer and trigger flag play no part.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!TakesPart || !Shape.Raycast(ray.Origin, ray.Direction, maxDistance, out var hit)) return false;
        hitInfo = hit.ToRaycastHit(this);
        return true;
    }

    internal abstract Shape Shape { get; }

    /// <summary>Where the collider sits in its world's tables; -1 while it takes no part.</summary>
    internal int Slot { get; set; } = -1;

    /// <summary>Tree leaf of the collider, valid while <see cref="Slot"/> is set.</summary>
    internal int Leaf { get; set; }

    /// <summary>Order of joining the world, which breaks ties between equal hits.</summary>
    internal long Sequence { get; set; }

    internal bool TakesPart => _enabled && Slot >= 0 && !IsDestroyed;

    /// <summary>Places the shape after the transform's present world matrix.</summary>
    internal abstract void UpdateShape(Matrix4x4 localToWorld);

    /// <summary>Puts the shape where the transform is now and tells the world, so a change is seen at once.</summary>
    protected void ShapeChanged()
    {
        if (IsAttached) CurrentShape();
    }

    internal override void HostActivated()
    {
        _world = GameObject.Loop.Physics;
        _world.Add(this);
    }

    internal override void HostDeactivated() => Leave();

    internal override void HostDestroying() => Leave();

    private void Leave()
    {
        _world?.Remove(this);
        _world = null;
    }

    private Shape CurrentShape()
    {
        if (_world != null) _world.Refresh(this);
        else UpdateShape(Transform.LocalToWorldMatrix);
        return Shape;
    }

    /// <summary>A size, radius or distance setting: refused when below 0 or not a number.</summary>
    protected static float AtLeastZero(float value, string what) =>
        value >= 0f ? value : throw new ArgumentOutOfRangeException(what, value, $"The {what} is a number of at least 0.");

    /// <summary>Length of each local axis in the world (the rows of a row-vector matrix).</summary>
    internal static Vector3 AxisScale(Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());

    internal static Vector3 AxisRow(Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };
}
