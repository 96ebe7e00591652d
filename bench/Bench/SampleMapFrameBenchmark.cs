using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Game.Tests.terrain.render;

namespace Bench;

/// <summary>
/// One frame of the sample map (terrain chunks with their level of detail, seeded and camera-following grass,
/// height fog) drawn by a camera circling over it, against the same scene without the grass and with the terrain
/// renderer's level of detail switched off.
/// </summary>
[MemoryDiagnoser]
public class SampleMapFrameBenchmark
{
    private EngineLoop _loop = null!;
    private RenderPass _pass = null!;
    private SampleMap _map = null!;
    private Transform _camera = null!;
    private float _angle;

    private void Load(bool full)
    {
        _loop = new EngineLoop();
        _pass = new RenderPass(_loop);
        _map = new SampleMap();
        _camera = _map.Find<Camera>("Main Camera").Transform;
        if (!full)
        {
            Engine.Object.DestroyImmediate(_map.Find<MassCogon>("Grass field").GameObject);
            Engine.Object.DestroyImmediate(_map.Find<CogonSeeding>("Seeded grass").GameObject);
            _map.Find<TerrainRenderer>("Terrain").Enabled = false;
        }
        // seeding spreads over a few frames; steady state starts once it is done
        for (int i = 0; i < 60; i++) Frame();
    }

    [GlobalSetup(Target = nameof(SceneWithoutGrassOrDetail))]
    public void SetupPlain() => Load(full: false);

    [GlobalSetup(Target = nameof(SampleMapFrame))]
    public void SetupFull() => Load(full: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        _map.Dispose();
        _pass.Dispose();
        _loop.Quit();
    }

    private void Frame()
    {
        _angle += 0.01f;
        _camera.Position = new Vector3(64f + 50f * MathF.Cos(_angle), 24f, 64f + 50f * MathF.Sin(_angle));
        _loop.Tick(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void SceneWithoutGrassOrDetail() => Frame();

    [Benchmark]
    public void SampleMapFrame() => Frame();
}
