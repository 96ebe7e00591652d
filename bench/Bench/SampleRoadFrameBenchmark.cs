using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.terrain.render;

namespace Bench;

/// <summary>
/// One frame of the sample game's map as the Player shows it once the hero stands on it: terrain chunks, both
/// grass kinds, the lake with its mirrored view, fog, the rigged sample hero playing its idle clip, a particle
/// effect and a UI canvas, drawn by the map's camera and the UI pass; against a scene holding only a camera,
/// drawn by the same passes.
/// </summary>
[MemoryDiagnoser]
public class SampleRoadFrameBenchmark
{
    private static readonly string Samples = Path.Combine(AppContext.BaseDirectory, "roadsamples");

    private EngineLoop _loop = null!;
    private RenderPass _pass = null!;
    private UiPass _ui = null!;
    private SampleMap? _map;

    private void Start()
    {
        _loop = new EngineLoop();
        // the canvas's texts are laid out with the system's fonts, as the Player does
        Engine.Rendering.Raylib.RaylibGlyphRasterizer.Register();
        AnimationSystem.Attach(_loop);
        EffectSimulator.Attach(_loop);
        _pass = new RenderPass(_loop);
        _ui = new UiPass(_loop, _pass);
    }

    [GlobalSetup(Target = nameof(EmptySceneFrame))]
    public void SetupEmpty()
    {
        Start();
        new GameObject("Main Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 3, -6);
        Settle();
    }

    [GlobalSetup(Target = nameof(SampleMapWithHeroEffectAndUi))]
    public void SetupMap()
    {
        Start();
        _map = new SampleMap();
        var ground = _map.Find<Landform.Landform>("Landform").GetGroundHeight(new Vector3(64, 100, 40));

        var model = GltfImporter.Load(Path.Combine(Samples, "sample_hero.glb"));
        var hero = Engine.Object.Instantiate(model.Template);
        hero.Transform.Position = new Vector3(64, ground, 40);
        var clips = hero.AddComponent<Engine.Animation>();
        foreach (var clip in model.Clips) clips.AddClip(clip);
        clips.WrapMode = WrapMode.Loop;
        clips.Play("idle");

        Template("fx_ring.prefab").Transform.Position = new Vector3(66, ground, 40);
        Template("dlglogin.prefab");
        Settle();
    }

    private static GameObject Template(string file)
    {
        var template = (GameObject)Engine.Assets.AssetDecoders.Decode(Engine.Assets.AssetKind.Template, file, File.ReadAllBytes(Path.Combine(Samples, file)))!;
        return Engine.Object.Instantiate(template);
    }

    // Seeding spreads over a few frames and the effect warms up: steady state starts once both are done.
    private void Settle()
    {
        for (int i = 0; i < 60; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _map?.Dispose();
        _ui.Dispose();
        _pass.Dispose();
        _loop.Quit();
    }

    private void Frame() => _loop.Tick(1f / 60f);

    [Benchmark(Baseline = true)]
    public void EmptySceneFrame() => Frame();

    [Benchmark]
    public void SampleMapWithHeroEffectAndUi() => Frame();
}
