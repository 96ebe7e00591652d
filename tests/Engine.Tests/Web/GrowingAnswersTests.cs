using Engine.Web;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Web;

/// <summary>
/// Answers charged as their bytes come, larger together than the room: the ledger lets each grow only while all of
/// them could still finish, so they arrive one after another instead of each holding a part of the room and
/// waiting on the others. The ledger's clock stands still unless a test moves it: none of them waits out a wait.
/// </summary>
public sealed class GrowingAnswersTests
{
    private const int Mebibyte = 1024 * 1024;
    private const int Body = 6 * Mebibyte;

    // a loop of the test's own: requests deliver through its dispatcher
    public GrowingAnswersTests() => _ = new EngineLoop();

    // the room of the answers is 16 MiB and the small room lets all four start at once
    private static MemoryLedger Ledger(FakeTimeProvider clock) => new(20L * Mebibyte, smallRoomBytes: 4L * Mebibyte, clock);

    private static WebRequest Get(string url, MemoryLedger ledger, MainThreadDispatcher dispatcher) =>
        new(url, WebRequest.MethodGet, new DownloadHandlerBuffer(8L * Mebibyte, ledger)) { Dispatcher = dispatcher };

    private static Task WithoutLengthAsync(HttpExchange x, byte[] body)
    {
        x.CloseConnection = true;
        return WriteAllAsync(x, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray(), body);
    }

    private static async Task WriteAllAsync(HttpExchange x, params byte[][] parts)
    {
        foreach (var part in parts) await x.WriteAsync(part);
    }

    // four bodies under way, each to come to 6 MiB in a room of 16, asking a megabyte at a time in turn: grown evenly
    // they would each hold 4 and all wait on each other for ever; the ledger lets them grow only while one can still
    // finish, and each that finishes makes room for the next
    [Fact]
    public void Bodies_under_way_that_grow_in_turn_past_the_room_between_them_each_finish()
    {
        var ledger = Ledger(new FakeTimeProvider());
        var bodies = Enumerable.Range(0, 4).Select(i => ledger.Open("body " + i)).ToList();
        foreach (var body in bodies)
        {
            body.Expect(Body);
            body.TakeNow(2 * Mebibyte, "A body");
        }
        var asks = new Task?[bodies.Count];
        var finished = new bool[bodies.Count];
        long most = 0;

        HangGuard.Until(() => finished.All(f => f), () =>
        {
            for (var i = 0; i < bodies.Count; i++)
            {
                if (finished[i] || asks[i] is { IsCompleted: false }) continue;
                asks[i]?.GetAwaiter().GetResult();
                if (bodies[i].Bytes == Body)
                {
                    bodies[i].Dispose();
                    finished[i] = true;
                }
                else asks[i] = bodies[i].TakeAsync(Mebibyte, "A body", CancellationToken.None).AsTask();
            }
            most = System.Math.Max(most, ledger.HeldBytes);
            Thread.Sleep(1);
        }, "every body finished");

        Assert.InRange(most, Body, ledger.AnswerRoomBytes);
        Assert.Equal(0, ledger.HeldBytes);
    }

    [Fact]
    public void Answers_with_no_length_larger_together_than_the_room_all_arrive_in_turn()
    {
        var clock = new FakeTimeProvider();
        var start = clock.GetUtcNow();
        var ledger = Ledger(clock);
        var body = WebTestKit.Pattern(Body);
        using var server = new LoopbackHttpServer(x => WithoutLengthAsync(x, body));
        var dispatcher = new MainThreadDispatcher();
        var requests = Enumerable.Range(0, 4).Select(i => Get(server.Url("/open/" + i), ledger, dispatcher).Send()).ToList();

        var most = WebTestKit.TakeEach(requests, ledger, dispatcher, body);

        Assert.InRange(most, Body, ledger.BudgetBytes);
        Assert.Equal(start, clock.GetUtcNow());
        Assert.Equal(0, ledger.HeldBytes);
    }

    // announced, they take their room ahead two at a time; paused past a window, each gives it back and the next two
    // come in and give theirs back too; then all four send at once, charged as their bytes come
    [Fact]
    public void Announced_answers_that_pause_after_their_head_then_come_fast_all_arrive_in_turn()
    {
        var clock = new FakeTimeProvider();
        var ledger = Ledger(clock);
        var body = WebTestKit.Pattern(Body);
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async x =>
        {
            await x.WriteHeadAsync(200, body.Length);
            await release.Task.WaitAsync(x.Stopping);
            await x.WriteAsync(body);
        });
        var dispatcher = new MainThreadDispatcher();
        var requests = Enumerable.Range(0, 4).Select(i => Get(server.Url("/paused/" + i), ledger, dispatcher).Send()).ToList();
        int Judging() => requests.Count(r => ((DownloadHandlerBuffer)r.DownloadHandler!).JudgingHold);
        HangGuard.Until(() => ledger.WaitingCount == 2 && ledger.HeldBytes == 2L * Body && Judging() == 2, () => Thread.Sleep(2),
            "two holding their room ahead, judged, two waiting");
        // a window at a time, once the two holders' judges run, each judge seeing no bytes, until all four gave theirs back
        var windows = 0;
        clock.Advance(DownloadHandlerBuffer.HoldWindow);
        windows++;
        HangGuard.Until(() => ledger.WaitingCount == 0 && ledger.HeldBytes == 2L * Body && Judging() == 2, () => Thread.Sleep(2),
            "the two that waited holding their room ahead, judged");
        clock.Advance(DownloadHandlerBuffer.HoldWindow);
        windows++;
        HangGuard.Until(() => ledger.WaitingCount == 0 && ledger.HeldBytes == 0 && requests.All(r => r.ContentLength == Body), () => Thread.Sleep(2),
            "all four giving back their room ahead");
        Assert.True(windows < MemoryLedger.MaxWait / DownloadHandlerBuffer.HoldWindow, $"{windows} windows");

        release.SetResult();
        var most = WebTestKit.TakeEach(requests, ledger, dispatcher, body);

        Assert.InRange(most, Body, ledger.BudgetBytes);
        Assert.Equal(0, ledger.HeldBytes);
    }

    // a body kept in the managed heap doubles its buffer as it grows: once over, it is held in one array of its own
    // length, the one handed out, charged exactly, and its caller's read copies nothing
    [Fact]
    public void An_answer_with_no_length_is_kept_in_one_array_of_its_length_charged_as_such()
    {
        var ledger = Ledger(new FakeTimeProvider());
        var body = WebTestKit.Pattern(3 * Mebibyte + 12345);
        using var server = new LoopbackHttpServer(x => WithoutLengthAsync(x, body));

        using var request = WebTestKit.Run(Get(server.Url("/grown"), ledger, new MainThreadDispatcher()));

        Assert.True(request.Result == WebRequestResult.Success, request.Error);
        Assert.Equal(body.Length, ledger.HeldBytes);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var data = request.Data;
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1024);
        Assert.Equal(body, data);
        Assert.True(System.Runtime.InteropServices.MemoryMarshal.TryGetArray(request.BodyMemory, out var kept));
        Assert.Same(data, kept.Array);
        request.Dispose();
        Assert.Equal(0, ledger.HeldBytes);
    }

    // the last step of room is cut to what the room has left, so a body as long as the room fits in it; a byte more
    // is more than an answer may hold
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "The answer's 2621441 bytes is more than the 2621440 bytes an answer may hold of the 3670016 bytes of the memory ledger.")]
    public void An_answer_with_no_length_as_long_as_the_room_arrives_and_one_a_byte_longer_fails(int past, string? error)
    {
        var ledger = new MemoryLedger(7L * Mebibyte / 2, smallRoomBytes: Mebibyte, new FakeTimeProvider());
        var body = WebTestKit.Pattern((int)ledger.AnswerRoomBytes + past);
        using var server = new LoopbackHttpServer(x => WithoutLengthAsync(x, body));

        using var request = WebTestKit.Run(new WebRequest(server.Url("/room"), WebRequest.MethodGet, new DownloadHandlerBuffer(DownloadHandlerBuffer.DefaultMaxBytes, ledger)));

        Assert.Equal(error, request.Error);
        if (error == null) Assert.Equal(body, request.Data);
        request.Dispose();
        Assert.Equal(0, ledger.HeldBytes);
    }
}
