/*
 * Checks when and how many particles a system emits: by time, by distance, in bursts, after a
 * delay, under a cap and when prewarmed. Tests take a quiet system from ParticleFixture, switch on
 * one source of emission, advance the fixture's loop in steps of 0.125 s and compare the live
 * count. Particles live 100 s unless a test shortens that, so counts normally only grow. The step
 * is an exact binary fraction, which keeps the expected tick numbers free of rounding.
 */
using System.Numerics;

namespace Engine.Tests.Particles;

public sealed class ParticleEmissionTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no loop is shared between
    /// cases.
    /// </summary>
    private readonly ParticleFixture _fx = new();

    /// <summary>
    /// Only whole particles count: 2 per second for 1.75 s is 3.5, which leaves 3.
    /// </summary>
    [Theory]
    [InlineData(8f, 1f, 8)]
    [InlineData(8f, 2.5f, 20)]
    [InlineData(2f, 1.75f, 3)]
    [InlineData(0f, 3f, 0)]
    public void Rate_over_time_adds_particles_in_proportion_to_time(float rate, float seconds, int expected)
    {
        var system = ParticleFixture.MakeSystem();
        system.Emission.RateOverTime = rate;
        _fx.Run(seconds);
        Assert.Equal(expected, system.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_at_their_times_repeat_and_start_again_each_cycle()
    {
        var system = ParticleFixture.MakeSystem();
        system.Main.Duration = 2f;
        // The second burst fires twice, at 0.5 s and 0.75 s of each 2 s cycle. Tick i starts at i
        // × 0.125 s, so these are ticks 4 and 6, and the next cycle begins at tick 16.
        system.Emission.SetBursts([new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 3, cycleCount: 2, repeatInterval: 0.25f)]);
        var counts = new List<int>();
        for (var i = 0; i < 24; i++)
        {
            _fx.Loop.Tick(ParticleFixture.Step);
            counts.Add(system.ParticleCount);
        }
        // Each tick covers [t, t + step): a burst due at 0.5 s fires in the tick that starts there.
        Assert.Equal(5, counts[0]);
        Assert.Equal(5, counts[3]);
        Assert.Equal(8, counts[4]);   // 0.5 s
        Assert.Equal(8, counts[5]);
        Assert.Equal(11, counts[6]);  // 0.75 s: the repeat
        Assert.Equal(11, counts[15]); // nothing more in the cycle
        Assert.Equal(16, counts[16]); // 2 s: the next cycle's first burst
        Assert.Equal(19, counts[20]); // 2.5 s
    }

    [Fact]
    public void A_burst_that_never_passes_its_probability_adds_nothing()
    {
        var system = ParticleFixture.MakeSystem();
        system.Emission.SetBursts([new ParticleBurst(0f, 50) { Probability = 0f }]);
        _fx.Run(1f);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_a_finished_system_stops()
    {
        var system = ParticleFixture.MakeSystem();
        system.Main.Loop = false;
        system.Main.Duration = 0.5f;
        system.Main.StartLifetime = 1f;
        system.Emission.SetBursts([new ParticleBurst(0f, 4)]);
        // At 0.875 s the 0.5 s duration is over but the 1 s lifetime is not, so the system still
        // counts as playing without emitting. The next 0.25 s passes the lifetime.
        _fx.Run(0.875f);
        Assert.Equal(4, system.ParticleCount);
        Assert.True(system.IsPlaying);
        Assert.False(system.IsEmitting);
        _fx.Run(0.25f);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsAlive());
        Assert.False(system.IsPlaying);
    }

    [Fact]
    public void Start_delay_holds_the_first_emission_back()
    {
        var system = ParticleFixture.MakeSystem();
        system.Main.StartDelay = 0.5f;
        system.Emission.SetBursts([new ParticleBurst(0f, 3)]);
        // The system began playing when the fixture activated it, before the delay was set, so it
        // is restarted to make the delay count.
        system.Stop();
        system.Play();
        _fx.Run(0.375f);
        Assert.Equal(0, system.ParticleCount);
        // A system waiting out its delay is alive even with no particles.
        Assert.True(system.IsAlive());
        _fx.Run(0.25f);
        Assert.Equal(3, system.ParticleCount);
        // The burst was due at 0.5 s, so its particles have aged since then.
        var particles = new Particle[3];
        system.GetParticles(particles);
        Assert.All(particles, p => Assert.Equal(100f - 0.125f, p.RemainingLifetime, 3));
    }

    [Fact]
    public void Emission_stops_at_the_maximum_count()
    {
        var system = ParticleFixture.MakeSystem();
        system.Main.MaxParticles = 6;
        // The burst alone asks for more than the cap, and as nothing dies within the second, the
        // rate finds no room either.
        system.Emission.SetBursts([new ParticleBurst(0f, 10)]);
        system.Emission.RateOverTime = 50f;
        _fx.Run(1f);
        Assert.Equal(6, system.ParticleCount);
    }

    [Fact]
    public void Rate_over_distance_adds_particles_along_the_path_moved()
    {
        var system = ParticleFixture.MakeSystem();
        system.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        system.Emission.RateOverDistance = 2f;
        _fx.Loop.Tick(ParticleFixture.Step);
        // The whole 5 unit move falls between two ticks, giving 5 × 2 = 10 particles. World space
        // keeps them where they were born, about 0.5 apart, so the sorted ends must lie near 0 and
        // 5.
        system.Transform.Position = new Vector3(5f, 0f, 0f);
        _fx.Loop.Tick(ParticleFixture.Step);
        Assert.Equal(10, system.ParticleCount);
        var xs = ParticleFixture.Positions(system).Select(p => p.X).Order().ToArray();
        Assert.InRange(xs[0], 0f, 0.6f);
        Assert.InRange(xs[^1], 4.4f, 5f);
    }

    [Fact]
    public void Prewarm_starts_a_looping_system_full()
    {
        var system = ParticleFixture.MakeSystem();
        system.Main.StartLifetime = 1f;
        system.Main.Duration = 2f;
        system.Main.Prewarm = true;
        system.Emission.RateOverTime = 10f;
        system.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        // No tick follows, so the particles must come from Play itself. A full system holds rate ×
        // lifetime = 10 × 1 s = 10, give or take one at the edges.
        system.Play();
        Assert.InRange(system.ParticleCount, 9, 11);
    }
}
