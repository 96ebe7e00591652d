/*
 * Compares writing and reading poses through the engine's transforms with the same work on flat
 * arrays. Setup makes one parent table and two random poses, then builds the transform hierarchies
 * from that table, so both sides share a shape. Each benchmark call picks the pose by the parity
 * of _frame and advances it, writes the locals of a hierarchy, then computes or reads its world
 * matrices and returns a sum of their X translations.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Posing 50 hierarchies of 60 nodes, as an animator does each frame: every node gets a local rotation and
/// position, then every world matrix is read. The baseline does the same maths on plain arrays.
/// </summary>
[MemoryDiagnoser]
public class TransformPoseBenchmark
{
    private const int HierarchyCount = 50;
    private const int NodeCount = 60;

    private readonly Transform[][] _hierarchies = new Transform[HierarchyCount][];
    /// <summary>
    /// Parent index of each node, or -1 for the root. A parent's index is lower than its child's,
    /// which both the building loop and the single pass in PlainArrays depend on.
    /// </summary>
    private readonly int[] _parents = new int[NodeCount];
    private readonly Quaternion[][] _poseRotations = new Quaternion[2][];
    private readonly Vector3[][] _posePositions = new Vector3[2][];
    private readonly Quaternion[] _rotations = new Quaternion[HierarchyCount * NodeCount];
    private readonly Vector3[] _positions = new Vector3[HierarchyCount * NodeCount];
    private readonly Matrix4x4[] _worlds = new Matrix4x4[HierarchyCount * NodeCount];
    /// <summary>
    /// Only the lowest bit is used, so the poses keep alternating even after the counter wraps to
    /// negative.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        new EngineLoop();
        // A skeleton's shape: mostly chains, branching every few nodes.
        for (var i = 0; i < NodeCount; i++) _parents[i] = i == 0 ? -1 : Math.Max(0, i - 1 - i % 3);
        var random = new Random(5);
        for (var p = 0; p < 2; p++)
        {
            _poseRotations[p] = new Quaternion[NodeCount];
            _posePositions[p] = new Vector3[NodeCount];
            for (var i = 0; i < NodeCount; i++)
            {
                // With W at 1 before normalising, the length cannot be zero.
                _poseRotations[p][i] = Quaternion.Normalize(new Quaternion(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1f));
                _posePositions[p][i] = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
            }
        }
        for (var h = 0; h < HierarchyCount; h++)
        {
            var nodes = _hierarchies[h] = new Transform[NodeCount];
            for (var i = 0; i < NodeCount; i++)
            {
                nodes[i] = new GameObject($"h{h}n{i}").Transform;
                if (_parents[i] >= 0) nodes[i].SetParent(nodes[_parents[i]], false);
            }
        }
    }

    [Benchmark(Baseline = true)]
    public float PlainArrays()
    {
        var rotations = _poseRotations[_frame & 1];
        // The increment comes with the second read, so rotations and positions belong to the same
        // pose and the next call gets the other one, with different values to write.
        var positions = _posePositions[_frame++ & 1];
        var sum = 0f;
        for (var h = 0; h < HierarchyCount; h++)
        {
            // All hierarchies lie end to end: node 5 of hierarchy 2 is at 2 * 60 + 5 = 125.
            var first = h * NodeCount;
            for (var i = 0; i < NodeCount; i++)
            {
                _rotations[first + i] = rotations[i];
                _positions[first + i] = positions[i];
            }
            for (var i = 0; i < NodeCount; i++)
            {
                var local = Matrix4x4.CreateFromQuaternion(_rotations[first + i]);
                local.Translation = _positions[first + i];
                var parent = _parents[i];
                // The parent's world matrix was written earlier in this same pass; visiting
                // children first would use last call's value.
                _worlds[first + i] = parent < 0 ? local : local * _worlds[first + parent];
                sum += _worlds[first + i].M41;
            }
        }
        return sum;
    }

    [Benchmark]
    public float Transforms()
    {
        var rotations = _poseRotations[_frame & 1];
        var positions = _posePositions[_frame++ & 1];
        var sum = 0f;
        foreach (var nodes in _hierarchies)
        {
            for (var i = 0; i < NodeCount; i++)
            {
                nodes[i].LocalRotation = rotations[i];
                nodes[i].LocalPosition = positions[i];
            }
            // Reading starts only once the whole hierarchy is posed, so no matrix is asked for
            // between two writes.
            foreach (var node in nodes) sum += node.LocalToWorldMatrix.M41;
        }
        return sum;
    }
}
