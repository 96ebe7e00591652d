/*
 * Compares the engine's particle frame with a hand-written loop over structs, both holding about
 * 10,000 particles. Setup configures and warms up the particle system, then fills the raw array
 * through Spawn. RawStructArray works on the raw arrays alone, while the other three benchmarks
 * share one system and renderer: ParticleSystemFrame steps and collects, and StepOnly and MeshOnly
 * time those halves apart. Particle state carries over between calls, so an invocation continues
 * from the frame before it.
 */
using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Color = Engine.Color;

namespace Bench;

/// <summary>
/// One frame of 10,000 live particles (1.5-2.5 s lives, 5,000 born a second, random start speed, size and
/// colour as the shipped effects have them, gravity, size and colour over life): the particle system's step
/// and its billboard mesh against a bare struct array doing the same update and writing the same quads and
/// the box around them.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private const int Count = 10_000;
    private const float ShortestLife = 1.5f;
    private const float LongestLife = 2.5f;
    /// <summary>
    /// Births a second that hold the population at Count: the count over the mean life, 10,000 / 2
    /// s = 5,000.
    /// </summary>
    private const float Rate = Count / ((ShortestLife + LongestLife) / 2f);
    private const float Dt = 1f / 60f;
    private static readonly Color Warm = new(1f, 0.88f, 0.5f);
    private static readonly Color Hot = new(1f, 0.44f, 0.125f);

    // The frame step and the submission hook are engine-internal; open delegates call them as the loop does.
    private static readonly Action<ParticleSystem> Step =
        typeof(ParticleSystem).GetMethod("Step", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate<Action<ParticleSystem>>();

    /// <summary>
    /// The method is found by name, so renaming it in the engine breaks this class at run time, not
    /// at compile time.
    /// </summary>
    private static readonly Action<Renderer, List<DrawItem>> CollectDrawItems =
        typeof(Renderer).GetMethod("CollectDrawItems", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate<Action<Renderer, List<DrawItem>>>();

    private readonly List<DrawItem> _items = new(4);
    private ParticleSystem _system = null!;
    private ParticleSystemRenderer _renderer = null!;

    private RawParticle[] _raw = null!;
    private Vector3[] _vertices = null!;
    private Vector2[] _uv = null!;
    private Color[] _colors = null!;
    private Vector3 _min;
    private Vector3 _max;
    /// <summary>
    /// Xorshift state: it must start non-zero, since zero would only ever yield zero.
    /// </summary>
    private uint _seed = 1;

    [GlobalSetup]
    public void Setup()
    {
        var loop = new EngineLoop();
        Graphics.UseBackend(new NullRenderBackend(1280, 720));
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -30);

        var go = new GameObject("fx");
        go.SetActive(false);
        _system = go.AddComponent<ParticleSystem>();
        var main = _system.Main;
        // Room above the average, so random lives never hit the cap and the count stays near 10,000.
        main.MaxParticles = Count + Count / 10;
        main.StartLifetime = new MinMaxCurve(ShortestLife, LongestLife);
        main.StartSpeed = new MinMaxCurve(2f, 5f);
        main.StartSize = new MinMaxCurve(0.8f, 1.2f);
        main.StartColor = new MinMaxGradient(Warm, Hot);
        main.GravityModifier = 0.5f;
        main.SimulationSpace = ParticleSystemSimulationSpace.World;
        _system.RandomSeed = 3;
        _system.Emission.RateOverTime = Rate;
        _system.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        _system.SizeOverLifetime.Enabled = true;
        _system.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0.2f));
        _system.ColorOverLifetime.Enabled = true;
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.Red, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        _system.ColorOverLifetime.Color = fade;
        _renderer = go.AddComponent<ParticleSystemRenderer>();
        _renderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.ParticlesAdditive)!);
        go.SetActive(true);
        loop.Tick(Dt);
        // 3.75 s outlasts the longest life, so the particles born at the start are gone and births
        // balance deaths before timing.
        _system.Simulate(LongestLife * 1.5f, restart: false);
        _system.Play();

        _raw = new RawParticle[Count];
        // The starting age stays under the shortest life, so Remaining begins positive and the
        // deaths are spread over many frames instead of coming together.
        for (var i = 0; i < Count; i++) Spawn(ref _raw[i], NextUnit() * ShortestLife);
        _vertices = new Vector3[Count * 4];
        _uv = new Vector2[Count * 4];
        _colors = new Color[Count * 4];
        ParticleSystemFrame();
    }

    [Benchmark(Baseline = true)]
    public int RawStructArray()
    {
        var gravity = new Vector3(0f, -9.81f * 0.5f, 0f) * Dt;
        var right = new Vector3(0.5f, 0f, 0f);
        var up = new Vector3(0f, 0.5f, 0f);
        var white = Color.White;
        var red = Color.Red;
        var reach = right + up;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < _raw.Length; i++)
        {
            ref var p = ref _raw[i];
            p.Remaining -= Dt;
            // Respawning in the same slot keeps the array full with no compaction; the new
            // particle still moves this frame.
            if (p.Remaining <= 0f) Spawn(ref p, 0f);
            p.Velocity += gravity;
            p.Position += p.Velocity * Dt;
            // Runs from 0 at birth towards 1 at death: with 0.5 s left of 2 s it is 0.75, giving a
            // size factor of 0.4 and a fade alpha of 0.25.
            var age = 1f - p.Remaining / p.Lifetime;
            var size = p.Size * (1f + (0.2f - 1f) * age);
            var color = Color.LerpUnclamped(white, red, age);
            color.A = 1f - age;
            color *= p.Color;
            var r = right * size;
            var u = up * size;
            // The native forms leave NaN and signed zero to the hardware. The corner offset is
            // scaled by size, so the box covers whole quads, not just their centres.
            min = Vector3.MinNative(min, p.Position - reach * size);
            max = Vector3.MaxNative(max, p.Position + reach * size);
            // Four vertices a particle, so particle 2 owns 8 to 11, going round the quad from its
            // lower left corner.
            var v = i * 4;
            _vertices[v] = p.Position - r - u; _uv[v] = new Vector2(0f, 0f); _colors[v] = color;
            _vertices[v + 1] = p.Position - r + u; _uv[v + 1] = new Vector2(0f, 1f); _colors[v + 1] = color;
            _vertices[v + 2] = p.Position + r + u; _uv[v + 2] = new Vector2(1f, 1f); _colors[v + 2] = color;
            _vertices[v + 3] = p.Position + r - u; _uv[v + 3] = new Vector2(1f, 0f); _colors[v + 3] = color;
        }
        // Stored in fields so the box work has a visible result and cannot be dropped as dead
        // code.
        _min = min;
        _max = max;
        return _raw.Length;
    }

    [Benchmark]
    public int ParticleSystemFrame()
    {
        Step(_system);
        _items.Clear();
        CollectDrawItems(_renderer, _items);
        return _system.ParticleCount;
    }

    [Benchmark]
    public int StepOnly()
    {
        Step(_system);
        return _system.ParticleCount;
    }

    /// <summary>
    /// No step runs here, so repeated calls build from the same particle state.
    /// </summary>
    [Benchmark]
    public int MeshOnly()
    {
        _items.Clear();
        CollectDrawItems(_renderer, _items);
        return _items.Count;
    }

    /// <summary>
    /// A uniform z with a uniform angle spreads directions evenly over the sphere; z = 0.6 leaves a
    /// ring radius s of 0.8. Speed, life, size and colour repeat the ranges given to the engine in
    /// Setup, so the two must change together for the comparison to hold.
    /// </summary>
    private void Spawn(ref RawParticle p, float age)
    {
        var a = NextUnit() * MathF.PI * 2f;
        var z = NextUnit() * 2f - 1f;
        var s = MathF.Sqrt(1f - z * z);
        var direction = new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
        p.Position = direction * NextUnit();
        p.Velocity = direction * (2f + 3f * NextUnit());
        p.Lifetime = ShortestLife + (LongestLife - ShortestLife) * NextUnit();
        p.Remaining = p.Lifetime - age;
        p.Size = 0.8f + 0.4f * NextUnit();
        p.Color = Color.LerpUnclamped(Warm, Hot, NextUnit());
    }

    /// <summary>
    /// Keeps the top 24 bits, which a float holds exactly, so the result lies in [0, 1) and cannot
    /// round up to 1.
    /// </summary>
    private float NextUnit()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed >> 8) * (1f / (1 << 24));
    }

    private struct RawParticle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Remaining;
        public float Lifetime;
        public float Size;
        public Color Color;
    }
}
