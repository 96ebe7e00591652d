/*
 * Finds which of many moving boxes a region or ray may touch, using a binary tree stored in one
 * array and linked by index. Add returns a leaf index for the caller to pass to Move and Remove;
 * it stays valid until Remove. Each inner node has two children and a box enclosing both, restored
 * after a change by climbing from the changed spot to the root. Queries pass boxes and leaf items
 * to the caller's struct and reuse stacks kept on the tree, so a callback must not change the tree
 * or start the same kind of query on it.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A balanced tree of loose boxes over moving items. Each leaf keeps its item's box grown by a margin, so an
/// item that moves a little stays in place; one that leaves its loose box is taken out and put back where it
/// adds least surface. Rotations keep the tree's height logarithmic. Queries walk it with an explicit stack.
/// </summary>
internal sealed class DynamicTree
{
    private const int Null = -1;
    private const float Margin = 0.1f;

    /// <summary>
    /// Leaves and inner nodes share this array. A tree of n leaves takes 2n - 1 slots, so 16 slots
    /// hold 8 leaves, and a ninth doubles the array. Growing replaces the array, so a ref into it
    /// must be taken after Allocate.
    /// </summary>
    private Node[] _nodes = new Node[16];
    private int _root = Null;
    /// <summary>
    /// Head of the list of released slots, which are chained through their Parent field.
    /// </summary>
    private int _free = Null;
    private int _used;
    private int[] _stack = new int[64];
    private (int Node, float Enter)[] _rayStack = new (int, float)[64];

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Parent;
        public int Left;
        public int Right;
        /// <summary>
        /// A leaf is 0, an inner node one more than its taller child, and a released slot -1.
        /// </summary>
        public int Height;
        public int Item;

        public readonly bool IsLeaf => Left == Null;
    }

    public int Add(Vector3 min, Vector3 max, int item)
    {
        var leaf = Allocate();
        ref var node = ref _nodes[leaf];
        node.Min = min - new Vector3(Margin);
        node.Max = max + new Vector3(Margin);
        node.Item = item;
        node.Height = 0;
        InsertLeaf(leaf);
        return leaf;
    }

    /// <summary>
    /// The leaf must still be in the tree. Its slot may come back later as a leaf or as an inner
    /// node.
    /// </summary>
    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        Release(leaf);
    }

    /// <summary>Gives a leaf its item's new box; false when it still fits the loose box and nothing moved.</summary>
    public bool Move(int leaf, Vector3 min, Vector3 max)
    {
        ref var node = ref _nodes[leaf];
        // An item spanning 0..1 on an axis is stored as -0.1..1.1: moved to 0.05..1.05 it still
        // fits, moved to 0.2..1.2 it does not. An item that shrinks keeps its larger box.
        if (node.Min.X <= min.X && node.Min.Y <= min.Y && node.Min.Z <= min.Z &&
            node.Max.X >= max.X && node.Max.Y >= max.Y && node.Max.Z >= max.Z) return false;
        // Removal frees the old parent's slot and InsertLeaf takes it again, so a move does not
        // grow the array, and the leaf keeps its index.
        RemoveLeaf(leaf);
        node = ref _nodes[leaf];
        node.Min = min - new Vector3(Margin);
        node.Max = max + new Vector3(Margin);
        InsertLeaf(leaf);
        return true;
    }

    /// <summary>
    /// A false from Enter skips the whole subtree. Leaf boxes include the margin, so Leaf can be
    /// called for an item whose own box lies outside the region.
    /// </summary>
    public void Query<T>(ref T query) where T : struct, IBoxQuery
    {
        if (_root == Null) return;
        var top = 0;
        _stack[top++] = _root;
        while (top > 0)
        {
            var index = _stack[--top];
            ref readonly var node = ref _nodes[index];
            if (!query.Enter(node.Min, node.Max)) continue;
            if (node.IsLeaf)
            {
                query.Leaf(node.Item);
                continue;
            }
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = node.Right;
            _stack[top++] = node.Left;
        }
    }

    /// <summary>Walks nearer children first and drops boxes that the query's limit has passed since they were seen.</summary>
    public void QueryAlongRay<T>(ref T query) where T : struct, IRayBoxQuery
    {
        if (_root == Null) return;
        var rootEnter = query.EnterDistance(_nodes[_root].Min, _nodes[_root].Max);
        if (float.IsPositiveInfinity(rootEnter)) return;
        var top = 0;
        _rayStack[top++] = (_root, rootEnter);
        while (top > 0)
        {
            var (index, enter) = _rayStack[--top];
            // The limit may have dropped since this box was pushed. With children entered at 2 and
            // 5, a hit at 3 under the first makes the second fall out here unopened.
            if (enter > query.Limit) continue;
            ref readonly var node = ref _nodes[index];
            if (node.IsLeaf)
            {
                query.Leaf(node.Item);
                continue;
            }
            var left = query.EnterDistance(_nodes[node.Left].Min, _nodes[node.Left].Max);
            var right = query.EnterDistance(_nodes[node.Right].Min, _nodes[node.Right].Max);
            if (top + 2 > _rayStack.Length) Array.Resize(ref _rayStack, _rayStack.Length * 2);
            // The nearer child goes on top, so it is opened first.
            var (nearChild, nearEnter, farChild, farEnter) = left <= right
                ? (node.Left, left, node.Right, right)
                : (node.Right, right, node.Left, left);
            if (!float.IsPositiveInfinity(farEnter)) _rayStack[top++] = (farChild, farEnter);
            if (!float.IsPositiveInfinity(nearEnter)) _rayStack[top++] = (nearChild, nearEnter);
        }
    }

    private int Allocate()
    {
        if (_free == Null)
        {
            if (_used == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
            _nodes[_used] = new Node { Parent = Null, Left = Null, Right = Null };
            return _used++;
        }
        var index = _free;
        _free = _nodes[index].Parent;
        _nodes[index] = new Node { Parent = Null, Left = Null, Right = Null };
        return index;
    }

    private void Release(int index)
    {
        _nodes[index] = new Node { Parent = _free, Left = Null, Right = Null, Height = -1 };
        _free = index;
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        // Half the surface of the box, which is enough for comparing costs: sides 1, 2 and 3 give
        // 2 + 6 + 3 = 11.
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }
        var leafMin = _nodes[leaf].Min;
        var leafMax = _nodes[leaf].Max;
        var index = _root;
        // Walk down towards the child whose growth costs least, stopping where a new parent here is cheaper.
        while (!_nodes[index].IsLeaf)
        {
            ref readonly var node = ref _nodes[index];
            var area = Area(node.Min, node.Max);
            var combinedArea = Area(Vector3.Min(node.Min, leafMin), Vector3.Max(node.Max, leafMax));
            // Stopping here costs a new parent around both; going down makes this node grow, plus
            // the child's own cost. Example: node 0..1 on all axes, leaf 2..3 on X and 0..1 on the
            // others. The areas are 3 and 7, so cost is 14 and inherited 8. Leaf children halving
            // the node on X cost 7 + 8 = 15 and 6 + 8 = 14; 14 is not below 14, so the walk goes
            // right.
            var cost = 2f * combinedArea;
            var inherited = 2f * (combinedArea - area);
            var leftCost = DescendCost(node.Left, leafMin, leafMax) + inherited;
            var rightCost = DescendCost(node.Right, leafMin, leafMax) + inherited;
            if (cost < leftCost && cost < rightCost) break;
            index = leftCost < rightCost ? node.Left : node.Right;
        }
        var sibling = index;
        var oldParent = _nodes[sibling].Parent;
        var newParent = Allocate();
        // Taken only after Allocate, which may have replaced the array.
        ref var parent = ref _nodes[newParent];
        parent.Parent = oldParent;
        parent.Min = Vector3.Min(_nodes[sibling].Min, leafMin);
        parent.Max = Vector3.Max(_nodes[sibling].Max, leafMax);
        parent.Height = _nodes[sibling].Height + 1;
        parent.Left = sibling;
        parent.Right = leaf;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        if (oldParent == Null) _root = newParent;
        else if (_nodes[oldParent].Left == sibling) _nodes[oldParent].Left = newParent;
        else _nodes[oldParent].Right = newParent;
        Refit(_nodes[leaf].Parent);
    }

    /// <summary>
    /// Joining a leaf creates a new parent, so its whole area counts; an inner child already has
    /// its box, so only the growth counts.
    /// </summary>
    private float DescendCost(int child, Vector3 leafMin, Vector3 leafMax)
    {
        ref readonly var node = ref _nodes[child];
        var combined = Area(Vector3.Min(node.Min, leafMin), Vector3.Max(node.Max, leafMax));
        return node.IsLeaf ? combined : combined - Area(node.Min, node.Max);
    }

    /// <summary>
    /// The sibling takes the parent's place, since an inner node cannot keep a single child. The
    /// leaf's own slot is not released here: Remove does that, while Move inserts it again.
    /// </summary>
    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }
        var parent = _nodes[leaf].Parent;
        var grandParent = _nodes[parent].Parent;
        var sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grandParent == Null)
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
        }
        else
        {
            if (_nodes[grandParent].Left == parent) _nodes[grandParent].Left = sibling;
            else _nodes[grandParent].Right = sibling;
            _nodes[sibling].Parent = grandParent;
        }
        Release(parent);
        _nodes[leaf].Parent = Null;
        if (grandParent != Null) Refit(grandParent);
    }

    /// <summary>Balances and refits every node from <paramref name="index"/> up to the root.</summary>
    private void Refit(int index)
    {
        while (index != Null)
        {
            // A rotation puts the old node below the returned one, so the climb has to go on from
            // the returned index.
            index = Balance(index);
            ref var node = ref _nodes[index];
            ref readonly var left = ref _nodes[node.Left];
            ref readonly var right = ref _nodes[node.Right];
            node.Height = 1 + Math.Max(left.Height, right.Height);
            node.Min = Vector3.Min(left.Min, right.Min);
            node.Max = Vector3.Max(left.Max, right.Max);
            index = node.Parent;
        }
    }

    /// <summary>When one side of <paramref name="a"/> is two levels taller, lifts that side's child; returns the subtree's new top.</summary>
    private int Balance(int a)
    {
        ref var nodeA = ref _nodes[a];
        // Below height 2 the sides cannot differ by two levels, even though Refit calls this
        // before it refreshes the node's height.
        if (nodeA.IsLeaf || nodeA.Height < 2) return a;
        var b = nodeA.Left;
        var c = nodeA.Right;
        var balance = _nodes[c].Height - _nodes[b].Height;
        // The taller side is at least 2 high here, so it is an inner node and Rotate can read both
        // its children.
        if (balance > 1) return Rotate(a, c, b, true);
        if (balance < -1) return Rotate(a, b, c, false);
        return a;
    }

    // The taller child rises to a's place; its taller grandchild stays with it, the other one goes to a.
    private int Rotate(int a, int tall, int other, bool tallIsRight)
    {
        var f = _nodes[tall].Left;
        var g = _nodes[tall].Right;
        _nodes[tall].Left = a;
        _nodes[tall].Parent = _nodes[a].Parent;
        _nodes[a].Parent = tall;
        var oldParent = _nodes[tall].Parent;
        if (oldParent == Null) _root = tall;
        else if (_nodes[oldParent].Left == a) _nodes[oldParent].Left = tall;
        else _nodes[oldParent].Right = tall;
        int keep, give;
        // Keeping the taller grandchild on top is what lowers the tree. With other at 0, f at 1
        // and g at 0, a becomes 1 and the new top 2, where a stood at 3 before. On a tie g stays.
        if (_nodes[f].Height > _nodes[g].Height) { keep = f; give = g; }
        else { keep = g; give = f; }
        _nodes[tall].Right = keep;
        if (tallIsRight) _nodes[a].Right = give;
        else _nodes[a].Left = give;
        _nodes[give].Parent = a;
        ref var nodeA = ref _nodes[a];
        ref readonly var first = ref _nodes[nodeA.Left];
        ref readonly var second = ref _nodes[nodeA.Right];
        // The old node is refitted first, because the new top's box and height are built from it.
        nodeA.Min = Vector3.Min(first.Min, second.Min);
        nodeA.Max = Vector3.Max(first.Max, second.Max);
        nodeA.Height = 1 + Math.Max(first.Height, second.Height);
        ref var top = ref _nodes[tall];
        top.Min = Vector3.Min(nodeA.Min, _nodes[keep].Min);
        top.Max = Vector3.Max(nodeA.Max, _nodes[keep].Max);
        top.Height = 1 + Math.Max(nodeA.Height, _nodes[keep].Height);
        return tall;
    }
}
