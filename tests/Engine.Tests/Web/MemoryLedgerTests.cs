using System.Runtime.CompilerServices;
using Engine.Web;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Web;

/// <summary>
/// What the client keeps of the outside stays within one ledger: a charge past it waits its turn or fails, told what
/// holds the room; small holders keep room of their own and take no more; every account gives back exactly what it
/// took. The ledger's waits run on a clock the tests move.
/// </summary>
public sealed class MemoryLedgerTests
{
    private const int Kilobyte = 1024;
    private const long Mebibyte = 1024 * 1024;

    // a loop of the test's own: requests deliver through its dispatcher
    public MemoryLedgerTests() => _ = new EngineLoop();

    private static WebRequest Get(string url, MemoryLedger ledger, MainThreadDispatcher dispatcher) =>
        new(url, WebRequest.MethodGet, new DownloadHandlerBuffer(DownloadHandlerBuffer.DefaultMaxBytes, ledger)) { Dispatcher = dispatcher };

    // the bound itself is room: a charge that ends exactly on it fits, a byte more does not, in each room of the ledger
    [Theory]
    [InlineData(0, 0, 0, 3 * Mebibyte, true)] // a large one up to the small room
    [InlineData(0, 0, 0, 3 * Mebibyte + 1, false)]
    [InlineData(7 * Mebibyte / 2, 0, 0, Mebibyte, true)] // a small one up to the small room's end, the own past the budget
    [InlineData(7 * Mebibyte / 2, 0, Mebibyte / 2, Mebibyte / 2 + 1, false)]
    [InlineData(0, 2 * Mebibyte, Mebibyte, Mebibyte, false)] // a small one past its full room, though the budget has room
    [InlineData(0, 2 * Mebibyte + 1, Mebibyte, Mebibyte, false)]
    [InlineData(0, Mebibyte + 1, Mebibyte, 2 * Mebibyte - 1, true)] // the small room full, a large one has the answers' room whole
    public void A_charge_that_ends_on_a_bound_fits_and_one_byte_more_does_not(long own, long large, long small, long bytes, bool fits)
    {
        var ledger = new MemoryLedger(4 * Mebibyte, smallRoomBytes: Mebibyte);
        using var ownAccount = ledger.Open("a face", LedgerKind.Own);
        ownAccount.Charge(own);
        using var largeAccount = ledger.Open("large");
        largeAccount.TakeNow(large, "A large body");
        using var smallAccount = ledger.Open("small");
        smallAccount.TakeNow(small, "A text");
        using var other = ledger.Open("other");

        var take = () => other.TakeNow(bytes, "A body");
        if (fits) take();
        else Assert.Throws<NoRoomInMemoryException>(take);

        Assert.Equal(own + large + small + (fits ? bytes : 0), ledger.HeldBytes);
    }

    [Fact]
    public async Task Room_given_back_lets_in_every_waiter_that_fits_then_now_in_turn()
    {
        var ledger = new MemoryLedger(8 * Mebibyte, smallRoomBytes: Mebibyte);
        using var holder = ledger.Open("holder");
        holder.TakeNow(7 * Mebibyte, "A body");
        using var first = ledger.Open("first");
        using var second = ledger.Open("second");
        using var third = ledger.Open("third");
        var waits = new[] { first, second, third }.Select(a => a.TakeAsync(2 * Mebibyte, "A body", CancellationToken.None).AsTask()).ToArray();
        Assert.All(waits, w => Assert.False(w.IsCompleted));
        Assert.Equal(3, ledger.WaitingCount);

        holder.Give(5 * Mebibyte); // 2 held: the first two fit, the third would pass the large room
        await Task.WhenAll(waits[0], waits[1]).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(waits[2].IsCompleted);
        Assert.Equal(6 * Mebibyte, ledger.HeldBytes);

        first.Dispose();
        await waits[2].WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(6 * Mebibyte, ledger.HeldBytes);
        Assert.Equal(0, ledger.WaitingCount);
    }

    // first come, first served: a charge that would fit waits behind one that asked before it and cannot go yet, both
    // as it asks and as room comes back; each goes in once there is room for it and for those before it
    [Fact]
    public async Task Charges_waiting_for_room_go_in_the_order_they_asked_though_a_later_one_would_fit_first()
    {
        var ledger = new MemoryLedger(8 * Mebibyte, smallRoomBytes: Mebibyte);
        using var holder = ledger.Open("holder");
        holder.TakeNow(5 * Mebibyte, "A body");
        using var first = ledger.Open("first");
        using var second = ledger.Open("second");
        using var third = ledger.Open("third");
        var waitFirst = first.TakeAsync(3 * Mebibyte, "A body", CancellationToken.None).AsTask();
        var waitSecond = second.TakeAsync(2 * Mebibyte, "A body", CancellationToken.None).AsTask(); // 7 of the 7: it would fit
        var waitThird = third.TakeAsync(3 * Mebibyte / 2, "A body", CancellationToken.None).AsTask();
        Assert.False(waitSecond.IsCompleted);
        Assert.Equal(3, ledger.WaitingCount);

        holder.Give(Mebibyte / 2); // room for the second or the third, not the first
        Assert.Equal((3, 9 * Mebibyte / 2), (ledger.WaitingCount, ledger.HeldBytes));
        holder.Give(Mebibyte / 2); // the first fits; the two behind it no longer do
        await waitFirst.WaitAsync(HangGuard.Limit);
        Assert.Equal((2, 7 * Mebibyte), (ledger.WaitingCount, ledger.HeldBytes));

        holder.Dispose();
        await Task.WhenAll(waitSecond, waitThird).WaitAsync(HangGuard.Limit);
        Assert.Equal((0, 13 * Mebibyte / 2), (ledger.WaitingCount, ledger.HeldBytes));
    }

    // the ledger's clock never moves here: the charge's wait ends by the close alone, at the head of the queue or behind it
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_charge_whose_holder_is_closed_while_it_waits_is_told_at_once_wherever_it_waits(bool closedFirst)
    {
        var ledger = new MemoryLedger(4 * Mebibyte, smallRoomBytes: Mebibyte, new FakeTimeProvider());
        using var holder = ledger.Open("holder");
        holder.TakeNow(2 * Mebibyte, "A body");
        var first = ledger.Open("first");
        var second = ledger.Open("second");
        var waits = new[] { first, second }.Select(a => a.TakeAsync(2 * Mebibyte, "A body", CancellationToken.None).AsTask()).ToArray();
        Assert.Equal(2, ledger.WaitingCount);

        (closedFirst ? first : second).Dispose();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waits[closedFirst ? 0 : 1].WaitAsync(HangGuard.Limit));
        var other = waits[closedFirst ? 1 : 0];
        Assert.False(other.IsCompleted);
        Assert.Equal((1, 2 * Mebibyte), (ledger.WaitingCount, ledger.HeldBytes));
        holder.Dispose();
        await other.WaitAsync(HangGuard.Limit);
        Assert.Equal(2 * Mebibyte, ledger.HeldBytes);
        first.Dispose();
        second.Dispose();
    }

    // many answers of one address each hold less than a face, and together more: they are the largest holder
    [Fact]
    public void A_refusal_names_the_holder_that_holds_the_most_summed_by_name_not_the_largest_single_charge()
    {
        var ledger = new MemoryLedger(8 * Mebibyte, smallRoomBytes: Mebibyte);
        using var face = ledger.Open("the faces of font 'Default'", LedgerKind.Own);
        face.Charge(2 * Mebibyte);
        var slow = Enumerable.Range(0, 3).Select(_ => ledger.Open("http://127.0.0.1/slow")).ToList();
        foreach (var answer in slow) answer.TakeNow(3 * Mebibyte / 2, "A body");
        using var refusedOne = ledger.Open("an answer");

        var refused = Assert.Throws<NoRoomInMemoryException>(() => refusedOne.TakeNow(2 * Mebibyte, "The answer's 2097152 bytes"));

        Assert.Equal("The answer's 2097152 bytes found no room: 6815744 of the 8388608 bytes of the memory ledger are held, " +
            "the most by http://127.0.0.1/slow (4718592 bytes).", refused.Message);
        foreach (var answer in slow) answer.Dispose();
    }

    // the room is granted just before the wait is given up: the grant must not stay held by a charge that failed
    [Fact]
    public async Task A_grant_that_comes_as_the_wait_is_given_up_is_given_back()
    {
        var ledger = new MemoryLedger(4 * Mebibyte, smallRoomBytes: Mebibyte);
        using var holder = ledger.Open("holder");
        holder.TakeNow(3 * Mebibyte, "A body");
        using var waiter = ledger.Open("waiter");
        using var giveUp = new CancellationTokenSource();
        var wait = waiter.TakeAsync(2 * Mebibyte, "A body", giveUp.Token).AsTask();
        // registered after the wait's own, so run before it: the room comes, then the cancellation reaches the wait
        giveUp.Token.Register(() => holder.Dispose());

        giveUp.Cancel();

        // the grant's completion may, rarely, reach the wait first: then the charge is kept, and counted once
        var failed = await Record.ExceptionAsync(() => wait);
        if (failed != null) Assert.IsAssignableFrom<OperationCanceledException>(failed);
        Assert.Equal(failed == null ? 2 * Mebibyte : 0, waiter.Bytes);
        Assert.Equal(waiter.Bytes, ledger.HeldBytes);
    }

    [Fact]
    public async Task Large_holders_filling_the_ledger_leave_small_ones_their_room_and_a_small_one_waits_behind_no_large_one()
    {
        var ledger = new MemoryLedger(8 * Mebibyte, smallRoomBytes: 2 * Mebibyte);
        using var large = ledger.Open("large");
        large.TakeNow(6 * Mebibyte, "A body");
        Assert.Throws<NoRoomInMemoryException>(() => large.TakeNow(1, "A body"));
        using var queued = ledger.Open("queued");
        var largeWait = queued.TakeAsync(2 * Mebibyte, "A body", CancellationToken.None).AsTask();

        var small = Enumerable.Range(0, 4).Select(i => ledger.Open("small " + i)).ToList();
        foreach (var account in small[..2]) await account.TakeAsync(Mebibyte, "A text", CancellationToken.None).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(largeWait.IsCompleted);
        Assert.Equal(8 * Mebibyte, ledger.HeldBytes);
        // the small room is full: the next small one waits in its own queue, and comes in when a small one goes
        var smallWait = small[2].TakeAsync(Mebibyte, "A text", CancellationToken.None).AsTask();
        Assert.False(smallWait.IsCompleted);
        small[0].Dispose();
        await smallWait.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(largeWait.IsCompleted);

        large.Dispose();
        await largeWait.WaitAsync(TimeSpan.FromSeconds(10));
        foreach (var account in small) account.Dispose();
        Assert.Equal(2 * Mebibyte, ledger.HeldBytes);
    }

    [Fact]
    public void A_holder_allowed_past_the_budget_grows_past_it_only_while_no_other_outside_holder_is_large()
    {
        var ledger = new MemoryLedger(4 * Mebibyte, smallRoomBytes: Mebibyte);
        using var own = ledger.Open("a face", LedgerKind.Own);
        own.Charge(Mebibyte);
        using var bundle = ledger.Open("a bundle");
        using var text = ledger.Open("a text");
        text.TakeNow(Mebibyte, "A text");
        bundle.TakeNow(8 * Mebibyte, "A bundle", mayPassBudget: true);

        using var answer = ledger.Open("an answer");
        var refused = Assert.Throws<NoRoomInMemoryException>(() => answer.TakeNow(2 * Mebibyte, "The answer's 2097152 bytes"));
        Assert.Equal("The answer's 2097152 bytes found no room: 10485760 of the 4194304 bytes of the memory ledger are held, the most by a bundle (8388608 bytes).",
            refused.Message);
        bundle.Dispose();
        answer.TakeNow(Mebibyte + 1, "An answer");
        using var second = ledger.Open("a second bundle");
        Assert.Throws<NoRoomInMemoryException>(() => second.TakeNow(8 * Mebibyte, "A bundle", mayPassBudget: true));
    }

    [Fact]
    public void The_largest_holders_are_named_summed_by_name_and_a_collected_holder_gives_its_room_back()
    {
        var ledger = new MemoryLedger(64 * Mebibyte, smallRoomBytes: Mebibyte);
        using var face = ledger.Open("a face", LedgerKind.Own);
        face.Charge(5 * Mebibyte);
        using var first = ledger.Open("http://127.0.0.1/a");
        using var second = ledger.Open("http://127.0.0.1/a");
        first.TakeNow(3 * Mebibyte, "A body");
        second.TakeNow(3 * Mebibyte, "A body");
        using var small = ledger.Open("http://127.0.0.1/b");
        small.TakeNow(Kilobyte, "A body");
        OpenAndDrop(ledger, 7 * Mebibyte);

        HangGuard.Until(() => ledger.HeldBytes == 11 * Mebibyte + Kilobyte, () =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }, "the dropped holder collected");
        Assert.Equal([("http://127.0.0.1/a", 6 * Mebibyte), ("a face", 5 * Mebibyte)], ledger.LargestHolders(2));

        first.Dispose();
        first.Dispose();
        Assert.Throws<ObjectDisposedException>(() => first.TakeNow(1, "A body"));
        Assert.Equal(8 * Mebibyte + Kilobyte, ledger.HeldBytes);
    }

    // a view drawn every frame reads the largest into its own buffer: summed by name, largest first and by name among
    // equals, what does not fit left out, and nothing allocated however many holders there are
    [Theory]
    [InlineData(1, new[] { "c" })]
    [InlineData(3, new[] { "c", "a", "b" })]
    [InlineData(6, new[] { "c", "a", "b", "e", "d" })]
    public void The_largest_holders_read_into_a_buffer_are_in_order_and_allocate_nothing(int room, string[] expected)
    {
        var ledger = new MemoryLedger(64 * Mebibyte, smallRoomBytes: Mebibyte);
        var sizes = new (string Name, long Bytes)[] { ("e", Kilobyte), ("b", 3 * Mebibyte), ("a", 3 * Mebibyte), ("c", 2 * Mebibyte), ("c", 2 * Mebibyte), ("d", Kilobyte / 2) };
        var accounts = sizes.Select(s => ledger.Open(s.Name, LedgerKind.Own)).ToList();
        for (var i = 0; i < sizes.Length; i++) accounts[i].Charge(sizes[i].Bytes);
        using var emptied = ledger.Open("gone", LedgerKind.Own);
        emptied.Charge(Mebibyte);
        emptied.Give(Mebibyte);
        var largest = new (string Holder, long Bytes)[room];
        ledger.LargestHolders(largest);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var filled = 0;
        for (var i = 0; i < 100; i++) filled = ledger.LargestHolders(largest);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(expected, largest[..filled].Select(h => h.Holder));
        Assert.Equal(expected.Select(name => sizes.Where(s => s.Name == name).Sum(s => s.Bytes)), largest[..filled].Select(h => h.Bytes));
        Assert.Equal(largest[..filled], ledger.LargestHolders(room));
        foreach (var account in accounts) account.Dispose();
        Assert.Equal(0, ledger.LargestHolders(largest));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void OpenAndDrop(MemoryLedger ledger, long bytes) => ledger.Open("a dropped picture").TakeNow(bytes, "A picture");

    [Fact]
    public void Many_parallel_answers_larger_together_than_the_budget_each_arrive_whole_in_turn_and_never_pass_it()
    {
        var ledger = new MemoryLedger(4 * 1024 * Kilobyte, smallRoomBytes: 1024 * Kilobyte);
        var body = WebTestKit.Pattern(1024 * Kilobyte + 1);
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, body));
        var dispatcher = new MainThreadDispatcher();
        var requests = Enumerable.Range(0, 10).Select(i => Get(server.Url("/big/" + i), ledger, dispatcher).Send()).ToList();

        var most = WebTestKit.TakeEach(requests, ledger, dispatcher, body);

        Assert.InRange(most, 1, ledger.BudgetBytes - ledger.SmallRoomBytes);
        Assert.Equal(0, ledger.HeldBytes);
    }

    [Fact]
    public void A_request_that_finds_no_room_in_time_fails_naming_what_holds_it_and_one_aborted_while_waiting_takes_none()
    {
        var clock = new FakeTimeProvider();
        var ledger = new MemoryLedger(2048 * Kilobyte, smallRoomBytes: 512 * Kilobyte, clock);
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, WebTestKit.Pattern(1100 * Kilobyte)));
        var dispatcher = new MainThreadDispatcher();
        using var held = Get(server.Url("/held"), ledger, dispatcher).Send();
        WebTestKit.Pump(dispatcher, () => held.IsDone);
        using var aborted = Get(server.Url("/aborted"), ledger, dispatcher).Send();
        using var waiting = Get(server.Url("/waiting?token=secret"), ledger, dispatcher).Send();
        HangGuard.Until(() => ledger.WaitingCount == 2, () => Thread.Sleep(2), "both requests waiting for room");
        aborted.Abort();
        WebTestKit.Pump(dispatcher, () => aborted.IsDone && ledger.WaitingCount == 1);
        clock.Advance(MemoryLedger.MaxWait - TimeSpan.FromTicks(1));
        dispatcher.Drain();
        Assert.False(waiting.IsDone);

        clock.Advance(TimeSpan.FromTicks(1));

        WebTestKit.Pump(dispatcher, () => waiting.IsDone);
        Assert.Equal(WebRequestResult.Aborted, aborted.Result);
        Assert.Equal(WebRequestResult.DataProcessingError, waiting.Result);
        Assert.Equal($"The answer's {1100 * Kilobyte} bytes found no room: {1100 * Kilobyte} of the 2097152 bytes of the memory ledger are held, " +
            $"the most by {server.Url("/held")} ({1100 * Kilobyte} bytes). No room came within 10 s.", waiting.Error);
        Assert.Equal(1100 * Kilobyte, ledger.HeldBytes);
        held.Dispose();
        Assert.Equal(0, ledger.HeldBytes);
    }

    // two answers that announce much and trickle it, a block every two seconds of the ledger's clock: a small request
    // beside them is answered before the clock moves at all, and their leases end in the first second past the grace
    [Fact]
    public void Trickling_answers_lose_their_lease_and_a_small_request_beside_them_is_answered_at_once()
    {
        const int Block = 16 * Kilobyte;
        var clock = new FakeTimeProvider();
        var start = clock.GetUtcNow();
        var ledger = new MemoryLedger(40 * Mebibyte, smallRoomBytes: 8 * Mebibyte, clock);
        var steps = 0;
        using var server = new LoopbackHttpServer(async x =>
        {
            if (!x.Request.Target.StartsWith("/trickle", StringComparison.Ordinal))
            {
                await x.RespondAsync(200, "hello");
                return;
            }
            await x.WriteHeadAsync(200, 16 * Mebibyte);
            for (var sent = 0; !x.Stopping.IsCancellationRequested; sent++)
            {
                while (Volatile.Read(ref steps) < sent) await Task.Delay(1, x.Stopping);
                await x.WriteAsync(WebTestKit.Pattern(Block));
            }
        });
        var dispatcher = new MainThreadDispatcher();
        using var first = Get(server.Url("/trickle/1"), ledger, dispatcher).Send();
        using var second = Get(server.Url("/trickle/2"), ledger, dispatcher).Send();
        var trickles = new[] { first, second };
        HangGuard.Until(() => ledger.HeldBytes == 32 * Mebibyte && trickles.All(t => t.DownloadedBytes == Block), () => Thread.Sleep(2),
            "both trickles holding the large room");

        using var small = Get(server.Url("/small"), ledger, dispatcher).Send();
        WebTestKit.Pump(dispatcher, () => small.IsDone);
        Assert.Equal(WebRequestResult.Success, small.Result);
        Assert.Equal("hello", small.Text);
        Assert.Equal(start, clock.GetUtcNow());

        var ended = TimeSpan.Zero;
        while (!trickles.All(t => t.IsDone))
        {
            clock.Advance(TimeSpan.FromSeconds(2));
            var step = Interlocked.Increment(ref steps);
            WebTestKit.Pump(dispatcher, () => trickles.All(t => t.IsDone || t.DownloadedBytes == (step + 1L) * Block));
            if (ended == TimeSpan.Zero && trickles.Any(t => t.IsDone)) ended = TimeSpan.FromSeconds(2 * step);
            Assert.True(step < 100, "the trickles never lost their lease");
        }
        foreach (var trickle in trickles)
        {
            Assert.Equal(WebRequestResult.DataProcessingError, trickle.Result);
            // judged between blocks as the clock reaches 32 s, over the window from 26 s and its second: the blocks of 28 and 30 s
            Assert.Equal("The answer moved 32768 bytes in its last 5 s, less than the 65536 bytes a second an answer holding memory must keep up past its start.",
                trickle.Error);
        }
        Assert.Equal(DownloadHandlerBuffer.LeaseGrace + TimeSpan.FromSeconds(2), ended);
        first.Dispose();
        second.Dispose();
        small.Dispose();
        Assert.Equal(0, ledger.HeldBytes);
    }

    // an announced length past the answers' room fails at once, an unannounced body as soon as it grows past it
    [Theory]
    [InlineData(true, @"^The answer's 2097152 bytes is more than the 1048576 bytes an answer may hold of the 1572864 bytes of the memory ledger\.$")]
    [InlineData(false, @"^The answer's \d+ bytes is more than the 1048576 bytes an answer may hold of the 1572864 bytes of the memory ledger\.$")]
    public void An_answer_larger_than_the_answers_room_fails_at_once_whether_announced_or_not(bool announced, string error)
    {
        var ledger = new MemoryLedger(1536 * Kilobyte, smallRoomBytes: 512 * Kilobyte);
        using var server = new LoopbackHttpServer(async x =>
        {
            x.CloseConnection = true;
            if (announced) await x.WriteHeadAsync(200, 2048 * Kilobyte);
            else await x.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray());
            for (var i = 0; i < 32; i++) await x.WriteAsync(WebTestKit.Pattern(64 * Kilobyte));
        });
        var handler = new DownloadHandlerBuffer(DownloadHandlerBuffer.DefaultMaxBytes, ledger);
        using var request = WebTestKit.Run(new WebRequest(server.Url("/too-big"), WebRequest.MethodGet, handler));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Matches(error, request.Error);
        request.Dispose();
        Assert.Equal(0, ledger.HeldBytes);
    }
}
