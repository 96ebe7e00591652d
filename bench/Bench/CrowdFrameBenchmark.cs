using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Game.Tests.terrain.render;

namespace Bench;

/// <summary>
/// One frame of the sample map seen from the road's place behind the hero, with 200 of the sample's characters
/// playing their clips: standing behind the camera, and in its view, against the bare map in the same run. Headless
/// (the null backend, as the Player's headless run has it: keeping nothing, so the frames gather nothing to draw)
/// neither crowd should be skinned nor posed; in a window (under xvfb-run) only the crowd in view is, once a frame.
/// Every case runs in one process and loads the same map with both crowds, then switches on only its own (the bare
/// map none): against a bare frame of a few tens of microseconds, a case in a process of its own measures that
/// process's start as much as the crowd. Each case runs its frames for 2 s before it is timed, so that the runtime
/// has compiled them at its last tier, then 10 warm-up and 20 timed iterations (about 100 s for the headless three):
/// measured so, headless, a frame with the crowd behind the camera costs 3.1x the bare map's (6.9 against 2.2 us)
/// and with the crowd in view 3.3x; fewer frames time the first tiers' code, and the ratio with it.
/// </summary>
[MemoryDiagnoser]
[OneProcess]
[WarmupCount(10)]
[IterationCount(20)]
public class CrowdFrameBenchmark
{
    [Params("window", "null")]
    public string Backend { get; set; } = "window";

    private EngineLoop _loop = null!;
    private RenderPass _pass = null!;
    private SampleMap _map = null!;

    // the crowd switched on: ahead of the camera (behind it when negative), or none
    private void Load(float? crowdAhead)
    {
        (_loop, _pass) = SampleMapSetup.Open(Backend, "Crowd benchmark", keepsFrames: false);
        AnimationSystem.Attach(_loop);
        _map = SampleMapSetup.Load();
        // where the road's camera follows the hero: behind it and above, looking north
        var camera = _map.Find<Camera>("Main Camera").Transform;
        camera.Position = new Vector3(64f, 6f, 43f);
        camera.LookAt(new Vector3(64f, 3f, 47.5f));
        var forward = camera.Forward with { Y = 0f };
        foreach (var ahead in new[] { Behind, InView })
        {
            var crowd = SampleCrowd.Spawn(new Vector3(camera.Position.X, 3f, camera.Position.Z) + Vector3.Normalize(forward) * ahead, forward * MathF.Sign(ahead));
            crowd.SetActive(ahead == crowdAhead);
        }
        // seeding spreads over a few frames; then the frames run until the runtime has compiled the frame's code
        // at its last tier (it promotes a method some time after its calls pass a count), so the iterations time
        // the code a long play runs, not the first tiers
        for (var warm = System.Diagnostics.Stopwatch.StartNew(); warm.Elapsed < WarmUp; ) Frame();
        Thread.Sleep(TierUpPause);
    }

    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2), TierUpPause = TimeSpan.FromMilliseconds(300);

    private const float Behind = -3f, InView = 9f;

    [GlobalSetup(Target = nameof(BareMap))]
    public void SetupBare() => Load(null);

    [GlobalSetup(Target = nameof(CrowdBehindTheCamera))]
    public void SetupBehind() => Load(Behind);

    [GlobalSetup(Target = nameof(CrowdInView))]
    public void SetupInView() => Load(InView);

    [GlobalCleanup]
    public void Cleanup() => SampleMapSetup.Close(_map, _loop, _pass);

    private void Frame()
    {
        _loop.Tick(1f / 60f);
        _pass.Present();
    }

    [Benchmark(Baseline = true)]
    public void BareMap() => Frame();

    [Benchmark]
    public void CrowdBehindTheCamera() => Frame();

    [Benchmark]
    public void CrowdInView() => Frame();
}
