using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The colliders of one engine loop, their broad-phase tree and the queries over them. Main thread only;
/// queries share scratch lists, so a query must not start another from inside it (none calls out).
/// </summary>
internal sealed class PhysicsWorld
{
    /// <summary>Whether this world's queries asking <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    private readonly DynamicTree _tree = new();
    private readonly List<Collider?> _slots = [];
    private readonly Stack<int> _freeSlots = new();
    private readonly List<RaycastHit> _hits = [];
    private readonly List<Collider> _found = [];
    private long _sequence;

    public PhysicsWorld()
    {
        Triggers = new TriggerTracker(this);
    }

    public TriggerTracker Triggers { get; }

    /// <summary>Moves on whenever a body appears or goes, so colliders look for theirs again.</summary>
    public int BodyVersion { get; private set; }

    public void BodiesChanged() => BodyVersion++;

    internal DynamicTree Tree => _tree;

    /// <summary>Every slot; empty ones are null. For walks that need all colliders.</summary>
    internal List<Collider?> Slots => _slots;

    /// <summary>
    /// Syncs the colliders with their transforms before the frame's fixed steps, and again after each step
    /// before the trigger pass, so a body moved in FixedUpdate is judged where it now is.
    /// </summary>
    public void Attach(EngineLoop loop)
    {
        loop.PhysicsSync.Add(SyncTransforms);
        loop.AfterFixedStep.Add(() =>
        {
            SyncTransforms();
            Triggers.Step();
        });
    }

    public void Add(Collider collider)
    {
        if (collider.Slot >= 0) return;
        collider.UpdateShape(collider.Transform.LocalToWorldMatrix);
        var slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : AddSlot();
        _slots[slot] = collider;
        collider.Slot = slot;
        collider.Sequence = _sequence++;
        collider.Leaf = _tree.Add(collider.Shape.Min, collider.Shape.Max, slot);
    }

    public void Remove(Collider collider)
    {
        if (collider.Slot < 0) return;
        _tree.Remove(collider.Leaf);
        _slots[collider.Slot] = null;
        _freeSlots.Push(collider.Slot);
        collider.Slot = -1;
    }

    /// <summary>Takes the collider's present pose into its shape and the tree.</summary>
    public void Refresh(Collider collider)
    {
        collider.UpdateShape(collider.Transform.LocalToWorldMatrix);
        if (collider.Slot >= 0) _tree.Move(collider.Leaf, collider.Shape.Min, collider.Shape.Max);
    }

    public void SyncTransforms()
    {
        foreach (var collider in _slots)
        {
            if (collider is { IsDestroyed: false }) Refresh(collider);
        }
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        var query = new CastQuery(this, CastKind.Ray, origin, origin, direction, 0f, maxDistance, Filter.Of(layerMask, triggers), nearestOnly: true);
        _tree.QueryAlongRay(ref query);
        hit = query.Nearest;
        return query.Nearest.Collider is not null;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        var query = new CastQuery(this, CastKind.Sphere, origin, origin, direction, radius, maxDistance, Filter.Of(layerMask, triggers), nearestOnly: true);
        _tree.QueryAlongRay(ref query);
        hit = query.Nearest;
        return query.Nearest.Collider is not null;
    }

    /// <summary>The nearest hit of a moving capsule; with <paramref name="touchingBlocks"/>, what it touches and moves into stops it at once.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, Filter filter, bool touchingBlocks, out RaycastHit hit)
    {
        var query = new CastQuery(this, touchingBlocks ? CastKind.BlockingCapsule : CastKind.Capsule, point1, point2, direction, radius, maxDistance, filter, nearestOnly: true);
        _tree.QueryAlongRay(ref query);
        hit = query.Nearest;
        return query.Nearest.Collider is not null;
    }

    /// <summary>Every hit of a ray (radius 0) or sphere cast, nearest first, into the shared scratch list.</summary>
    public List<RaycastHit> CastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        _hits.Clear();
        var kind = radius > 0f ? CastKind.Sphere : CastKind.Ray;
        var query = new CastQuery(this, kind, origin, origin, direction, radius, maxDistance, Filter.Of(layerMask, triggers), nearestOnly: false);
        _tree.QueryAlongRay(ref query);
        CollectionsMarshal.AsSpan(_hits).Sort(NearestFirst);
        return _hits;
    }

    /// <summary>Colliders that a sphere touches, in the order they joined, into the shared scratch list.</summary>
    public List<Collider> OverlapSphere(Vector3 centre, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        _found.Clear();
        var query = new SphereOverlapQuery(this, centre, radius, Filter.Of(layerMask, triggers));
        _tree.Query(ref query);
        CollectionsMarshal.AsSpan(_found).Sort(JoinOrder);
        return _found;
    }

    /// <summary>Colliders whose boxes meet the capsule's box, into the shared scratch list; the caller tests the shapes.</summary>
    public List<Collider> NearCapsule(Vector3 a, Vector3 b, float radius, Filter filter)
    {
        _found.Clear();
        var query = new BoxOverlapQuery(this, Vector3.Min(a, b) - new Vector3(radius), Vector3.Max(a, b) + new Vector3(radius), filter);
        _tree.Query(ref query);
        return _found;
    }

    private int AddSlot()
    {
        _slots.Add(null);
        return _slots.Count - 1;
    }

    /// <summary>Which colliders a query considers.</summary>
    internal readonly struct Filter(int layerMask, bool hitTriggers, Collider? ignore)
    {
        public static Filter Of(int layerMask, QueryTriggerInteraction triggers, Collider? ignore = null) =>
            new(layerMask, triggers switch
            {
                QueryTriggerInteraction.Ignore => false,
                QueryTriggerInteraction.Collide => true,
                _ => Physics.QueriesHitTriggers,
            }, ignore);

        public bool Accepts(Collider collider) =>
            collider.TakesPart && !ReferenceEquals(collider, ignore) && (hitTriggers || !collider.IsTrigger) &&
            (layerMask & (1 << collider.GameObject.Layer)) != 0;
    }

    private enum CastKind { Ray, Sphere, Capsule, BlockingCapsule }

    /// <summary>
    /// A ray, sphere or capsule moving along a direction. The tree's boxes are grown by the half-size of the
    /// moving shape's box, so the walk is a ray from that box's centre.
    /// </summary>
    private struct CastQuery : IRayBoxQuery
    {
        private readonly PhysicsWorld _world;
        private readonly CastKind _kind;
        private readonly Vector3 _a, _b, _direction, _inverse, _from, _grow;
        private readonly float _radius;
        private readonly Filter _filter;
        private readonly bool _nearestOnly;
        private float _limit;
        private long _nearestSequence;

        public CastQuery(PhysicsWorld world, CastKind kind, Vector3 a, Vector3 b, Vector3 direction, float radius, float maxDistance, Filter filter, bool nearestOnly)
        {
            _world = world;
            _kind = kind;
            _a = a;
            _b = b;
            _direction = direction;
            _inverse = BoxTests.Inverse(direction);
            _radius = radius;
            _limit = maxDistance;
            _filter = filter;
            _nearestOnly = nearestOnly;
            _from = (Vector3.Min(a, b) + Vector3.Max(a, b)) * 0.5f;
            _grow = (Vector3.Max(a, b) - Vector3.Min(a, b)) * 0.5f + new Vector3(radius);
            Nearest = default;
        }

        public RaycastHit Nearest { get; private set; }

        public readonly float Limit => _limit;

        public readonly float EnterDistance(Vector3 min, Vector3 max) => BoxTests.RayEnterDistance(_from, _inverse, min - _grow, max + _grow, _limit);

        public void Leaf(int item)
        {
            var collider = _world._slots[item]!;
            if (!_filter.Accepts(collider)) return;
            var shape = collider.Shape;
            ShapeHit found;
            var touched = _kind switch
            {
                CastKind.Ray => shape.Raycast(_a, _direction, _limit, out found),
                CastKind.Sphere => shape.SphereCast(_a, _radius, _direction, _limit, out found),
                _ => shape.CapsuleCast(_a, _b, _radius, _direction, _limit, _kind == CastKind.BlockingCapsule, out found),
            };
            if (!touched || found.Distance > _limit) return;
            var hit = found.ToRaycastHit(collider);
            if (!_nearestOnly)
            {
                _world._hits.Add(hit);
                return;
            }
            // Equal distances go to the collider that joined first, whatever shape the tree has.
            if (Nearest.Collider is not null && (found.Distance > Nearest.Distance ||
                (found.Distance == Nearest.Distance && collider.Sequence > _nearestSequence))) return;
            Nearest = hit;
            _nearestSequence = collider.Sequence;
            _limit = found.Distance;
        }
    }

    private struct SphereOverlapQuery(PhysicsWorld world, Vector3 centre, float radius, Filter filter) : IBoxQuery
    {
        public readonly bool Enter(Vector3 min, Vector3 max) => BoxTests.DistanceSquared(centre, min, max) <= radius * radius;

        public readonly void Leaf(int item)
        {
            var collider = world._slots[item]!;
            if (!filter.Accepts(collider)) return;
            if (Vector3.DistanceSquared(collider.Shape.ClosestPoint(centre), centre) <= radius * radius) world._found.Add(collider);
        }
    }

    private readonly struct BoxOverlapQuery(PhysicsWorld world, Vector3 min, Vector3 max, Filter filter) : IBoxQuery
    {
        public bool Enter(Vector3 nodeMin, Vector3 nodeMax) => BoxTests.Overlap(nodeMin, nodeMax, min, max);

        public void Leaf(int item)
        {
            var collider = world._slots[item]!;
            if (filter.Accepts(collider) && BoxTests.Overlap(collider.Shape.Min, collider.Shape.Max, min, max)) world._found.Add(collider);
        }
    }

    // Kept as delegates made once: sorting with a comparer object would allocate on every query.
    private static readonly Comparison<RaycastHit> NearestFirst = static (x, y) =>
    {
        var byDistance = x.Distance.CompareTo(y.Distance);
        return byDistance != 0 ? byDistance : x.Collider!.Sequence.CompareTo(y.Collider!.Sequence);
    };

    private static readonly Comparison<Collider> JoinOrder = static (x, y) => x.Sequence.CompareTo(y.Sequence);
}
