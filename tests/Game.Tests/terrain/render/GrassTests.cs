/*
 * Covers the grass from seeding to drawing. CogonSeeding scatters blades over a ground mesh
 * according to a control map, in batches that become child objects; CogonBlockBuilder builds ring
 * meshes, which MassCogonBlock places under itself and MassCogon draws instanced around the
 * cameras. Further tests cover mowing and regrowth, the wave effect and the enlarged bounds of a
 * displaced plane. Components do their work over loop ticks, so the tests set them up, tick a
 * known number of times and then look at child objects, meshes and material values.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.Util;

namespace Game.Tests.terrain.render;

[Collection(EngineLoopCollection.Name)]
public sealed class GrassTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);

    public void Dispose() => _loop.Quit();

    private static Texture2D Filled(int width, int height, Color color)
    {
        var texture = new Texture2D(width, height);
        texture.SetPixels(Enumerable.Repeat(color, width * height).ToArray());
        return texture;
    }

    /// <summary>
    /// Builds a ground ready for seeding. The object stays inactive until the maps, blade count and
    /// setup callback are applied, so startup sees the final values. The fixed random seed makes
    /// runs repeatable, and the terrain's alpha of 0.5 places roots half way up the ground's box.
    /// </summary>
    private CogonSeeding Seeding(Texture2D control, int blades = 99999, Action<CogonSeeding>? setup = null)
    {
        var ground = new GameObject("ground");
        ground.SetActive(false);
        ground.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane();
        ground.AddComponent<MeshRenderer>();
        var seeding = ground.AddComponent<CogonSeeding>();
        seeding.terrain = Filled(8, 8, new Color(0.2f, 0.6f, 0.2f, 0.5f));
        seeding.control = control;
        seeding.num_cogon = blades;
        seeding.random = new RandomGenerator(7);
        setup?.Invoke(seeding);
        ground.SetActive(true);
        return seeding;
    }

    /// <summary>
    /// The even bits of the index form x and the odd bits form y. Index 6 is binary 110: bits 0 and
    /// 2 give x = 2, bit 1 gives y = 1, hence (2, 1).
    /// </summary>
    [Fact]
    public void Control_map_units_are_visited_in_morton_order()
    {
        var order = Enumerable.Range(0, 16).Select(CogonSeeding.Deinterleave).ToArray();
        Assert.Equal([(0, 0), (1, 0), (0, 1), (1, 1), (2, 0), (3, 0), (2, 1), (3, 1), (0, 2)], order[..9]);
        Assert.Equal(16, order.Distinct().Count());
        Assert.Equal((3, 3), order[15]);
    }

    /// <summary>
    /// 1428 blades of 7 vertices make 9996; one more would make 10003. The 21420 indices are 15 per
    /// blade, or 5 triangles. One tick builds one batch, so the rest of the 99999 blades stay in
    /// Remaining.
    /// </summary>
    [Fact]
    public void A_batch_of_seven_vertex_blades_stops_at_9996_vertices()
    {
        // every blade at least lod_height tall takes the 7-vertex template
        var seeding = Seeding(Filled(4, 4, new Color(1, 1, 0, 1)), setup: s => s.min_height = s.lod_height);
        _loop.Tick(0.1f);
        var mesh = seeding.GameObject.Transform.GetChild(0).GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(9996, mesh.Vertices.Length);
        Assert.Equal(21420, mesh.Triangles.Length);
        // Checks two names at once: if the mesh is not called "Cogon", the null makes the
        // comparison with the child's name fail.
        Assert.Equal("MassCogon(0)", mesh.Name == "Cogon" ? seeding.GameObject.Transform.GetChild(0).GameObject.Name : null);
        Assert.Equal(99999 - 1428, seeding.Remaining);
        // every vertex sits on its blade's root; the tip's normal carries the blade height
        var normals = mesh.Normals;
        // The step of 357 samples four blades spread over the batch: 0, 357, 714 and 1071.
        for (int blade = 0; blade < 1428; blade += 357)
        {
            var root = mesh.Vertices[7 * blade];
            Assert.All(Enumerable.Range(7 * blade, 7), v => Assert.Equal(root, mesh.Vertices[v]));
            Assert.InRange(normals[7 * blade].Y, seeding.lod_height, seeding.max_height);
            // the ground's height texture is half way up: roots sit at the middle of the ground's box
            Assert.Equal(0f, root.Y, 1e-4f);
        }
    }

    [Fact]
    public void An_overdrawn_unit_borrows_from_the_next()
    {
        // four units of density G and 9 blades asked: each blade takes 4G/9. The first unit gives three blades and
        // ends G/3 overdrawn; the next ones pay that back and give two each (on their own they would give three).
        var ground = new GameObject("ground");
        ground.SetActive(false);
        // The triangle only serves to give bounds of 2 x 1 x 2, so that a texel of the 2 x 2
        // control map covers a square of side 1 and Unit can tell the squares apart at x = 1 and z
        // = 1.
        var box = new Mesh("box") { Vertices = [Vector3.Zero, new Vector3(2, 0, 2), new Vector3(0, 1, 0)], Triangles = [0, 1, 2] };
        box.RecalculateBounds();
        ground.AddComponent<MeshFilter>().SharedMesh = box;
        ground.AddComponent<MeshRenderer>();
        var seeding = ground.AddComponent<CogonSeeding>();
        seeding.terrain = Filled(2, 2, new Color(0.2f, 0.6f, 0.2f, 0f));
        seeding.control = Filled(2, 2, new Color(1, 0.5f, 0, 1));
        seeding.num_cogon = 9;
        // Forces the 7-vertex template for the whole mesh; dividing the vertex count by 7 below
        // depends on it.
        seeding.min_height = seeding.lod_height;
        seeding.random = new RandomGenerator(3);
        ground.SetActive(true);
        _loop.Tick(0.1f);
        var mesh = ground.Transform.GetChild(0).GetComponent<MeshFilter>()!.SharedMesh!;
        var roots = Enumerable.Range(0, mesh.Vertices.Length / 7).Select(b => mesh.Vertices[7 * b]).ToList();
        int Unit(Vector3 r) => (r.X < 1f ? 0 : 1) + (r.Z < 1f ? 0 : 2);
        // With G = 0.5 a blade costs 4 * 0.5 / 9 = 0.222. Unit 0 gives three and ends at 0.5 -
        // 0.667 = -0.167. Unit 1 starts at 0.333, gives two and ends at -0.111; unit 2 starts at
        // 0.389, gives two and ends at -0.056; unit 3 starts at 0.444, which pays for exactly two.
        Assert.Equal([3, 2, 2, 2], Enumerable.Range(0, 4).Select(u => roots.Count(r => Unit(r) == u)));
    }

    /// <summary>
    /// With a green channel of 0 there is no density to share out, so the cost per blade is 0.
    /// Seeding must still end: the first tick drops Remaining from 99999 to 0 and leaves an empty
    /// mesh, the second disables the component.
    /// </summary>
    [Fact]
    public void A_map_without_density_finishes_at_once_with_one_empty_mesh()
    {
        var seeding = Seeding(Filled(4, 4, new Color(1, 0, 0, 1)));
        Assert.Equal(0f, seeding.Damping);
        _loop.Tick(0.1f);
        Assert.Equal(0, seeding.Remaining);
        var child = Assert.Single(seeding.GameObject.Transform.Children);
        Assert.Empty(child.GetComponent<MeshFilter>()!.SharedMesh!.Vertices);
        _loop.Tick(0.1f);
        Assert.False(seeding.Enabled);
    }

    [Fact]
    public void Seeding_hands_out_the_asked_density_and_shows_meshes_together_when_asked()
    {
        var seeding = Seeding(Filled(4, 4, new Color(0.5f, 1, 0, 1)), blades: 3000, setup: s => s.bSameTime = true);
        _loop.Tick(0.1f);
        // Damping is the density one blade uses up: 16 texels of density 1 shared among 3000
        // blades.
        Assert.Equal(16f / 3000f, seeding.Damping, 1e-6f);
        int frames = 0;
        while (seeding.Remaining >= 1 && frames++ < 10) _loop.Tick(0.1f);
        var meshes = seeding.GameObject.Transform.Children;
        Assert.True(meshes.Length >= 2);
        Assert.All(meshes, m => Assert.False(m.GameObject.ActiveSelf));
        Assert.All(meshes, m => Assert.NotEmpty(m.GetComponent<MeshFilter>()!.SharedMesh!.Triangles));
        // The meshes stay hidden through the ticks that build them; it takes one more tick after
        // the last batch to show them together.
        _loop.Tick(0.1f);
        Assert.All(meshes, m => Assert.True(m.GameObject.ActiveSelf));
        Assert.All(meshes, m => Assert.Equal(MassCogonBlock.GrassTag, m.GameObject.Tag));
    }

    [Fact]
    public void Refreshing_seeds_the_map_again_and_the_authoring_calls_seed_a_mesh_or_the_whole_area()
    {
        var seeding = Seeding(Filled(4, 4, new Color(0.5f, 1, 0, 1)), blades: 3000);
        int frames = 0;
        while (seeding.Enabled && frames++ < 20) _loop.Tick(0.1f);
        Assert.False(seeding.Enabled);
        // Sums triangle indices rather than blades, so the figure also depends on which template
        // the blades got. That is why the comparison below allows ten percent either way.
        int Blades() => seeding.GameObject.Transform.Children.Sum(c => c.GetComponent<MeshFilter>()!.SharedMesh!.Triangles.Length);
        int seeded = Blades();
        int meshes = seeding.GameObject.Transform.Children.Length;

        seeding.RefreshCogon();
        Assert.True(seeding.Enabled);
        Assert.Empty(seeding.GameObject.Transform.Children);
        Assert.Equal(3000, seeding.Remaining);
        seeding.GenerateCogonMesh();
        Assert.Single(seeding.GameObject.Transform.Children);
        Assert.InRange(seeding.Remaining, 1, 2999);

        seeding.RefreshCogon();
        seeding.GenerateInArea();
        // The last batch may overshoot the asked count slightly, so Remaining can end just below
        // zero; code that waits for the end must not test for exactly 0.
        Assert.InRange(seeding.Remaining, -2, 0);
        Assert.Equal(meshes, seeding.GameObject.Transform.Children.Length);
        Assert.InRange(Blades(), seeded * 9 / 10, seeded * 11 / 10);
        // With nothing remaining, a further call must not add another mesh.
        seeding.GenerateCogonMesh();
        Assert.Equal(meshes, seeding.GameObject.Transform.Children.Length);
    }

    /// <summary>
    /// The cost per blade is the total density divided by num_cogon, so zero blades has to be
    /// caught before that division. The component logs the field's name and disables itself without
    /// creating a child.
    /// </summary>
    [Fact]
    public void Asking_for_no_blades_is_refused_before_seeding()
    {
        using var log = new LogCapture();
        var seeding = Seeding(Filled(4, 4, new Color(1, 1, 0, 1)), blades: 0);
        _loop.Tick(0.1f);
        Assert.False(seeding.Enabled);
        Assert.Empty(seeding.GameObject.Transform.Children);
        Assert.Contains(log.Errors, e => e.Contains("num_cogon", StringComparison.Ordinal));
    }

    /// <summary>
    /// Maps -1..1 onto 0..255 with zero at 128; 2 is held at 255 instead of wrapping round.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0)]
    [InlineData(0f, 128)]
    [InlineData(1f, 255)]
    [InlineData(2f, 255)]
    [InlineData(-0.5f, 64)]
    public void Shape_offsets_pack_into_bytes(float v, int expected) => Assert.Equal(expected, CogonBlockBuilder.V2P(v));

    /// <summary>
    /// The cells of one quadrant are mirrored into four blades each. A cell counts if i * i + j * j
    /// is at most 400: (19, 6) gives 397 and is kept, (19, 7) gives 410 and is left out. Below 100
    /// a blade has 6 vertices, from 100 on it has 3, so (6, 8) already takes the simpler one.
    /// </summary>
    [Fact]
    public void The_default_ring_fills_the_quarter_circle_with_detailed_blades_inside()
    {
        var builder = new CogonBlockBuilder(1.5f) { chaos = new Vector2(0.1f, -0.2f) };
        var batch = Assert.Single(builder.BuildBlades());
        int cells = 0, detailed = 0;
        for (int i = 0; i < 20; i++)
            for (int j = 0; j < 20; j++)
            {
                int d = i * i + j * j;
                if (d > 400) continue;
                cells++;
                if (d < 100) detailed++;
            }
        Assert.Equal(4 * cells, batch.Blades);
        Assert.Equal(4 * (6 * detailed + 3 * (cells - detailed)), batch.Mesh.Vertices.Length);
        // cell (0, 0): four blades at (+-0.5, +-0.5) plus the offset, full height at the centre
        var v = batch.Mesh.Vertices;
        // Cell (0, 0) is written first and its blades have 6 vertices, so its four mirror images
        // start at 0, 6, 12 and 18. The offset is added after mirroring: 0.5 + 0.1 = 0.6, but -0.5
        // + 0.1 = -0.4.
        Assert.Equal(new Vector3(0.6f, 1f, 0.3f), v[0]);
        Assert.Equal(new Vector3(0.6f, 1f, -0.7f), v[6]);
        Assert.Equal(new Vector3(-0.4f, 1f, 0.3f), v[12]);
        Assert.Equal(new Vector3(-0.4f, 1f, -0.7f), v[18]);
        var tip = (Color32)batch.Mesh.Colors[0];
        Assert.Equal(new Color32(128, CogonBlockBuilder.V012P(1.5f), 128, 255), tip);
        Assert.Equal(Enumerable.Repeat(v[0], 6), v[..6]);
    }

    /// <summary>
    /// From the centre, height falls linearly in squared distance from 1 to 0.2 at the rim: d = 361
    /// gives 1 - 0.8 * 361 / 400 = 0.278. A ring with an inner radius runs the other way, from 0.2
    /// at its inner edge upwards: with start 5, d = 361 gives 0.2 + 0.8 * (361 - 25) / (400 - 25) =
    /// 0.917.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 1f)]
    [InlineData(0f, 361, 1f - 0.8f * 361f / 400f)]
    [InlineData(5f, 25, 0.2f)]
    [InlineData(5f, 361, 0.2f + 0.8f * 336f / 375f)]
    public void Height_falls_off_across_the_ring(float start, int d, float expected)
    {
        var builder = new CogonBlockBuilder(1f) { startRadius = start, rhombus = true };
        var mesh = builder.BuildBlades()[0].Mesh;
        var colors = mesh.Colors;
        var vertices = mesh.Vertices;
        // find the blade tip of a cell with i^2 + j^2 = d; tips are the vertices whose shape height is 1 (alpha 255)
        int cell = (int)MathF.Sqrt(d);
        for (int k = 0; k < vertices.Length; k++)
        {
            if (((Color32)colors[k]).A != 255) continue;
            var p = vertices[k];
            if (MathF.Abs(MathF.Abs(p.X) - (cell + 0.5f)) > 1e-3f || MathF.Abs(MathF.Abs(p.Z) - 0.5f) > 1e-3f) continue;
            Assert.Equal(CogonBlockBuilder.V012P(1.5f * expected), ((Color32)colors[k]).G);
            return;
        }
        Assert.Fail("no blade tip found for the cell");
    }

    [Fact]
    public void A_block_builds_its_ring_once_under_itself_and_rebuilds_when_refreshed()
    {
        var material = new Material(Shader.Create("Test/block grass", [ShaderProperty.Float("_Strength", 0f)]));
        material.SetFloat("_Strength", 2f);
        var go = new GameObject("block") { Layer = 6 };
        go.SetActive(false);
        var block = go.AddComponent<MassCogonBlock>();
        block.结束半径 = 5f;
        block.mtl_cogon = material;
        go.SetActive(true);
        _loop.Tick(0.1f);
        // The second tick shows that the block does not build another ring; it has disabled itself
        // after the first.
        _loop.Tick(0.1f);
        Assert.False(block.Enabled);
        var built = Assert.Single(go.Transform.Children).GameObject;
        Assert.StartsWith("MassCogon(", built.Name);
        Assert.Equal((MassCogonBlock.GrassTag, 6), (built.Tag, built.Layer));
        var renderer = built.GetComponent<MeshRenderer>()!;
        Assert.Same(material, renderer.SharedMaterial);
        Assert.Equal(ShadowCastingMode.Off, renderer.ShadowCastingMode);
        var bounds = built.GetComponent<MeshFilter>()!.SharedMesh!.Bounds;
        // every vertex carries the spacing (1) in y; the box reaches "_Strength" beyond it both ways
        Assert.Equal(-1f, bounds.Min.Y, 1e-4f);
        Assert.Equal(3f, bounds.Max.Y, 1e-4f);

        // The old ring goes at once, while the new one only appears with the next tick.
        block.RefreshCogon();
        Assert.Empty(go.Transform.Children);
        _loop.Tick(0.1f);
        Assert.Single(go.Transform.Children);
    }

    [Fact]
    public void A_height_displaced_plane_gets_room_above_for_its_strength()
    {
        var material = new Material(Shader.Create("Test/vtf plane", [ShaderProperty.Float("_Strength", 0f)]));
        material.SetFloat("_Strength", 6f);
        var go = new GameObject("plane");
        go.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        var mesh = PrimitiveMeshes.Plane();
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        // The assertions read this same mesh object, so the component has to widen the shared
        // mesh's bounds in place.
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        go.AddComponent<AdjustVTFPlane>();
        _loop.Tick(0.1f);
        // 6 world units up is 3 local units under a vertical scale of 2
        Assert.Equal(3f, mesh.Bounds.Max.Y, 1e-4f);
        Assert.Equal(0f, mesh.Bounds.Min.Y, 1e-4f);
    }

    /// <summary>
    /// Rounds to the nearest multiple of the stride, with ties going to the even count: 7.5 / 5 =
    /// 1.5 and 12.5 / 5 = 2.5 both become 2 steps, so both land on 10.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 5f, 10f)]
    [InlineData(12.5f, 5f, 10f)]
    [InlineData(-7.5f, 5f, -10f)]
    [InlineData(2.4f, 5f, 0f)]
    [InlineData(3f, 2f, 4f)]
    public void The_field_follows_the_camera_in_whole_steps(float x, float stride, float expected) =>
        Assert.Equal(expected, MassCogon.SnapToStride(new Vector3(x, 0f, x), stride).X);

    /// <summary>
    /// Makes a field on layer 5 at height 3 with two rings and a block without a mesh. That last
    /// block has to be skipped, so a camera gets two draws, not three.
    /// </summary>
    private (MassCogon cogon, MassCogonAsset asset) Field(bool instancing)
    {
        var shader = Shader.Create("Test/grass field", []);
        var asset = new MassCogonAsset
        {
            blocks =
            [
                new MassCogonAsset.Block { mesh = new CogonBlockBuilder(1f) { endRadius = 4f }.BuildBlades()[0].Mesh, stride = 1f, chaos = new Vector2(0.3f, 0.7f) },
                new MassCogonAsset.Block { mesh = new CogonBlockBuilder(1f) { startRadius = 4f, endRadius = 8f }.BuildBlades()[0].Mesh, stride = 2f },
                new MassCogonAsset.Block(),
            ],
        };
        var go = new GameObject("grass") { Layer = 5 };
        go.Transform.Position = new Vector3(0f, 3f, 0f);
        go.SetActive(false);
        var cogon = go.AddComponent<MassCogon>();
        cogon.asset = asset;
        cogon.mtlMassCogon = new Material(shader) { EnableInstancing = instancing };
        go.SetActive(true);
        return (cogon, asset);
    }

    [Fact]
    public void Grass_is_one_instanced_draw_of_four_per_block_and_camera()
    {
        using var pass = new RenderPass(_loop);
        var (cogon, asset) = Field(instancing: true);
        var a = new GameObject("a").AddComponent<Camera>();
        a.Transform.Position = new Vector3(7.5f, 10f, -2.6f);
        var b = new GameObject("b").AddComponent<Camera>();
        b.Depth = 1f;
        var blind = new GameObject("blind").AddComponent<Camera>();
        // The depths fix the order of the draw lists, so lists[2] belongs to the camera whose mask
        // leaves out the grass layer.
        blind.Depth = 2f;
        blind.CullingMask = ~(1 << 5);
        _loop.Tick(0.1f);
        // The second pass shows that draws are issued anew per frame and do not pile up.
        for (int frame = 0; frame < 2; frame++)
        {
            var lists = pass.LastFrame;
            Assert.Equal(3, lists.Count);
            for (int c = 0; c < 2; c++)
            {
                var grass = lists[c].Items.Where(i => i.IsInstanced && i.Material == cogon.mtlMassCogon).ToList();
                Assert.Equal(2, grass.Count);
                Assert.All(grass, g => Assert.Equal(4, g.InstanceCount));
                Assert.Same(asset.blocks[0].mesh, grass[0].Mesh);
            }
            Assert.DoesNotContain(lists[2].Items, i => i.IsInstanced);
            _loop.Tick(0.1f);
        }
        var first = pass.LastFrame[0].Items.First(i => i.IsInstanced && i.Mesh == asset.blocks[0].mesh);
        var m = first.Instances![1];
        // a quarter turn maps x to -z; the field sits at the snapped camera place, at the component's height
        Assert.Equal(new Vector3(0, 0, -1), Vector3.TransformNormal(Vector3.UnitX, m));
        Assert.Equal(new Vector3(8f, 3f, -3f), m.Translation);
        // The block's chaos offset travels in two matrix elements that an affine transform leaves
        // at 0; neither the direction test nor Translation reads them.
        Assert.Equal((0.3f, 0.7f), (m.M14, m.M34));
        Assert.True(Shader.IsKeywordEnabled(MassCogon.PassKeyword));
        // The ring itself reaches only about 4 units out, so this size shows that the field
        // replaces the mesh's bounds with a much larger box.
        Assert.Equal(new Vector3(100, 400, 100), asset.blocks[0].mesh!.Bounds.Size);
    }

    [Fact]
    public void A_grass_material_without_instancing_logs_once_per_enable_and_draws_nothing()
    {
        using var pass = new RenderPass(_loop);
        using var log = new LogCapture();
        var (cogon, _) = Field(instancing: false);
        new GameObject("cam").AddComponent<Camera>();
        _loop.Tick(0.1f);
        _loop.Tick(0.1f);
        Assert.Single(log.Errors, MassCogon.NoInstancingError);
        Assert.DoesNotContain(pass.LastFrame[0].Items, i => i.IsInstanced);
        // No tick follows the switch, so the second error has to come from enabling itself.
        cogon.Enabled = false;
        cogon.Enabled = true;
        Assert.Equal(2, log.Errors.Count(e => e == MassCogon.NoInstancingError));
    }

    /// <summary>
    /// A tick is one fixed step of 0.5 s. Mowing sets RepaintCount to 0 and starts the delay. After
    /// 4 s the second mowing restarts it, so nothing is repainted 8 s after the first mowing, which
    /// is only 4 s after the second; another 2 s is enough for regrowth to begin.
    /// </summary>
    [Fact]
    public void Mowed_grass_regrows_only_after_the_delay_and_a_second_mowing_restarts_it()
    {
        Time.FixedDeltaTime = 0.5f;
        var painter = new GameObject("painter").AddComponent<MassCogonWeightGenerator>();
        painter.MassCogonWeight = new RenderTexture(16, 16, 0);
        painter.TerrainChannelWeight = new Texture2D(16, 16);
        painter.brush = new Texture2D(4, 4);
        // the first repaints follow at once; 13 of them at grow 0.1 and the painter rests
        for (int i = 0; i < 20; i++) _loop.Tick(0.5f);
        Assert.False(painter.Enabled);
        Assert.Equal(13, painter.RepaintCount);

        painter.Weed(new Vector2(0.5f, 0.5f), new Vector3(1f, 5f, 1f), 3f);
        Assert.True(painter.Enabled);
        for (int i = 0; i < 8; i++) _loop.Tick(0.5f);
        Assert.Equal(0, painter.RepaintCount);
        painter.Weed(new Vector2(0.2f, 0.5f), Vector3.UnitX, 3f);
        for (int i = 0; i < 8; i++) _loop.Tick(0.5f);
        Assert.Equal(0, painter.RepaintCount);
        for (int i = 0; i < 4; i++) _loop.Tick(0.5f);
        Assert.True(painter.RepaintCount > 0);
        // FixedDeltaTime is static and would otherwise carry over into later tests.
        Time.FixedDeltaTime = 0.02f;
    }

    /// <summary>
    /// The argument of StartWave is a speed: 2 * 0.25 s = 0.5. Starting again resets the progress,
    /// so speed 1 gives 0.25 after the next tick rather than 0.75. Once the progress has passed 1,
    /// the component disables itself and clears the keyword and both material values.
    /// </summary>
    [Fact]
    public void A_wave_runs_once_across_the_grass_and_restarts_when_asked_again()
    {
        var material = new Material(Shader.Create("Test/grass wave", []));
        var wave = new GameObject("root").AddComponent<MassCogonWave>();
        wave.massCogon = material;
        wave.Enabled = false;
        _loop.Tick(0.1f);
        wave.StartWave(2f);
        Assert.True(wave.Enabled);
        Assert.True(material.IsKeywordEnabled(MassCogonWave.WaveKeyword));
        Assert.Equal(1f, material.GetFloat("_CogonQiParam"));
        _loop.Tick(0.25f);
        Assert.Equal(0.5f, material.GetFloat("_QiValue"), 1e-4f);
        wave.StartWave(1f);
        _loop.Tick(0.25f);
        Assert.Equal(0.25f, material.GetFloat("_QiValue"), 1e-4f);
        for (int i = 0; i < 4; i++) _loop.Tick(0.25f);
        Assert.False(wave.Enabled);
        Assert.False(material.IsKeywordEnabled(MassCogonWave.WaveKeyword));
        Assert.Equal((0f, 0f), (material.GetFloat("_QiValue"), material.GetFloat("_CogonQiParam")));

        using var log = new LogCapture();
        wave.massCogon = null;
        wave.StartWave(1f);
        Assert.False(wave.Enabled);
        Assert.Single(log.Errors, MassCogonWave.NoMaterialError);
    }
}
