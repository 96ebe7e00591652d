/*
 * Exercises the extension methods for scene objects: paths, child searches, activation, layers,
 * deletion, component lookup, cloning, materials and particle systems. Each test builds a small
 * tree with Node, calls an extension on it and inspects the tree. Destruction that is put off
 * takes effect only when _loop ticks, so such tests tick before they look. Several extensions
 * accept a null object, and the tests fix what they then return.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Util;

// Inside the namespace, so these win over System.Linq's methods of the same names.
using GameCommon.Collections;

[Collection(EngineLoopCollection.Name)]
public class SceneExtensionTests
{
    private readonly EngineLoop _loop = new(() => 0d);

    private sealed class Marker : Behaviour
    {
    }

    private static GameObject Node(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        // The false keeps the child's local position and scale as they are instead of preserving
        // its world placement.
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void Paths_and_roots()
    {
        var a = Node("A");
        var b = Node("B", a);
        var c = Node("C", b);
        Assert.Equal("A/B/C", c.GetPath());
        // The ancestor's own name is left out. The object itself, an unrelated object and null all
        // give an empty path.
        Assert.Equal("B/C", c.GetRelativePath(a));
        Assert.Equal("", c.GetRelativePath(c));
        Assert.Equal("", c.GetRelativePath(Node("other")));
        Assert.Equal("", c.GetRelativePath(null));
        Assert.Same(a, c.GetRootObject());
        Assert.Same(a, a.GetRootObject());
        Assert.Null(((GameObject?)null).GetRootObject());
    }

    [Fact]
    public void Child_search_is_depth_first_and_excludes_the_object_itself()
    {
        var a = Node("A");
        var b = Node("B", a);
        var deep = Node("X", b);
        Node("X", a);
        // B comes first among A's children and is searched to the bottom, so the X inside it wins
        // over the X directly under A.
        Assert.Same(deep, a.GetChildByName("X"));
        Assert.Same(deep, a.GetChildHasName("X"));
        Assert.Null(Node("X").GetChildByName("X"));
        Assert.Null(((GameObject?)null).GetChildByName("X"));

        var root = Node("X");
        // Unlike the GameObject version, the Transform version also tests the object it starts
        // from.
        Assert.Same(root.Transform, root.Transform.GetChildByName("X"));
    }

    [Fact]
    public void Direct_children_by_name_and_live_sequence()
    {
        var a = Node("A");
        var b = Node("b", a);
        // The result has one slot for each name asked for, in that order, with null where no child
        // matches.
        Assert.Equal(new GameObject?[] { b, null }, a.GetDirectChildren(["b", "zz"]));
        Assert.Null(a.GetDirectChildren((string[]?)null));

        // The sequence is read only when enumerated, so the child added after this call still
        // appears in it.
        var children = a.GetDirectChildren();
        var c = Node("c", a);
        Assert.Equal(new[] { b, c }, children.ToList());
        Assert.Equal(new[] { "A", "b", "c" }, a.WalkTree().MapTo(g => g.Name).ToList());
    }

    [Fact]
    public void Recursive_activation_changes_the_root_last()
    {
        var root = Node("root");
        var child = Node("child", root);
        var grandchild = Node("grandchild", child);
        root.SetActiveRecursely(false);
        Assert.False(root.ActiveSelf);
        // ActiveSelf is each object's own switch, so this shows the children were switched off
        // themselves and not just hidden by their parent.
        Assert.False(child.ActiveSelf);
        Assert.False(grandchild.ActiveSelf);
        root.SetActiveRecursely(true);
        Assert.True(grandchild.ActiveInHierarchy);
        Assert.Equal("root:[True];root/child:[True];root/child/grandchild:[True];", root.GetActiveState());
    }

    [Fact]
    public void Layers_by_number_and_by_name()
    {
        // Layer names are looked up in a table, so the name must be given a number before it can
        // be used.
        LayerMask.SetLayerName(9, "LayerRenderCamera");
        var root = Node("root");
        var child = Node("child", root);
        root.SetLayerRecursively("LayerRenderCamera");
        Assert.Equal(9, root.Layer);
        Assert.Equal(9, child.Layer);
        root.SetToLayer(3);
        Assert.Equal(3, child.Layer);
        ((GameObject?)null).SetLayerRecursively(2);
    }

    [Fact]
    public void Virtual_hide_moves_once_and_show_only_reactivates()
    {
        var go = Node("row");
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        go.SetActiveVirtual(false);
        // Hiding leaves the object active and moves it to this far point instead.
        var far = new Vector3(-1000000f, -1000000f, -1000000f);
        Assert.Equal(far, go.Transform.LocalPosition);
        Assert.True(go.ActiveSelf);
        // Nudged half a unit, which a float can still hold at this size, so that a second move to
        // the far point would show up.
        go.Transform.LocalPosition = far + new Vector3(0.5f, 0, 0);
        go.SetActiveVirtual(false);
        Assert.Equal(far + new Vector3(0.5f, 0, 0), go.Transform.LocalPosition);

        go.SetActive(false);
        go.SetActiveVirtual(true);
        Assert.True(go.ActiveSelf);
        // Showing does not bring the old position back; a caller has to place the object again.
        Assert.Equal(far + new Vector3(0.5f, 0, 0), go.Transform.LocalPosition);
    }

    [Fact]
    public void Children_are_deleted_at_the_end_of_the_frame_or_at_once()
    {
        var go = Node("parent");
        go.DeleteChildren();
        for (int i = 0; i < 3; i++) Node("c" + i, go);
        go.DeleteChildren();
        // DeleteChildren leaves the children to be destroyed at the end of the frame, so the count
        // is checked after a tick, while the immediate version needs none.
        _loop.Tick(0.02f);
        Assert.Equal(0, go.Transform.ChildCount);

        Node("d", go);
        go.DeleteChildrenImmediate();
        Assert.Equal(0, go.Transform.ChildCount);
    }

    [Fact]
    public void Shape_sync_pairs_nodes_by_walk_order_up_to_the_smaller_tree()
    {
        var source = Node("s");
        var s1 = Node("s1", source);
        var s2 = Node("s2", s1);
        s1.Transform.LocalPosition = new Vector3(1, 0, 0);
        s2.Transform.LocalScale = new Vector3(2, 2, 2);
        // Set so that copying the root's position would be noticed: only the nodes below the root
        // take theirs from the source.
        source.Transform.LocalPosition = new Vector3(9, 9, 9);

        var destination = Node("d");
        // Takes its position from s1 in spite of the name, as both come second in the walk. s2
        // comes third and has no partner, so it is skipped.
        var d1 = Node("other name", destination);
        destination.SynchronizeShape(source);
        Assert.Equal(new Vector3(1, 0, 0), d1.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, destination.Transform.LocalPosition);

        using var log = new LogCapture();
        destination.SynchronizeShape(null);
        Assert.StartsWith("source=", log.Errors.Single());
    }

    [Fact]
    public void Components_get_or_add_by_path_and_in_parents()
    {
        var root = Node("root");
        var child = Node("child", root);
        var leaf = Node("leaf", child);
        var added = child.SetDefaultComponent<Marker>();
        // The second call must return the component already there instead of adding another.
        Assert.Same(added, child.SetDefaultComponent<Marker>());
        Assert.Null(((GameObject?)null).SetDefaultComponent<Marker>());
        Assert.Same(added, root.GetComponentNull<Marker>("child"));
        Assert.Null(root.GetComponentNull<Marker>("child/leaf"));
        // The leaf has no Marker, so the search climbs to its parent.
        Assert.Same(added, leaf.GetComponenetInParents<Marker>());
        root.AddComponent<Marker>();
        // The root carries a Marker itself but has no parent, so the search starts above the
        // object and finds nothing.
        Assert.Null(root.GetComponenetInParents<Marker>());
    }

    [Fact]
    public void Components_by_names_and_direct_children_by_depth()
    {
        var root = Node("root");
        var host = root.AddComponent<Marker>();
        var a = Node("a", root).AddComponent<Marker>();
        Assert.Equal(new Marker?[] { a, null }, host.GetComponentsInChildren<Marker>(["a", "b"]));
        Assert.Empty(host.GetComponentsInChildren<Marker>([]));

        var z5 = Node("z5", root);
        z5.Transform.Position = new Vector3(0, 0, 5);
        var z1 = Node("z1", root);
        z1.Transform.Position = new Vector3(0, 0, 1);
        var grand = Node("grand", z1);
        // The lowest depth of all, so it would come first if grandchildren were included.
        grand.Transform.Position = new Vector3(0, 0, -9);
        var m5 = z5.AddComponent<Marker>();
        var m1 = z1.AddComponent<Marker>();
        grand.AddComponent<Marker>();
        a.Transform.Position = new Vector3(0, 0, 3);
        // Sorted by rising z: 1, 3, 5. The host's own Marker and the grandchild's are left out.
        Assert.Equal(new[] { m1, a, m5 }, host.GetDirectChildren<Marker>());
    }

    [Fact]
    public void Transform_setters_keep_the_other_components()
    {
        var t = Node("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.SetPositionX(7);
        t.SetLocalPositionY(8);
        t.SetLocalScaleX(4);
        // The object has no parent, so world and local position agree and both setters work on the
        // same (1, 2, 3): x becomes 7, y becomes 8 and z stays.
        Assert.Equal(new Vector3(7, 8, 3), t.LocalPosition);
        Assert.Equal(new Vector3(4, 1, 1), t.LocalScale);
        t.Reset();
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void Clone_keeps_the_template_parent_and_scale()
    {
        var parent = Node("parent");
        var template = Node("item", parent);
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        var copy = template.Clone()!;
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        Assert.Null(((GameObject?)null).Clone());

        // The replacement takes over the old object's parent, and the old object is gone only
        // after the tick.
        var replaced = copy.ReplacedByPrefab(Node("prefab"))!;
        Assert.Same(parent.Transform, replaced.Transform.Parent);
        _loop.Tick(0.02f);
        Assert.False(Engine.Object.IsAlive(copy));
    }

    [Fact]
    public void ReplaceMaterials_fills_every_slot_of_every_renderer_in_the_tree()
    {
        var shader = Shader.Create("util-test/replace", []);
        var root = Node("root");
        var child = Node("child", root);
        var first = root.AddComponent<MeshRenderer>();
        // Two slots, so that a version replacing only the first material would fail.
        first.SharedMaterials = [new Material(shader), new Material(shader)];
        var second = child.AddComponent<MeshRenderer>();
        second.SharedMaterials = [new Material(shader)];
        var replacement = new Material(shader);
        root.ReplaceMaterials(replacement);
        Assert.Equal(new[] { replacement, replacement }, first.SharedMaterials);
        Assert.Equal(new[] { replacement }, second.SharedMaterials);
    }

    [Fact]
    public void Particle_systems_of_a_tree_scale_unless_they_take_the_hierarchys_scale_and_start_and_stop_each_on_its_own()
    {
        var root = Node("effect");
        var local = root.AddComponent<ParticleSystem>();
        var spark = Node("spark", root).AddComponent<ParticleSystem>();
        var inherited = Node("inherited", root).AddComponent<ParticleSystem>();
        // This system takes its size from its transforms already, so SetParticleSystemScale must
        // pass over it.
        inherited.Main.ScalingMode = ParticleSystemScalingMode.Hierarchy;
        foreach (var system in new[] { local, spark, inherited })
        {
            system.Main.StartSize = 2f;
            system.Main.StartSpeed = 3f;
        }

        root.SetParticleSystemScale(0.5f);

        // 2 * 0.5 = 1 for the first two systems, while the third keeps 2; the speeds likewise go
        // from 3 to 1.5, with the third still at 3.
        Assert.Equal([1f, 1f, 2f], new[] { local, spark, inherited }.Select(s => s.Main.StartSize.Evaluate(0f)));
        Assert.Equal([1.5f, 1.5f, 3f], new[] { local, spark, inherited }.Select(s => s.Main.StartSpeed.Evaluate(0f)));

        // Called on the root it stops the systems below it as well.
        root.SetParticleSystemVisible(false);
        Assert.DoesNotContain(new[] { local, spark, inherited }, s => s.IsPlaying);
        // Starting the spark alone must not wake its parent's system or its sibling's.
        spark.GameObject.SetParticleSystemVisible(true);
        Assert.Equal([false, true, false], new[] { local, spark, inherited }.Select(s => s.IsPlaying));
    }
}
