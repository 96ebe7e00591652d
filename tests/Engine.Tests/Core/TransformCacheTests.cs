/*
 * Checks the cached world matrices, rotations and change flags of transforms against values
 * recomputed from local placements alone. The constructor builds a tree of nine nodes, and Moves
 * pairs the name of a move with the nodes that must report a change. For each pair the theory
 * fills the caches and clears the flags, lets Apply carry out the move, then compares every node
 * with FreshWorld and FreshRotation. The move's name is the only link between the table and the
 * switch in Apply, so both have to be edited together.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Math;

namespace Engine.Tests.Core;

/// <summary>
/// World values are cached; after every kind of move, deep in a hierarchy whose caches are all filled, each
/// node must read what a fresh walk up its parent chain gives, and exactly the moved subtree reports a change.
/// </summary>
public class TransformCacheTests
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the loop exists when the first node
    /// is created.
    /// </summary>
    private readonly EngineLoop _loop = new(() => 0d);

    // root
    //  ├ a ─ a1 ─ a2 ─ a3 ─ a4
    //  └ b ─ b1 ─ b2
    private readonly Dictionary<string, Transform> _nodes = [];

    /// <summary>
    /// Parents are added before their children, since Add looks the parent up by name. Uneven
    /// scales above rotated nodes, such as "a" over "a1", skew the world matrices, so the cases
    /// cover more than plain rotation and uniform scale.
    /// </summary>
    public TransformCacheTests()
    {
        Add("root", null, new Vector3(1, 2, 3), new Vector3(0, 30, 0), new Vector3(2, 2, 2));
        Add("a", "root", new Vector3(1, 0, 0), new Vector3(10, 0, 0), new Vector3(1, 2, 1));
        Add("a1", "a", new Vector3(0, 1, 0), new Vector3(0, 0, 45), Vector3.One);
        Add("a2", "a1", new Vector3(0, 0, 2), new Vector3(0, 90, 0), new Vector3(0.5f, 0.5f, 0.5f));
        Add("a3", "a2", new Vector3(3, 0, 0), new Vector3(20, 20, 20), new Vector3(1, 1, 3));
        Add("a4", "a3", new Vector3(0, -1, 1), new Vector3(0, 0, -60), Vector3.One);
        Add("b", "root", new Vector3(-2, 0, 0), new Vector3(0, -45, 0), Vector3.One);
        Add("b1", "b", new Vector3(0, 0, 1), new Vector3(90, 0, 0), new Vector3(3, 1, 1));
        Add("b2", "b1", new Vector3(1, 1, 1), new Vector3(0, 15, 0), Vector3.One);
    }

    /// <summary>
    /// The array is the exact set: nodes left out must keep HasChanged false. It is empty where
    /// nothing about placement changes, as for a new sibling order or for writing back equal
    /// values.
    /// </summary>
    public static TheoryData<string, string[]> Moves() => new()
    {
        { "root local position", ["root", "a", "a1", "a2", "a3", "a4", "b", "b1", "b2"] },
        { "a1 local rotation", ["a1", "a2", "a3", "a4"] },
        { "a2 local scale", ["a2", "a3", "a4"] },
        { "a3 world position", ["a3", "a4"] },
        { "a3 world rotation", ["a3", "a4"] },
        { "a4 then a1 moved", ["a1", "a2", "a3", "a4"] },
        { "a1 moved twice", ["a1", "a2", "a3", "a4"] },
        { "a3 under b2 keeping world", ["a3", "a4"] },
        { "a3 under b2 keeping local", ["a3", "a4"] },
        { "a2 to the root of the scene", ["a2", "a3", "a4"] },
        { "b1 under a4", ["b1", "b2"] },
        { "b moved after b1 reparented under a4", ["a", "a1", "a2", "a3", "a4", "b", "b1", "b2"] },
        { "a4 rotated around a point", ["a4"] },
        { "b2 looking at a4", ["b2"] },
        { "b detached its children", ["b1", "b2"] },
        { "a sibling order changed", [] },
        { "a1 written its own placement again", [] },
        { "a1 given a new position with its own rotation", ["a1", "a2", "a3", "a4"] },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Cached_world_values_match_a_fresh_walk_after_a_move(string move, string[] changed)
    {
        // Without filled caches the move would have no stale value to leave behind, and the
        // comparison would prove little.
        ReadAllAndClearChanged();

        Apply(move);

        // Nodes outside the moved subtree are checked as well, so a cache wrongly altered
        // elsewhere shows up.
        foreach (var (name, node) in _nodes)
        {
            var expected = FreshWorld(node);
            AssertMatrix(expected, node.LocalToWorldMatrix, name);
            Assert.True(Matrix4x4.Invert(expected, out var inverse));
            AssertMatrix(inverse, node.WorldToLocalMatrix, name);
            Near.Equal(expected.Translation, node.Position);
            // Rotation is compared with the product of the chain's quaternions and not taken from
            // the matrix, because a skewed matrix has no clean rotation to extract.
            Near.SameRotation(FreshRotation(node), node.Rotation);
            Near.Equal(Vector3.Transform(Vectors.Forward, FreshRotation(node)), node.Forward);
            // Comparing the two booleans fails on a missing flag as well as on one set too widely.
            Assert.True(changed.Contains(name) == node.HasChanged, $"{name} changed: {node.HasChanged} after {move}");
        }
    }

    [Fact]
    public void A_cleared_change_flag_is_set_again_by_a_later_move_above_it()
    {
        ReadAllAndClearChanged();
        _nodes["a"].LocalPosition += Vector3.UnitX;
        // Only a4's flag is cleared; its parent chain stays dirty and unread.
        _nodes["a4"].HasChanged = false;
        // The caches from "a" down are already stale from the first move. If marking stopped at a
        // node that is already stale, "a4" would never hear of this second move and its flag would
        // stay false.
        _nodes["a1"].LocalPosition += Vector3.UnitY;

        Assert.True(_nodes["a4"].HasChanged);
        AssertMatrix(FreshWorld(_nodes["a4"]), _nodes["a4"].LocalToWorldMatrix, "a4");
    }

    private void Apply(string move)
    {
        Transform T(string name) => _nodes[name];
        switch (move)
        {
            case "root local position": T("root").LocalPosition = new Vector3(-4, 1, 0); break;
            case "a1 local rotation": T("a1").LocalRotation = Rotations.Euler(5, 70, -10); break;
            case "a2 local scale": T("a2").LocalScale = new Vector3(2, 1, 4); break;
            case "a3 world position": T("a3").Position = new Vector3(7, -3, 2); break;
            case "a3 world rotation": T("a3").Rotation = Rotations.Euler(0, 0, 33); break;
            case "a4 then a1 moved":
                T("a4").LocalPosition = new Vector3(2, 2, 2);
                T("a1").LocalPosition = new Vector3(-1, 0, 0);
                break;
            case "a1 moved twice":
                T("a1").LocalPosition = new Vector3(0, 5, 0);
                // Reading "a3" between the moves brings it up to date while "a4" stays unread, so
                // the second move meets a mix of fresh and stale nodes.
                _ = T("a3").Position;
                T("a1").LocalPosition = new Vector3(0, 6, 0);
                break;
            // Keeping the world placement still counts as a change: "a3" and "a4" are expected to
            // report it in this case and in the next.
            case "a3 under b2 keeping world": T("a3").SetParent(T("b2"), true); break;
            case "a3 under b2 keeping local": T("a3").SetParent(T("b2"), false); break;
            case "a2 to the root of the scene": T("a2").SetParent(null, true); break;
            case "b1 under a4": T("b1").SetParent(T("a4"), false); break;
            case "b moved after b1 reparented under a4":
                // From here "b1" and "b2" belong to the subtree of "a", so the later scaling of
                // "a" has to reach them and moving "b" does not.
                T("b1").SetParent(T("a4"), false);
                _ = T("b2").LocalToWorldMatrix;
                // Turning the root flags all nodes, then the flags of "root" and "a" are cleared.
                // The scaling below sets the one on "a" again, so "root" is the only node expected
                // to end without a flag.
                T("root").LocalRotation = Rotations.Euler(0, 0, 10);
                T("root").HasChanged = false;
                T("a").HasChanged = false;
                T("b").LocalPosition = new Vector3(0, 3, 0);
                T("a").LocalScale = new Vector3(1, 1, 2);
                break;
            case "a4 rotated around a point": T("a4").RotateAround(new Vector3(1, 1, 1), Vector3.UnitY, 40); break;
            case "b2 looking at a4": T("b2").LookAt(T("a4")); break;
            case "b detached its children": T("b").DetachChildren(); break;
            case "a sibling order changed": T("a").SetAsLastSibling(); break;
            case "a1 written its own placement again":
                T("a1").LocalPosition = T("a1").LocalPosition;
                T("a1").LocalRotation = T("a1").LocalRotation;
                T("a1").LocalScale = T("a1").LocalScale;
                T("a1").SetLocalPositionAndRotation(T("a1").LocalPosition, T("a1").LocalRotation);
                break;
            case "a1 given a new position with its own rotation":
                // One of the two values differs, so the call must count as a move even though the
                // rotation is unchanged.
                T("a1").SetLocalPositionAndRotation(new Vector3(0, 4, 0), T("a1").LocalRotation);
                break;
            // A misspelt name in the table fails here instead of being checked as if a move had
            // been made.
            default: throw new ArgumentException(move);
        }
    }

    private void Add(string name, string? parent, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var t = new GameObject(name).Transform;
        // Attached before the placement is written, so the values given are local to the parent.
        if (parent != null) t.SetParent(_nodes[parent], false);
        t.LocalPosition = position;
        t.LocalEulerAngles = euler;
        t.LocalScale = scale;
        _nodes[name] = t;
    }

    /// <summary>
    /// The results are thrown away: the reads are there to fill the caches. Flags are cleared too,
    /// because building the tree has set them.
    /// </summary>
    private void ReadAllAndClearChanged()
    {
        foreach (var node in _nodes.Values)
        {
            _ = node.LocalToWorldMatrix;
            _ = node.WorldToLocalMatrix;
            _ = node.Rotation;
            node.HasChanged = false;
        }
    }

    /// <summary>
    /// System.Numerics treats points as row vectors, so factors apply from left to right: scale,
    /// rotate, translate, then the parent's world. For "a", (1,0,0) is scaled by the root to
    /// (2,0,0), yawed 30 degrees to about (1.73,0,-1) and moved to (2.73,2,2).
    /// </summary>
    private static Matrix4x4 FreshWorld(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
                    Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent == null ? local : local * FreshWorld(t.Parent);
    }

    /// <summary>
    /// The order is the reverse of the matrix product, because a quaternion product applies its
    /// right factor first.
    /// </summary>
    private static Quaternion FreshRotation(Transform t) =>
        t.Parent == null ? t.LocalRotation : FreshRotation(t.Parent) * t.LocalRotation;

    private static void AssertMatrix(Matrix4x4 expected, Matrix4x4 actual, string name)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                var e = expected[row, column];
                var a = actual[row, column];
                // The tolerance is 0.001 for entries up to 1 in size and grows in proportion above
                // that: an expected 50 may be off by 0.05.
                if (MathF.Abs(e - a) > 1e-3f * MathF.Max(1f, MathF.Abs(e)))
                    Assert.Fail($"{name}: [{row},{column}] expected {e}, got {a}\nexpected {expected}\nactual {actual}");
            }
        }
    }
}
