/*
 * Checks what a clone shares with its source and what it gets afresh, and where it stands when it
 * first wakes. Linker carries one field for each kind of data the copy must treat differently, and
 * its Awake stores the position it sees, which proves that placement comes first. The tests build
 * a small hierarchy, clone it through the overloads of Instantiate, and compare the copy with the
 * source by value or by identity.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Math;

namespace Engine.Tests.Core;

public class InstantiateTests
{
    private readonly EngineLoop _loop = new(() => 0d);

    /// <summary>
    /// A plain class held by reference: the clone must get its own instance with equal contents, or
    /// editing one would change the other.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public int Level;
        public List<string> Names = [];
    }

    public sealed class Linker : Behaviour
    {
        public GameObject? Target;
        public Transform? TargetTransform;
        public Linker? Peer;
        public GameObject? Outside;
        public Linker[] Peers = [];
        public Settings Options = new();
        public int Count;
        /// <summary>
        /// Private but marked for serialization, so its value is expected in the clone; the
        /// unmarked private field next to it is expected to fall back to 0.
        /// </summary>
        [SerializeField] private float _speed;
        private float _notSaved;
        public Action? Callback;
        public Vector3 Offset;
        public Vector3 PositionSeenInAwake;

        public float Speed
        {
            get => _speed;
            set => _speed = value;
        }

        public float NotSaved
        {
            get => _notSaved;
            set => _notSaved = value;
        }

        /// <summary>
        /// Runs inside Instantiate, before the caller can move the clone, so it captures the
        /// placement the engine applied itself.
        /// </summary>
        protected internal override void Awake() => PositionSeenInAwake = Transform.Position;
    }

    [Fact]
    public void Copies_the_tree_and_remaps_references_inside_it()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root") { Tag = "Player", Layer = 5 };
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);

        var rootLinker = root.AddComponent<Linker>();
        var childLinker = child.AddComponent<Linker>();
        // Disabled on the source so that the test can tell a copied flag from the default, which
        // is enabled.
        childLinker.Enabled = false;
        rootLinker.Target = child;
        rootLinker.TargetTransform = child.Transform;
        rootLinker.Peer = childLinker;
        // Holds a reference to its own component as well as to the child's, so remapping has to
        // cover both, inside an array and in order.
        rootLinker.Peers = [childLinker, rootLinker];
        // Points outside the cloned tree. There is no copy to remap to, so the clone keeps the
        // same object.
        rootLinker.Outside = outside;
        rootLinker.Count = 7;
        rootLinker.Speed = 2.5f;
        rootLinker.NotSaved = 9f;
        rootLinker.Callback = () => { };
        rootLinker.Offset = new Vector3(1, 2, 3);
        rootLinker.Options.Level = 3;
        rootLinker.Options.Names.Add("x");

        var copy = Object.Instantiate(root);

        Assert.Equal("root(Clone)", copy.Name);
        Assert.Equal("Player", copy.Tag);
        Assert.Equal(5, copy.Layer);
        var copyChild = copy.Transform.Find("child")!.GameObject;
        Assert.Equal("child", copyChild.Name);
        Assert.False(copy.Transform.Find("hidden")!.GameObject.ActiveSelf);
        Near.Equal(new Vector3(0, 1, 0), copyChild.Transform.LocalPosition);

        var copyLinker = copy.GetComponent<Linker>()!;
        var copyChildLinker = copyChild.GetComponent<Linker>()!;
        Assert.NotSame(rootLinker, copyLinker);
        Assert.False(copyChildLinker.Enabled);
        Assert.Same(copyChild, copyLinker.Target);
        Assert.Same(copyChild.Transform, copyLinker.TargetTransform);
        Assert.Same(copyChildLinker, copyLinker.Peer);
        Assert.Equal([copyChildLinker, copyLinker], copyLinker.Peers);
        // The array is a new one too; sharing it would let a change in the clone reach the source.
        Assert.NotSame(rootLinker.Peers, copyLinker.Peers);
        Assert.Same(outside, copyLinker.Outside);
        Assert.Equal(7, copyLinker.Count);
        Assert.Equal(2.5f, copyLinker.Speed);
        Assert.Equal(0f, copyLinker.NotSaved);
        // Delegates are not carried over, even from a public field.
        Assert.Null(copyLinker.Callback);
        Assert.Equal(new Vector3(1, 2, 3), copyLinker.Offset);
        Assert.NotSame(rootLinker.Options, copyLinker.Options);
        Assert.Equal(3, copyLinker.Options.Level);
        Assert.Equal(["x"], copyLinker.Options.Names);

        // The original is untouched.
        Assert.Same(child, rootLinker.Target);
    }

    [Fact]
    public void Placement_is_set_before_awake()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var original = new GameObject("thing");
        original.Transform.Position = new Vector3(1, 0, 0);
        original.AddComponent<Linker>();

        var atPoint = Object.Instantiate(original, new Vector3(0, 5, 0), Rotations.Euler(0, 90, 0));
        Near.Equal(new Vector3(0, 5, 0), atPoint.GetComponent<Linker>()!.PositionSeenInAwake);
        // A quarter turn about Y takes the forward axis to the right axis, which shows that the
        // rotation was applied as well as the position.
        Near.Equal(Vectors.Right, atPoint.Transform.Forward);

        // Without the world-space flag the source's placement is read as local to the new parent:
        // 10 + 1 = 11 on X.
        var keptLocal = Object.Instantiate(original, parent.Transform);
        Near.Equal(new Vector3(11, 0, 0), keptLocal.Transform.Position);
        Near.Equal(new Vector3(11, 0, 0), keptLocal.GetComponent<Linker>()!.PositionSeenInAwake);

        // With the flag the world position stays at 1, although the parent stands at 10.
        var keptWorld = Object.Instantiate(original, parent.Transform, instantiateInWorldSpace: true);
        Near.Equal(new Vector3(1, 0, 0), keptWorld.Transform.Position);
        Assert.Same(parent.Transform, keptWorld.Transform.Parent);
    }

    [Fact]
    public void Cloning_a_component_returns_the_copy_of_that_component()
    {
        var original = new GameObject("a");
        var linker = original.AddComponent<Linker>();
        // Cloning a component clones its whole object; the return value is the matching component
        // on the new object.
        var copy = Object.Instantiate(linker);
        Assert.NotSame(linker, copy);
        Assert.Equal("a(Clone)", copy.GameObject.Name);
        Assert.True(copy.IsActiveAndEnabled);
        Assert.Same(_loop, EngineLoop.Current);
    }
}
