using System.Numerics;

namespace Engine;

/// <summary>
/// An upright capsule that moves by displacements and slides along what it meets instead of passing
/// through. It climbs ledges up to <see cref="StepOffset"/> high, walks up slopes up to
/// <see cref="SlopeLimit"/> degrees and keeps <see cref="SkinWidth"/> away from surfaces. Triggers and the
/// controller's own collider do not block it. It counts as a body for trigger messages.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int SlideIterations = 4;

    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private float _slopeLimit = 45f;
    [SerializeField] private float _stepOffset = 0.3f;
    [SerializeField] private float _skinWidth = 0.08f;
    [SerializeField] private float _minMoveDistance = 0.001f;
    private readonly CapsuleShape _shape = new();

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    public float Radius { get => _radius; set { _radius = NonNegative(value, nameof(Radius)); ShapeChanged(); } }

    /// <summary>Whole height, caps included.</summary>
    public float Height { get => _height; set { _height = NonNegative(value, nameof(Height)); ShapeChanged(); } }

    /// <summary>The steepest ground, in degrees from level, that the controller walks on.</summary>
    public float SlopeLimit { get => _slopeLimit; set => _slopeLimit = Math.Clamp(NonNegative(value, nameof(SlopeLimit)), 0f, 180f); }

    /// <summary>The highest ledge the controller climbs without being lifted.</summary>
    public float StepOffset { get => _stepOffset; set => _stepOffset = NonNegative(value, nameof(StepOffset)); }

    public float SkinWidth { get => _skinWidth; set => _skinWidth = NonNegative(value, nameof(SkinWidth)); }

    /// <summary>Moves shorter than this are not made.</summary>
    public float MinMoveDistance { get => _minMoveDistance; set => _minMoveDistance = NonNegative(value, nameof(MinMoveDistance)); }

    /// <summary>Whether the last move ended standing on walkable ground.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>The sides that touched something during the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The distance actually moved by the last move divided by the frame time.</summary>
    public Vector3 Velocity { get; private set; }

    internal override Shape Shape => _shape;

    /// <summary>
    /// Moves by <paramref name="motion"/>: lifts by the step offset, goes across sliding along walls, then
    /// comes down by the lift plus any downward motion; returns the sides that touched something.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!TakesPart || !GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"The character controller on '{Name}' moves only while it is enabled on an active object.");
        if (float.IsNaN(motion.X + motion.Y + motion.Z) || float.IsInfinity(motion.X + motion.Y + motion.Z))
            throw new ArgumentException("A move is a finite displacement.", nameof(motion));
        var world = GameObject.Loop.Physics;
        world.Refresh(this);
        var start = Transform.Position;
        var flags = CollisionFlags.None;
        if (motion.Length() >= _minMoveDistance)
        {
            var position = start;
            var across = new Vector3(motion.X, 0f, motion.Z);
            var lift = across.LengthSquared() > 0f && motion.Y <= 0f ? _stepOffset : 0f;
            var lifted = lift > 0f ? Slide(world, ref position, Vectors.Up * lift, Phase.Lift, ref flags) : 0f;
            Slide(world, ref position, across, Phase.Across, ref flags);
            var down = lifted + MathF.Max(0f, -motion.Y);
            if (motion.Y > 0f) Slide(world, ref position, Vectors.Up * motion.Y, Phase.Rise, ref flags);
            if (down > 0f) Slide(world, ref position, -Vectors.Up * down, Phase.Descend, ref flags);
            Transform.Position = position;
            world.Refresh(this);
        }
        CollisionFlags = flags;
        var moved = Transform.Position - start;
        Velocity = Time.DeltaTime > 0f ? moved / Time.DeltaTime : Vector3.Zero;
        return flags;
    }

    internal override void UpdateShape(Matrix4x4 localToWorld)
    {
        var scale = AxisScale(localToWorld);
        var radius = _radius * MathF.Max(scale.X, scale.Z);
        var half = MathF.Max(0f, _height * scale.Y * 0.5f - radius);
        var centre = Vector3.Transform(_center, localToWorld);
        _shape.Set(centre - Vectors.Up * half, centre + Vectors.Up * half, radius);
    }

    private enum Phase { Lift, Across, Rise, Descend }

    /// <summary>Moves the capsule by up to <paramref name="motion"/>, sliding along what it hits; returns the distance gone.</summary>
    private float Slide(PhysicsWorld world, ref Vector3 position, Vector3 motion, Phase phase, ref CollisionFlags flags)
    {
        var gone = 0f;
        var remaining = motion;
        var offset = position - Transform.Position;
        var walkable = MathF.Cos(_slopeLimit * Mathf.Deg2Rad);
        var filter = PhysicsWorld.Filter.Of(Physics.AllLayers, QueryTriggerInteraction.Ignore, this);
        for (var i = 0; i < SlideIterations; i++)
        {
            var distance = remaining.Length();
            if (distance < 1e-5f) break;
            var direction = remaining / distance;
            var a = _shape.A + offset;
            var b = _shape.B + offset;
            if (!world.CapsuleCast(a, b, _shape.Radius, direction, distance + _skinWidth, filter, out var hit))
            {
                offset += remaining;
                position += remaining;
                gone += distance;
                break;
            }
            var travel = MathF.Max(0f, hit.Distance - _skinWidth);
            offset += direction * travel;
            position += direction * travel;
            gone += travel;
            var normal = hit.Normal;
            var ground = normal.Y >= walkable;
            // The lift looks for head room only; what it meets is not a collision of the move.
            if (phase != Phase.Lift) flags |= ground ? CollisionFlags.Below : normal.Y < -1e-3f ? CollisionFlags.Above : CollisionFlags.Sides;
            if (phase is Phase.Lift or Phase.Rise || (phase == Phase.Descend && ground)) break;
            // Going across, a wall turns the motion along it and never lifts the controller up its face.
            if (phase == Phase.Across && !ground) normal = Geometry.SafeNormalize(new Vector3(normal.X, 0f, normal.Z), normal);
            remaining = direction * (distance - travel);
            var into = Vector3.Dot(remaining, normal);
            if (into < 0f) remaining -= normal * into;
        }
        return gone;
    }

    private static float NonNegative(float value, string what) =>
        value >= 0f ? value : throw new ArgumentOutOfRangeException(what, value, $"The controller's {what} is a number of at least 0.");
}
