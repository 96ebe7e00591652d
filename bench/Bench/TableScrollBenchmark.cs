using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;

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
        table.m_Content!.AnchoredPosition = new Vector2(0, _down ? top + 440f : top);
        table.Refresh(true);
        return table.GetCenterIndex();
    }

    private static UITableView Table(Transform parent, int count)
    {
        var go = new GameObject("Table");
        go.SetActive(false);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(330, 400);
        go.Transform.SetParent(parent, false);
        var view = go.AddComponent<ScrollRect>();
        view.Horizontal = false;
        var viewport = Child(go.Transform, "Viewport");
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.SizeDelta = Vector2.Zero;
        var content = Child(viewport.Transform, "Content");
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        view.Viewport = viewport;
        view.Content = content;
        var row = Child(content.Transform, "Row");
        row.GameObject.AddComponent<UIListItem>();
        var table = go.AddComponent<UITableView>();
        table.prototype = row.GameObject.GetComponent<UIListItem>();
        table.isExtendRegion = true;
        table.extensionLine = 1;
        go.SetActive(true);
        table.SetListItemCount(count);
        return table;
    }

    private static RectTransform Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        return rect;
    }
}
