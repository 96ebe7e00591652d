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

    public float Radius { get => _radius; set { _radius = AtLeastZero(value, "radius"); ShapeChanged(); } }

    /// <summary>Whole height, caps included.</summary>
    public float Height { get => _height; set { _height = AtLeastZero(value, "height"); ShapeChanged(); } }

    /// <summary>The steepest ground, in degrees from level, that the controller walks on.</summary>
    public float SlopeLimit { get => _slopeLimit; set => _slopeLimit = Math.Clamp(AtLeastZero(value, "slope limit"), 0f, 180f); }

    /// <summary>The highest ledge the controller climbs without being lifted.</summary>
    public float StepOffset { get => _stepOffset; set => _stepOffset = AtLeastZero(value, "step offset"); }

    public float SkinWidth { get => _skinWidth; set => _skinWidth = AtLeastZero(value, "skin width"); }

    /// <summary>Moves shorter than this are not made.</summary>
    public float MinMoveDistance { get => _minMoveDistance; set => _minMoveDistance = AtLeastZero(value, "min move distance"); }

    /// <summary>Whether the last move ended standing on walkable ground.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>The sides that touched something during the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The distance actually moved by the last move divided by the frame time.</summary>
    public Vector3 Velocity { get; private set; }

    internal override Shape Shape => _shape;

    /// <summary>
    /// Moves by <paramref name="motion"/>: lifts by the step offset, goes across sliding along walls, then
    /// comes down by the lift plus any downward motion; a step that would land on ground too steep to walk
    /// is not taken. Returns the sides that touched something.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!TakesPart || !GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"The character controller on '{Name}' moves only while it is enabled on an active object.");
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
            throw new ArgumentException("A move is a finite displacement.", nameof(motion));
        var world = GameObject.Loop.Physics;
        world.Refresh(this);
        var start = Transform.Position;
        var flags = CollisionFlags.None;
        if (motion.Length() >= _minMoveDistance)
        {
            var clear = PushOut(world, start);
            var sweep = new Sweep(this, world, start, clear);
            var across = new Vector3(motion.X, 0f, motion.Z);
            var fall = MathF.Max(0f, -motion.Y);
            var stepped = false;
            if (across.LengthSquared() > 0f && motion.Y <= 0f && _stepOffset > 0f)
            {
                var lifted = sweep.Slide(Vectors.Up * _stepOffset, Phase.Lift, ref flags);
                sweep.Slide(across, Phase.Across, ref flags);
                sweep.Slide(-Vectors.Up * (lifted + fall), Phase.Descend, ref flags);
                stepped = !sweep.LandedSteep;
                if (!stepped)
                {
                    sweep = new Sweep(this, world, start, clear);
                    flags = CollisionFlags.None;
                }
            }
            if (!stepped)
            {
                if (motion.Y > 0f) sweep.Slide(Vectors.Up * motion.Y, Phase.Rise, ref flags);
                sweep.Slide(across, Phase.Across, ref flags);
                if (fall > 0f) sweep.Slide(-Vectors.Up * fall, Phase.Descend, ref flags);
            }
            Transform.Position = sweep.Position;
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

    /// <summary>
    /// Moves the controller out of what it overlaps (it was placed there, or something moved into it), deepest
    /// overlap first, to a skin width clear. A capsule whose axis is buried in a collider stays where it is.
    /// </summary>
    private Vector3 PushOut(PhysicsWorld world, Vector3 position)
    {
        var filter = PhysicsWorld.Filter.Of(Physics.AllLayers, QueryTriggerInteraction.Ignore, this);
        for (var i = 0; i < SlideIterations; i++)
        {
            var offset = position - Transform.Position;
            var a = _shape.A + offset;
            var b = _shape.B + offset;
            var deepest = 0f;
            var push = Vector3.Zero;
            foreach (var other in world.NearCapsule(a, b, _shape.Radius, filter))
            {
                var distance = other.Shape.SegmentDistance(a, b, out var onSegment, out var onShape);
                var depth = _shape.Radius - distance;
                if (depth <= Shape.CastTolerance || distance <= 1e-6f || depth <= deepest) continue;
                deepest = depth;
                push = (onSegment - onShape) / distance * (depth + _skinWidth);
            }
            if (push == Vector3.Zero) break;
            position += push;
        }
        return position;
    }

    private enum Phase { Lift, Across, Rise, Descend }

    /// <summary>The capsule's way through one move, from where the move began.</summary>
    private struct Sweep
    {
        private readonly CharacterController _controller;
        private readonly PhysicsWorld _world;
        private readonly Vector3 _start;
        private readonly float _wallAbove;

        /// <param name="start">Where the controller's transform stands, which its shape was placed from.</param>
        /// <param name="position">Where the sweep begins.</param>
        public Sweep(CharacterController controller, PhysicsWorld world, Vector3 start, Vector3 position)
        {
            _controller = controller;
            _world = world;
            _start = start;
            Position = position;
            // Touching anything higher than this above the feet going across is meeting a wall: the rounded
            // bottom must not ride up a ledge that the step offset does not clear.
            var shape = controller._shape;
            _wallAbove = shape.A.Y + (position.Y - start.Y) - shape.Radius + 1e-3f +
                MathF.Max(controller._stepOffset, shape.Radius * (1f - MathF.Cos(controller._slopeLimit * Mathf.Deg2Rad)));
        }

        public Vector3 Position { get; private set; }

        /// <summary>The last descent met only ground too steep to stand on.</summary>
        public bool LandedSteep { get; private set; }

        /// <summary>Moves by up to <paramref name="motion"/>, sliding along what it hits; returns the distance gone.</summary>
        public float Slide(Vector3 motion, Phase phase, ref CollisionFlags flags)
        {
            var gone = 0f;
            var remaining = motion;
            var walkable = MathF.Cos(_controller._slopeLimit * Mathf.Deg2Rad);
            var filter = PhysicsWorld.Filter.Of(Physics.AllLayers, QueryTriggerInteraction.Ignore, _controller);
            var skin = _controller._skinWidth;
            if (phase == Phase.Descend) LandedSteep = false;
            for (var i = 0; i < SlideIterations; i++)
            {
                var distance = remaining.Length();
                if (distance < 1e-5f) break;
                var direction = remaining / distance;
                var offset = Position - _start;
                var shape = _controller._shape;
                if (!_world.CapsuleCast(shape.A + offset, shape.B + offset, shape.Radius, direction, distance + skin, filter, touchingBlocks: true, out var hit))
                {
                    Position += remaining;
                    gone += distance;
                    break;
                }
                // Stop the skin width short of the surface, measured across it rather than along the motion.
                var facing = MathF.Max(-Vector3.Dot(direction, hit.Normal), 0.1f);
                var travel = MathF.Max(0f, hit.Distance - skin / facing);
                Position += direction * travel;
                gone += travel;
                var normal = hit.Normal;
                var ground = normal.Y >= walkable && !(phase == Phase.Across && hit.Point.Y > _wallAbove);
                // The lift only looks for head room: what it meets is no collision of the move.
                if (phase != Phase.Lift) flags |= ground ? CollisionFlags.Below : normal.Y < -1e-3f ? CollisionFlags.Above : CollisionFlags.Sides;
                if (phase == Phase.Descend)
                {
                    LandedSteep = !ground;
                    if (ground) break;
                }
                if (phase is Phase.Lift or Phase.Rise) break;
                // Going across, a wall turns the motion along it and never lifts the controller up its face.
                if (phase == Phase.Across && !ground) normal = Geometry.SafeNormalize(new Vector3(normal.X, 0f, normal.Z), normal);
                remaining = direction * (distance - travel);
                var into = Vector3.Dot(remaining, normal);
                if (into < 0f) remaining -= normal * into;
            }
            return gone;
        }
    }
}
