/*
 * Times ray queries over one scene that Setup builds from a fixed seed, so runs see the same
 * colliders and rays. The four benchmarks only read that scene and return a hit counter.
 * EveryCollider, EngineTree and JitterTree count the rays that hit something, while
 * EngineTreeNonAlloc adds up the hits reported for the rays, so its total is not comparable with
 * theirs. JitterProxy lets the Jitter2 tree call the engine's own collider test.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Jitter2.Collision;
using Jitter2.LinearMath;
using DynamicTree = Jitter2.Collision.DynamicTree;

namespace Bench;

/// <summary>
/// 10,000 rays through 2,000 mixed colliders (boxes, spheres, capsules, small meshes): testing every collider
/// (the baseline) against the engine's broad-phase tree, against the same colliders in Jitter2's dynamic tree,
/// and the buffer-filling form, whose allocation must stay at 0 B.
/// </summary>
[MemoryDiagnoser]
[ThreadAllocatedColumn(calls: 3)]
public class PhysicsQueryBenchmarks
{
    private const int ColliderCount = 2_000;
    private const int RayCount = 10_000;

    private readonly List<Collider> _colliders = [];
    /// <summary>
    /// Room for 16 hits a ray, reused for all rays so that the caller allocates no array per query.
    /// </summary>
    private readonly RaycastHit[] _buffer = new RaycastHit[16];
    private Ray[] _rays = [];
    private DynamicTree _jitterTree = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Constructed for its effect alone; nothing here ticks it, so the transforms are synced by
        // hand below.
        new EngineLoop();
        var random = new Random(5);
        var mesh = PrimitiveMeshes.Sphere(8, 6);
        for (var i = 0; i < ColliderCount; i++)
        {
            var go = new GameObject($"collider {i}");
            go.Transform.Position = new Vector3(Spread(random, 200f), Spread(random, 20f), Spread(random, 200f));
            go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6f, random.NextSingle() * 6f, 0f);
            var size = 0.5f + random.NextSingle() * 2.5f;
            // Cycles through the four kinds, 500 of each.
            Collider collider = (i % 4) switch
            {
                0 => go.AddComponent<BoxCollider>(),
                1 => go.AddComponent<SphereCollider>(),
                2 => go.AddComponent<CapsuleCollider>(),
                _ => go.AddComponent<MeshCollider>(),
            };
            if (collider is MeshCollider meshCollider) meshCollider.SharedMesh = mesh;
            go.Transform.LocalScale = new Vector3(size);
            _colliders.Add(collider);
        }
        // Must follow the last transform change and precede the proxies, which read Bounds once
        // when built.
        Physics.SyncTransforms();
        _rays = new Ray[RayCount];
        for (var i = 0; i < RayCount; i++)
        {
            var origin = new Vector3(Spread(random, 220f), Spread(random, 30f), Spread(random, 220f));
            var direction = new Vector3(Spread(random, 1f), Spread(random, 0.3f), Spread(random, 1f));
            _rays[i] = new Ray(origin, direction);
        }
        _jitterTree = new DynamicTree(static (_, _) => true);
        foreach (var collider in _colliders) _jitterTree.AddProxy(new JitterProxy(collider), false);
    }

    [Benchmark(Baseline = true)]
    public int EveryCollider()
    {
        var hits = 0;
        foreach (var ray in _rays)
        {
            // The best distance so far is the limit for the next test: after a hit at 40, a
            // collider at 55 is rejected and one at 12 becomes the nearest. Infinity left at the
            // end means the ray missed.
            var nearest = float.PositiveInfinity;
            foreach (var collider in _colliders)
            {
                if (collider.Raycast(ray, out var hit, nearest)) nearest = hit.Distance;
            }
            if (!float.IsPositiveInfinity(nearest)) hits++;
        }
        return hits;
    }

    [Benchmark]
    public int EngineTree()
    {
        var hits = 0;
        foreach (var ray in _rays)
        {
            if (Physics.Raycast(ray, out _, float.PositiveInfinity, Physics.AllLayers)) hits++;
        }
        return hits;
    }

    [Benchmark]
    public int JitterTree()
    {
        var hits = 0;
        foreach (var ray in _rays)
        {
            var origin = new JVector(ray.Origin.X, ray.Origin.Y, ray.Origin.Z);
            var direction = new JVector(ray.Direction.X, ray.Direction.Y, ray.Direction.Z);
            // The two nulls are the optional filters, so no proxy is skipped by one.
            if (_jitterTree.RayCast(origin, direction, null, null, out _, out _, out _)) hits++;
        }
        return hits;
    }

    [Benchmark]
    public int EngineTreeNonAlloc()
    {
        var hits = 0;
        foreach (var ray in _rays) hits += Physics.RaycastNonAlloc(ray, _buffer, float.PositiveInfinity, Physics.AllLayers);
        return hits;
    }

    /// <summary>
    /// Uniform in [-half, half): a draw of 0.75 with a half of 200 gives 100.
    /// </summary>
    private static float Spread(Random random, float half) => (random.NextSingle() * 2f - 1f) * half;

    /// <summary>A collider in Jitter2's tree, tested with the engine's own ray test so only the trees differ.</summary>
    private sealed class JitterProxy(Collider collider) : IDynamicTreeProxy, IRayCastable
    {
        /// <summary>
        /// Taken once, so the collider must not move after its proxy is built.
        /// </summary>
        private readonly JBoundingBox _box = Box(collider.Bounds);

        public int NodePtr { get; set; }

        public int SetIndex { get; set; } = -1;

        public JVector Velocity => JVector.Zero;

        public JBoundingBox WorldBoundingBox => _box;

        public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
        {
            normal = JVector.Zero;
            lambda = 0f;
            var length = direction.Length();
            var ray = new Ray(new Vector3(origin.X, origin.Y, origin.Z), new Vector3(direction.X, direction.Y, direction.Z));
            // The tree passes in no distance limit, so the test is unbounded and the tree picks
            // the nearest by lambda.
            if (!collider.Raycast(ray, out var hit, float.PositiveInfinity)) return false;
            normal = new JVector(hit.Normal.X, hit.Normal.Y, hit.Normal.Z);
            // The tree measures in multiples of the direction it was given, hit = origin + lambda
            // * direction, so a distance of 10 along a direction of length 0.5 becomes 20.
            lambda = hit.Distance / length;
            return true;
        }

        private static JBoundingBox Box(Bounds bounds) =>
            new(new JVector(bounds.Min.X, bounds.Min.Y, bounds.Min.Z), new JVector(bounds.Max.X, bounds.Max.Y, bounds.Max.Z));
    }
}
