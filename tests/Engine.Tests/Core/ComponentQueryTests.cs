/*
 * Checks how components are found, added and messaged on game objects, along with layers, tags and
 * the loop's hooks. Small nested behaviours serve as targets: a family sharing a base and an
 * interface for queries, a receiver with private methods for messages, two types of the same short
 * name, and a probe that logs its updates. Most tests act on objects directly, and the hook test
 * alone ticks the loop.
 */
using Engine;

namespace Engine.Tests.Core;

public class ComponentQueryTests
{
    private readonly EngineLoop _loop = new(() => 0d);

    public interface IMarker;

    /// <summary>
    /// A query for Base or IMarker also finds Derived, which the expected lists below depend on.
    /// </summary>
    public class Base : Behaviour, IMarker;

    public sealed class Derived : Base;

    /// <summary>
    /// The methods are private because messages find them by name. Each records its call, except
    /// the one that throws.
    /// </summary>
    public sealed class Other : Behaviour
    {
        public List<string> Received = [];

        private void OnPing(string text) => Received.Add(text);

        private void OnBare() => Received.Add("bare");

        private void Explode() => throw new InvalidOperationException("receiver failed");
    }

    [Fact]
    public void Queries_on_self_children_and_parents_respect_inactive_objects()
    {
        var root = new GameObject("root");
        var active = new GameObject("active");
        var inactive = new GameObject("inactive");
        active.Transform.SetParent(root.Transform);
        inactive.Transform.SetParent(active.Transform);
        var rootComponent = root.AddComponent<Base>();
        var activeComponent = active.AddComponent<Derived>();
        var inactiveComponent = inactive.AddComponent<Derived>();
        // Only the innermost object is switched off, so the tests below differ by whether they
        // count it.
        inactive.SetActive(false);

        Assert.Same(rootComponent, root.GetComponent<Base>());
        Assert.Same(rootComponent, root.GetComponent<IMarker>());
        Assert.Same(activeComponent, active.GetComponent(typeof(Base)));
        Assert.Null(root.GetComponent<Derived>());
        Assert.Same(activeComponent, root.GetComponentInChildren<Derived>());
        // A search downwards includes the object itself and lists parents before children, while
        // the search upwards below starts at the object and ends at the root.
        Assert.Equal([rootComponent, activeComponent], root.GetComponentsInChildren<Base>());
        Assert.Equal([rootComponent, activeComponent, inactiveComponent], root.GetComponentsInChildren<Base>(true));
        // Starting from an inactive object, the search passes over its own component and finds the
        // parent's, unless inactive ones are asked for.
        Assert.Same(activeComponent, inactive.GetComponentInParent<Derived>());
        Assert.Same(inactiveComponent, inactive.GetComponentInParent<Derived>(true));
        Assert.Same(activeComponent, active.GetComponentInParent<Base>());
        Assert.Equal([activeComponent, rootComponent], active.GetComponentsInParent<Base>());
        Assert.Equal([rootComponent, activeComponent], root.GetComponentsInChildren(typeof(IMarker)));
        Assert.Same(activeComponent, root.GetComponentInChildren(typeof(Derived)));
        Assert.Same(inactiveComponent, inactive.GetComponentInParent(typeof(Derived), includeInactive: true));
        Assert.Equal([rootComponent], root.GetComponents(typeof(Base)));
        Assert.True(root.TryGetComponent<IMarker>(out var marker));
        Assert.Same(rootComponent, marker);
        // The search by type also returns the Derived component on the child, so the filter keeps
        // just the root's.
        Assert.Equal([rootComponent], Object.FindObjectsOfType<Base>().Where(b => b.GameObject == root));
    }

    [Fact]
    public void Components_are_added_by_type_and_by_registered_name()
    {
        // Registration is what lets the type be added by text, by short name or full name.
        ComponentRegistry.Register<Other>();
        var go = new GameObject("host", typeof(Derived));
        Assert.NotNull(go.GetComponent<Derived>());
        Assert.IsType<Other>(go.AddComponent("Other"));
        Assert.IsType<Other>(go.AddComponent(typeof(Other).FullName!));
        Assert.NotNull(go.GetComponent("Other"));
        Assert.Throws<ArgumentException>(() => go.AddComponent("NoSuchComponent"));
        Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(Transform)));
        // The base type of Base is Behaviour itself, which cannot be added as a component. Neither
        // can a Transform.
        Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(Base).BaseType!));
    }

    [Fact]
    public void Short_names_shared_by_two_types_must_be_given_in_full()
    {
        // Both types are called Twin, so the short name has two candidates and must be refused
        // instead of picking one. The full name contains the enclosing class and tells them apart.
        ComponentRegistry.Register(typeof(Alpha.Twin), () => new Alpha.Twin());
        ComponentRegistry.Register(typeof(Beta.Twin), () => new Beta.Twin());
        var go = new GameObject("twins");
        var error = Assert.Throws<ArgumentException>(() => go.AddComponent("Twin"));
        Assert.Contains("ambiguous", error.Message);
        Assert.IsType<Beta.Twin>(go.AddComponent(typeof(Beta.Twin).FullName!));
    }

    [Fact]
    public void Messages_reach_named_methods_of_every_behaviour_on_the_named_object()
    {
        using (var log = new LogScope())
        {
            var bridge = new GameObject("SdkBridge");
            var first = bridge.AddComponent<Other>();
            var second = bridge.AddComponent<Other>();
            // Disabling a behaviour does not keep messages from it, as its received list shows.
            second.Enabled = false;

            Assert.True(GameObject.DeliverMessage("SdkBridge", "OnPing", "{\"code\":0}"));
            Assert.Equal(["{\"code\":0}"], first.Received);
            Assert.Equal(["{\"code\":0}"], second.Received);

            // A value the one-argument method cannot take falls back to the bare method, if any.
            bridge.SendMessage("OnBare", 42);
            Assert.Equal("bare", first.Received[^1]);

            Assert.False(GameObject.DeliverMessage("Nobody", "OnPing", "x"));
            bridge.SendMessage("Missing");
            Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message == "SendMessage Missing has no receiver!");
            bridge.SendMessage("Explode");
            // Two entries mean that both receivers ran: the first exception was logged and neither
            // stopped the second nor reached the caller.
            Assert.Equal(2, log.Entries.Count(e => e.Type == LogType.Exception && e.Message.Contains("receiver failed")));

            bridge.SetActive(false);
            // The name still matches, but an inactive object takes no delivery and the result is
            // false.
            Assert.False(GameObject.DeliverMessage("SdkBridge", "OnPing", "late"));
        }
    }

    [Fact]
    public void Layers_and_tags()
    {
        var go = new GameObject("x") { LayerName = "UI" };
        Assert.Equal(5, go.Layer);
        Assert.Equal("UI", LayerMask.LayerToName(go.Layer));
        // UI is layer 5 and Water layer 4, giving 32 + 16 = 48. An unknown name adds no bit and
        // does not throw, unlike setting LayerName to one.
        Assert.Equal((1 << 5) | (1 << 4), LayerMask.GetMask("UI", "Water", "Unknown"));
        // A mask has 32 bits, so 31 is the highest layer it can express.
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = 32);
        Assert.Throws<ArgumentException>(() => go.LayerName = "NoSuchLayer");
        go.Tag = "Enemy";
        Assert.True(go.CompareTag("Enemy"));
        Assert.Same(go, GameObject.FindWithTag("Enemy"));
        Assert.Equal(GameObject.UntaggedTag, new GameObject("y").Tag);
        go.HideFlags = HideFlags.HideAndDontSave;
        Assert.True(go.HideFlags.HasFlag(HideFlags.DontSave));
    }

    [Fact]
    public void Hooks_run_in_order_around_the_updates()
    {
        var log = new List<string>();
        _loop.BeforeUpdate.Add(() => log.Add("input"), order: -10);
        _loop.BeforeUpdate.Add(() => log.Add("dispatch"));
        _loop.AfterLateUpdate.Add(() => log.Add("render"));
        // Kept in a variable because Remove must be given the same delegate that was added.
        Action removed = () => log.Add("removed");
        _loop.AfterLateUpdate.Add(removed);
        Assert.True(_loop.AfterLateUpdate.Remove(removed));
        new GameObject("u").AddComponent<UpdateProbe>().Log = log;
        _loop.Tick(0.01f);
        Assert.Equal(["input", "dispatch", "Update", "LateUpdate", "render"], log);
    }

    public static class Alpha
    {
        public sealed class Twin : Behaviour;
    }

    public static class Beta
    {
        public sealed class Twin : Behaviour;
    }

    private sealed class UpdateProbe : Behaviour
    {
        /// <summary>
        /// Null until the test assigns it after adding the component, so the updates check for
        /// that.
        /// </summary>
        public List<string>? Log;

        protected internal override void Update() => Log?.Add("Update");
        protected internal override void LateUpdate() => Log?.Add("LateUpdate");
    }
}
