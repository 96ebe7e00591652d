/*
 * Loads the sample map into a loop with no window and checks what its components built: terrain
 * chunks, seeded grass, fog, weather and the heights they agree on. Each test gets a fresh loop
 * and map, then ticks until the components have done their work. Heights are compared through the
 * ground texture, whose alpha times the terrain's Strength is the height in the world.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.Util;

namespace Game.Tests.terrain.render;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the scene manager's source, the
/// asset locator and the global shader values need, being shared by the process.
/// </summary>
[Collection(EngineLoopCollection.Name)]
public sealed class SampleMapTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly SampleMap _map;

    /// <summary>
    /// The loop is a field initializer, so it exists before this body runs and the scene has a loop
    /// to load into.
    /// </summary>
    public SampleMapTests() => _map = new SampleMap();

    public void Dispose()
    {
        _map.Dispose();
        _loop.Quit();
    }

    [Fact]
    public void The_sample_map_builds_its_relief_grass_fog_and_weather()
    {
        // Made before the ticks, as the draw lists read from LastFrame below come from the frames
        // ticked after it.
        using var pass = new RenderPass(_loop);
        using var log = new LogCapture();
        // One second of loop time, within which the seeding must finish and switch itself off.
        for (int i = 0; i < 30; i++) _loop.Tick(1f / 30f);

        var terrain = _map.Find<TerrainRenderer>("Terrain");
        Assert.Equal(16, terrain.Partitions.ToArray().Sum(p => p.count));
        Assert.Equal("Tavirell UniversalRP/terrain/terrain_5layers", terrain.Partitions[0].chunks[0].uniqueMtl.Shader.Name);
        Assert.Equal("Hidden/qe_terrain_low", terrain.LowDetailMaterial!.Shader.Name);
        var ground = _map.Asset<Texture2D>("ground");
        // Alpha above 0.8 and below 0.2 in the same texture shows that the ground has real relief
        // and did not decode to one flat height.
        Assert.Contains(ground.GetPixels(), p => p.A > 0.8f);
        Assert.Contains(ground.GetPixels(), p => p.A < 0.2f);

        var seeding = _map.Find<CogonSeeding>("Seeded grass");
        Assert.False(seeding.Enabled);
        var meshes = seeding.GetComponentsInChildren<MeshFilter>().Where(f => f.GameObject != seeding.GameObject).ToList();
        Assert.NotEmpty(meshes);
        Assert.All(meshes, m => Assert.InRange(m.SharedMesh!.Bounds.Max.Y, 0f, 16f));

        var field = pass.LastFrame[0].Items.Where(i => i.IsInstanced).ToList();
        Assert.Equal(2, field.Count);
        Assert.Equal(0.35f, Shader.GetGlobalVector("HeightFogParam").X);
        Assert.True(Shader.IsKeywordEnabled(BigWorldController.ArcKeyword));
        var area = _map.Find<TerrainAreaTypes>("Terrain");
        Assert.Equal(TerrainAreaTypes.TerrainType.Stone, area.GetAreaType(new Vector3(64f, 0f, 124f)));
        // the resource system is not running here, so its shader bundle is missing; the shaders are registered by hand
        Assert.Equal([], log.Errors.Where(e => !e.StartsWith("allShadersBundle is null", StringComparison.Ordinal)));
    }

    // without its height map the ground is not raised to its top, over the camera, nor left flat under the lake:
    // it stands in the walkable ground's heights, which the map's own height map draws within a step
    [Fact]
    public void A_terrain_without_its_height_map_stands_in_the_walkable_grounds_heights()
    {
        // A second copy of the map is loaded over the first, with its height map reported as
        // missing. The first copy still has that texture, which gives the heights to compare with.
        using var without = new SampleMap("ground");
        for (int i = 0; i < 3; i++) _loop.Tick(1f / 30f);

        var terrain = without.Find<TerrainRenderer>("Terrain");
        Assert.Null(terrain.tex);
        var standIn = Assert.IsType<Texture2D>(terrain.Partitions[0].chunks[0].uniqueMtl.GetTexture("_HeightTex"));
        Assert.Same(standIn, Shader.GetGlobalTexture("_QE_TerrainHeightTex"));
        var own = _map.Asset<Texture2D>("ground");
        float off = 0f;
        int samples = 0;
        for (int y = 0; y < standIn.Height; y += 4)
        for (int x = 0; x < standIn.Width; x += 4)
        {
            // Every fourth texel is compared at its centre in 0 to 1 coordinates, so the two
            // textures need not be the same size.
            off += MathF.Abs(standIn.GetPixel(x, y).A - own.GetPixelBilinear((x + 0.5f) / standIn.Width, (y + 0.5f) / standIn.Height).A);
            samples++;
        }
        // The limit is in alpha units: an average difference of 0.05 is five percent of the
        // terrain's Strength.
        Assert.True(off / samples < 0.05f, $"the stand-in's heights differ from the map's by {off / samples * terrain.Strength} on average");
    }

    [Fact]
    public void No_grass_grows_in_the_lake_nor_on_the_ground_just_above_it()
    {
        using var pass = new RenderPass(_loop);
        var seeding = _map.Find<CogonSeeding>("Seeded grass");
        // Stops as soon as the seeding has switched itself off. The cap of 120 ticks, four
        // seconds, turns a seeding that never ends into a failure instead of a hang.
        for (int i = 0; i < 120 && seeding.Enabled; i++) _loop.Tick(1f / 30f);
        Assert.False(seeding.Enabled);
        float surface = _map.Find<Water>("Water").Transform.Position.Y + Water.SurfaceDrop;

        // every vertex of a seeded blade sits on its root, on the ground
        var roots = seeding.GetComponentsInChildren<MeshFilter>().Where(f => f.GameObject != seeding.GameObject)
            .SelectMany(f => f.SharedMesh!.Vertices).ToList();
        Assert.NotEmpty(roots);
        Assert.Equal(0, roots.Count(r => r.Y < surface + 0.2f));

        // the field's blades are as tall as the control map's red says: nothing where the ground is under water
        var field = _map.Find<MassCogon>("Grass field");
        var weight = Assert.IsType<Texture2D>(field.mtlMassCogon!.GetTexture("_CogonWeight"));
        var ground = _map.Asset<Texture2D>("ground");
        var terrain = _map.Find<TerrainRenderer>("Terrain");
        int wet = 0;
        for (int z = 0; z < ground.Height; z++)
            for (int x = 0; x < ground.Width; x++)
            {
                // Texels at or above the water surface are skipped, so only drowned ground is
                // tested for grass.
                if (ground.GetPixel(x, z).A * terrain.Strength >= surface) continue;
                float u = (x + 0.5f) / ground.Width, v = (z + 0.5f) / ground.Height;
                if (weight.GetPixelBilinear(u, v).R > 0.01f) wet++;
            }
        Assert.Equal(0, wet);
    }
}
