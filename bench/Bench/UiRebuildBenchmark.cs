using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>
/// A canvas of 250 texts and 250 images rebuilt after every graphic was changed (text layout, meshes, draw order),
/// against writing the same 500 meshes from ready arrays through the mesh's own setters, as code without the UI
/// toolkit would.
/// </summary>
[MemoryDiagnoser]
public class UiRebuildBenchmark
{
    private const int Pairs = 250;

    private EngineLoop _loop = null!;
    private readonly List<Graphic> _graphics = [];
    private readonly List<RawMesh> _raw = [];

    private sealed record RawMesh(Mesh Mesh, Vector3[] Positions, Color[] Colors, Vector2[] Uv, int[] Triangles);

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop();
        Graphics.UseBackend(new NullRenderBackend(1280, 720));
        // the texts are laid out with the system's fonts, as the Player does
        Engine.Rendering.Raylib.RaylibGlyphRasterizer.Register();
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        for (var i = 0; i < Pairs; i++)
        {
            var position = new Vector2(i % 10 * 120 - 600, i / 10 * 28 - 350);
            var image = Child(canvasObject, $"image {i}", position, new Vector2(110, 26)).AddComponent<Image>();
            image.Color = new Color(0.2f, 0.3f, 0.4f);
            var text = Child(image.GameObject, $"text {i}", Vector2.Zero, new Vector2(110, 26)).AddComponent<Text>();
            text.FontSize = 16;
            text.Value = $"Item {i} 物品 <color=#ffcc00>{i * 7}</color>";
            _graphics.Add(image);
            _graphics.Add(text);
        }
        CanvasUpdate.Run(1280, 720);
        foreach (var graphic in _graphics)
        {
            var mesh = graphic.Mesh;
            _raw.Add(new RawMesh(new Mesh("raw"), mesh.Vertices, mesh.Colors, mesh.Uv, mesh.Triangles));
        }
        if (_raw.Sum(r => r.Positions.Length) < Pairs * 8) throw new InvalidOperationException("The texts laid out no glyphs: is a glyph rasterizer registered?");
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Quit();

    [Benchmark(Baseline = true)]
    public void RawMeshFills()
    {
        foreach (var raw in _raw)
        {
            raw.Mesh.Clear();
            raw.Mesh.Vertices = raw.Positions;
            raw.Mesh.Colors = raw.Colors;
            raw.Mesh.Uv = raw.Uv;
            raw.Mesh.Triangles = raw.Triangles;
        }
    }

    [Benchmark]
    public void CanvasRebuildAfterChange()
    {
        foreach (var graphic in _graphics) graphic.SetVerticesDirty();
        CanvasUpdate.Run(1280, 720);
    }

    private static GameObject Child(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent.Transform, false);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return go;
    }
}
