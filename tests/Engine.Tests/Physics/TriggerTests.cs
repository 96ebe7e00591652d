/*
 * Checks the enter, stay and exit messages sent when colliders overlap a trigger. Zone builds the
 * trigger and Body a ball that counts as a physics body, and TriggerLog records the messages on
 * whichever object carries it. The tests move or remove bodies, run frames and compare the logs.
 * Messages come from fixed steps, and the kit sets these to 0.02 s, the same as its default frame,
 * so Frames(1) normally means one step.
 */
using System.Numerics;
using static Engine.Tests.Physics.PhysicsWorldKit;

namespace Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// The handlers are private and override nothing, so the engine has to find them by name; a
    /// renamed one would fall silent. The text holds the name of the other collider's object.
    /// </summary>
    private sealed class TriggerLog : Behaviour
    {
        public List<string> Seen { get; } = [];

        private void OnTriggerEnter(Collider other) => Seen.Add($"enter {other.Name}");
        private void OnTriggerStay(Collider other) => Seen.Add($"stay {other.Name}");
        private void OnTriggerExit(Collider other) => Seen.Add($"exit {other.Name}");
    }

    /// <summary>
    /// A cube with faces at 1 and -1 on each axis. It has no Rigidbody, so the other side must
    /// bring one for messages to be sent.
    /// </summary>
    private static (BoxCollider Zone, TriggerLog ZoneLog) Zone()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(2));
        zone.IsTrigger = true;
        return (zone, zone.GameObject.AddComponent<TriggerLog>());
    }

    /// <summary>
    /// With radius 0.5, a body on the x axis touches the zone while its centre is within 1.5 of the
    /// origin.
    /// </summary>
    private static SphereCollider Body(string name, Vector3 position)
    {
        var body = Sphere(name, position, 0.5f);
        body.GameObject.AddComponent<Rigidbody>();
        return body;
    }

    [Fact]
    public void A_body_passing_through_a_trigger_enters_stays_and_exits_over_the_fixed_steps_and_both_sides_hear_it()
    {
        using var kit = new PhysicsWorldKit();
        var (_, zoneLog) = Zone();
        var body = Body("body", new Vector3(-5, 0, 0));
        var bodyLog = body.GameObject.AddComponent<TriggerLog>();
        var path = new[] { -5f, -1.4f, 0f, 1.4f, 1.6f, 5f };
        var seenPerStep = new List<string>();

        foreach (var x in path)
        {
            body.Transform.Position = new Vector3(x, 0, 0);
            kit.Frames(1);
            seenPerStep.Add(string.Join(",", zoneLog.Seen));
            // Emptied after each step so that every entry holds one step's messages. The body's
            // log is left to grow and is compared as a whole.
            zoneLog.Seen.Clear();
        }

        // At x = 1.4 the ball (radius 0.5) still reaches the zone's face at x = 1; at 1.6 it is clear.
        Assert.Equal(["", "enter body", "stay body", "stay body", "exit body", ""], seenPerStep);
        Assert.Equal(["enter zone", "stay zone", "stay zone", "exit zone"], bodyLog.Seen);
    }

    [Fact]
    public void Without_a_body_on_either_side_nothing_is_reported_and_a_body_below_a_parent_reports_to_the_parent_too()
    {
        using var kit = new PhysicsWorldKit();
        var (_, zoneLog) = Zone();
        // Sits inside the zone from the start, but neither it nor the zone has a Rigidbody, so the
        // first frame reports nothing about it.
        Sphere("loose ball", Vector3.Zero, 0.5f);
        var parent = new GameObject("vehicle");
        parent.AddComponent<Rigidbody>();
        var parentLog = parent.AddComponent<TriggerLog>();
        var wheel = Sphere("wheel", new Vector3(0.5f, 0, 0), 0.5f);
        // The wheel has no Rigidbody itself and counts through its parent's. The zone is still
        // told of the wheel, the collider that touched it, not of the vehicle.
        wheel.Transform.SetParent(parent.Transform);

        kit.Frames(1);
        Assert.Equal(["enter wheel"], zoneLog.Seen);
        Assert.Equal(["enter zone"], parentLog.Seen);

        // The loose ball becomes a body of its own and starts to count.
        Object.FindObjectsOfType<SphereCollider>().Single(c => c.Name == "loose ball").GameObject.AddComponent<Rigidbody>();
        kit.Frames(1);
        Assert.Equal(["enter wheel", "enter loose ball", "stay wheel"], zoneLog.Seen);
    }

    [Fact]
    public void A_body_that_is_disabled_deactivated_or_destroyed_inside_a_trigger_exits_it()
    {
        using var kit = new PhysicsWorldKit();
        var (_, zoneLog) = Zone();
        var first = Body("first", new Vector3(-0.5f, 0, 0));
        var second = Body("second", new Vector3(0.5f, 0, 0));
        var third = Body("third", new Vector3(0, 0.5f, 0));
        kit.Frames(1);
        Assert.Equal(["enter first", "enter second", "enter third"], zoneLog.Seen);
        zoneLog.Seen.Clear();

        // Three ways for a body to leave without moving. The first two show as exits in the next
        // step.
        first.Enabled = false;
        second.GameObject.SetActive(false);
        Object.Destroy(third.GameObject);
        kit.Frames(1);
        kit.Frames(1);

        // A destroy waits for the end of the frame, so the fixed step of that frame still finds the third body.
        Assert.Equal(["exit first", "exit second", "stay third", "exit third"], zoneLog.Seen);
    }

    private sealed class FixedMover : Behaviour
    {
        /// <summary>
        /// Runs once per fixed step, so the distance covered depends on the steps and not on the
        /// frames.
        /// </summary>
        protected internal override void FixedUpdate() => Transform.Position += new Vector3(1, 0, 0);
    }

    [Fact]
    public void A_body_moved_in_fixed_update_is_judged_where_that_step_left_it()
    {
        using var kit = new PhysicsWorldKit();
        var (_, zoneLog) = Zone();
        var body = Body("body", new Vector3(-2, 0, 0));
        body.GameObject.AddComponent<FixedMover>();

        // The body starts at -2, out of reach, and this step moves it to -1. The enter in the same
        // frame shows that overlaps are judged after FixedUpdate.
        kit.Frames(1);
        Assert.Equal(["enter body"], zoneLog.Seen);
        kit.Frames(3);

        // On to 0, then 1 (still inside), then 2: clear of the zone's face at 1 by more than the radius.
        Assert.Equal(["enter body", "stay body", "stay body", "exit body"], zoneLog.Seen);
    }

    [Fact]
    public void Triggers_wait_for_fixed_steps_and_hear_one_message_per_step()
    {
        using var kit = new PhysicsWorldKit();
        var (_, zoneLog) = Zone();
        Body("body", Vector3.Zero);

        // Half a fixed step, so no step runs although the body is already inside the zone.
        kit.Frames(1, 0.01f);
        Assert.Empty(zoneLog.Seen);
        // On its own 0.05 s would give two steps. The third comes from the 0.01 s carried over
        // from the frame before.
        kit.Frames(1, 0.05f);

        // 0.06 s in all: three steps of 0.02.
        Assert.Equal(["enter body", "stay body", "stay body"], zoneLog.Seen);
    }
}
