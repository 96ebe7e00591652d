using System.Threading.Channels;
using Engine.Web;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Web;

/// <summary>
/// An answer's charge is a lease judged by its pace over its last window on the ledger's clock, once past its start
/// (its grace, or less while another charge waits for its kind of room), as its bytes come and each second between:
/// what it moved long ago buys no time now, and its waits for room are not counted. The server sends what the test
/// tells it, a second of the clock at a time.
/// </summary>
public sealed class LeaseTests
{
    private const int Kilobyte = 1024;
    private const int Mebibyte = 1024 * 1024;
    private const long AnswerCap = 8L * Mebibyte;

    // a loop of the test's own: requests deliver through its dispatcher
    public LeaseTests() => _ = new EngineLoop();

    /// <summary>An answer with no length whose bytes the test hands its server; the server ends it once the writer is completed.</summary>
    private sealed class Told : IDisposable
    {
        private readonly Channel<int> _sends = Channel.CreateUnbounded<int>();
        private readonly LoopbackHttpServer _server;
        private readonly MainThreadDispatcher _dispatcher = new();
        private long _told;

        public Told(MemoryLedger ledger)
        {
            _server = new LoopbackHttpServer(async x =>
            {
                x.CloseConnection = true;
                await x.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray());
                long sent = 0;
                await foreach (var bytes in _sends.Reader.ReadAllAsync(x.Stopping))
                {
                    await x.WriteAsync(WebTestKit.Pattern((int)(sent + bytes))[(int)sent..]);
                    sent += bytes;
                }
            });
            Request = new WebRequest(_server.Url("/told"), WebRequest.MethodGet, new DownloadHandlerBuffer(AnswerCap, ledger)) { Dispatcher = _dispatcher }.Send();
        }

        public WebRequest Request { get; }

        /// <summary>Sends the bytes and waits until the answer took them or ended, or until <paramref name="until"/> holds.</summary>
        public void Send(int bytes, Func<bool>? until = null)
        {
            _told += bytes;
            _sends.Writer.TryWrite(bytes);
            WebTestKit.Pump(_dispatcher, until ?? (() => Request.IsDone || Request.DownloadedBytes == _told));
        }

        /// <summary>Runs what the request hands the main thread.</summary>
        public void Pump() => _dispatcher.Drain();

        /// <summary>Ends the body and waits for the request's end.</summary>
        public void End()
        {
            _sends.Writer.TryComplete();
            WebTestKit.Pump(_dispatcher, () => Request.IsDone);
        }

        /// <summary>What the server was told to send so far.</summary>
        public long Sent => _told;

        public void Dispose()
        {
            Request.Dispose();
            _server.Dispose();
        }
    }

    // the answers' room is 12 MiB and the small room 2
    private static MemoryLedger Ledger(FakeTimeProvider clock) => new(14L * Mebibyte, smallRoomBytes: 2L * Mebibyte, clock);

    public static TheoryData<string, int[], string, int> Paces => new()
    {
        // its last window moved 5 x 16 KiB: the 3 MiB of its first second buy it nothing
        { "fast, then a trickle, with a charge waiting", [3 * Mebibyte, .. Enumerable.Repeat(16 * Kilobyte, 40)], "large", 5 },
        // no charge waits: it is judged once its grace is over, at the first block past it
        { "fast, then a trickle", [3 * Mebibyte, .. Enumerable.Repeat(16 * Kilobyte, 40)], "none", 31 },
        // every window moves the floor's worth exactly
        { "steady at the floor, with a charge waiting", [.. Enumerable.Repeat(64 * Kilobyte, 41)], "small", -1 },
        { "just under the floor, with a charge waiting", [.. Enumerable.Repeat(63 * Kilobyte, 41)], "small", 5 },
        // a slow start within the grace, then fast
        { "a slow start", [.. Enumerable.Repeat(16 * Kilobyte, 20), 3 * Mebibyte], "none", -1 },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void A_lease_is_judged_by_the_last_window_of_the_answer(string pace, int[] bytesEachSecond, string waiting, int endsAtSecond)
    {
        var clock = new FakeTimeProvider();
        var ledger = Ledger(clock);
        using var answer = new Told(ledger);
        using var filler = ledger.Open("filler");
        using var waiter = ledger.Open("waiter");

        var ended = -1;
        for (var second = 0; second < bytesEachSecond.Length && ended < 0; second++)
        {
            answer.Send(bytesEachSecond[second]);
            if (answer.Request.IsDone) ended = second;
            if (second == 0 && waiting == "small")
            {
                // the answer holds its first megabyte of the small room, the filler the rest: a small charge waits
                filler.TakeNow(Mebibyte, "A text");
                _ = waiter.TakeAsync(Mebibyte, "A text", CancellationToken.None).AsTask();
            }
            else if (second == 0 && waiting == "large")
            {
                // room for the answer to grow to its cap beside the filler, and not for a charge of more than that
                filler.TakeNow(ledger.AnswerRoomBytes - AnswerCap, "A body");
                _ = waiter.TakeAsync(AnswerCap + 1, "A body", CancellationToken.None).AsTask();
            }
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        if (ended < 0) answer.End();

        Assert.Equal((pace, endsAtSecond), (pace, ended));
        if (ended >= 0)
            Assert.Matches(@"^The answer moved \d+ bytes in its last 5 s, less than the 65536 bytes a second an answer holding memory must keep up past its start\.$", answer.Request.Error);
        else
        {
            Assert.True(answer.Request.Result == WebRequestResult.Success, answer.Request.Error);
            Assert.Equal(WebTestKit.Pattern((int)answer.Sent), answer.Request.Data);
        }
    }

    // nothing more comes, so no block is there to judge it by: it is judged between its bytes, each second
    [Fact]
    public void An_answer_that_sends_fast_then_nothing_while_another_charge_waits_loses_its_lease_by_the_clock()
    {
        var clock = new FakeTimeProvider();
        var ledger = Ledger(clock);
        using var answer = new Told(ledger);
        answer.Send(3 * Mebibyte);
        using var filler = ledger.Open("filler");
        filler.TakeNow(ledger.AnswerRoomBytes - AnswerCap, "A body");
        using var waiter = ledger.Open("waiter");
        _ = waiter.TakeAsync(AnswerCap + 1, "A body", CancellationToken.None).AsTask();

        for (var second = 0; second < 6; second++) clock.Advance(TimeSpan.FromSeconds(1));

        HangGuard.Until(() => answer.Request.IsDone, () =>
        {
            answer.Pump();
            Thread.Sleep(2);
        }, "the silent answer's end");
        Assert.Equal(WebRequestResult.DataProcessingError, answer.Request.Result);
        Assert.Equal("The answer moved 0 bytes in its last 5 s, less than the 65536 bytes a second an answer holding memory must keep up past its start.",
            answer.Request.Error);
    }

    // the answer's growth waits nine seconds for room while another charge waits behind it, so it is judged from its
    // first window on: counted, that wait would be a window without bytes
    [Fact]
    public void The_time_an_answer_waits_for_room_is_not_counted_against_its_lease()
    {
        var clock = new FakeTimeProvider();
        var ledger = Ledger(clock);
        using var holder = ledger.Open("holder");
        holder.TakeNow(11L * Mebibyte, "A body");
        using var answer = new Told(ledger);
        answer.Send(Mebibyte);
        answer.Send(64 * Kilobyte, () => ledger.WaitingCount == 1); // past its first megabyte: it waits for the answers' room
        Assert.False(answer.Request.IsDone);
        using var behind = ledger.Open("behind");
        var wait = behind.TakeAsync(ledger.AnswerRoomBytes, "A body", CancellationToken.None).AsTask();

        clock.Advance(MemoryLedger.MaxWait - TimeSpan.FromSeconds(1));
        holder.Dispose();
        answer.Send(64 * Kilobyte);
        answer.Send(Mebibyte);
        answer.End();

        Assert.True(answer.Request.Result == WebRequestResult.Success, answer.Request.Error);
        Assert.Equal(WebTestKit.Pattern((int)answer.Sent), answer.Request.Data);
        Assert.False(wait.IsCompleted);
    }

    // A drip under the stall rule: the rule runs from the request's start, the lease from the first byte, so the
    // clock has the stall due first; a charge waiting for the drip's room has its lease end long before. The clock
    // moves a second at a time, then past the stall's window and the lease's grace in one step, so both fire back to
    // back: the cause is the one due first on the clock, whichever thread ends the body.
    [Theory]
    [InlineData(false, "stall")]
    [InlineData(true, "lease")]
    public void A_body_that_both_the_stall_rule_and_its_lease_end_is_ended_by_the_one_due_first_on_the_clock(bool roomWanted, string cause)
    {
        var clock = new FakeTimeProvider();
        var ledger = Ledger(clock);
        using var server = new LoopbackHttpServer(async x =>
        {
            await x.WriteHeadAsync(200, 100);
            await x.WriteAsync([1]);
            await Task.Delay(Timeout.Infinite, x.Stopping);
        });
        var dispatcher = new MainThreadDispatcher();
        using var request = new WebRequest(server.Url("/drip"), WebRequest.MethodGet, new DownloadHandlerBuffer(AnswerCap, ledger))
        {
            Dispatcher = dispatcher,
            StallSeconds = WebRequest.StandardStallSeconds,
        }.Send();
        WebTestKit.Pump(dispatcher, () => request.DownloadedBytes == 1);
        using var filler = ledger.Open("filler");
        using var otherFiller = ledger.Open("filler");
        using var waiter = ledger.Open("waiter");
        if (roomWanted)
        {
            // the small room full beside the drip's 100 bytes, and a small charge waiting for it
            filler.TakeNow(Mebibyte, "A text");
            otherFiller.TakeNow(ledger.SmallRoomBytes - Mebibyte - 100, "A text");
            _ = waiter.TakeAsync(Kilobyte, "A text", CancellationToken.None).AsTask();
            Assert.Equal(1, ledger.WaitingCount);
        }

        for (var second = 1; second < WebRequest.StandardStallSeconds; second++) clock.Advance(TimeSpan.FromSeconds(1));
        clock.Advance(TimeSpan.FromSeconds(2));
        WebTestKit.Pump(dispatcher, () => request.IsDone);

        if (cause == "stall")
        {
            Assert.Equal(WebRequestResult.TimedOut, request.Result);
            Assert.Equal("Request timeout: less than 16384 bytes moved in 30 s", request.Error);
        }
        else
        {
            Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
            Assert.Matches(@"^The answer moved \d+ bytes in its last 5 s, less than the 65536 bytes a second an answer holding memory must keep up past its start\.$", request.Error);
        }
    }
}
