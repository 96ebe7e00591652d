using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>
/// A canvas of 250 texts and 250 images rebuilt after every graphic was marked changed (placement, meshes, draw
/// order; the texts' string and style stay, so they keep their layout and write their glyphs again),
/// against plain code that builds the same vertices without the UI toolkit: each image's quad from its rectangle,
/// each text's glyph run from the glyphs' metrics with a pen that wraps at the box, positions, texture
/// coordinates, colours and triangles written into arrays it already holds.
/// </summary>
[MemoryDiagnoser]
[ThreadAllocatedColumn]
public class UiRebuildBenchmark
{
    private const int Pairs = 250;

    private EngineLoop _loop = null!;
    private readonly List<Graphic> _graphics = [];
    private readonly List<PlainMesh> _plain = [];
    private readonly Dictionary<int, FontGlyph> _glyphs = [];
    private float _ascent;

    /// <summary>What plain code knows of a graphic: its box and colour, and for a text its characters and their colours.</summary>
    private sealed record PlainMesh(Rect Box, Color32 Color, int[] Codepoints, Color32[] CharColors,
        Vector3[] Positions, Vector2[] Uv, Color32[] Colors, int[] Triangles);

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop();
        Graphics.UseBackend(new NullRenderBackend(1280, 720));
        // the texts are laid out with the system's fonts, as the Player does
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
        var font = Font.Default;
        _ascent = font.Ascent(16);
        for (var k = 0; k < _graphics.Count; k++)
        {
            var graphic = _graphics[k];
            var count = graphic.Mesh.VertexCount;
            int[] codepoints = [];
            Color32[] charColors = [];
            if (graphic is Text)
            {
                // the markup's colour run, read here once: plain code is given its characters
                var i = k / 2;
                var head = $"Item {i} 物品 ";
                var number = (i * 7).ToString(System.Globalization.CultureInfo.InvariantCulture);
                codepoints = (head + number).Select(c => (int)c).ToArray();
                charColors = codepoints.Select((_, n) => n < head.Length ? (Color32)graphic.Color : new Color32(255, 204, 0, 255)).ToArray();
                foreach (var c in codepoints) _glyphs[c] = font.GetGlyph(c, 16, false);
            }
            _plain.Add(new PlainMesh(graphic.RectTransform.Rect, graphic.Color, codepoints, charColors,
                new Vector3[count], new Vector2[count], new Color32[count], new int[count / 4 * 6]));
        }
        PlainVertexFills();
        foreach (var (plain, graphic) in _plain.Zip(_graphics))
            if (!plain.Uv.SequenceEqual(graphic.Mesh.Uv))
                throw new InvalidOperationException($"The plain fill of '{graphic.Name}' does not make the canvas's glyphs.");
        if (_plain.Sum(r => r.Positions.Length) < Pairs * 8) throw new InvalidOperationException("The texts laid out no glyphs: is a glyph rasterizer registered?");
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Quit();

    [Benchmark(Baseline = true)]
    public void PlainVertexFills()
    {
        foreach (var plain in _plain)
        {
            if (plain.Codepoints.Length == 0) Quad(plain, 0, plain.Box.Position, plain.Box.Position + plain.Box.Size, Vector2.Zero, Vector2.One, plain.Color);
            else Run(plain);
            for (var q = 0; q < plain.Triangles.Length / 6; q++)
            {
                var t = q * 6;
                var v = q * 4;
                plain.Triangles[t] = v; plain.Triangles[t + 1] = v + 1; plain.Triangles[t + 2] = v + 2;
                plain.Triangles[t + 3] = v + 2; plain.Triangles[t + 4] = v + 3; plain.Triangles[t + 5] = v;
            }
        }
    }

    // One line after another from the box's top left, wrapping where a glyph would pass the right edge.
    private void Run(PlainMesh plain)
    {
        var box = plain.Box;
        float pen = 0f, top = box.YMax;
        var quad = 0;
        for (var i = 0; i < plain.Codepoints.Length; i++)
        {
            var g = _glyphs[plain.Codepoints[i]];
            if (pen + g.Advance > box.Width && pen > 0f)
            {
                pen = 0f;
                top -= 16f;
            }
            if (g.HasPicture && quad * 4 < plain.Positions.Length)
            {
                var x = box.X + pen;
                var baseline = top - _ascent;
                Quad(plain, quad++, new Vector2(x + g.MinX, baseline + g.MinY), new Vector2(x + g.MaxX, baseline + g.MaxY), g.UvMin, g.UvMax, plain.CharColors[i]);
            }
            pen += g.Advance;
        }
    }

    private static void Quad(PlainMesh plain, int quad, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        var v = quad * 4;
        plain.Positions[v] = new Vector3(min.X, min.Y, 0);
        plain.Positions[v + 1] = new Vector3(min.X, max.Y, 0);
        plain.Positions[v + 2] = new Vector3(max.X, max.Y, 0);
        plain.Positions[v + 3] = new Vector3(max.X, min.Y, 0);
        plain.Uv[v] = uvMin;
        plain.Uv[v + 1] = new Vector2(uvMin.X, uvMax.Y);
        plain.Uv[v + 2] = uvMax;
        plain.Uv[v + 3] = new Vector2(uvMax.X, uvMin.Y);
        for (var k = 0; k < 4; k++) plain.Colors[v + k] = color;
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
