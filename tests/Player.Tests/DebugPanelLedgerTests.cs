using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tests.Web;
using Engine.Web;

namespace Player.Tests;

/// <summary>The debug panel's memory line, read back from the glyphs the immediate GUI draws for it.</summary>
[Collection(InHostCollection.Name)]
public sealed class DebugPanelLedgerTests : IDisposable
{
    private const int Announced = 100 * 1024 * 1024;

    public void Dispose() => Graphics.UseBackend(new NullRenderBackend());

    // a slow answer holds the room it announced and a second waits behind it: the line names the ledger's total, the
    // answer as its largest holder and the charge waiting, each drawn whole inside the panel
    [Fact]
    public void The_memory_line_shows_the_total_the_largest_holder_and_the_waiting_while_an_answer_holds_memory()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async x =>
        {
            await x.WriteHeadAsync(200, Announced);
            await x.WriteAsync(new byte[16]);
            await release.Task.WaitAsync(x.Stopping);
        });
        var loop = new EngineLoop(() => 0d);
        Graphics.UseBackend(new NullRenderBackend(1280, 720));
        using var pass = new GUIPass(loop);
        var panel = DebugPanel.Create();
        panel.Open = true;
        var ledger = MemoryLedger.Shared;
        var holding = server.Url("/holding");
        using var first = WebRequest.Get(holding, Announced).Send();
        HangGuard.Until(() => ledger.LargestHolders(1) is [(var name, Announced)] && name == holding, () => Thread.Sleep(5), "the answer's charge");
        using var behind = WebRequest.Get(server.Url("/behind"), Announced).Send();
        HangGuard.Until(() => ledger.WaitingCount == 1, () => Thread.Sleep(5), "the second answer's wait");
        try
        {
            loop.Tick(1f / 60f);
            var drawn = Glyphs(pass.Context.Painter.Quads);
            var held = ledger.HeldBytes;

            foreach (var shown in new[]
                     {
                         $"Memory ledger: {Megabytes(held)} of 192.0 MB; ",
                         $"192.0 MB; {holding} 100.0 MB",
                         "; 1 waiting for room",
                     })
                Assert.True(Contains(drawn, Glyphs(shown)), $"the panel does not show \"{shown}\" whole (the ledger holds {held} bytes)");
        }
        finally
        {
            release.TrySetResult();
            Engine.Object.DestroyImmediate(panel.GameObject);
        }
    }

    // the panel reads the ledger every frame it is open: its line costs its own text, not a pass over every holder
    [Fact]
    public void The_memory_line_allocates_its_text_alone_however_many_holders_the_ledger_has()
    {
        var ledger = new MemoryLedger(MemoryLedger.DefaultBudgetBytes);
        var accounts = Enumerable.Range(0, 500).Select(i => ledger.Open($"http://127.0.0.1/answer/{i}", LedgerKind.Own)).ToList();
        for (var i = 0; i < accounts.Count; i++) accounts[i].Charge((i + 1) * 1024L);
        var largest = new (string Holder, long Bytes)[LedgerFigures.Holders];
        LedgerFigures.Line(ledger, largest);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var line = LedgerFigures.Line(ledger, largest);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("122.3 MB of 192.0 MB; http://127.0.0.1/answer/499 0.5 MB, http://127.0.0.1/answer/498 0.5 MB, http://127.0.0.1/answer/497 0.5 MB", line);
        Assert.InRange(allocated, 1, 2L * line.Length + 64);
        foreach (var account in accounts) account.Dispose();
    }

    private static string Megabytes(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):0.0} MB");

    // each glyph drawn whole has its one place in the font's texture; a glyph the panel cut off has another
    private static List<(Vector2, Vector2)> Glyphs(IEnumerable<GuiPainter.Quad> quads) =>
        quads.Where(q => q.Texture != Texture2D.WhiteTexture).Select(q => (q.UvTopLeft, q.UvBottomRight)).ToList();

    private static List<(Vector2, Vector2)> Glyphs(string text)
    {
        var painter = new GuiPainter();
        var room = new Rect(0, 0, 100_000, 1000);
        painter.Text(room, text, GUI.Skin.Label, Color.White, room);
        return Glyphs(painter.Quads);
    }

    private static bool Contains(List<(Vector2, Vector2)> drawn, List<(Vector2, Vector2)> part)
    {
        for (var start = 0; start + part.Count <= drawn.Count; start++)
            if (drawn.Skip(start).Take(part.Count).SequenceEqual(part)) return true;
        return false;
    }
}
