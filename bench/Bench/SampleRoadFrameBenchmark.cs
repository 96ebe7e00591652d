using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Player;
using SampleServer;

namespace Bench;

/// <summary>
/// One frame of the sample game's map as the Player runs it headless: the Player's own composition (its engine
/// services, passes and debug panel, the sample content packaged and booted, the game's Lua scripts), logged in to
/// the sample server by the road's first lines, the hero standing on the map by the elder; against a scene holding
/// only a camera, drawn by the same passes. The same map again with 200 of the sample's characters walking in place
/// behind the camera, and in its view: a headless frame draws nothing, so it skins neither crowd, and they cost the
/// map little more than their animation.
/// </summary>
[MemoryDiagnoser]
public class SampleRoadFrameBenchmark
{
    // The road's way onto the map: the login, then the world with the elder's plate over his head.
    private const string ToTheMap = """
        wait shown LoginPanel/Button_Login
        +2 click 510 240
        wait log [hud] HUD shown
        wait log plate "Elder 长老" over the head
        """;

    private EngineLoop _loop = null!;
    private RenderPass _pass = null!;
    private UiPass _ui = null!;
    private GUIPass? _gui;
    private RealmServer? _realm;
    private DirectoryInfo? _storage;

    private void Start()
    {
        _loop = new EngineLoop();
        _pass = new RenderPass(_loop);
        _ui = new UiPass(_loop, _pass);
    }

    [GlobalSetup(Target = nameof(EmptySceneFrame))]
    public void SetupEmpty()
    {
        Start();
        // the canvas's texts are laid out with the system's fonts, as the Player does
        AnimationSystem.Attach(_loop);
        EffectSimulator.Attach(_loop);
        new GameObject("Main Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 3, -6);
        Settle();
    }

    [GlobalSetup(Target = nameof(SampleMapWithTheGameScripts))]
    public void SetupMap() => LoadMap();

    [GlobalSetup(Target = nameof(SampleMapWith200CharactersBehindTheCamera))]
    public void SetupCrowdBehind() => LoadMap(crowdAhead: -3f);

    [GlobalSetup(Target = nameof(SampleMapWith200CharactersInView))]
    public void SetupCrowdInView() => LoadMap(crowdAhead: 9f);

    // the crowd's near row this far ahead of the map's camera (behind it when negative), or no crowd
    private void LoadMap(float? crowdAhead = null)
    {
        _realm = new RealmServer();
        Environment.SetEnvironmentVariable(LuaHelper.GameServerVariable, $"127.0.0.1:{_realm.Port}");
        _storage = Directory.CreateTempSubdirectory("bench-road-");
        var content = Game.GameContent.Locate(AppContext.BaseDirectory, null)
                      ?? throw new InvalidOperationException("The sample game's content is not beside the benchmarks.");
        var storage = PlayerStorage.For(content, Path.Combine(_storage.FullName, "storage"), _storage.FullName, _storage.FullName);
        storage.Apply();

        Application.TargetFrameRate = 60;
        Start();
        _gui = new GUIPass(_loop);
        EngineServices.Start(_loop, windowed: false);
        DebugPanel.Create();
        var script = InputScript.Parse(ToTheMap);
        Input.Source = script.Source;
        Time.CaptureFramerate = Application.TargetFrameRate;
        ComponentRegistry.RegisterAssembly(typeof(Camera).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(PrimitiveShape).Assembly);
        Game.ClientServices.UIRoot = new UIRootService();
        Game.GameContent.Start(content, TimeProvider.System, storage.Packaged, storage.Writable);
        GameWiring.Connect();

        // The boot's splash screens and logo last real seconds: until the map, frames keep the Player's pace.
        var pace = TimeSpan.FromSeconds(1.0 / Application.TargetFrameRate);
        for (var frame = 1; script.Waiting != null; frame++)
        {
            if (script.Failure != null) throw new InvalidOperationException("The road did not reach the map: " + script.Failure);
            var start = Stopwatch.GetTimestamp();
            script.BeforeFrame(frame);
            Frame();
            var spare = pace - Stopwatch.GetElapsedTime(start);
            if (spare > TimeSpan.Zero) Thread.Sleep(spare);
        }
        if (crowdAhead is { } ahead)
        {
            var camera = Camera.Main!.Transform;
            var forward = Vector3.Normalize(camera.Forward with { Y = 0f });
            SampleCrowd.Spawn(camera.Position with { Y = camera.Position.Y - 3f } + forward * ahead, forward * MathF.Sign(ahead));
        }
        Settle();
    }

    // Seeding spreads over a few frames and the effects warm up: steady state starts once both are done.
    private void Settle()
    {
        for (int i = 0; i < 60; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Quit();
        _gui?.Dispose();
        _ui.Dispose();
        _pass.Dispose();
        if (_realm == null) return;
        EngineServices.Stop();
        Input.Source = NoInputSource.Instance;
        // the game's link outlives its quit loop in this process: closed before its server stops, which would
        // otherwise reset the connection under it (the scripts it would report to are gone)
        Aio.Session.Instance.Link?.Close();
        _realm.Dispose();
        _storage?.Delete(recursive: true);
    }

    private void Frame() => _loop.Tick(1f / 60f);

    [Benchmark(Baseline = true)]
    public void EmptySceneFrame() => Frame();

    [Benchmark]
    public void SampleMapWithTheGameScripts() => Frame();

    [Benchmark]
    public void SampleMapWith200CharactersBehindTheCamera() => Frame();

    [Benchmark]
    public void SampleMapWith200CharactersInView() => Frame();
}
