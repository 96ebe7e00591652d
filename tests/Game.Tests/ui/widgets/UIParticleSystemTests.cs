/*
 * Checks how UIParticleSystem draws the particles of a ParticleSystem as quads in a UI mesh.
 * Effect puts both on one object under the harness canvas, and the tests either let the system
 * emit over some frames or place particles by hand. Placed particles need no frame: Rebuild makes
 * the mesh from them directly.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui.widgets;

public sealed class UIParticleSystemTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    private (ParticleSystem System, UIParticleSystem Graphic) Effect(Action<ParticleSystem>? setUp = null)
    {
        var go = new GameObject("particles");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
        go.Transform.SetParent(_ui.Canvas.Transform, false);
        var system = go.AddComponent<ParticleSystem>();
        go.AddComponent<ParticleSystemRenderer>();
        // The system is set up before the widget is added, so the widget meets it already
        // configured.
        setUp?.Invoke(system);
        return (system, go.AddComponent<UIParticleSystem>());
    }

    /// <summary>
    /// The lifetime is 1 s, so age is also the fraction of life that has passed: 0.6 leaves 0.4
    /// remaining.
    /// </summary>
    private static Particle At(Vector3 position, float size, float rotation = 0f, float age = 0f) => new()
    {
        Position = position,
        StartSize = size,
        StartColor = Color.White,
        Rotation = rotation,
        StartLifetime = 1f,
        RemainingLifetime = 1f - age,
    };

    [Fact]
    public void A_large_system_runs_with_at_most_fifteen_particles_drawn_by_the_widget_alone()
    {
        var (system, graphic) = Effect(s =>
        {
            s.Main.MaxParticles = 1000;
            s.Emission.RateOverTime = 500f;
        });
        system.Play();

        _ui.Frames(30);

        // At 500 a second, the 30 frames would emit about 250 particles; the widget has lowered
        // the limit of 1000 to 15. Its mesh holds four vertices for each living particle, and the
        // system's own renderer is off so that they are not drawn twice.
        Assert.Equal(15, system.Main.MaxParticles);
        Assert.InRange(system.ParticleCount, 1, 15);
        Assert.False(system.GetComponent<ParticleSystemRenderer>()!.Enabled);
        Assert.False(graphic.RaycastTarget);
        Assert.Equal(system.ParticleCount * 4, graphic.Mesh.Vertices.Length);
    }

    [Fact]
    public void A_sheet_frame_follows_the_particles_age()
    {
        var (system, graphic) = Effect(s =>
        {
            var sheet = s.TextureSheetAnimation;
            (sheet.Enabled, sheet.NumTilesX, sheet.NumTilesY, sheet.CycleCount) = (true, 2, 2, 1);
            sheet.Animation = ParticleSystemAnimationType.WholeSheet;
            sheet.FrameOverTime = 0f;
        });
        // Age 0.6 of one cycle over four tiles gives 0.6 × 4 = 2.4, so frame 2: the left tile of
        // the second row, u 0 to 0.5 and v 0.5 to 1. FrameOverTime is a constant 0 and would pick
        // frame 0 if it were used.
        system.SetParticles([At(Vector3.Zero, 10f, age: 0.6f)], 1);

        graphic.Rebuild();

        var uv = graphic.Mesh.Uv;
        Assert.Equal(0f, uv.Min(u => u.X));
        Assert.Equal(0.5f, uv.Max(u => u.X));
        Assert.Equal(0.5f, uv.Min(u => u.Y));
        Assert.Equal(1f, uv.Max(u => u.Y));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(33f)]
    public void A_particle_becomes_a_quad_of_its_size_about_its_position(float rotation)
    {
        var (system, graphic) = Effect();
        system.SetParticles([At(new Vector3(5, -3, 0), 10f, rotation)], 1);

        graphic.Rebuild();

        var corners = graphic.Mesh.Vertices;
        Assert.Equal(4, corners.Length);
        // Half of size 10 is 5, so a corner lies √(25 + 25) = √50 from the centre at any rotation.
        Assert.All(corners, c => Assert.Equal(MathF.Sqrt(50f), Vector2.Distance(new Vector2(c.X, c.Y), new Vector2(5, -3)), 3));
        // The order of the corners in the texture must not change with the rotation.
        Assert.Equal([0f, 1f, 1f, 0f], graphic.Mesh.Uv.Select(u => u.Y).ToArray());
    }

    [Fact]
    public void A_widget_without_a_particle_system_switches_itself_off()
    {
        var go = new GameObject("empty");
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(_ui.Canvas.Transform, false);
        var graphic = go.AddComponent<UIParticleSystem>();
        // One frame is enough for the widget to find no particle system on its object and disable
        // itself.
        _ui.Frames(1);
        Assert.False(graphic.Enabled);
    }
}
