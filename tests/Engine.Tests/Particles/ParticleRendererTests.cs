/*
 * Checks the mesh a ParticleSystemRenderer builds out of its system's particles. Make creates a
 * system whose particles sit at chosen positions, a test then sets up the renderer and calls
 * Rebuild with a hand-made view, and Corners, MeshOf and FrontOf read the outcome back. The mesh
 * has to be rebuilt after a change to the particles or the view before it is read again. The last
 * test takes the longer way, through a loop tick and a RenderPass, to see the draw order.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Particles;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because the last
/// test sets the backend through the static Graphics.UseBackend.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class ParticleRendererTests
{
    /// <summary>
    /// Stands 10 units back from the origin and looks along +Z, so a quad that faces it has its
    /// front towards -Z. The 60 is the view angle in degrees that the size test reckons with.
    /// </summary>
    private static readonly EffectView FromBehind = EffectView.Of(new Vector3(0f, 0f, -10f), Quaternion.Identity, false, 5f, 60f);
    private readonly ParticleFixture _fx = new();

    /// <summary>
    /// Emit makes the particles with their usual size and lifetime. They are then read out, only
    /// their positions are overwritten, and SetParticles hands them back, so a test can rely on the
    /// defaults for everything else.
    /// </summary>
    private static (ParticleSystem system, ParticleSystemRenderer renderer) Make(ParticleSystemRenderMode mode, params Vector3[] positions)
    {
        var system = ParticleFixture.MakeSystem();
        var renderer = system.GameObject.AddComponent<ParticleSystemRenderer>();
        renderer.RenderMode = mode;
        renderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.ParticlesAdditive)!);
        system.Emit(positions.Length);
        var particles = new Particle[positions.Length];
        system.GetParticles(particles);
        for (var i = 0; i < positions.Length; i++) particles[i].Position = positions[i];
        system.SetParticles(particles, positions.Length);
        return (system, renderer);
    }

    /// <summary>
    /// Each quad owns four vertices in a row, so quad 1 starts at vertex 4. The corners go into a
    /// new array, which a later Rebuild leaves as it is. Needs a Rebuild first.
    /// </summary>
    private static Vector3[] Corners(ParticleSystemRenderer renderer, int quad)
    {
        var vertices = MeshOf(renderer).VertexSpan;
        return [vertices[quad * 4], vertices[quad * 4 + 1], vertices[quad * 4 + 2], vertices[quad * 4 + 3]];
    }

    private static Mesh MeshOf(ParticleSystemRenderer renderer) => renderer.ParticleMesh;

    /// <summary>
    /// The winding decides the sign: corners (0,0,0), (0,1,0), (1,1,0) give (0,0,-1), towards a
    /// viewer on the -Z side. The length follows the quad's size, so callers normalise it or look
    /// at the sign alone.
    /// </summary>
    private static Vector3 FrontOf(Vector3[] c) => Vector3.Cross(c[1] - c[0], c[2] - c[0]);

    [Fact]
    public void Billboards_are_square_and_face_the_camera_wherever_it_stands()
    {
        var (_, renderer) = Make(ParticleSystemRenderMode.Billboard, new Vector3(1f, 2f, 3f), new Vector3(-2f, 0f, 5f));
        // A turn of -90 degrees about Y takes +Z to -X, so from x = 20 this view looks back at the
        // origin.
        var side = EffectView.Of(new Vector3(20f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f), false, 5f, 60f);
        foreach (var view in new[] { FromBehind, side })
        {
            Assert.True(renderer.Rebuild(view));
            for (var q = 0; q < 2; q++)
            {
                var c = Corners(renderer, q);
                Assert.Equal(1f, Vector3.Distance(c[0], c[1]), 4);
                Assert.Equal(1f, Vector3.Distance(c[1], c[2]), 4);
                // The quads turn against the view direction, not towards the camera's position.
                // From FromBehind, the line to the particle at (1, 2, 3) is off the view direction
                // by a cosine of about 0.985, which this limit would refuse.
                Assert.True(Vector3.Dot(Vector3.Normalize(FrontOf(c)), -view.Forward) > 0.999f);
            }
        }
    }

    [Fact]
    public void Stretched_quads_run_along_the_velocity()
    {
        var (system, renderer) = Make(ParticleSystemRenderMode.Stretch, Vector3.Zero);
        renderer.LengthScale = 2f;
        renderer.VelocityScale = 0.5f;
        var particles = new Particle[1];
        system.GetParticles(particles);
        particles[0].Velocity = new Vector3(4f, 0f, 0f);
        system.SetParticles(particles, 1);
        renderer.Rebuild(FromBehind);
        var c = Corners(renderer, 0);
        // Size 1 times LengthScale 2 gives 2, and speed 4 times VelocityScale 0.5 adds 2 more. The
        // width stays at the particle's size of 1.
        Assert.Equal(2f + 2f, Vector3.Distance(c[0], c[1]), 2);
        // Either direction along X passes, since only the axis of the stretch matters.
        Assert.Equal(1f, MathF.Abs(Vector3.Normalize(c[1] - c[0]).X), 3);
        Assert.Equal(1f, Vector3.Distance(c[1], c[2]), 3);
    }

    [Fact]
    public void Horizontal_quads_lie_flat_and_vertical_ones_stand_upright()
    {
        var (_, flat) = Make(ParticleSystemRenderMode.HorizontalBillboard, new Vector3(0f, 1f, 0f));
        // Pitched 45 degrees down towards the origin, so a quad that simply faced the view would
        // be neither flat nor upright.
        var from = EffectView.Of(new Vector3(0f, 10f, -10f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f), false, 5f, 60f);
        flat.Rebuild(from);
        Assert.All(Corners(flat, 0), v => Assert.Equal(1f, v.Y, 4));
        Assert.True(FrontOf(Corners(flat, 0)).Y > 0f);
        flat.GameObject.SetActive(false);

        var (_, upright) = Make(ParticleSystemRenderMode.VerticalBillboard, Vector3.Zero);
        upright.Rebuild(from);
        var c = Corners(upright, 0);
        // Corners 0 and 1 span the quad's side edge. It must differ in Y alone, by the full size
        // of 1, although the view looks down.
        Assert.Equal(c[0].X, c[1].X, 4);
        Assert.Equal(c[0].Z, c[1].Z, 4);
        Assert.Equal(1f, c[1].Y - c[0].Y, 4);
    }

    [Fact]
    public void Mesh_mode_draws_a_copy_of_the_mesh_per_particle_and_falls_back_without_one()
    {
        var (_, renderer) = Make(ParticleSystemRenderMode.Mesh, Vector3.Zero, new Vector3(5f, 0f, 0f));
        renderer.Rebuild(FromBehind);
        // No mesh is set yet, so each of the two particles falls back to a quad of two triangles.
        Assert.Equal(4, DrawnTriangles(MeshOf(renderer)));
        var cube = PrimitiveMeshes.Cube();
        renderer.Mesh = cube;
        renderer.Rebuild(FromBehind);
        Assert.Equal(2 * cube.Triangles.Length / 3, DrawnTriangles(MeshOf(renderer)));
        // The second particle is at x = 5 and the cube reaches 0.5 to each side of it.
        Assert.Equal(5.5f, MeshOf(renderer).Bounds.Max.X, 4);
    }

    [Fact]
    public void Mesh_mode_copies_carry_the_meshs_colours_alike_whether_kept_as_floats_or_as_bytes()
    {
        var colour = new Color32(255, 51, 0, 255);
        Color[] Drawn(Mesh source)
        {
            var (_, renderer) = Make(ParticleSystemRenderMode.Mesh, Vector3.Zero);
            renderer.Mesh = source;
            renderer.Rebuild(FromBehind);
            return MeshOf(renderer).Colors;
        }
        var floats = new Mesh("floats")
        {
            Vertices = [Vector3.Zero, Vector3.UnitY, new Vector3(1, 1, 0), Vector3.UnitX],
            Colors = [colour, colour, colour, colour],
        };
        floats.Triangles = [0, 1, 2, 2, 3, 0];
        var bytes = new Mesh("bytes");
        var helper = new Engine.UI.VertexHelper();
        helper.AddRect(Vector2.Zero, Vector2.One, colour, Vector2.Zero, Vector2.One);
        helper.FillMesh(bytes);
        // A mesh without colours as the control: if both coloured meshes lost their colours on the
        // way, they would still equal each other, but they would also equal this one.
        var white = new Mesh("white") { Vertices = floats.Vertices };
        white.Triangles = [0, 1, 2, 2, 3, 0];

        Assert.Equal(Drawn(floats), Drawn(bytes));
        Assert.NotEqual(Drawn(white), Drawn(bytes));
    }

    /// <summary>Triangles that are not collapsed onto one vertex.</summary>
    internal static int DrawnTriangles(Mesh mesh)
    {
        var t = mesh.Triangles;
        var n = 0;
        // Compares indices, not positions, and skips a triple only when all three agree: 0, 0, 0
        // is collapsed, while 4, 4, 5 still counts.
        for (var i = 0; i < t.Length; i += 3) if (t[i] != t[i + 1] || t[i] != t[i + 2]) n++;
        return n;
    }

    [Fact]
    public void On_screen_size_is_held_between_the_minimum_and_maximum()
    {
        var (system, renderer) = Make(ParticleSystemRenderMode.Billboard, new Vector3(0f, 0f, 0f));
        system.Main.StartSize = 100f;
        var particles = new Particle[1];
        system.GetParticles(particles);
        particles[0].StartSize = 100f;
        system.SetParticles(particles, 1);
        renderer.Rebuild(FromBehind);
        // 10 units away with a 60 degree view, the view is 2 * 10 * tan 30 = 11.55 high.
        var viewHeight = 20f * MathF.Tan(MathF.PI / 6f);
        // The test leaves the maximum at its default, half the view height, so a size of 100 is
        // cut to about 5.77.
        Assert.Equal(0.5f * viewHeight, Vector3.Distance(Corners(renderer, 0)[0], Corners(renderer, 0)[1]), 3);
        particles[0].StartSize = 0.001f;
        system.SetParticles(particles, 1);
        renderer.MinParticleSize = 0.1f;
        renderer.Rebuild(FromBehind);
        Assert.Equal(0.1f * viewHeight, Vector3.Distance(Corners(renderer, 0)[0], Corners(renderer, 0)[1]), 3);
    }

    [Fact]
    public void Texture_sheet_frames_pick_their_tile_top_row_first()
    {
        var (system, renderer) = Make(ParticleSystemRenderMode.Billboard, Vector3.Zero);
        system.TextureSheetAnimation.Enabled = true;
        system.TextureSheetAnimation.NumTilesX = 2;
        system.TextureSheetAnimation.NumTilesY = 2;
        var particles = new Particle[1];
        system.GetParticles(particles);
        particles[0].StartLifetime = 1f;
        particles[0].RemainingLifetime = 0.4f;
        system.SetParticles(particles, 1);
        renderer.Rebuild(FromBehind);
        var uv = MeshOf(renderer).UvSpan;
        // With 0.4 of 1 second left the particle is 0.6 through its life, and 0.6 * 4 tiles = 2.4
        // picks frame 2. Frames 0 and 1 fill the top row, so frame 2 is the lower left tile, from
        // (0, 0) to (0.5, 0.5).
        Assert.Equal(new Vector2(0f, 0f), uv[0]);
        Assert.Equal(new Vector2(0.5f, 0.5f), uv[2]);
    }

    [Fact]
    public void Fewer_particles_reuse_the_buffers_and_collapse_the_rest()
    {
        var (system, renderer) = Make(ParticleSystemRenderMode.Billboard, Vector3.Zero, Vector3.One, new Vector3(2f), new Vector3(3f));
        renderer.Rebuild(FromBehind);
        var mesh = MeshOf(renderer);
        var capacity = mesh.VertexCount;
        var indices = mesh.IndexVersion;
        // As many quads again: the device keeps the indices it has.
        renderer.Rebuild(FromBehind);
        Assert.Equal(indices, mesh.IndexVersion);
        var particles = new Particle[4];
        system.GetParticles(particles);
        // Keeps only the first particle, the one at the origin.
        system.SetParticles(particles, 1);
        renderer.Rebuild(FromBehind);
        Assert.Same(mesh, MeshOf(renderer));
        Assert.Equal(capacity, mesh.VertexCount);
        Assert.NotEqual(indices, mesh.IndexVersion);
        // The first six indices draw the quad that is left. The others all point at vertex 0, so
        // they cover nothing while the buffer keeps its length.
        Assert.All(mesh.Triangles.Skip(6), i => Assert.Equal(0, i));
        // The bounds must follow the living particle only; the dropped one at (3, 3, 3) would
        // stretch them to 3.5.
        Assert.Equal(0.5f, mesh.Bounds.Max.X, 4);
        system.Clear();
        Assert.False(renderer.Rebuild(FromBehind));
    }

    [Fact]
    public void Local_systems_draw_through_their_transform_and_the_fudge_reaches_the_draw_order()
    {
        Graphics.UseBackend(new NullRenderBackend(320, 200));
        using var pass = new RenderPass(_fx.Loop);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var (near, nearRenderer) = Make(ParticleSystemRenderMode.Billboard, Vector3.Zero);
        var (far, farRenderer) = Make(ParticleSystemRenderMode.Billboard, Vector3.Zero);
        near.Transform.Position = new Vector3(0f, 0f, 1f);
        near.Transform.LocalScale = new Vector3(2f);
        far.Transform.Position = new Vector3(0f, 0f, 2f);
        nearRenderer.SortingFudge = 5f;
        _fx.Loop.Tick(0.01f);
        var items = pass.LastFrame[0].Items;
        // The near system is 11 units from the camera and the far one 12, so drawing from back to
        // front would put the far one first. The fudge of 5 outweighs that one unit and moves the
        // near one ahead.
        Assert.Equal([nearRenderer, farRenderer], items.Select(i => i.Source));
        Assert.Equal(2f, nearRenderer.Bounds.Size.X, 3);
        Assert.Equal(1f, nearRenderer.Bounds.Center.Z, 3);
    }
}
