using System.Text;
using Engine.Lua;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>
/// A body kept outside the managed heap reads as a managed one does, announced or grown as it came, and once the
/// handler is disposed its memory and its room are given back and nothing reads it any more.
/// </summary>
public class FreedBodyTests
{
    private const int Kilobyte = 1024;

    public static TheoryData<bool, int, bool> Bodies => new()
    {
        { true, 0, false },
        { true, 5, true },
        { true, 3 * 1024 * Kilobyte + 7, false },
        // grown step by step past several doublings
        { false, 5, false },
        { false, 3 * 1024 * Kilobyte + 7, true },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_freed_body_reads_as_a_kept_one_until_the_handler_is_disposed(bool announced, int length, bool marked)
    {
        var body = WebTestKit.Pattern(length);
        if (marked) Encoding.UTF8.Preamble.CopyTo(body);
        using var server = new LoopbackHttpServer(async x =>
        {
            x.CloseConnection = true;
            if (announced) await x.WriteHeadAsync(200, body.Length);
            else await x.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray());
            for (var at = 0; at < body.Length; at += 64 * Kilobyte) await x.WriteAsync(body[at..System.Math.Min(body.Length, at + 64 * Kilobyte)]);
        });
        var ledger = new MemoryLedger(16 * 1024 * Kilobyte, smallRoomBytes: 1024 * Kilobyte);
        var freed = new DownloadHandlerBuffer(DownloadHandlerBuffer.DefaultMaxBytes, ledger) { FreesBodyOnDispose = true };
        var request = WebTestKit.Run(new WebRequest(server.Url("/body"), WebRequest.MethodGet, freed));

        Assert.Equal(WebRequestResult.Success, request.Result);
        var text = request.TextForScripts!;
        var withoutMark = marked ? body[Encoding.UTF8.Preamble.Length..] : body;
        Assert.True(request.BodyMemory.Span.SequenceEqual(body));
        Assert.True(text.Utf8.Span.SequenceEqual(withoutMark));
        Assert.Equal(Encoding.UTF8.GetString(withoutMark), request.Text);
        Assert.Equal(body, request.Data);
        Assert.InRange(ledger.HeldBytes, length, long.MaxValue);

        request.Dispose();
        Assert.Equal(0, ledger.HeldBytes);
        // an empty body never took memory to free
        if (length > 0) Assert.Throws<ObjectDisposedException>(() => text.Utf8.Span.ToArray());
    }

    // a text kept past its callback reads what was read of it while the body was there, and no more
    [Fact]
    public void A_text_read_while_its_body_is_there_stays_readable_and_one_pushed_after_fails_without_reading_freed_memory()
    {
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, "the answer"));
        var request = WebTestKit.Run(new WebRequest(server.Url("/text"), WebRequest.MethodGet, new DownloadHandlerBuffer { FreesBodyOnDispose = true }));
        var read = request.TextForScripts!;
        var unread = request.TextForScripts!;
        Assert.Equal("the answer", read.Text);
        request.Dispose();

        Assert.Equal("the answer", read.Text);
        Assert.Throws<ObjectDisposedException>(() => unread.Text);
        using var lua = new Engine.Tests.Lua.BoundState();
        lua.Run("function take(s) taken = s end");
        using var take = lua.State.GetFunction("take")!;
        Assert.Throws<ObjectDisposedException>(() => take.Call(unread));
        take.Call(read.Text);
        Assert.Equal("the answer", lua.Run("return taken"));
    }
}
