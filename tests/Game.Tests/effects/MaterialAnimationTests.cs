/*
 * Checks components that animate or restore materials, mesh bounds and trail widths. Run moves the
 * real-time clock and the game time forward together, since some components follow one and some
 * the other. Tests read either the shared material or the renderer's own copy, depending on which
 * the component should write to. The log is captured throughout, and Dispose ends the capture and
 * then the loop.
 */
using System.Numerics;
using Engine;
using Game.Tests.Util;
using mythisuvoffset;

namespace Game.Tests.terrain.effects;

[Collection(EngineLoopCollection.Name)]
public sealed class MaterialAnimationTests : IDisposable
{
    /// <summary>
    /// The loop reads this through the lambda given in the constructor, so raising it before a tick
    /// is enough to move real time.
    /// </summary>
    private double _realtime;
    private readonly EngineLoop _loop;
    private readonly LogCapture _log = new();

    public MaterialAnimationTests()
    {
        _loop = new EngineLoop(() => _realtime);
        // Hooks particle playback to the loop, which the test of curves over a particle system's
        // time relies on.
        EffectSimulator.Attach(_loop);
    }

    public void Dispose()
    {
        _log.Dispose();
        _loop.Quit();
    }

    private static Material NewMaterial() => new(Shader.Find(BuiltinShaders.ParticlesAdditive)!);

    private void Run(float seconds, float step = 0.1f)
    {
        // The small margin absorbs rounding from adding the step repeatedly; without it a sum just
        // short of the end could cause one tick too many.
        for (var t = 0f; t < seconds - 1e-4f; t += step)
        {
            _realtime += step;
            _loop.Tick(step);
        }
    }

    [Fact]
    public void Curves_on_a_mesh_run_on_the_game_time_and_unkeyed_components_stay()
    {
        var go = new GameObject("mesh");
        var shared = NewMaterial();
        // Values unlike the defaults, so that a component writing to parts without a curve would
        // be caught.
        shared.MainTextureScale = new Vector2(2f, 3f);
        shared.MainTextureOffset = new Vector2(0.3f, 0f);
        go.AddComponent<MeshRenderer>().SharedMaterial = shared;
        // The curve has a slope of 1, so the offset equals the time it was read at.
        go.AddComponent<MaterialPropertyUpdate>().MainTextureOffsetY = AnimationCurve.Linear(0f, 0f, 10f, 10f);

        Run(1f);

        Assert.Equal(Time.TimeSinceStart, shared.MainTextureOffset.Y, 4);
        Assert.Equal(0.3f, shared.MainTextureOffset.X);
        Assert.Equal(new Vector2(2f, 3f), shared.MainTextureScale);
    }

    [Fact]
    public void Curves_on_a_particle_system_follow_its_playback_over_its_start_lifetime()
    {
        var go = new GameObject("sparks");
        var system = go.AddComponent<ParticleSystem>();
        go.AddComponent<ParticleSystemRenderer>();
        system.Main.Duration = 1f;
        system.Main.StartLifetime = 2f;
        var shared = NewMaterial();
        go.GetComponent<Renderer>()!.SharedMaterial = shared;
        var update = go.AddComponent<MaterialPropertyUpdate>();
        update.MainTextureOffsetX = AnimationCurve.Linear(0f, 0f, 10f, 10f);
        system.Play();

        Run(0.5f);
        // the particles step after the frame's updates, so the curve reads the playback time of the frame before
        Assert.Equal(0.5f, system.Time, 4);
        // The curve is read at 0.4 s, one step behind, and the start lifetime of 2 s divides it:
        // 0.4 / 2 = 0.2.
        Assert.Equal(0.4f / 2f, shared.MainTextureOffset.X, 4);

        // From here the game time takes the place of the system's playback time, still divided by
        // the lifetime.
        update.bAbsTime = true;
        Run(0.1f);
        Assert.Equal(Time.TimeSinceStart / 2f, shared.MainTextureOffset.X, 4);
    }

    [Fact]
    public void Texture_scroll_waits_five_seconds_of_real_time_then_moves_a_width_a_second()
    {
        var go = new GameObject("quad");
        var shared = NewMaterial();
        go.AddComponent<MeshRenderer>().SharedMaterial = shared;
        go.AddComponent<UVOffset>();

        Run(5f);
        // The scroll works on the renderer's own copy of the material, which is why the shared one
        // is checked to be still at zero below.
        var own = go.GetComponent<Renderer>()!.Material!;
        Assert.Equal(Vector2.Zero, own.MainTextureOffset);
        Run(1f);
        // One width a second gives about 1 after the sixth second; the lower bound allows the
        // start to fall one 0.1 s step late.
        Assert.InRange(own.MainTextureOffset.X, 0.9f, 1.0001f);
        Assert.Equal(0f, own.MainTextureOffset.Y);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);

        Engine.Object.Destroy(go);
        _loop.Tick(0.1f);
        // A destroyed engine object converts to false, so this shows that the copy went with its
        // object and didn't leak.
        Assert.False(own);
    }

    [Fact]
    public void Particle_children_get_their_recorded_colour_back_on_a_later_enable()
    {
        var root = new GameObject("effect");
        var child = new GameObject("spark");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<ParticleSystem>();
        child.AddComponent<ParticleSystemRenderer>();
        var shared = NewMaterial();
        shared.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        child.GetComponent<Renderer>()!.SharedMaterial = shared;
        root.AddComponent<RestoreColor>();
        // This tick lets the component record the colours; the change to red must come after it,
        // or red would be what is recorded.
        _loop.Tick(0.1f);

        var own = child.GetComponent<Renderer>()!.Material!;
        own.Color = Color.Red;
        root.SetActive(false);
        root.SetActive(true);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), own.Color);
    }

    [Fact]
    public void Extended_bounds_reach_from_the_ground_to_the_height_and_shrink_back_when_disabled()
    {
        var go = new GameObject("water");
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Create(PrimitiveType.Plane);
        go.AddComponent<MeshRenderer>();
        var extend = go.AddComponent<ExtendBounds>();
        // Adding the component enables it straight away, so it is switched off before the flat
        // bounds are read for comparison.
        extend.Enabled = false;
        extend.height = 10f;
        var mesh = go.GetComponent<MeshFilter>()!.SharedMesh!;
        var flat = mesh.Bounds;

        extend.Enabled = true;
        Assert.Equal(10f, mesh.Bounds.Size.Y, 4);
        // The plane lies at y = 0 and the growth goes upwards only, so the lowest point stays put.
        Assert.Equal(0f, mesh.Bounds.Min.Y, 4);
        Assert.Equal(flat.Size.X, mesh.Bounds.Size.X, 4);

        extend.Enabled = false;
        Assert.Equal(flat, mesh.Bounds);
    }

    [Fact]
    public void Trails_below_scale_their_widths_and_the_retired_component_reports_itself()
    {
        var root = new GameObject("effect");
        var trail = new GameObject("trail").AddComponent<TrailRenderer>();
        trail.Transform.SetParent(root.Transform, false);
        trail.StartWidth = 1f;
        trail.EndWidth = 0.5f;
        root.AddComponent<ParticleScaler>().ScaleTrailRenderers(2f);
        // Both widths double, 1 to 2 and 0.5 to 1, although the trail sits on a child and the
        // scaler on the root.
        Assert.Equal((2f, 1f), (trail.StartWidth, trail.EndWidth));

        new GameObject("old").AddComponent<mrt>();
        // The message ends with the object's name, which tells where the component still sits.
        Assert.Equal(["MRT 已被废弃，应该去掉,old"], _log.Errors);
    }
}
