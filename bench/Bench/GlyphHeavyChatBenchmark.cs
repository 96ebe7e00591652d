using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.ui.lists;

namespace Bench;

/// <summary>
/// A chat line from another player that asks for every size from 1 to 128 with 60 new CJK characters at each
/// (about 9.7 KB), arriving in a chat list beside a few labels: the frame it arrives in against the frame a
/// plain line of the same length arrives in, and a steady frame after each. Each hostile line brings characters
/// the atlas has not had yet.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
public class GlyphHeavyChatBenchmark
{
    private const int CjkFirst = 0x4E00, CjkCount = 0x9FA5 - 0x4E00;

    private EngineLoop _loop = null!;
    private UIChatList _chat = null!;
    private string _plain = "";
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        (_loop, var canvas) = HeadlessCanvas.Start();
        foreach (var (label, at) in new[] { ("Exp 经验", -300f), ("Say hi 打招呼", -250f), ("Aria 艾莉亚 Lv 42", -200f) })
        {
            var go = new GameObject(label);
            var rect = go.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(300, 30);
            go.Transform.SetParent(canvas.Transform, false);
            rect.AnchoredPosition = new Vector2(400, at);
            var text = go.AddComponent<Text>();
            text.FontSize = 20;
            text.Value = label;
        }
        _chat = StreamFixture.Chat(canvas.Transform, maxCount: 10);
        _plain = Plain(Hostile(0).Length);
        CanvasUpdate.Run(1280, 720);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Quit();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("arrival")]
    public float FrameAfterPlainLine() => Arrive(_plain + (++_next % 2 == 0 ? "." : "!"));

    [Benchmark]
    [BenchmarkCategory("arrival")]
    public float FrameAfterGlyphHeavyLine() => Arrive(Hostile(++_next));

    [GlobalSetup(Targets = [nameof(SteadyFrameAfterPlainLine)])]
    public void SetupSteadyPlain()
    {
        Setup();
        Arrive(_plain);
        CanvasUpdate.Run(1280, 720);
    }

    [GlobalSetup(Targets = [nameof(SteadyFrameAfterGlyphHeavyLine)])]
    public void SetupSteadyHostile()
    {
        Setup();
        Arrive(Hostile(1));
        CanvasUpdate.Run(1280, 720);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("steady")]
    public void SteadyFrameAfterPlainLine() => CanvasUpdate.Run(1280, 720);

    [Benchmark]
    [BenchmarkCategory("steady")]
    public void SteadyFrameAfterGlyphHeavyLine() => CanvasUpdate.Run(1280, 720);

    private float Arrive(string line)
    {
        var height = _chat.AddListItem(line);
        _chat.RecenterOnListItem(_chat.count - 1, true);
        CanvasUpdate.Run(1280, 720);
        return height;
    }

    // Line n takes its 7,680 characters from where line n - 1 stopped.
    internal static string Hostile(int n)
    {
        var text = new StringBuilder(10_000);
        var next = n * 128 * 60;
        for (var size = 1; size <= 128; size++)
        {
            text.Append("<size=").Append(size).Append('>');
            for (var k = 0; k < 60; k++) text.Append((char)(CjkFirst + next++ % CjkCount));
            text.Append("</size>");
        }
        return text.ToString();
    }

    internal static string Plain(int length)
    {
        var text = new StringBuilder(length + 40);
        while (text.Length < length) text.Append("plain words of a chat line, ");
        return text.ToString(0, length);
    }
}

/// <summary>
/// The first layout of 10,000 distinct CJK characters against 10,000 of one character repeated, each in a font
/// that has drawn no glyph yet: the cost of glyphs that are all new.
/// </summary>
[MemoryDiagnoser]
public class DistinctCjkLayoutBenchmark
{
    private const int Count = 10_000;

    private IGlyphRasterizer[] _faces = [];
    private string _distinct = "";
    private string _repeated = "";
    private readonly TextGenerator _generator = new();

    [GlobalSetup]
    public void Setup()
    {
        Graphics.UseBackend(new NullRenderBackend(1280, 720));
        _faces = Font.DefaultFacePaths.Where(File.Exists).Select(p => (IGlyphRasterizer)SkiaGlyphRasterizer.FromFile(p)).ToArray();
        _distinct = new string(Enumerable.Range(0x4E00, Count).Select(c => (char)c).ToArray());
        _repeated = new string('的', Count);
    }

    [Benchmark(Baseline = true)]
    public int RepeatedCharacters() => Layout(_repeated);

    [Benchmark]
    public int DistinctCharacters() => Layout(_distinct);

    private int Layout(string text)
    {
        var font = new Font("fresh", _faces);
        _generator.Populate(text, new TextGenerationSettings(font, 18, new Vector2(340, 0), Vector2.Zero, Color.White,
            VerticalOverflow: VerticalWrapMode.Overflow));
        return _generator.VertexCount;
    }
}
