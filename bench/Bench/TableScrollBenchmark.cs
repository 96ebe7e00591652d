using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.ui.lists;

namespace Bench;

/// <summary>
/// One scroll step of four lines, there and back, on a virtualised table of 10,000 rows against one of 20 rows:
/// the step should cost about the same whatever the data count.
/// </summary>
[MemoryDiagnoser]
public class TableScrollBenchmark
{
    private EngineLoop _loop = null!;
    private UITableView _small = null!;
    private UITableView _large = null!;
    private float _largeTop;
    private bool _down;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop();
        Graphics.UseBackend(new NullRenderBackend(1280, 720));
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        _small = Table(canvas.Transform, 20);
        _large = Table(canvas.Transform, 10_000);
        _largeTop = 5_000 * 110f;
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Quit();

    [Benchmark(Baseline = true)]
    public int Step20() => Step(_small, 0f);

    [Benchmark]
    public int Step10000() => Step(_large, _largeTop);

    private int Step(UITableView table, float top)
    {
        _down = !_down;
        TableFixture.ScrollTo(table, _down ? top + 440f : top);
        return table.GetCenterIndex();
    }

    // The tests' table, with one extension line kept on either side of the visible rows.
    private static UITableView Table(Transform parent, int count)
    {
        var table = TableFixture.Make(parent, configure: t =>
        {
            t.isExtendRegion = true;
            t.extensionLine = 1;
        });
        table.SetListItemCount(count);
        return table;
    }
}
