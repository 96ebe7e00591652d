using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Game.Tests.ui.lists;

namespace Bench;

/// <summary>
/// A chat line added to a chat list that holds its cap of lines, shown as the game shows it (the HUD's script moves
/// the list to its newest line after each add) and drawn: at the game's cap of 20 (the baseline), and at raised caps
/// of 1,000 and 10,000, each list full before the first call, so that every line added drops the oldest. An add alone
/// moves the content down by the line's height, so without the move back a list soon shows no row at all: the
/// setup and cleanup check that each list shows its newest line. Measured so, an add allocates the same 1.7 KB at
/// every cap.
/// </summary>
[MemoryDiagnoser]
public class ChatHeldLinesBenchmark
{
    private EngineLoop _loop = null!;
    private UIChatList _twenty = null!, _thousand = null!, _tenThousand = null!;
    private int _turn;

    [GlobalSetup]
    public void Setup()
    {
        (_loop, var canvas) = HeadlessCanvas.Start();
        _twenty = Full(canvas, 20);
        _thousand = Full(canvas, 1_000);
        _tenThousand = Full(canvas, 10_000);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var chat in new[] { _twenty, _thousand, _tenThousand }) ShowsItsNewestLine(chat);
        _loop.Quit();
    }

    [Benchmark(Baseline = true)]
    public float Held20() => Add(_twenty);

    [Benchmark]
    public float Held1000() => Add(_thousand);

    [Benchmark]
    public float Held10000() => Add(_tenThousand);

    private static UIChatList Full(GameObject canvas, int cap)
    {
        var chat = StreamFixture.Chat(canvas.Transform, maxCount: cap);
        for (var i = 0; i < cap; i++) chat.AddListItem(i % 2 == 0 ? "[traveller] Hello everyone! 大家好！" : "[System] Welcome to the Sample Realm!");
        chat.RecenterOnListItem(chat.count - 1);
        CanvasUpdate.Run(1280, 720);
        return ShowsItsNewestLine(chat);
    }

    private static UIChatList ShowsItsNewestLine(UIChatList chat) =>
        chat.m_ListItems.Count > 0 && chat.BInLast() ? chat : throw new InvalidOperationException($"the chat list of {chat.MaxCount} lines shows no row of its newest line");

    // Lines of two lengths, each other than the last one shown, so nothing is skipped as unchanged.
    private float Add(UIChatList chat)
    {
        _turn++;
        var height = chat.AddListItem(_turn % 2 == 0 ? "[traveller] Hello everyone! 大家好！" : "[System] Welcome to the Sample Realm! 欢迎来到示例世界！");
        chat.RecenterOnListItem(chat.count - 1, true);
        CanvasUpdate.Run(1280, 720);
        return height;
    }
}
