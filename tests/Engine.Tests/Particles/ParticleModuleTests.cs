/*
 * Checks the modules that decide where particles are born and how they change with age: shapes,
 * curves over lifetime, gravity, texture sheet frames and setting multipliers. Most tests
 * configure a quiet system from ParticleFixture, create particles directly with Emit, advance the
 * loop if ageing matters, and read copies back through GetParticles or Positions. The sheet and
 * multiplier tests need no system or loop and work on bare module objects. Expected values are
 * worked out by hand from the settings, with small tolerances for float error.
 */
using System.Numerics;

namespace Engine.Tests.Particles;

public sealed class ParticleModuleTests
{
    private readonly ParticleFixture _fx = new();

    [Theory]
    [InlineData(ParticleSystemShapeType.Sphere)]
    [InlineData(ParticleSystemShapeType.Hemisphere)]
    [InlineData(ParticleSystemShapeType.Cone)]
    [InlineData(ParticleSystemShapeType.Box)]
    [InlineData(ParticleSystemShapeType.Circle)]
    [InlineData(ParticleSystemShapeType.Edge)]
    [InlineData(ParticleSystemShapeType.Mesh)]
    public void Shapes_place_every_particle_on_or_in_themselves(ParticleSystemShapeType type)
    {
        var system = ParticleFixture.MakeSystem();
        system.Shape.Enabled = true;
        system.Shape.ShapeType = type;
        system.Shape.Radius = 2f;
        system.Shape.Scale = new Vector3(4f, 2f, 1f);
        system.Shape.Mesh = PrimitiveMeshes.Cube();
        // Emit creates the particles at once and no tick follows, so the positions read back are
        // the birth positions.
        system.Emit(200);
        var positions = ParticleFixture.Positions(system);
        Assert.Equal(200, positions.Length);
        // Half of the scaled unit cube, (4, 2, 1) / 2, plus a little room for rounding. It bounds
        // both the box and the cube mesh.
        var corner = new Vector3(2f, 1f, 0.5f) + new Vector3(1e-4f);
        foreach (var p in positions)
        {
            // Dividing by the scale undoes it, so the stretched round shapes can be compared with
            // the plain radius of 2: a point at (8, 0, 0) becomes (2, 0, 0).
            var unscaled = p / new Vector3(4f, 2f, 1f);
            switch (type)
            {
                case ParticleSystemShapeType.Sphere: Assert.True(unscaled.Length() <= 2.0001f); break;
                case ParticleSystemShapeType.Hemisphere: Assert.True(unscaled.Length() <= 2.0001f && p.Z >= 0f); break;
                // A cone gives birth on its flat base, so it meets the same test as a circle: z
                // exactly 0 and within the radius.
                case ParticleSystemShapeType.Cone:
                case ParticleSystemShapeType.Circle: Assert.True(p.Z == 0f && new Vector2(unscaled.X, unscaled.Y).Length() <= 2.0001f); break;
                case ParticleSystemShapeType.Box:
                case ParticleSystemShapeType.Mesh: Assert.True(Vector3.Abs(p).X <= corner.X && Vector3.Abs(p).Y <= corner.Y && Vector3.Abs(p).Z <= corner.Z); break;
                case ParticleSystemShapeType.Edge: Assert.True(p.Y == 0f && p.Z == 0f && MathF.Abs(unscaled.X) <= 2.0001f); break;
            }
        }
        // Spread out, not all at one point (a cube has only eight corners to be born on).
        Assert.True(positions.Distinct().Count() >= (type == ParticleSystemShapeType.Mesh ? 8 : 100));
    }

    [Fact]
    public void A_surface_only_sphere_puts_particles_on_its_radius()
    {
        var system = ParticleFixture.MakeSystem();
        system.Shape.Enabled = true;
        system.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        system.Shape.Radius = 3f;
        // A thickness of 0 leaves only the surface, so each distance from the centre must equal
        // the radius, not merely stay below it.
        system.Shape.RadiusThickness = 0f;
        system.Emit(50);
        Assert.All(ParticleFixture.Positions(system), p => Assert.Equal(3f, p.Length(), 3));
    }

    [Fact]
    public void Over_lifetime_modules_shape_size_colour_velocity_and_rotation()
    {
        var system = ParticleFixture.MakeSystem();
        system.Main.StartLifetime = 2f;
        system.Main.StartSize = 2f;
        system.Main.StartColor = new Color(1f, 1f, 1f, 1f);
        system.SizeOverLifetime.Enabled = true;
        system.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        system.ColorOverLifetime.Enabled = true;
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        system.ColorOverLifetime.Color = fade;
        system.VelocityOverLifetime.Enabled = true;
        system.VelocityOverLifetime.Y = 4f;
        system.RotationOverLifetime.Enabled = true;
        system.RotationOverLifetime.Z = 90f;
        system.Emit(1);
        // One second is half of the 2 s life, so each module is read at its midpoint: size 2 × 0.5
        // = 1, red and blue at 0.5 each, alpha 0.5. Velocity and rotation add up over the second
        // to 4 units and 90 degrees.
        _fx.Run(1f);
        var particles = new Particle[1];
        system.GetParticles(particles);
        var p = particles[0];
        Assert.Equal(0.5f, p.NormalizedAge, 3);
        Assert.Equal(1f, p.GetCurrentSize(system), 3);
        var color = p.GetCurrentColor(system);
        Assert.Equal(0.5f, color.R, 3);
        Assert.Equal(0.5f, color.B, 3);
        Assert.Equal(0.5f, color.A, 3);
        Assert.Equal(4f, p.Position.Y, 3);
        Assert.Equal(90f, p.Rotation, 3);
    }

    [Fact]
    public void Crowded_systems_read_baked_curves_that_match_the_exact_ones()
    {
        var system = ParticleFixture.MakeSystem();
        system.Main.StartLifetime = new MinMaxCurve(0.5f, 3f);
        system.SizeOverLifetime.Enabled = true;
        // With two curves each particle has its own place between them, so the exact and the
        // stored size agree only if both use the same choice for that particle.
        system.SizeOverLifetime.Size = new MinMaxCurve(2f, AnimationCurve.EaseInOut(0f, 0.2f, 1f, 1f), AnimationCurve.Linear(0f, 1f, 1f, 3f));
        system.ColorOverLifetime.Enabled = true;
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Green, 0.3f), new GradientColorKey(Color.Blue, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        system.ColorOverLifetime.Color = fade;
        system.Emit(ParticleCurveTables.UseFrom * 2);
        // Three ticks stay below the shortest lifetime of 0.5 s, so no particle dies and the crowd
        // keeps its size.
        _fx.Run(0.375f);
        var particles = new Particle[system.ParticleCount];
        system.GetParticles(particles);
        // If the count fell below the threshold, the comparison would no longer exercise the baked
        // tables.
        Assert.True(particles.Length >= ParticleCurveTables.UseFrom);
        foreach (var p in particles)
        {
            // GetCurrentSize and GetCurrentColor work out the exact value on request, while
            // CurrentSizeValue and CurrentColorValue hold what the simulation stored.
            Assert.InRange(MathF.Abs(p.GetCurrentSize(system) - p.CurrentSizeValue), 0f, 2e-3f);
            var exact = p.GetCurrentColor(system);
            // Green climbs to a sharp peak at 0.3 and falls again, which a table can slightly cut
            // off, so its margin is wider than that of the straight alpha line.
            Assert.InRange(MathF.Abs(exact.G - p.CurrentColorValue.G), 0f, 1e-2f);
            Assert.InRange(MathF.Abs(exact.A - p.CurrentColorValue.A), 0f, 2e-3f);
        }
    }

    [Fact]
    public void Gravity_pulls_down_in_world_space_whatever_the_system_is_turned_to()
    {
        var system = ParticleFixture.MakeSystem();
        system.Main.GravityModifier = 1f;
        // Half a turn about X points the system's own up axis downwards, so gravity applied in
        // local space by mistake would move the particle up in the world.
        system.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        system.Emit(1);
        _fx.Run(1f);
        var world = system.Transform.TransformPoint(ParticleFixture.Positions(system)[0]);
        // Velocity is updated before position, so eight steps fall 9.81 × 0.125² × 36 = 5.52, a
        // little more than the exact 4.905. The range admits both.
        Assert.InRange(world.Y, -5.6f, -4.8f);
        Assert.Equal(0f, world.Z, 3);
    }

    /// <summary>
    /// The frame is the age times the number of frames, rounded down: 0.6 × 4 = 2.4 gives 2 and
    /// 0.99 × 8 = 7.92 gives 7. A single row adds the rows before it: 2 × 4 + 0.5 × 4 = 10.
    /// </summary>
    [Theory]
    [InlineData(ParticleSystemAnimationType.WholeSheet, 2, 2, 0, 0.6f, 2)]
    [InlineData(ParticleSystemAnimationType.WholeSheet, 4, 2, 0, 0.99f, 7)]
    [InlineData(ParticleSystemAnimationType.SingleRow, 4, 3, 2, 0.5f, 10)]
    [InlineData(ParticleSystemAnimationType.WholeSheet, 2, 2, 0, 0.3f, 1)]
    public void Texture_sheet_frames_follow_the_particle_age(ParticleSystemAnimationType animation, int tilesX, int tilesY, int row, float age, int expected)
    {
        var sheet = new TextureSheetAnimationModule { Enabled = true, NumTilesX = tilesX, NumTilesY = tilesY, Animation = animation, RowIndex = row };
        var particle = new Particle { StartLifetime = 1f, RemainingLifetime = 1f - age };
        Assert.Equal(expected, sheet.FrameOf(particle));
    }

    [Fact]
    public void Two_cycles_run_the_frames_twice_and_start_frame_shifts_them()
    {
        var sheet = new TextureSheetAnimationModule { Enabled = true, NumTilesX = 2, NumTilesY = 2, CycleCount = 2 };
        // Age 0.55 times two cycles is 1.1, so the second cycle is 0.1 done; 0.1 × 4 frames = 0.4,
        // which is frame 0.
        Assert.Equal(0, sheet.FrameOf(new Particle { StartLifetime = 1f, RemainingLifetime = 0.45f }));
        sheet.StartFrame = 1f;
        Assert.Equal(1, sheet.FrameOf(new Particle { StartLifetime = 1f, RemainingLifetime = 0.45f }));
    }

    [Fact]
    public void Scaling_a_setting_keeps_its_shape()
    {
        var main = new MainModule { StartSize = new MinMaxCurve(1f, 3f), StartSpeed = new MinMaxCurve(2f, AnimationCurve.Linear(0f, 1f, 1f, 2f)) };
        // Setting the multiplier rescales the whole setting: raising the maximum from 3 to 6
        // doubles the minimum from 1 to 2 as well. For the curve, 2 becomes 4, and the curve's end
        // value of 2 makes 8.
        main.StartSizeMultiplier = 6f;
        main.StartSpeedMultiplier *= 2f;
        Assert.Equal(2f, main.StartSize.ConstantMin);
        Assert.Equal(6f, main.StartSize.ConstantMax);
        Assert.Equal(8f, main.StartSpeed.Evaluate(1f));
    }
}
