/*
 * Checks transform placement, reparenting, rotation helpers and name lookup against results worked
 * out by hand. Each test builds its own small tree through Node and reads back world or local
 * values. xUnit creates a new instance of the class for every test, so each one starts with its
 * own loop, which matters where the scene's root objects are counted.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Math;

namespace Engine.Tests.Core;

public class TransformHierarchyTests
{
    private readonly EngineLoop _loop = new(() => 0d);

    private static Transform Node(string name, Transform? parent = null)
    {
        var t = new GameObject(name).Transform;
        // With worldPositionStays false the new node keeps its untouched local placement and so
        // starts out exactly at its parent.
        if (parent != null) t.SetParent(parent, false);
        return t;
    }

    [Fact]
    public void World_placement_composes_parent_translate_rotate_scale()
    {
        var parent = Node("p");
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = Node("c", parent);
        child.LocalPosition = new Vector3(1, 0, 0);

        // (1,0,0) scaled to (2,0,0), yawed 90 to (0,0,-2), moved by (1,2,3).
        Near.Equal(new Vector3(1, 2, 1), child.Position);
        // The way back undoes the steps in reverse: (1,2,1) less (1,2,3) is (0,0,-2), unyawed
        // (2,0,0), and halved (1,0,0).
        Near.Equal(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));
        // A direction is only rotated and keeps its length, whereas the vector on the next line is
        // scaled by 2 as well. Neither takes the parent's position into account.
        Near.Equal(new Vector3(1, 0, 0), parent.TransformDirection(Vectors.Forward));
        Near.Equal(new Vector3(2, 0, 0), parent.TransformVector(Vectors.Forward));
        Near.Equal(Vectors.Forward, parent.InverseTransformDirection(Vectors.Right));
        Near.Equal(new Vector3(2, 2, 2), child.LossyScale);

        // Moving the parent moves the child (cached world matrix is refreshed).
        parent.Position = Vector3.Zero;
        Near.Equal(new Vector3(0, 0, -2), child.Position);
    }

    [Fact]
    public void Lossy_scale_is_measured_along_the_child_axes()
    {
        var parent = Node("p");
        parent.LocalScale = new Vector3(2, 1, 1);
        var child = Node("c", parent);
        child.LocalEulerAngles = new Vector3(0, 90, 0);
        // Yawed by 90 degrees, the child's Z axis lies along the parent's X axis, so the factor 2
        // turns up in Z.
        Near.Equal(new Vector3(1, 1, 2), child.LossyScale);
    }

    [Fact]
    public void SetParent_keeps_world_or_local_placement()
    {
        var parent = Node("p");
        parent.Position = new Vector3(1, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = Node("c");
        child.Position = new Vector3(5, 0, 0);

        child.SetParent(parent, worldPositionStays: true);
        Near.Equal(new Vector3(5, 0, 0), child.Position);
        // The child is (4,0,0) away from the parent; turned back by the parent's 90 degree yaw,
        // that is (0,0,4).
        Near.Equal(new Vector3(0, 0, 4), child.LocalPosition);
        Near.SameRotation(Rotations.Euler(0, -90, 0), child.LocalRotation);
        Near.SameRotation(Quaternion.Identity, child.Rotation);

        // Now the local values stay and are read as world values. Attaching again in the same way
        // yaws (0,0,4) to (4,0,0) and adds the parent's (1,0,0), which gives (5,0,0).
        child.SetParent(null, worldPositionStays: false);
        Near.Equal(new Vector3(0, 0, 4), child.Position);

        child.SetParent(parent, worldPositionStays: false);
        Near.Equal(new Vector3(5, 0, 0), child.Position);
    }

    [Fact]
    public void Setting_world_values_under_a_rotated_parent()
    {
        var parent = Node("p");
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = Node("c", parent);
        child.Rotation = Rotations.Euler(0, 180, 0);
        // The local yaw is what remains after the parent's share: 180 less 90.
        Near.SameRotation(Rotations.Euler(0, 90, 0), child.LocalRotation);
        child.Position = new Vector3(0, 0, -1);
        Near.Equal(new Vector3(1, 0, 0), child.LocalPosition);
        Near.Equal(new Vector3(0, 180, 0), child.EulerAngles, 0.01f);
    }

    [Fact]
    public void LookAt_and_rotation_helpers()
    {
        var t = Node("eye");
        t.Position = new Vector3(0, 0, 5);
        t.LookAt(Vector3.Zero);
        Near.Equal(Vectors.Back, t.Forward);
        Near.Equal(new Vector3(0, 180, 0), t.EulerAngles, 0.01f);

        t.Rotation = Quaternion.Identity;
        t.Rotate(new Vector3(0, 90, 0));
        Near.Equal(Vectors.Right, t.Forward);
        // Without a space argument the move follows the object's own axes. Forward points along
        // world X after the yaw, so X grows by 2; the Space.World call below adds to Z instead.
        t.Translate(Vectors.Forward * 2);
        Near.Equal(new Vector3(2, 0, 5), t.Position);
        t.Translate(Vectors.Forward, Space.World);
        Near.Equal(new Vector3(2, 0, 6), t.Position);

        t.Position = new Vector3(1, 0, 0);
        t.Rotation = Quaternion.Identity;
        // Both position and facing turn: (1,0,0) swings to (0,0,-1), and forward becomes right.
        t.RotateAround(Vector3.Zero, Vectors.Up, 90);
        Near.Equal(new Vector3(0, 0, -1), t.Position);
        Near.Equal(Vectors.Right, t.Forward);
    }

    [Fact]
    public void Hierarchy_order_find_and_cycles()
    {
        var root = Node("root");
        var a = Node("a", root);
        var b = Node("b", root);
        var deep = Node("deep", Node("mid", b));

        Assert.Equal(2, root.ChildCount);
        Assert.Same(deep, root.Find("b/mid/deep"));
        // Doubled and trailing slashes are skipped, but each name must match a direct child in
        // full: "b/deep" misses a level and "b/mi" is only part of a name.
        Assert.Same(deep, root.Find("b//mid/deep/"));
        Assert.Same(root, root.Find(""));
        Assert.Null(root.Find("b/deep"));
        Assert.Null(root.Find("b/mi"));
        // a path is walked without a copy of its parts (clips bind their paths each time they start)
        Assert.Equal(0, ThreadAllocation.Least(3, () =>
        {
            for (var i = 0; i < 10; i++) root.Find("b/mid/deep");
        }));
        Assert.Same(deep, root.FindDeep("deep"));
        Assert.Same(root, deep.Root);
        Assert.True(deep.IsChildOf(root));

        b.SetAsFirstSibling();
        Assert.Equal([b, a], root.Children);
        Assert.Equal(1, a.GetSiblingIndex());
        // A negative index is clamped to 0, which puts "a" in front again.
        a.SetSiblingIndex(-5);
        Assert.Equal([a, b], root.Children);

        // "deep" lies below the root, so this would close a cycle. The checks that follow rely on
        // the refused call leaving the tree as it was.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(deep));

        var sceneRoots = root.GameObject.Scene!.GetRootGameObjects();
        Assert.Equal([root.GameObject], sceneRoots);
        Assert.Same(deep.GameObject, GameObject.Find("root/b/mid/deep"));
        Assert.Same(deep.GameObject, GameObject.Find("deep"));
        // A leading slash ties the path to the scene's root objects, while a bare name is found at
        // any depth.
        Assert.Null(GameObject.Find("/deep"));
        Assert.Same(root.GameObject, GameObject.Find("/root"));
        // "deep" is still switched on itself, but an inactive ancestor is enough to hide it from
        // the search.
        b.GameObject.SetActive(false);
        Assert.Null(GameObject.Find("deep"));
    }
}
