using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Particles;

/// <summary>
/// An effect made while its map loads and kept in a pool: the room for the most particles it can show is made as it
/// first becomes active, so showing it later grows no storage in its simulation or its mesh.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class ParticleRoomTests
{
    private static readonly EffectView FromBehind = EffectView.Of(new Vector3(0f, 0f, -10f), Quaternion.Identity, false, 5f, 60f);
    private readonly ParticleFixture _fx = new();

    // a burst at the start, another repeated twice, and a steady rate: more particles than the storage's first size
    private static (ParticleSystem System, ParticleSystemRenderer Renderer) PooledSpark(bool loop)
    {
        var go = new GameObject("spark");
        go.SetActive(false);
        var system = go.AddComponent<ParticleSystem>();
        system.Main.Loop = loop;
        system.Main.Duration = 1f;
        system.Main.StartLifetime = new MinMaxCurve(0.4f, 0.8f);
        system.Main.StartSpeed = 2f;
        system.Emission.RateOverTime = 60f;
        system.Emission.SetBursts([
            new ParticleBurst { Time = 0f, Count = 40, Probability = 1f },
            new ParticleBurst { Time = 0.2f, Count = new MinMaxCurve(10, 20), CycleCount = 2, RepeatInterval = 0.1f, Probability = 1f },
        ]);
        var renderer = go.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.ParticlesAdditive)!);
        go.SetActive(true); // made while the map loads
        go.SetActive(false); // and put in the pool
        return (system, renderer);
    }

    // A showing costs on waking (the pool's own work) no more the first time than later: the first play grows
    // nothing, and its frames, simulated and meshed, allocate nothing.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pooled_effect_first_shown_costs_what_it_does_each_later_time_and_its_frames_nothing(bool loop)
    {
        // another effect shown and put away first: the loop's own lists have grown to hold a showing effect
        var (other, _) = PooledSpark(loop);
        other.GameObject.SetActive(true);
        _fx.Loop.Tick(1f / 60);
        other.GameObject.SetActive(false);
        var (system, renderer) = PooledSpark(loop);
        _fx.Loop.Tick(1f / 60);
        var most = 0;
        var showings = new long[2];
        var frames = new long[2];
        for (var round = 0; round < 2; round++)
        {
            showings[round] = ThreadAllocation.Of(() =>
            {
                system.GameObject.SetActive(true); // out of the pool: it plays on waking
                _fx.Loop.Tick(1f / 60);
                renderer.Rebuild(FromBehind);
            });
            frames[round] = ThreadAllocation.Of(() =>
            {
                for (var frame = 0; frame < 90; frame++)
                {
                    _fx.Loop.Tick(1f / 60);
                    renderer.Rebuild(FromBehind);
                    most = System.Math.Max(most, system.ParticleCount);
                }
            });
            system.GameObject.SetActive(false);
        }

        Assert.InRange(most, 65, system.MostAlive());
        Assert.True(showings[0] <= showings[1], $"first showing {showings[0]} bytes, the next {showings[1]}");
        Assert.Equal([0L, 0L], frames);
    }

    [Fact]
    public void The_room_is_bounded_by_the_maximum_and_nothing_is_kept_for_a_system_that_emits_nothing()
    {
        var (system, _) = PooledSpark(loop: true);
        Assert.InRange(system.MostAlive(), 100, 1000);
        system.Main.MaxParticles = 50;
        Assert.Equal(50, system.MostAlive());
        system.Emission.Enabled = false;
        Assert.Equal(0, system.MostAlive());
    }
    // Copies of an effect cloned into a pool with their particles on objects not shown yet, as a skill's warning
    // waits: the loop's registry made room for their systems as they were copied, so the frame they first join it
    // and its order is read allocates nothing there. Each round joins three times as many as the one before, past
    // any room the earlier ones made.
    [Fact]
    public void Systems_copied_into_a_pool_inactive_join_the_registry_and_its_order_without_allocating()
    {
        var template = new GameObject("warning");
        var part = new GameObject("glow");
        part.Transform.SetParent(template.Transform, false);
        part.SetActive(false);
        part.AddComponent<ParticleSystem>().Emission.RateOverTime = 0f;
        var systems = EffectSimulator.RegistryOf(_fx.Loop).Systems;
        var count = 2;
        var joining = ThreadAllocation.LeastMeasured(3, () =>
        {
            count *= 3;
            var copies = Enumerable.Range(0, count).Select(_ => Object.Instantiate(template).GetComponentInChildren<ParticleSystem>(true)!).ToArray();
            var joined = ThreadAllocation.Of(() =>
            {
                foreach (var copy in copies) systems.Add(copy);
                _ = systems.Ordered;
            });
            Assert.Equal(count, systems.Ordered.Length);
            foreach (var copy in copies) systems.Remove(copy);
            return joined;
        });
        Assert.Equal(0, joining);
    }
}
