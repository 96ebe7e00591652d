using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.Util;

namespace Game.Tests.terrain.render;

[Collection(EngineLoopCollection.Name)]
public sealed class SampleMapTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly SampleMap _map;

    public SampleMapTests() => _map = new SampleMap();

    public void Dispose()
    {
        _map.Dispose();
        _loop.Quit();
    }

    [Fact]
    public void The_sample_map_builds_its_relief_grass_fog_and_weather()
    {
        using var pass = new RenderPass(_loop);
        using var log = new LogCapture();
        for (int i = 0; i < 30; i++) _loop.Tick(1f / 30f);

        var terrain = _map.Find<TerrainRenderer>("Terrain");
        Assert.Equal(16, terrain.Partitions.ToArray().Sum(p => p.count));
        Assert.Equal("Tavirell UniversalRP/terrain/terrain_5layers", terrain.Partitions[0].chunks[0].uniqueMtl.Shader.Name);
        Assert.Equal("Hidden/qe_terrain_low", terrain.LowDetailMaterial!.Shader.Name);
        var ground = _map.Asset<Texture2D>("ground");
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
}
