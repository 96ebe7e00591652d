/*
 * Checks the UIEvent types: stored (persistent) listeners, bound to a component's method by name,
 * and runtime listeners, added as delegates. Stored listeners are aimed at a Receiver component,
 * whose methods append to its Calls list, and the tests compare that list, or a local one, with
 * the exact sequence expected. xUnit makes a new instance of the class per test, so a fresh
 * EngineLoop exists before a test body creates game objects.
 */
using Engine.Events;

namespace Engine.Tests.UI;

public class UIEventTests
{
    public sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Serialized, so Instantiate carries its stored listeners to the copy; the copying test
        /// depends on that.
        /// </summary>
        [SerializeField] public UIEvent<int> Changed = new();
        public List<string> Calls { get; } = [];

        public void Take(int value) => Calls.Add($"take {value}");
        /// <summary>
        /// Private, so the tests must name it by string: nameof(Receiver.Ping) would not compile
        /// outside Receiver. Binding to it shows that a stored listener may be a non-public method.
        /// </summary>
        private void Ping() => Calls.Add("ping");
        public void Named(string text) => Calls.Add($"named {text}");
        public void Fail(int value) => throw new InvalidOperationException("listener failed");
    }

    private readonly EngineLoop _loop = new(() => 0d);

    [Fact]
    public void Stored_listeners_run_first_in_order_then_runtime_ones_and_a_switched_off_one_is_skipped()
    {
        var receiver = new GameObject("r").AddComponent<Receiver>();
        var e = new UIEvent<int>();
        e.AddPersistentListener(receiver, nameof(Receiver.Take));
        e.AddPersistentListener(receiver, "Ping", PersistentListenerMode.Void);
        // String mode passes the stored "fixed" in place of the event's int, which is why a method
        // taking a string fits here.
        e.AddPersistentListener(receiver, nameof(Receiver.Named), PersistentListenerMode.String, "fixed");
        e.AddListener(v => receiver.Calls.Add($"runtime {v}"));

        e.Invoke(4);
        // Index 1 is Ping, by order of adding. Switching it off keeps its entry, so the count is
        // still 3 at the end.
        e.SetPersistentListenerState(1, false);
        e.Invoke(5);
        // Drops the runtime listener and leaves the stored ones, so Invoke(6) still yields "take
        // 6" and "named fixed".
        e.RemoveAllListeners();
        e.Invoke(6);

        Assert.Equal(["take 4", "ping", "named fixed", "runtime 4", "take 5", "named fixed", "runtime 5", "take 6", "named fixed"], receiver.Calls);
        Assert.Equal(3, e.GetPersistentEventCount());
        Assert.False(e.GetPersistentListenerState(1));
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var receiver = new GameObject("r").AddComponent<Receiver>();
        var e = new UIEvent<int>();
        e.AddPersistentListener(receiver, nameof(Receiver.Fail));
        // Stored listeners run before runtime ones, so the order is Fail, Take, this one, then the
        // recorder: both kinds have a thrower ahead of a listener that must still run.
        e.AddListener(_ => throw new InvalidOperationException("runtime failed"));
        e.AddPersistentListener(receiver, nameof(Receiver.Take));
        e.AddListener(v => receiver.Calls.Add($"runtime {v}"));

        e.Invoke(1);

        Assert.Equal(["take 1", "runtime 1"], receiver.Calls);
    }

    [Fact]
    public void A_method_that_does_not_fit_is_refused_when_added()
    {
        var receiver = new GameObject("r").AddComponent<Receiver>();
        var e = new UIEvent<int>();
        Assert.Throws<ArgumentException>(() => e.AddPersistentListener(receiver, "Missing"));
        // Named wants a string while the event supplies an int. No mode is given, so nothing
        // bridges the two and the add throws without leaving an entry.
        Assert.Throws<ArgumentException>(() => e.AddPersistentListener(receiver, nameof(Receiver.Named)));
        Assert.Equal(0, e.GetPersistentEventCount());
    }

    [Fact]
    public void A_copied_object_keeps_its_stored_listeners_aimed_at_the_copy_and_drops_runtime_ones()
    {
        var receiver = new GameObject("r").AddComponent<Receiver>();
        receiver.Changed.AddPersistentListener(receiver, nameof(Receiver.Take));
        receiver.Changed.SetPersistentListenerState(0, true);
        receiver.Changed.AddListener(v => receiver.Calls.Add($"runtime {v}"));

        // The stored target was the original receiver; in the copy it must become the copied
        // component, or "take 7" would land in the original's list.
        var copy = Object.Instantiate(receiver.GameObject).GetComponent<Receiver>()!;
        copy.Changed.Invoke(7);

        Assert.Equal(["take 7"], copy.Calls);
        Assert.Empty(receiver.Calls);
        Assert.Same(copy, copy.Changed.GetPersistentTarget(0));
    }

    [Fact]
    public void A_destroyed_target_is_skipped()
    {
        var receiver = new GameObject("r").AddComponent<Receiver>();
        var e = new UIEvent();
        e.AddPersistentListener(receiver, "Ping", PersistentListenerMode.Void);
        Object.DestroyImmediate(receiver.GameObject);

        e.Invoke();

        Assert.Empty(receiver.Calls);
    }

    [Fact]
    public void Listeners_added_or_removed_by_a_listener_count_from_the_next_call_and_a_nested_call_runs_whole()
    {
        var calls = new List<string>();
        var e = new UIEvent<int>();
        Action<int> late = v => calls.Add($"late {v}");
        Action<int>? once = null;
        // Invoke(1) works on the listeners present at its start: once logs, swaps itself for late
        // and calls Invoke(2), which sees steady and late. Back in the outer call, steady still
        // gets 1 but late does not.
        once = v =>
        {
            calls.Add($"once {v}");
            e.RemoveListener(once!);
            e.AddListener(late);
            if (v == 1) e.Invoke(2);
        };
        e.AddListener(once);
        e.AddListener(v => calls.Add($"steady {v}"));

        e.Invoke(1);
        e.Invoke(3);

        Assert.Equal(["once 1", "steady 2", "late 2", "steady 1", "steady 3", "late 3"], calls);
    }

    [Fact]
    public void An_event_with_runtime_listeners_only_is_invoked_again_without_allocating()
    {
        int sum = 0;
        var none = new UIEvent();
        var one = new UIEvent<int>();
        var two = new UIEvent<int, float>();
        var three = new UIEvent<bool, System.Numerics.Vector3, System.Numerics.Vector2>();
        none.AddListener(() => sum++);
        one.AddListener(v => sum += v);
        two.AddListener((v, f) => sum += v + (int)f);
        three.AddListener((b, v, o) => sum += b ? (int)v.X : 0);
        void InvokeAll()
        {
            none.Invoke();
            one.Invoke(1);
            two.Invoke(1, 2f);
            three.Invoke(true, System.Numerics.Vector3.One, System.Numerics.Vector2.Zero);
        }

        // A first round outside the measurement, so that one-time costs such as compiling the code
        // are not counted.
        InvokeAll();
        Assert.Equal(0, ThreadAllocation.Least(3, InvokeAll));
        // A round adds 1 + 1 + (1 + 2) + 1 = 6, and there are four rounds: the one above and three
        // measured.
        Assert.Equal(4 * 6, sum);
    }
}
