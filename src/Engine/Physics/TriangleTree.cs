/*
 * Narrows a query over a mesh to the triangles in leaves whose boxes it enters. Build reorders
 * triangle numbers so that each node covers one unbroken run of them, and stores the nodes in a
 * flat array with the root at 0. Query walks that array and hands over triangle numbers, leaving
 * exact tests to the caller. Only boxes are kept, so moved vertices need a new Build.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A fixed tree of boxes over a mesh's triangles, built top-down by splitting each node's triangles at the
/// middle of their centres along the widest axis. Leaves hold a few triangles.
/// </summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;

    private Node[] _nodes = [];
    private int _count;
    private int[] _order = [];
    /// <summary>
    /// Shared by all queries on this tree, so one must finish before another starts.
    /// </summary>
    private int[] _stack = new int[64];

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Left;   // -1 on a leaf
        public int Right;
        public int Start;  // first entry of the leaf in the order
        public int Count;
    }

    public void Build(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        var triangles = indices.Length / 3;
        _order = new int[triangles];
        var centres = new Vector3[triangles];
        var mins = new Vector3[triangles];
        var maxs = new Vector3[triangles];
        for (var t = 0; t < triangles; t++)
        {
            _order[t] = t;
            var a = vertices[indices[t * 3]];
            var b = vertices[indices[t * 3 + 1]];
            var c = vertices[indices[t * 3 + 2]];
            mins[t] = Vector3.Min(a, Vector3.Min(b, c));
            maxs[t] = Vector3.Max(a, Vector3.Max(b, c));
            centres[t] = (a + b + c) / 3f;
        }
        // Splits never leave a side empty, so n triangles need at most 2n - 1 nodes.
        _nodes = new Node[Math.Max(1, 2 * triangles)];
        _count = 0;
        if (triangles > 0) BuildNode(0, triangles, centres, mins, maxs);
    }

    public void Query<T>(ref T query) where T : struct, IBoxQuery
    {
        // Without triangles the root is a default node, whose Left of 0 would read as a child link
        // to itself.
        if (_count == 0) return;
        var top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref _nodes[_stack[--top]];
            if (!query.Enter(node.Min, node.Max)) continue;
            if (node.Left < 0)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++) query.Leaf(_order[i]);
                continue;
            }
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            // Right goes on first so that left is popped first, visiting leaves in list order.
            _stack[top++] = node.Right;
            _stack[top++] = node.Left;
        }
    }

    private int BuildNode(int start, int count, Vector3[] centres, Vector3[] mins, Vector3[] maxs)
    {
        // Claimed before recursing, which puts the root at 0.
        var index = _count++;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var centreMin = min;
        var centreMax = max;
        for (var i = start; i < start + count; i++)
        {
            var t = _order[i];
            min = Vector3.Min(min, mins[t]);
            max = Vector3.Max(max, maxs[t]);
            centreMin = Vector3.Min(centreMin, centres[t]);
            centreMax = Vector3.Max(centreMax, centres[t]);
        }
        // Stored as a leaf; a split later overwrites Left and Right.
        _nodes[index] = new Node { Min = min, Max = max, Left = -1, Right = -1, Start = start, Count = count };
        if (count <= LeafSize) return index;
        var spread = centreMax - centreMin;
        var axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        var middle = (centreMin[axis] + centreMax[axis]) * 0.5f;
        var split = Partition(start, count, axis, middle, centres);
        // All centres on one side (equal along the axis): halve the list instead.
        if (split == start || split == start + count) split = start + count / 2;
        var left = BuildNode(start, split - start, centres, mins, maxs);
        var right = BuildNode(split, start + count - split, centres, mins, maxs);
        _nodes[index].Left = left;
        _nodes[index].Right = right;
        return index;
    }

    /// <summary>
    /// Moves entries with centres below middle to the front and returns where the rest begin.
    /// Centres 7, 1, 9, 2 with middle 5 become 2, 1, 9, 7 and give start + 2.
    /// </summary>
    private int Partition(int start, int count, int axis, float middle, Vector3[] centres)
    {
        var i = start;
        var j = start + count - 1;
        while (i <= j)
        {
            if (centres[_order[i]][axis] < middle) i++;
            else
            {
                (_order[i], _order[j]) = (_order[j], _order[i]);
                // i stays put, since the entry swapped into it is still untested.
                j--;
            }
        }
        return i;
    }
}
