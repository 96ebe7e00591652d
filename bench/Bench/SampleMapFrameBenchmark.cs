using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Game.Tests.terrain.render;

namespace Bench;

/// <summary>
/// One frame of the sample map (terrain chunks with their level of detail, seeded and camera-following grass,
/// height fog) drawn by a camera circling over it, against the same scene without the grass and with the terrain
/// renderer's level of detail switched off, and beside a frame with nothing in it. In a window (run under
/// xvfb-run, the Player's size) the frames are drawn and shown for real; the null backend leaves the engine's
/// own work of submitting the draws.
/// </summary>
[MemoryDiagnoser]
public class SampleMapFrameBenchmark
{
    [Params("window", "null")]
    public string Backend { get; set; } = "window";

    private EngineLoop _loop = null!;
    private RenderPass _pass = null!;
    private SampleMap? _map;
    private Transform _camera = null!;
    private float _angle;

    private void Open() => (_loop, _pass) = SampleMapSetup.Open(Backend, "Sample map benchmark");

    private void Load(bool full)
    {
        Open();
        var map = _map = SampleMapSetup.Load();
        _camera = map.Find<Camera>("Main Camera").Transform;
        if (!full)
        {
            Engine.Object.DestroyImmediate(map.Find<MassCogon>("Grass field").GameObject);
            Engine.Object.DestroyImmediate(map.Find<CogonSeeding>("Seeded grass").GameObject);
            map.Find<TerrainRenderer>("Terrain").Enabled = false;
        }
        // seeding spreads over a few frames; steady state starts once it is done
        for (int i = 0; i < 60; i++) Frame();
    }

    [GlobalSetup(Target = nameof(SceneWithoutGrassOrDetail))]
    public void SetupPlain() => Load(full: false);

    [GlobalSetup(Target = nameof(SampleMapFrame))]
    public void SetupFull() => Load(full: true);

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => Open();

    [GlobalCleanup]
    public void Cleanup() => SampleMapSetup.Close(_map, _loop, _pass);

    private void Frame()
    {
        _angle += 0.01f;
        _camera.Position = new Vector3(64f + 50f * MathF.Cos(_angle), 24f, 64f + 50f * MathF.Sin(_angle));
        _loop.Tick(1f / 60f);
        _pass.Present();
    }

    [Benchmark(Baseline = true)]
    public void SceneWithoutGrassOrDetail() => Frame();

    [Benchmark]
    public void SampleMapFrame() => Frame();

    [Benchmark]
    public void EmptyFrame()
    {
        _loop.Tick(1f / 60f);
        _pass.Present();
    }
}
