/*
 * Checks how particle systems are controlled and stepped: play, pause, stop, clear and simulate,
 * parent and child systems, the place of effects within a loop tick, simulation space, seeding,
 * and reading or writing live particles. Tests build systems with ParticleFixture, which activates
 * them and so starts them playing, and then alternate control calls with ticks of its loop. Order
 * matters throughout, since many assertions rest on the state left by the call before. Particle
 * positions are read in the system's simulation space, so tests convert local ones before
 * comparing them with world points.
 */
using System.Numerics;

namespace Engine.Tests.Particles;

public sealed class ParticlePlaybackTests
{
    private readonly ParticleFixture _fx = new();

    [Fact]
    public void Play_on_awake_starts_when_the_object_becomes_active_and_deactivation_clears()
    {
        var system = ParticleFixture.MakeSystem();
        system.Emission.RateOverTime = 8f;
        Assert.True(system.IsPlaying);
        _fx.Run(1f);
        system.GameObject.SetActive(false);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsPlaying);
        // The flag is read on activation, so it has to change while the object is inactive.
        system.Main.PlayOnAwake = false;
        system.GameObject.SetActive(true);
        Assert.False(system.IsPlaying);
    }

    [Fact]
    public void Pause_freezes_stop_lets_particles_play_out_and_clear_removes_them()
    {
        var system = ParticleFixture.MakeSystem();
        system.Main.StartLifetime = 1f;
        system.Emission.RateOverTime = 8f;
        _fx.Run(0.5f);
        system.Pause();
        var frozen = system.ParticleCount;
        var time = system.Time;
        // Two seconds is twice the lifetime, so any ageing or emission during the pause would show
        // in the count or the time.
        _fx.Run(2f);
        Assert.True(system.IsPaused);
        Assert.Equal(frozen, system.ParticleCount);
        Assert.Equal(time, system.Time);

        system.Play();
        Assert.True(system.IsPlaying);
        // A plain Stop ends emission only. The particles already born keep the system alive until
        // 1.25 s later, when the 1 s lifetime has passed for each of them.
        system.Stop();
        Assert.False(system.IsPlaying);
        Assert.True(system.IsAlive());
        _fx.Run(1.25f);
        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsStopped);

        system.Play();
        _fx.Run(0.5f);
        Assert.NotEqual(0, system.ParticleCount);
        // Clear removes particles without touching playback, unlike the stop below, which does
        // both.
        system.Clear();
        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsPlaying);
        system.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.False(system.IsAlive());
    }

    [Fact]
    public void Simulate_advances_at_once_and_leaves_the_system_paused()
    {
        var system = ParticleFixture.MakeSystem();
        system.Emission.RateOverTime = 10f;
        // Simulate advances the system itself, without a loop tick: 10 per second for 2 s gives
        // 20, or 19 if rounding holds the last one back.
        system.Simulate(2f);
        Assert.InRange(system.ParticleCount, 19, 20);
        Assert.True(system.IsPaused);
        Assert.Equal(2f, system.Time, 3);
        // Without a restart this continues to 3 s and about 30 particles. The next call restarts
        // by default, so its 0.5 s yields only about 5.
        system.Simulate(1f, restart: false);
        Assert.InRange(system.ParticleCount, 29, 30);
        system.Simulate(0.5f);
        Assert.InRange(system.ParticleCount, 4, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => system.Simulate(float.NaN));
    }

    [Fact]
    public void Child_systems_follow_their_parent_unless_told_not_to()
    {
        var parent = ParticleFixture.MakeSystem("parent");
        var child = ParticleFixture.MakeSystem("child", parent.Transform);
        parent.Emission.RateOverTime = 8f;
        child.Emission.RateOverTime = 8f;
        _fx.Run(0.5f);
        parent.Pause();
        Assert.True(child.IsPaused);
        parent.Play();
        parent.Stop(withChildren: false);
        Assert.False(parent.IsPlaying);
        Assert.True(child.IsPlaying);
        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
        // The parent is stopped and empty here, but IsAlive includes children by default and the
        // child is still playing.
        Assert.True(parent.IsAlive());
        parent.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.False(parent.IsAlive());
        Assert.False(parent.IsAlive(withChildren: false));
        // Simulate restarts the children too, so the child holds exactly one second's worth, 8 × 1
        // = 8, with nothing left from before.
        parent.Simulate(1f);
        Assert.Equal(8, child.ParticleCount);
    }

    /// <summary>
    /// Moves its object one unit along X per tick, in the last script phase, so a test can tell
    /// whether effects run before or after it.
    /// </summary>
    private sealed class LateMover : Behaviour
    {
        protected internal override void LateUpdate() => Transform.Position += new Vector3(1f, 0f, 0f);
    }

    [Fact]
    public void Effects_step_after_late_update_so_they_see_that_frames_moves()
    {
        var system = ParticleFixture.MakeSystem();
        system.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        system.Emission.RateOverDistance = 1f;
        var trail = system.GameObject.AddComponent<TrailRenderer>();
        trail.MinVertexDistance = 0.5f;
        system.GameObject.AddComponent<LateMover>();
        _fx.Loop.Tick(ParticleFixture.Step);
        _fx.Loop.Tick(ParticleFixture.Step);
        // Two ticks move the object to x = 2. Had effects stepped before LateUpdate, the trail
        // would end at 1 and one unit travelled would have given a single particle.
        Assert.Equal(new Vector3(2f, 0f, 0f), trail.GetPosition(trail.PositionCount - 1));
        Assert.Equal(2, system.ParticleCount);
    }

    [Fact]
    public void A_loop_without_the_effect_phase_attached_leaves_effects_still()
    {
        var loop = new EngineLoop();
        var system = ParticleFixture.MakeSystem();
        system.Emission.RateOverTime = 8f;
        loop.Tick(1f);
        Assert.Equal(0, system.ParticleCount);
        EffectSimulator.Attach(loop);
        // Attaching twice must still step effects once per tick: 8 × 0.25 s gives 2 particles,
        // where a doubled phase would give 4. The second spent without the phase is not made up
        // for.
        EffectSimulator.Attach(loop);
        loop.Tick(0.25f);
        Assert.Equal(2, system.ParticleCount);
    }

    [Fact]
    public void Local_particles_move_with_a_moving_parent_world_particles_stay_behind()
    {
        var mover = new GameObject("mover").Transform;
        var local = ParticleFixture.MakeSystem("local", mover);
        var world = ParticleFixture.MakeSystem("world", mover);
        world.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        foreach (var s in new[] { local, world }) s.Emission.SetBursts([new ParticleBurst(0f, 1)]);
        // The burst has to fire before the mover leaves the origin, so that both particles are
        // born at the same world point.
        _fx.Loop.Tick(ParticleFixture.Step);
        mover.Position = new Vector3(10f, 0f, 0f);
        _fx.Run(0.5f);
        Assert.Equal(Vector3.Zero, ParticleFixture.Positions(local)[0]);
        Assert.Equal(new Vector3(10f, 0f, 0f), local.Transform.TransformPoint(ParticleFixture.Positions(local)[0]));
        Assert.Equal(Vector3.Zero, ParticleFixture.Positions(world)[0]);
    }

    [Fact]
    public void World_particles_are_born_where_the_system_is_turned_and_placed()
    {
        var system = ParticleFixture.MakeSystem();
        system.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        system.Main.StartSpeed = 2f;
        system.Transform.Position = new Vector3(1f, 2f, 3f);
        system.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The fixture turns the shape off, so the particle starts at the system's own position and
        // flies along its forward axis at speed 2.
        system.Emit(1);
        var particles = new Particle[1];
        system.GetParticles(particles);
        Assert.Equal(new Vector3(1f, 2f, 3f), particles[0].Position);
        // Forward (+Z) turned a quarter about up points along +X.
        Assert.Equal(2f, particles[0].Velocity.X, 4);
        Assert.Equal(0f, particles[0].Velocity.Z, 4);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        Vector3[] RunWith(uint seed)
        {
            var system = ParticleFixture.MakeSystem(seed: seed);
            system.Shape.Enabled = true;
            system.Shape.ShapeType = ParticleSystemShapeType.Sphere;
            system.Main.StartSpeed = new MinMaxCurve(1f, 4f);
            system.Main.StartLifetime = new MinMaxCurve(1f, 3f);
            system.Emission.RateOverTime = 20f;
            // Activation already started the system, so it is cleared and replayed to give each
            // run the same beginning with its final settings.
            system.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
            system.Play();
            _fx.Run(1.5f);
            // Positions are copied out before the object is deactivated, because deactivation
            // clears the particles. It also keeps this system from running on in the shared loop
            // during the next run.
            var positions = ParticleFixture.Positions(system);
            system.GameObject.SetActive(false);
            return positions;
        }

        var first = RunWith(42);
        Assert.NotEmpty(first);
        Assert.Equal(first, RunWith(42));
        Assert.NotEqual(first, RunWith(43));
    }

    [Fact]
    public void Live_particles_can_be_read_changed_and_written_back()
    {
        var system = ParticleFixture.MakeSystem();
        system.Emission.SetBursts([new ParticleBurst(0f, 3)]);
        _fx.Loop.Tick(ParticleFixture.Step);
        var particles = new Particle[8];
        var n = system.GetParticles(particles);
        Assert.Equal(3, n);
        particles[0].Position = new Vector3(4f, 5f, 6f);
        // A lifetime of 0 does not remove the particle on writing; it goes at the next tick, which
        // leaves 2.
        particles[1].RemainingLifetime = 0f;
        system.SetParticles(particles, n);
        Assert.Equal(new Vector3(4f, 5f, 6f), ParticleFixture.Positions(system)[0]);
        _fx.Loop.Tick(ParticleFixture.Step);
        Assert.Equal(2, system.ParticleCount);
        // Reading from offset 1 skips the first of the two live particles, so only one is copied
        // although the buffer has room for 8.
        Assert.Equal(1, system.GetParticles(particles, 8, 1));
        // Writing more than the maximum keeps only as many as fit; the fixture leaves that maximum
        // at its default, which is 1000 here.
        system.SetParticles(new Particle[2000]);
        Assert.Equal(1000, system.ParticleCount);
    }

    /// <summary>
    /// Gives each particle values derived from its index, lets 13 of 37 die in one tick and checks
    /// that the other 24 still carry their own. A removal that moved only some of a particle's
    /// fields would mix the values of two particles.
    /// </summary>
    [Fact]
    public void Dying_particles_leave_every_survivor_whole_and_each_moves_by_its_own_values()
    {
        // Not a multiple of any vector width, so both the wide loops and their tails run.
        const int count = 37;
        const float dt = ParticleFixture.Step;
        var system = ParticleFixture.MakeSystem();
        system.Main.GravityModifier = 1f;
        var particles = new Particle[count];
        for (var i = 0; i < count; i++)
        {
            particles[i] = new Particle
            {
                Position = new Vector3(i, 0f, 0f),
                Velocity = new Vector3(0f, i, 0f),
                StartLifetime = 10f,
                // Every third one has less than a step left.
                RemainingLifetime = i % 3 == 0 ? dt / 2f : 5f + i * 0.01f,
                StartSize = 1f + i,
                StartColor = new Color(i / (float)count, 0f, 0f),
                Rotation = i,
                AngularVelocity = 10f * i,
                RandomSeed = (uint)i + 1,
            };
        }
        system.SetParticles(particles);

        _fx.Loop.Tick(dt);

        var survivors = new Particle[count];
        var n = system.GetParticles(survivors);
        // The seed, set to index + 1, serves as the particle's identity. Removal may reorder the
        // survivors, so the indices are sorted before they are compared.
        Assert.Equal(Enumerable.Range(0, count).Where(i => i % 3 != 0), survivors.Take(n).Select(p => (int)p.RandomSeed - 1).Order());
        foreach (var p in survivors.Take(n))
        {
            var i = (int)p.RandomSeed - 1;
            // Gravity changes the velocity first and the new velocity then moves the particle: for
            // index 1, 1 - 9.81 × 0.125 = -0.226, so Y becomes -0.226 × 0.125 = -0.028.
            var fall = i - 9.81f * dt;
            Assert.Equal(1f + i, p.StartSize);
            Assert.Equal(1f + i, p.CurrentSizeValue);
            Assert.Equal(i / (float)count, p.StartColor.R);
            Assert.Equal(i / (float)count, p.CurrentColorValue.R);
            Assert.Equal(5f + i * 0.01f - dt, p.RemainingLifetime, 4);
            Assert.Equal(fall, p.Velocity.Y, 3);
            Assert.InRange(Vector3.Distance(new Vector3(i, fall * dt, 0f), p.Position), 0f, 1e-4f);
            Assert.Equal(i + 10f * i * dt, p.Rotation, 3);
        }
    }

    [Fact]
    public void Instantiated_copies_get_their_own_settings()
    {
        var system = ParticleFixture.MakeSystem();
        system.Main.StartSize = 3f;
        var copy = Object.Instantiate(system.GameObject).GetComponent<ParticleSystem>()!;
        // Changing the copy after cloning shows that the two do not share one settings object. The
        // seed, by contrast, is carried over unchanged.
        copy.Main.StartSize = 5f;
        Assert.Equal(3f, system.Main.StartSize.Constant);
        Assert.Equal(5f, copy.Main.StartSize.Constant);
        Assert.Equal(system.RandomSeed, copy.RandomSeed);
    }
}
