using Engine.Web;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Web;

/// <summary>
/// An answer that announces its length takes its room ahead of the bytes, so fast answers never deadlock halfway;
/// it keeps that room only while its bytes fill it, so a trickle holds what it sent and the others get the rest.
/// </summary>
public sealed class RoomAheadTests
{
    private const int Kilobyte = 1024;
    private const int Mebibyte = 1024 * 1024;

    // a loop of the test's own: requests deliver through its dispatcher
    public RoomAheadTests() => _ = new EngineLoop();

    private static WebRequest Get(string url, MemoryLedger ledger, MainThreadDispatcher dispatcher) =>
        new(url, WebRequest.MethodGet, new DownloadHandlerBuffer(DownloadHandlerBuffer.DefaultMaxBytes, ledger)) { Dispatcher = dispatcher };

    /// <summary>What a paced server has done: the bytes it wrote, and the quarters it served (a piece written, or none).</summary>
    private sealed class Served
    {
        public long Bytes;
        public int Quarters;

        public bool Arrived(WebRequest request, int quarters) => Volatile.Read(ref Quarters) == quarters && request.DownloadedBytes == Interlocked.Read(ref Bytes);
    }

    /// <summary>
    /// Sends <paramref name="body"/> at the pace given for each second, a quarter of it at first and each time
    /// <paramref name="quarter"/> is released, then the rest once released.
    /// </summary>
    private static async Task PacedAsync(HttpExchange x, byte[] body, long[] bytesEachSecond, SemaphoreSlim quarter, Served served, Task release)
    {
        await x.WriteHeadAsync(200, body.Length);
        var sent = 0;
        foreach (var second in bytesEachSecond)
        {
            var piece = (int)(second / 4);
            for (var i = 0; i < 4; i++)
            {
                if (piece > 0)
                {
                    await x.WriteAsync(body[sent..(sent + piece)]);
                    sent += piece;
                    Interlocked.Exchange(ref served.Bytes, sent);
                }
                Interlocked.Increment(ref served.Quarters);
                await quarter.WaitAsync(x.Stopping);
            }
        }
        await release.WaitAsync(x.Stopping);
        await x.WriteAsync(body[sent..]);
    }

    public static TheoryData<string, long[], bool> Paces => new()
    {
        // the rest would come within the horizon at each window's pace: the room stays taken
        { "steady and fast", [8L * Mebibyte, 8L * Mebibyte, 8L * Mebibyte], true },
        // 16 KiB a second: what it announced goes back, what it sent stays charged
        { "a trickle", [16L * Kilobyte, 16L * Kilobyte, 16L * Kilobyte], false },
        // steady, but 1 MiB a second would take half a minute to fill what it holds
        { "steady but too slow for its length", [Mebibyte, Mebibyte, Mebibyte], false },
        // judged on the last window, not on the average since it began
        { "a fast start, then a stall", [12L * Mebibyte, 0, 0], false },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void Room_taken_ahead_stays_only_while_the_bytes_fill_it_and_the_body_arrives_whole_either_way(string pace, long[] bytesEachSecond, bool keptAhead)
    {
        var clock = new FakeTimeProvider();
        var ledger = new MemoryLedger(64L * Mebibyte, smallRoomBytes: 8L * Mebibyte, clock);
        var body = WebTestKit.Pattern(48 * Mebibyte);
        var release = new TaskCompletionSource();
        using var quarter = new SemaphoreSlim(0);
        var served = new Served();
        using var server = new LoopbackHttpServer(x => PacedAsync(x, body, bytesEachSecond, quarter, served, release.Task));
        var dispatcher = new MainThreadDispatcher();
        using var request = Get(server.Url("/paced"), ledger, dispatcher).Send();

        // two judgements in (the pace's third second), the body not yet whole: a quarter of the ledger's clock at a
        // time, each once the quarter's piece arrived
        for (var quarters = 1; quarters < 12; quarters++)
        {
            HangGuard.Until(() => served.Arrived(request, quarters), () => Thread.Sleep(1), "the quarter's piece");
            clock.Advance(TimeSpan.FromMilliseconds(250));
            quarter.Release();
        }
        HangGuard.Until(() => served.Arrived(request, 12), () => Thread.Sleep(1), "the last quarter's piece");
        var held = ledger.HeldBytes;
        var arrived = request.DownloadedBytes;
        quarter.Release();
        release.SetResult();

        // what it holds beyond what arrived is at most a block on its way in and a step of room
        Assert.True(keptAhead ? held == body.Length : held <= arrived + Mebibyte / 2, $"{pace}: {held} bytes held for the {arrived} that arrived");
        WebTestKit.Pump(dispatcher, () => request.IsDone);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(body, request.Data);
        request.Dispose();
        Assert.Equal(0, ledger.HeldBytes);
    }

    // the deadlock room ahead prevents: three answers charged only as they arrive could each hold a part of the room
    // and all wait on each other; taken ahead, two go at full speed and the third comes in as soon as one is done
    [Fact]
    public void Fast_answers_larger_together_than_the_room_take_it_ahead_and_all_arrive_in_turn()
    {
        var clock = new FakeTimeProvider();
        var start = clock.GetUtcNow();
        var ledger = new MemoryLedger(64L * Mebibyte, smallRoomBytes: 8L * Mebibyte, clock);
        var body = WebTestKit.Pattern(24 * Mebibyte);
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, body));
        var dispatcher = new MainThreadDispatcher();
        var requests = Enumerable.Range(0, 3).Select(i => Get(server.Url("/fast/" + i), ledger, dispatcher).Send()).ToList();

        var most = WebTestKit.TakeEach(requests, ledger, dispatcher, body);

        Assert.All(requests, r => Assert.Equal(WebRequestResult.Success, r.Result));
        Assert.InRange(most, 2L * body.Length, ledger.AnswerRoomBytes);
        // the ledger's clock never moved: the third came in as the first went, no wait ran out
        Assert.Equal(start, clock.GetUtcNow());
        Assert.Equal(0, ledger.HeldBytes);
    }

    // two answers filling the answers' room between them; a large answer asked after them, and a third slow one asked
    // after that, wait. Once the two slow to a trickle they give back what they have not filled, and the large answer
    // is let in first, long before a wait for room would end; each slow answer then holds only what it sent
    [Fact]
    public void A_large_answer_waiting_behind_answers_that_slow_to_a_trickle_is_let_in_first_once_they_give_back()
    {
        var clock = new FakeTimeProvider();
        var ledger = new MemoryLedger(64L * Mebibyte, smallRoomBytes: 8L * Mebibyte, clock);
        var large = WebTestKit.Pattern(32 * Mebibyte);
        var slowDown = new TaskCompletionSource();
        var largeBody = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async x =>
        {
            if (x.Request.Target.StartsWith("/large", StringComparison.Ordinal))
            {
                await x.WriteHeadAsync(200, large.Length);
                await largeBody.Task.WaitAsync(x.Stopping);
                await x.WriteAsync(large);
                return;
            }
            // fast enough to keep its room until told to slow down, then 16 KiB every 30 s
            await x.WriteHeadAsync(200, 28L * Mebibyte);
            while (!slowDown.Task.IsCompleted)
            {
                await x.WriteAsync(WebTestKit.Pattern(Mebibyte));
                await Task.WhenAny(Task.Delay(250, x.Stopping), slowDown.Task);
            }
            while (!x.Stopping.IsCancellationRequested)
            {
                await x.WriteAsync(WebTestKit.Pattern(16 * Kilobyte));
                await Task.Delay(TimeSpan.FromSeconds(30), x.Stopping);
            }
        });
        var dispatcher = new MainThreadDispatcher();
        using var first = Get(server.Url("/slow/1"), ledger, dispatcher).Send();
        using var second = Get(server.Url("/slow/2"), ledger, dispatcher).Send();
        HangGuard.Until(() => ledger.HeldBytes == 56L * Mebibyte, () => Thread.Sleep(1), "both slow answers holding the answers' room");
        using var answer = Get(server.Url("/large"), ledger, dispatcher).Send();
        HangGuard.Until(() => ledger.WaitingCount == 1, () => Thread.Sleep(1), "the large answer waiting");
        using var third = Get(server.Url("/slow/3"), ledger, dispatcher).Send();
        HangGuard.Until(() => ledger.WaitingCount == 2, () => Thread.Sleep(1), "the third waiting behind it");

        var started = clock.GetUtcNow();
        slowDown.SetResult();
        // a window of the ledger's clock at a time, the judges see the slowed answers
        HangGuard.Until(() => ledger.WaitingCount < 2, () =>
        {
            Thread.Sleep(10);
            clock.Advance(DownloadHandlerBuffer.HoldWindow);
        }, "room given back");
        // the large one holds its room ahead (for a window, as it sends nothing yet); the third still waits
        Assert.Equal((server.Url("/large"), 32L * Mebibyte), ledger.LargestHolders(1).Single());
        Assert.Equal(1, ledger.WaitingCount);
        largeBody.SetResult();

        WebTestKit.Pump(dispatcher, () => answer.IsDone);
        Assert.Equal(WebRequestResult.Success, answer.Result);
        Assert.Equal(large, answer.Data);
        var waited = clock.GetUtcNow() - started;
        Assert.True(waited < TimeSpan.FromSeconds(6), $"the large answer came {waited} after the others slowed");
        answer.Dispose();

        var slow = new[] { first, second, third };
        HangGuard.Until(() => ledger.WaitingCount == 0 && ledger.HeldBytes <= slow.Sum(r => r.DownloadedBytes) + 3 * 64 * Kilobyte, () =>
        {
            Thread.Sleep(10);
            clock.Advance(DownloadHandlerBuffer.HoldWindow);
        }, "each slow answer holding only what it sent");
        Assert.All(slow, r => Assert.False(r.IsDone));
    }
}
