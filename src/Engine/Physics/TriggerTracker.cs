using System.Numerics;

namespace Engine;

/// <summary>
/// Finds, after each fixed step, which triggers overlap which bodies, and tells both sides: "OnTriggerEnter"
/// on the first step of an overlap, "OnTriggerStay" on each later one, "OnTriggerExit" on the first step
/// without it (also when one side was disabled, deactivated or destroyed). A pair counts when at least one
/// collider is a trigger and at least one belongs to a body (a <see cref="Rigidbody"/> or a character
/// controller); colliders of the same body never pair. Each message names the other collider and goes to
/// the collider's object and, when different, its body's object.
/// </summary>
internal sealed class TriggerTracker(PhysicsWorld world)
{
    private Dictionary<(long, long), (Collider A, Collider B)> _previous = [];
    private Dictionary<(long, long), (Collider A, Collider B)> _current = [];
    private readonly List<(long, long)> _order = [];
    private readonly List<(long, long)> _gone = [];

    public void Step()
    {
        _current.Clear();
        foreach (var collider in world.Slots)
        {
            if (collider == null || !collider.TakesPart || !collider.GameObject.ActiveInHierarchy) continue;
            if (!collider.IsTrigger && !IsBody(collider)) continue;
            var query = new PairQuery(world, collider, _current);
            world.Tree.Query(ref query);
        }
        _order.Clear();
        _order.AddRange(_current.Keys);
        _order.Sort();
        _gone.Clear();
        foreach (var key in _previous.Keys)
        {
            if (!_current.ContainsKey(key)) _gone.Add(key);
        }
        _gone.Sort();
        foreach (var key in _gone) Tell(_previous[key], "OnTriggerExit");
        foreach (var key in _order) Tell(_current[key], _previous.ContainsKey(key) ? "OnTriggerStay" : "OnTriggerEnter");
        (_previous, _current) = (_current, _previous);
    }

    private static bool IsBody(Collider collider) => collider is CharacterController || collider.AttachedRigidbody is not null;

    private static void Tell((Collider A, Collider B) pair, string message)
    {
        Send(pair.A, pair.B, message);
        Send(pair.B, pair.A, message);
    }

    private static void Send(Collider receiver, Collider other, string message)
    {
        if (receiver.IsDestroyed) return;
        MessageDispatch.Deliver(receiver.GameObject, message, other);
        var body = receiver.AttachedRigidbody;
        if (body is not null && body.GameObject != receiver.GameObject) MessageDispatch.Deliver(body.GameObject, message, other);
    }

    private readonly struct PairQuery(PhysicsWorld world, Collider self, Dictionary<(long, long), (Collider, Collider)> pairs) : IBoxQuery
    {
        public bool Enter(Vector3 min, Vector3 max) => BoxTests.Overlap(min, max, self.Shape.Min, self.Shape.Max);

        public void Leaf(int item)
        {
            var other = world.Slots[item]!;
            if (ReferenceEquals(other, self) || !other.TakesPart || !other.GameObject.ActiveInHierarchy) return;
            if (!self.IsTrigger && !other.IsTrigger) return;
            if (!IsBody(self) && !IsBody(other)) return;
            var selfBody = self.AttachedRigidbody;
            if (selfBody is not null && ReferenceEquals(selfBody, other.AttachedRigidbody)) return;
            var key = self.Sequence < other.Sequence ? (self.Sequence, other.Sequence) : (other.Sequence, self.Sequence);
            if (pairs.ContainsKey(key) || !ShapeOverlap.Test(self.Shape, other.Shape)) return;
            pairs[key] = self.Sequence < other.Sequence ? (self, other) : (other, self);
        }
    }
}
