using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Game.Tests.terrain.render;

namespace Bench;

/// <summary>
/// One frame of the sample map seen from the road's place behind the hero, with 200 of the sample's characters
/// playing their clips: standing behind the camera, and in its view, against the bare map. Headless (the null
/// backend, as the Player's headless run has it: keeping nothing, so the frames gather nothing to draw) neither crowd
/// should be skinned nor posed; in a window (under xvfb-run) only the crowd in view is, once a frame.
/// The three cases are timed in turns in one benchmark (<see cref="Rotation"/>): one map holds both crowds, and each
/// block of frames switches on only its case's crowd (the bare map none). Timed one after another, each case with a
/// load of its own, the later cases met a process the earlier ones had grown and minutes of other load on the
/// machine, and their ratios said as much of those as of the crowds. Before it is timed the rotation runs for 2 s,
/// so that the runtime has compiled the frames at their last tier. The columns named after the cases give each
/// one's median frame and its ratio to the bare map's; Mean is the rotation's frame over all three, its settling
/// frames after each switch among them.
/// </summary>
[MemoryDiagnoser]
[OneProcess]
[WarmupCount(3)]
[IterationCount(10)]
[RotationColumns(nameof(BareMap), nameof(CrowdBehindTheCamera), nameof(CrowdInView))]
public class CrowdFrameBenchmark
{
    [Params("window", "null")]
    public string Backend { get; set; } = "window";

    private EngineLoop _loop = null!;
    private RenderPass _pass = null!;
    private SampleMap _map = null!;
    private Rotation _rotation = null!;

    // after a switch a few frames go untimed: the crowd switched on or off settles its players and culling
    private const int Settle = 5, Block = 50, Cases = 3;

    // the cases' names, for the columns: the crowds switched on in each
    private const string BareMap = "BareMap", CrowdBehindTheCamera = "CrowdBehindTheCamera", CrowdInView = "CrowdInView";

    [GlobalSetup]
    public void Setup()
    {
        (_loop, _pass) = SampleMapSetup.Open(Backend, "Crowd benchmark", keepsFrames: false);
        AnimationSystem.Attach(_loop);
        _map = SampleMapSetup.Load();
        // where the road's camera follows the hero: behind it and above, looking north
        var camera = _map.Find<Camera>("Main Camera").Transform;
        camera.Position = new Vector3(64f, 6f, 43f);
        camera.LookAt(new Vector3(64f, 3f, 47.5f));
        var forward = camera.Forward with { Y = 0f };
        var crowds = new[] { Behind, InView }
            .Select(ahead => SampleCrowd.Spawn(new Vector3(camera.Position.X, 3f, camera.Position.Z) + Vector3.Normalize(forward) * ahead, forward * MathF.Sign(ahead)))
            .ToArray();
        // case 0 the bare map, 1 the crowd behind, 2 the crowd in view
        _rotation = new Rotation([BareMap, CrowdBehindTheCamera, CrowdInView], c =>
        {
            crowds[0].SetActive(c == 1);
            crowds[1].SetActive(c == 2);
        }, Frame, Settle, Block);
        // seeding spreads over a few frames; then the rotation runs until the runtime has compiled the frame's code
        // at its last tier (it promotes a method some time after its calls pass a count), so the iterations time
        // the code a long play runs, not the first tiers
        for (var warm = System.Diagnostics.Stopwatch.StartNew(); warm.Elapsed < WarmUp; ) _rotation.Round();
        Thread.Sleep(TierUpPause);
        _rotation.Reset();
        _rotation.Publish<CrowdFrameBenchmark>(Backend);
    }

    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2), TierUpPause = TimeSpan.FromMilliseconds(300);

    private const float Behind = -3f, InView = 9f;

    [GlobalCleanup]
    public void Cleanup() => SampleMapSetup.Close(_map, _loop, _pass);

    private void Frame()
    {
        _loop.Tick(1f / 60f);
        _pass.Present();
    }

    /// <summary>A block of frames of each case in turn; Mean is per frame.</summary>
    [Benchmark(OperationsPerInvoke = Cases * (Settle + Block))]
    public void CasesInTurn() => _rotation.Round();
}
