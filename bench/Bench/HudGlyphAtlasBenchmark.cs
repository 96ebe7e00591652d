using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>
/// A fresh font's atlas filled with the glyphs of the sample HUD's texts (Latin and Chinese, at their own sizes)
/// through the program's rasterizer against the window library's font loader it replaced, both on the machine's
/// default faces.
/// </summary>
[MemoryDiagnoser]
public class HudGlyphAtlasBenchmark
{
    private IGlyphRasterizer[] _library = [];
    private IGlyphRasterizer[] _loader = [];
    private (int Codepoint, int Size, bool Bold)[] _glyphs = [];

    [GlobalSetup]
    public void Setup()
    {
        Graphics.UseBackend(new NullRenderBackend(1280, 720));
        var paths = Font.DefaultFacePaths.Where(File.Exists).ToArray();
        var faces = paths.Select(SkiaGlyphRasterizer.FromFile).ToArray();
        _library = faces;
        _loader = paths.Select((p, i) => (IGlyphRasterizer)new RaylibLoaderGlyphs(Path.GetFileName(p), File.ReadAllBytes(p), faces[i].AscentRatio)).ToArray();
        var content = Game.GameContent.Locate(AppContext.BaseDirectory, null)
                      ?? throw new InvalidOperationException("The sample game's content is not beside the benchmarks.");
        var hud = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "bundles", "ui", "dlghud", "dlghud.prefab")))!;
        _glyphs = Texts(hud).SelectMany(t => t.Value.EnumerateRunes().Select(r => (r.Value, t.Size, false))).Distinct().ToArray();
    }

    [Benchmark(Baseline = true)]
    public bool WindowLibraryLoader() => new Font("hud", _loader).RequestCharacters(_glyphs);

    [Benchmark]
    public bool SkiaRasterizer() => new Font("hud", _library).RequestCharacters(_glyphs);

    // Every text component's value and size in the prefab.
    private static IEnumerable<(string Value, int Size)> Texts(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o when o["type"]?.GetValue<string>() == "Text" && o["fields"] is JsonObject fields && fields["Value"] is { } shown:
                var size = fields["FontSize"]?.GetValue<int>() ?? 14;
                yield return (shown.GetValue<string>(), size);
                break;
            case JsonObject o:
                foreach (var (_, child) in o)
                    foreach (var text in Texts(child)) yield return text;
                break;
            case JsonArray a:
                foreach (var child in a)
                    foreach (var text in Texts(child)) yield return text;
                break;
        }
    }
}
