/*
 * Times the engine's skinning path and a hand-written loop over one shared mesh and one set of
 * bones. Setup builds both sides' data and stores each character's renderer, bones and body
 * transform under the same index. Raw computes a palette per character and blends the vertices
 * itself, while Renderers passes each renderer to the engine's collecting method. Neither
 * benchmark moves a bone, so each invocation works on the pose Setup left.
 */
using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// One frame of processor skinning for 50 characters of 2,000 vertices and 60 bones, four influences each:
/// the skinned mesh renderers' submission (palette from the bones, skinning, bounds, draw items) against a raw
/// matrix-palette loop over the same arrays.
/// </summary>
[MemoryDiagnoser]
public class SkinningBenchmarks
{
    private const int Characters = 50;
    private const int Vertices = 2_000;
    private const int Bones = 60;

    // The submission hook is engine-internal; an open delegate calls it as the render pass does.
    private static readonly Action<Renderer, List<DrawItem>> CollectDrawItems =
        typeof(Renderer).GetMethod("CollectDrawItems", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate<Action<Renderer, List<DrawItem>>>();

    private readonly List<DrawItem> _items = new(Characters);
    private SkinnedMeshRenderer[] _renderers = [];
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private BoneWeight[] _weights = [];
    private Matrix4x4[] _bindPoses = [];
    private Transform[][] _bones = [];
    private Transform[] _owners = [];
    /// <summary>
    /// Scratch shared by all characters: Raw overwrites the palette and both output arrays for each
    /// one, so only the last character's result remains.
    /// </summary>
    private readonly Matrix4x4[] _palette = new Matrix4x4[Bones];
    private readonly Vector3[] _outPositions = new Vector3[Vertices];
    private readonly Vector3[] _outNormals = new Vector3[Vertices];

    [GlobalSetup]
    public void Setup()
    {
        new EngineLoop();
        var random = new Random(5);
        _positions = Enumerable.Range(0, Vertices).Select(_ => new Vector3(random.NextSingle(), random.NextSingle() * 2, random.NextSingle())).ToArray();
        _normals = _positions.Select(p => Vector3.Normalize(p - new Vector3(0.5f, 1, 0.5f))).ToArray();
        // The weights sum to 1 (0.4 + 0.3 + 0.2 + 0.1), and one vertex may draw the same bone
        // twice. ToArray fixes the random draws; a lazy sequence would draw new ones at each
        // enumeration.
        _weights = Enumerable.Range(0, Vertices).Select(_ => new BoneWeight(
            random.Next(Bones), 0.4f, random.Next(Bones), 0.3f, random.Next(Bones), 0.2f, random.Next(Bones), 0.1f)).ToArray();
        _bindPoses = Enumerable.Range(0, Bones).Select(i => Matrix4x4.CreateTranslation(0, -i * 0.03f, 0)).ToArray();
        var mesh = new Mesh("body")
        {
            Vertices = _positions,
            Normals = _normals,
            Triangles = Enumerable.Range(0, Vertices / 3 * 3).ToArray(),
            BoneWeights = _weights,
            BindPoses = _bindPoses,
        };
        // Read back from the mesh, so that Raw blends with the weights as the mesh holds them.
        _weights = mesh.BoneWeights;
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!);
        _renderers = new SkinnedMeshRenderer[Characters];
        _bones = new Transform[Characters][];
        _owners = new Transform[Characters];
        for (var c = 0; c < Characters; c++)
        {
            var root = new GameObject("character" + c);
            root.Transform.Position = new Vector3(c * 2, 0, 0);
            var bones = new Transform[Bones];
            for (var b = 0; b < Bones; b++)
            {
                var bone = new GameObject("bone" + b).Transform;
                // A spine of ten with limbs of five hanging off it.
                bone.SetParent(b == 0 ? root.Transform : bones[b < 10 ? b - 1 : (b % 5 == 0 ? b / 5 : b - 1)], false);
                bone.LocalPosition = new Vector3(0, 0.03f, 0);
                bone.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.01f * b, 0.02f, 0);
                bones[b] = bone;
            }
            var body = new GameObject("body");
            body.Transform.SetParent(root.Transform, false);
            var renderer = body.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMesh = mesh;
            renderer.SharedMaterial = material;
            renderer.Bones = bones;
            renderer.Quality = SkinQuality.Bone4;
            _renderers[c] = renderer;
            _bones[c] = bones;
            _owners[c] = body.Transform;
        }
        // Both paths run once here, after every renderer is filled, so first-call work such as
        // growing _items stays out of the measured runs.
        Raw();
        Renderers();
    }

    [Benchmark(Baseline = true)]
    public float Raw()
    {
        var sum = 0f;
        for (var c = 0; c < Characters; c++)
        {
            var toLocal = _owners[c].WorldToLocalMatrix;
            var bones = _bones[c];
            // Row vectors apply the product from left to right: bind pose, then bone to world,
            // then world to the body's space. The last factor cancels the character's own
            // placement, such as x = 98 for the last one.
            for (var b = 0; b < Bones; b++) _palette[b] = _bindPoses[b] * bones[b].LocalToWorldMatrix * toLocal;
            for (var i = 0; i < Vertices; i++)
            {
                var w = _weights[i];
                var p = _positions[i];
                var n = _normals[i];
                var position = Vector3.Transform(p, _palette[w.BoneIndex0]) * w.Weight0 + Vector3.Transform(p, _palette[w.BoneIndex1]) * w.Weight1 +
                               Vector3.Transform(p, _palette[w.BoneIndex2]) * w.Weight2 + Vector3.Transform(p, _palette[w.BoneIndex3]) * w.Weight3;
                // TransformNormal leaves out the palette's translation. A blend of differently
                // rotated normals comes out shorter than one, hence the Normalize when it is
                // stored.
                var normal = Vector3.TransformNormal(n, _palette[w.BoneIndex0]) * w.Weight0 + Vector3.TransformNormal(n, _palette[w.BoneIndex1]) * w.Weight1 +
                             Vector3.TransformNormal(n, _palette[w.BoneIndex2]) * w.Weight2 + Vector3.TransformNormal(n, _palette[w.BoneIndex3]) * w.Weight3;
                _outPositions[i] = position;
                _outNormals[i] = Vector3.Normalize(normal);
            }
            // Taking one value per character into the returned sum keeps the result in use.
            sum += _outPositions[0].X;
        }
        return sum;
    }

    [Benchmark]
    public int Renderers()
    {
        // Clear keeps the list's capacity, so repeated invocations refill the same storage instead
        // of piling up items.
        _items.Clear();
        foreach (var renderer in _renderers) CollectDrawItems(renderer, _items);
        return _items.Count;
    }
}
