using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.ui.lists;

namespace Bench;

/// <summary>
/// A 10 KB chat line from another player, made of markup meant to hurt (unclosed quads, runs of '&lt;', huge sizes,
/// nested links and tags), added to a chat list, placed and drawn, against a 10 KB line of plain words.
/// </summary>
[MemoryDiagnoser]
public class ChatLineBenchmark
{
    private const int Length = 10 * 1024;

    private EngineLoop _loop = null!;
    private UIChatList _chat = null!;
    private string _plain = "";
    private string _hostile = "";
    private int _turn;

    [GlobalSetup]
    public void Setup()
    {
        (_loop, var canvas) = HeadlessCanvas.Start();
        _chat = StreamFixture.Chat(canvas.Transform, maxCount: 10);
        _plain = Repeat("plain words of a chat line, ");
        var nested = string.Concat(Enumerable.Repeat("<b><i><color=#ff0000>", 3)) + "deep" + string.Concat(Enumerable.Repeat("</color></i></b>", 3));
        _hostile = Repeat("<quad <quad <quad x/>" + new string('<', 100) + " boom> <size=100000>boom</size><size=1500>big</size> "
            + "<link url=a>A <link url=b>B</link> C</link> " + nested + " <link url=c>open </b></size> ");
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Quit();

    [Benchmark(Baseline = true)]
    public float PlainLine() => Add(_plain);

    [Benchmark]
    public float HostileLine() => Add(_hostile);

    // Each call shows a line other than the last one, so nothing is skipped as unchanged.
    private float Add(string line)
    {
        _turn++;
        var height = _chat.AddListItem(line + (_turn % 2 == 0 ? "." : "!"));
        _chat.Refresh();
        CanvasUpdate.Run(1280, 720);
        return height;
    }

    private static string Repeat(string part)
    {
        var text = new StringBuilder(Length + part.Length);
        while (text.Length < Length) text.Append(part);
        return text.ToString(0, Length);
    }
}
