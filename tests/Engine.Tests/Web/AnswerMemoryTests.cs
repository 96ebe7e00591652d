/*
 * Tests the byte budget that web answers share while they are kept in memory. Some tests send real
 * requests to a loopback server, with a download handler that draws on a given AnswerMemory;
 * others call TakeNow, TakeAsync and Give directly to fix the order of events. Bytes count as held
 * until the request is disposed or Give is called, so each test controls when room appears.
 * Finished requests are delivered only when the test drains or pumps its dispatcher.
 */
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>What all requests keep in memory stays within one budget: a request past it waits its turn or fails, told.</summary>
public sealed class AnswerMemoryTests
{
    private const int Kilobyte = 1024;

    // a loop of the test's own: requests deliver through its dispatcher
    public AnswerMemoryTests() => _ = new EngineLoop();

    private static WebRequest Get(string url, AnswerMemory memory, MainThreadDispatcher dispatcher) =>
        new(url, WebRequest.MethodGet, new DownloadHandlerBuffer(DownloadHandlerBuffer.DefaultMaxBytes, memory)) { Dispatcher = dispatcher };

    [Fact]
    public void Many_parallel_answers_larger_together_than_the_budget_each_arrive_whole_in_turn_and_never_pass_it()
    {
        // The budget holds four of the ten 1 MiB answers, so the others can only arrive as earlier
        // ones are let go.
        var memory = new AnswerMemory(4 * 1024 * Kilobyte);
        var body = WebTestKit.Pattern(1024 * Kilobyte);
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, body));
        var dispatcher = new MainThreadDispatcher();
        // ToList sends all ten at once and only once; a lazy query would send new requests each
        // time it was walked.
        var requests = Enumerable.Range(0, 10).Select(i => Get(server.Url("/big/" + i), memory, dispatcher).Send()).ToList();

        long most = 0;
        var arrived = new HashSet<WebRequest>();
        HangGuard.Until(() => arrived.Count == requests.Count, () =>
        {
            dispatcher.Drain();
            // Sampled on each round, before finished answers are disposed, so that the peak is not
            // missed by looking after the release.
            most = System.Math.Max(most, memory.HeldBytes);
            // the caller takes each answer and lets it go, as the scripts' requests do
            foreach (var done in requests.Where(r => r.IsDone && !arrived.Contains(r)).ToList())
            {
                Assert.Equal(WebRequestResult.Success, done.Result);
                arrived.Add(done);
                Assert.Equal(body, done.Data);
                // Disposing gives the bytes back. Without it four answers would fill the budget
                // and the rest would find no room.
                done.Dispose();
            }
            Thread.Sleep(2);
        }, "ten answers");

        Assert.InRange(most, 1, memory.BudgetBytes);
        Assert.Equal(0, memory.HeldBytes);
    }

    [Fact]
    public void A_request_that_finds_no_room_in_time_fails_with_the_budget_named_and_one_aborted_while_waiting_takes_none()
    {
        var memory = new AnswerMemory(1024 * Kilobyte);
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, WebTestKit.Pattern(700 * Kilobyte)));
        var dispatcher = new MainThreadDispatcher();
        // Kept alive on purpose: its 700 KiB leave 324 KiB free, too little for either of the next
        // two.
        using var held = Get(server.Url("/held"), memory, dispatcher).Send();
        WebTestKit.Pump(dispatcher, () => held.IsDone);
        using var aborted = Get(server.Url("/aborted"), memory, dispatcher).Send();
        using var waiting = Get(server.Url("/waiting"), memory, dispatcher).Send();
        // The count of three includes the held request. Waiting for it makes sure the abort
        // strikes a request the server has already received.
        HangGuard.Until(() => server.Requests.Count == 3, () => Thread.Sleep(2), "both requests sent");
        aborted.Abort();

        // The waiting request must use up its whole 10 s, so this test takes at least that long.
        WebTestKit.Pump(dispatcher, () => waiting.IsDone && aborted.IsDone);
        Assert.Equal(WebRequestResult.Aborted, aborted.Result);
        Assert.Equal(WebRequestResult.DataProcessingError, waiting.Result);
        Assert.Equal($"The answer's {700 * Kilobyte} bytes found no room within 10 s in the 1048576 bytes all answers kept in memory may hold together.", waiting.Error);
        // Only the held answer still counts, so neither the failed nor the aborted request has
        // left bytes behind.
        Assert.Equal(700 * Kilobyte, memory.HeldBytes);
        held.Dispose();
        Assert.Equal(0, memory.HeldBytes);
    }

    [Fact]
    public async Task A_request_allowed_past_the_budget_waits_to_hold_it_alone_and_the_ones_asking_after_it_wait_for_it()
    {
        var memory = new AnswerMemory(1024 * Kilobyte);
        memory.TakeNow(700 * Kilobyte, "A body");
        // Turned into a Task because it is first looked at and awaited later, which a ValueTask
        // does not promise to allow.
        var alone = memory.TakeAsync(3072 * Kilobyte, "A bundle", CancellationToken.None, mayPassBudget: true).AsTask();
        var after = memory.TakeAsync(100 * Kilobyte, "An answer", CancellationToken.None).AsTask();
        Assert.False(alone.IsCompleted);
        Assert.False(after.IsCompleted); // it would fit beside the body, but asked after the bundle

        // This brings the held bytes to 0, which the bundle needs: at 3 MiB it can only be let in
        // when nothing else is held.
        memory.Give(700 * Kilobyte);
        await alone.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(3072 * Kilobyte, memory.HeldBytes);
        // TakeNow does not wait. With the bundle holding three times the budget, even one byte
        // more is refused.
        var growing = Assert.Throws<NoRoomInMemoryException>(() => memory.TakeNow(1, "A growing body"));
        Assert.Equal("A growing body would pass the 1048576 bytes all answers kept in memory may hold together.", growing.Message);
        Assert.False(after.IsCompleted);

        memory.Give(3072 * Kilobyte);
        await after.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(100 * Kilobyte, memory.HeldBytes);
    }

    [Fact]
    public async Task A_request_allowed_past_the_budget_aborted_while_it_waits_holds_nothing_and_lets_the_next_in()
    {
        var memory = new AnswerMemory(1024 * Kilobyte);
        memory.TakeNow(700 * Kilobyte, "A body");
        using var abort = new CancellationTokenSource();
        var alone = memory.TakeAsync(3072 * Kilobyte, "A bundle", abort.Token, mayPassBudget: true).AsTask();
        var after = memory.TakeAsync(100 * Kilobyte, "An answer", CancellationToken.None).AsTask();

        // No bytes are given back here, so the cancelling itself must let the next in line
        // through; otherwise the 100 KiB would wait behind a request that is gone.
        abort.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => alone);
        await after.WaitAsync(TimeSpan.FromSeconds(10));
        // The body's 700 KiB plus the answer's 100 KiB; the cancelled bundle adds nothing.
        Assert.Equal(800 * Kilobyte, memory.HeldBytes);
    }

    // only an announced length lets a request allowed past the budget wait for it: a growing body past it fails alike
    [Theory]
    [InlineData(true, false, @"^The answer's 2097152 bytes is more than the 1048576 bytes all answers kept in memory may hold together\.$")]
    [InlineData(false, false, @"^The answer's \d+ bytes would pass the 1048576 bytes all answers kept in memory may hold together\.$")]
    [InlineData(false, true, @"^The answer's \d+ bytes would pass the 1048576 bytes all answers kept in memory may hold together\.$")]
    public void An_answer_larger_than_the_whole_budget_fails_at_once_whether_announced_or_not(bool announced, bool mayPassBudgetAlone, string error)
    {
        var memory = new AnswerMemory(1024 * Kilobyte);
        using var server = new LoopbackHttpServer(async x =>
        {
            // Without an announced length, only the closing of the connection can mark the end of
            // the body.
            x.CloseConnection = true;
            if (announced) await x.WriteHeadAsync(200, 2048 * Kilobyte);
            else await x.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray());
            // 32 pieces of 64 KiB make 2048 KiB, the announced length and twice the budget.
            for (var i = 0; i < 32; i++) await x.WriteAsync(WebTestKit.Pattern(64 * Kilobyte));
        });
        var handler = new DownloadHandlerBuffer(DownloadHandlerBuffer.DefaultMaxBytes, memory) { MayPassBudgetAlone = mayPassBudgetAlone };
        using var request = WebTestKit.Run(new WebRequest(server.Url("/too-big"), WebRequest.MethodGet, handler));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        // An unannounced body fails at whichever piece passes the budget, so its pattern leaves
        // the number open; the announced one is known to be 2048 * 1024 = 2097152.
        Assert.Matches(error, request.Error);
        // Disposed here, ahead of the using, because the count is checked next; the second Dispose
        // at the end of the scope must do no harm.
        request.Dispose();
        Assert.Equal(0, memory.HeldBytes);
    }
}
