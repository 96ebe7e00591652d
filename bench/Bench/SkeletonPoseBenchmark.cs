/*
 * Poses the same animated skeletons in two ways, so that their times and allocations can be
 * compared. Setup builds one SkeletonData and one looping clip from a fixed random seed, and keeps
 * the keys, parents and setup values in fields. PlainArrays samples those arrays itself, while
 * SkeletonRuntime goes through the engine's animation states. Each has its own clock, started at
 * the same phases and moved on by one Step per call, so state carries over from call to call. Both
 * return the sum of the bones' world X, which keeps the pose from being dropped as unused work.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Skeleton2D;

namespace Bench;

/// <summary>
/// One frame of 100 two-dimensional skeletons of 30 bones, each playing a looping animation that keys every
/// bone's rotation (five keys) and position (three keys), at its own phase: the animation state moves on,
/// poses the bones and the world transforms follow. The baseline samples the same keys from plain arrays and
/// computes the same world transforms.
/// </summary>
[MemoryDiagnoser]
public class SkeletonPoseBenchmark
{
    private const int SkeletonCount = 100;
    private const int BoneCount = 30;
    private const float Duration = 2f;
    private const float Step = 1f / 60f;
    private static readonly float[] RotateTimes = [0f, 0.5f, 1f, 1.5f, 2f];
    private static readonly float[] TranslateTimes = [0f, 1f, 2f];

    /// <summary>
    /// Minus one marks the root; any other entry is lower than the bone's own index.
    /// </summary>
    private readonly int[] _parents = new int[BoneCount];
    private readonly float[] _setupX = new float[BoneCount];
    private readonly float[] _setupRotation = new float[BoneCount];
    private readonly float[][] _angles = new float[BoneCount][];
    private readonly float[][] _offsets = new float[BoneCount][];
    private readonly Skeleton[] _skeletons = new Skeleton[SkeletonCount];
    private readonly SkeletonAnimationState[] _states = new SkeletonAnimationState[SkeletonCount];
    private readonly float[] _times = new float[SkeletonCount];
    // The baseline's pose: local values and world transforms per skeleton and bone.
    private readonly float[] _x = new float[SkeletonCount * BoneCount], _y = new float[SkeletonCount * BoneCount], _rotation = new float[SkeletonCount * BoneCount];
    /// <summary>
    /// A bone's world matrix has rows (a, b) and (c, d), with its position in wx and wy. Slots run
    /// skeleton by skeleton: bone 5 of skeleton 2 is at 2 * 30 + 5 = 65.
    /// </summary>
    private readonly float[] _a = new float[SkeletonCount * BoneCount], _b = new float[SkeletonCount * BoneCount], _c = new float[SkeletonCount * BoneCount];
    private readonly float[] _d = new float[SkeletonCount * BoneCount], _wx = new float[SkeletonCount * BoneCount], _wy = new float[SkeletonCount * BoneCount];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        var atlas = new SkeletonAtlas("bench", new Texture2D(4, 4));
        var data = new SkeletonData("bench", atlas);
        var timelines = new List<Timeline>();
        for (var i = 0; i < BoneCount; i++)
        {
            // A skeleton's shape: mostly chains, branching every few bones.
            _parents[i] = i == 0 ? -1 : Math.Max(0, i - 1 - i % 3);
            // The parent is found by name, and its lower index means it was added earlier: bones
            // 3, 4 and 5 all hang from bone 2.
            var bone = data.AddBone("b" + i, i == 0 ? null : "b" + _parents[i]);
            bone.X = _setupX[i] = i == 0 ? 0f : 10f + random.Next(20);
            bone.Rotation = _setupRotation[i] = random.Next(-40, 40);
            bone.Length = 20f;
            _angles[i] = RotateTimes.Select(_ => random.NextSingle() * 60f - 30f).ToArray();
            // X and y alternate, so key k lies at 2k and 2k + 1, six floats for three keys.
            _offsets[i] = TranslateTimes.SelectMany(_ => new[] { random.NextSingle() * 6f - 3f, random.NextSingle() * 6f - 3f }).ToArray();
            timelines.Add(new RotateTimeline(i, RotateTimes, _angles[i]));
            timelines.Add(new TranslateTimeline(i, false, TranslateTimes, _offsets[i]));
        }
        data.AddAnimation(new SkeletonClip("sway", BoneCount, 0, timelines));
        for (var s = 0; s < SkeletonCount; s++)
        {
            _skeletons[s] = new Skeleton(data);
            _states[s] = new SkeletonAnimationState(data);
            _states[s].SetAnimation(0, "sway", true);
            // Phases wrap within the clip: skeleton 6 starts at 2.22 % 2 = 0.22 seconds.
            var phase = s * 0.37f % Duration;
            _states[s].Update(phase);
            _times[s] = phase;
        }
    }

    [Benchmark(Baseline = true)]
    public float PlainArrays()
    {
        var sum = 0f;
        for (var s = 0; s < SkeletonCount; s++)
        {
            var time = _times[s] = (_times[s] + Step) % Duration;
            var first = s * BoneCount;
            for (var i = 0; i < BoneCount; i++)
            {
                var k = first + i;
                var key = Locate(RotateTimes, time, out var f);
                var angles = _angles[i];
                // A zero fraction must skip the blend, since at the last key there is no key + 1
                // to read.
                _rotation[k] = _setupRotation[i] + (f == 0f ? angles[key] : angles[key] + (angles[key + 1] - angles[key]) * f);
                key = Locate(TranslateTimes, time, out f);
                var offsets = _offsets[i];
                float x = offsets[key * 2], y = offsets[key * 2 + 1];
                if (f != 0f)
                {
                    x += (offsets[key * 2 + 2] - x) * f;
                    y += (offsets[key * 2 + 3] - y) * f;
                }
                _x[k] = _setupX[i] + x;
                _y[k] = y;
            }
            // Going up by index finishes each parent before its children, which read its world
            // values here.
            for (var i = 0; i < BoneCount; i++)
            {
                var k = first + i;
                var (sin, cos) = MathF.SinCos(_rotation[k] * Mathf.Deg2Rad);
                float la = cos, lb = -sin, lc = sin, ld = cos;
                var parent = _parents[i];
                if (parent < 0)
                {
                    (_a[k], _b[k], _c[k], _d[k], _wx[k], _wy[k]) = (la, lb, lc, ld, _x[k], _y[k]);
                }
                else
                {
                    var p = first + parent;
                    _wx[k] = _a[p] * _x[k] + _b[p] * _y[k] + _wx[p];
                    _wy[k] = _c[p] * _x[k] + _d[p] * _y[k] + _wy[p];
                    // The parent's matrix times the local rotation; p is below k, so these writes
                    // never change what is still to be read.
                    _a[k] = _a[p] * la + _b[p] * lc;
                    _b[k] = _a[p] * lb + _b[p] * ld;
                    _c[k] = _c[p] * la + _d[p] * lc;
                    _d[k] = _c[p] * lb + _d[p] * ld;
                }
                sum += _wx[k];
            }
        }
        return sum;
    }

    [Benchmark]
    public float SkeletonRuntime()
    {
        var sum = 0f;
        for (var s = 0; s < SkeletonCount; s++)
        {
            var skeleton = _skeletons[s];
            // The order matters: the clock moves, the pose is written to the bones, then world
            // transforms are derived from it.
            _states[s].Update(Step);
            _states[s].Apply(skeleton);
            skeleton.UpdateWorldTransform();
            foreach (var bone in skeleton.Bones) sum += bone.WorldX;
        }
        return sum;
    }

    // The key at or before the time by binary search and the share of the way to the next, as a keyed timeline reads.
    private static int Locate(float[] times, float time, out float fraction)
    {
        fraction = 0f;
        var last = times.Length - 1;
        // Times outside the keys hold the end key with fraction 0, which also leaves the search a
        // time strictly between first and last.
        if (time <= times[0]) return 0;
        if (time >= times[last]) return last;
        int low = 0, high = last;
        // Keeps times[low] <= time < times[high]. For 0.75 in RotateTimes, high drops to 2, low
        // rises to 1, and the fraction is 0.25 / 0.5 = 0.5.
        while (high - low > 1)
        {
            var mid = (low + high) >> 1;
            if (times[mid] <= time) low = mid;
            else high = mid;
        }
        fraction = (time - times[low]) / (times[high] - times[low]);
        return low;
    }
}
