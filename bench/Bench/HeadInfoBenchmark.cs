/*
 * Compares the cost of CharacterHeadInfo.Layout for two crowds that are built alike and differ
 * only in whether their positions are written between layouts. Setup makes a tagged main camera,
 * then both crowds, and lays everything out before timing starts. The benchmarks call Layout
 * directly and never tick the loop, so the rest of a frame is not counted.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One late-frame step of 1,000 characters' head information with three plates each: characters standing still
/// against characters that move every frame. Still ones should cost a small fraction of moving ones.
/// </summary>
[MemoryDiagnoser]
public class HeadInfoBenchmark
{
    /// <summary>
    /// A result covers the whole crowd, 3,000 plates; divide by 1,000 for one character.
    /// </summary>
    private const int Characters = 1000;

    private EngineLoop _loop = null!;
    private CharacterHeadInfo[] _still = [];
    private CharacterHeadInfo[] _moving = [];
    private float _step;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop();
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraParameters>();
        _still = Make("still");
        _moving = Make("moving");
        foreach (var info in _still.Concat(_moving))
        {
            // Both crowds get their first layouts here, so neither benchmark is charged for
            // initial placement.
            info.Layout(1f);
            info.Layout(1f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Quit();

    [Benchmark(Baseline = true)]
    public void Moving()
    {
        _step = -_step + 0.5f;
        foreach (var info in _moving)
        {
            info.Transform.Position += new Vector3(_step, 0f, 0f);
            info.Layout(1f / 60f);
        }
    }

    [Benchmark]
    public void Still()
    {
        foreach (var info in _still) info.Layout(1f / 60f);
    }

    private static CharacterHeadInfo[] Make(string name)
    {
        var all = new CharacterHeadInfo[Characters];
        for (var i = 0; i < Characters; i++)
        {
            var go = new GameObject(name + i);
            // Integer division makes rows of 40: x runs from -20 to 19 and z from 5 to 29.
            // Character 85 stands at x -15, z 7.
            go.Transform.Position = new Vector3(i % 40 - 20, 0f, 5f + i / 40);
            var info = go.AddComponent<CharacterHeadInfo>();
            info.SetHeight(2f);
            for (var key = 3; key <= 5; key++) info.AttachModule(key, Plate(key));
            all[i] = info;
        }
        return all;
    }

    /// <summary>
    /// The 80 by 20 size belongs to a child, and the parent's transform is what gets attached.
    /// </summary>
    private static Component Plate(int key)
    {
        var plate = new GameObject("plate" + key);
        var body = new GameObject("body");
        body.AddComponent<Engine.UI.RectTransform>().SizeDelta = new Vector2(80, 20);
        body.Transform.SetParent(plate.Transform, false);
        return plate.Transform;
    }
}
