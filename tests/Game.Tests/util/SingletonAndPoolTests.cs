/*
 * Exercises lazily created singletons, two kinds of object pool and a paged data window, using
 * small private types so that outcomes can be counted. Singleton state is static, so it outlives a
 * single test: the helper classes count their constructions, or clear the shared slot themselves.
 * The pool tests fill and drain a pool and check order, capacity and counters. The paging tests
 * start from pages whose values equal their indexes, so a wrong lookup shows up as a wrong number.
 */
using Game;
using Game.Tools;
using GameCommon;

namespace Game.Tests.Util;

public class SingletonTests
{
    private sealed class Counted
    {
        public static int Constructions;

        private Counted()
        {
            // The counter rises before the sleep, and the 20 ms keep the constructor busy while
            // the other threads arrive. An unguarded first use would then be likely to build a
            // second instance and raise the count.
            Interlocked.Increment(ref Constructions);
            Thread.Sleep(20);
        }
    }

    private sealed class Failing
    {
        public static int Attempts;

        private Failing()
        {
            // Fails on the first construction alone. The counter is static, so it survives the
            // failed attempt and lets the second one succeed.
            if (Interlocked.Increment(ref Attempts) == 1) throw new InvalidOperationException("first");
        }
    }

    private sealed class Resettable : Singleton<Resettable>
    {
        /// <summary>
        /// Clears the inherited static slot, which a derived class can reach, so the next access
        /// has to build again.
        /// </summary>
        public static void Drop() => s_instance = null;
    }

    [Fact]
    public void Concurrent_first_use_builds_one_instance_through_a_private_constructor()
    {
        var seen = new Counted[8];
        using var start = new ManualResetEventSlim();
        // The index is a lambda parameter, so each thread has its own i and writes its own slot of
        // the array without a lock.
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            // Holds the threads back until Set, so that they reach the first access at nearly the
            // same moment.
            start.Wait();
            seen[i] = Singleton<Counted>.Instance;
        })).ToArray();
        foreach (var t in threads) t.Start();
        start.Set();
        // The joins must come before the asserts: they guarantee that the slots are written and
        // that the event is no longer in use when it is disposed.
        foreach (var t in threads) t.Join();

        Assert.Equal(1, Counted.Constructions);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Same(Singleton<Counted>.Instance, Singleton<Counted>.singleton);
    }

    [Fact]
    public void A_failing_constructor_reaches_the_caller_and_leaves_no_instance()
    {
        // Assert.Throws wants the exact type, so an exception wrapped by reflection, such as
        // TargetInvocationException, would fail here.
        var error = Assert.Throws<InvalidOperationException>(() => Singleton<Failing>.Instance);
        Assert.Equal("first", error.Message);
        Assert.NotNull(Singleton<Failing>.Instance);
        // One attempt threw and one succeeded, which shows that the failure was not remembered as
        // a finished construction.
        Assert.Equal(2, Failing.Attempts);
    }

    [Fact]
    public void Clearing_the_instance_makes_the_next_access_create_a_new_one()
    {
        var first = Resettable.Instance;
        Resettable.Drop();
        Assert.NotSame(first, Resettable.Instance);
    }

    [Fact]
    public void Resetting_the_game_singletons_makes_every_plain_one_anew()
    {
        var plain = Resettable.Instance;
        var client = Client.Instance;
        var voice = GVoiceInterface.Instance;
        var engine = GVoiceHelper.GetVoiceEngine();
        _ = RKSDK.Instance;
        // Set to true first, so that the false read after the reset can come only from ResetAll.
        RKSDK.isInit = true;

        GameSingletons.ResetAll();

        Assert.NotSame(plain, Resettable.Instance);
        Assert.NotSame(client, Client.Instance);
        Assert.NotSame(voice, GVoiceInterface.Instance);
        Assert.NotSame(engine, GVoiceHelper.GetVoiceEngine());
        Assert.False(RKSDK.isInit);
    }
}

/// <summary>
/// Covers ObjectPool, which is bounded and hands out the oldest object first, and the static
/// ClassPool, which hands out the latest.
/// </summary>
public class PoolTests
{
    private sealed class Item
    {
    }

    [Fact]
    public void Default_pool_accepts_five_and_refuses_the_sixth()
    {
        var pool = new ObjectPool<Item>();
        for (int i = 0; i < 5; i++) Assert.True(pool.PutObject(new Item()));
        Assert.True(pool.IsFull);
        Assert.False(pool.PutObject(new Item()));
        Assert.Equal(5, pool.Count);
        // The count drops with every put, the refused one included: five accepted and one refused
        // take it from 0 to -6.
        Assert.Equal(-6, pool.AllocatedCount);
    }

    [Fact]
    public void Pool_hands_out_oldest_first_and_refuses_null()
    {
        // With false as the second argument an empty pool returns null, as the last assert shows;
        // the default pool creates an object instead.
        var pool = new ObjectPool<Item>(3, false);
        var a = new Item();
        var b = new Item();
        Assert.False(pool.PutObject(null));
        pool.PutObject(a);
        pool.PutObject(b);
        // Reading the pool as an array removes nothing, since both objects can still be fetched
        // afterwards.
        Assert.Equal(new[] { a, b }, pool.ToArray());
        Assert.Same(a, pool.GetObject());
        Assert.Same(b, pool.GetObject());
        Assert.Null(pool.GetObject());
    }

    [Fact]
    public void Empty_creating_pool_makes_a_new_object()
    {
        var pool = new ObjectPool<Item>();
        Assert.NotNull(pool.GetObject());
        Assert.Equal(1, pool.AllocatedCount);
    }

    private sealed class Scratch
    {
    }

    private struct Lattice
    {
        public int Value;
    }

    /// <summary>
    /// ClassPool keeps its objects per type argument, so the private types Scratch and Lattice
    /// start with an empty pool that no other test class can fill.
    /// </summary>
    [Fact]
    public void Class_pool_returns_the_latest_put_first_and_makes_fresh_ones_when_empty()
    {
        var a = new Scratch();
        var b = new Scratch();
        ClassPool<Scratch>.Put(a);
        ClassPool<Scratch>.Put(b);
        Assert.Same(b, ClassPool<Scratch>.Get());
        Assert.Same(a, ClassPool<Scratch>.Get());
        var fresh = ClassPool<Scratch>.Get();
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);

        // For a struct, an empty pool gives the default value, so Value is 0 until the 7 has been
        // put in.
        Assert.Equal(0, ClassPool<Lattice>.Get().Value);
        ClassPool<Lattice>.Put(new Lattice { Value = 7 });
        Assert.Equal(7, ClassPool<Lattice>.Get().Value);
    }
}

public class CachedDataTests
{
    /// <summary>
    /// Gives consecutive numbers, so page n built as Page(n * 30) holds at each index the index
    /// itself: Page(30) is 30 to 59.
    /// </summary>
    private static List<int> Page(int first, int count = 30) => Enumerable.Range(first, count).ToList();

    private static CachedData<int> TwoPages()
    {
        var data = new CachedData<int>();
        Assert.True(data.addDataList(0, Page(0)));
        Assert.True(data.addDataList(1, Page(30)));
        return data;
    }

    [Fact]
    public void Defaults_give_six_pages_and_only_adjacent_pages_are_accepted()
    {
        var data = new CachedData<int>();
        Assert.Equal(6, data.totalPageCount);
        // Page 2 is refused while nothing is loaded, and the refusal leaves the window empty.
        Assert.False(data.addDataList(2, Page(60)));
        Assert.Empty(data.cachedPages);
        Assert.False(data.addDataList(-1, Page(0)));
        Assert.False(data.addDataList(0, null));

        data = TwoPages();
        // With pages 0 and 1 loaded, page 3 would leave a gap at page 2, so it is refused and the
        // loaded count stays at 2 x 30 = 60.
        Assert.False(data.addDataList(3, Page(90)));
        Assert.Equal(2, data.cachedPages.Count);
        Assert.Equal(60, data.maxLoadedDataCount);
    }

    /// <summary>
    /// Pages 0 and 1 hold indexes 0 to 59. Index 58 is close enough to the end to ask for page 2
    /// and 57 is not; index 3 is near the start, but there is no page before 0, so the answer is
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(58, 2)]
    [InlineData(57, -1)]
    [InlineData(3, -1)]
    [InlineData(40, -1)]
    public void Preload_page_for_two_loaded_pages(int index, int expected) =>
        Assert.Equal(expected, TwoPages().getPreLoadDataPageNum(index));

    [Fact]
    public void Empty_window_asks_for_page_zero_and_reads_default()
    {
        var data = new CachedData<string>();
        // Index 45 would lie in page 1, yet an empty window asks for page 0.
        Assert.Equal(0, data.getPreLoadDataPageNum(45));
        Assert.Null(data.getDataByIndex(0));
    }

    [Fact]
    public void Window_bounded_to_two_pages_drops_the_far_end()
    {
        var data = TwoPages();
        data.maxPageCount = 2;
        // Adding at the back drops page 0 from the front, leaving indexes 30 to 89. Index 33 is 3
        // past the start and asks for page 0 again; 34 is one too far.
        Assert.True(data.addDataList(2, Page(60)));
        Assert.Equal(new[] { 1, 2 }, data.cachedPages.Select(p => p.pageNum));
        Assert.Equal(0, data.getPreLoadDataPageNum(33));
        Assert.Equal(-1, data.getPreLoadDataPageNum(34));
        // Index 5 belongs to the dropped page, so the read gives the default of int instead of
        // failing.
        Assert.Equal(0, data.getDataByIndex(5));
        Assert.Equal(65, data.getDataByIndex(65));

        // Adding at the front works the other way round and drops page 2 from the back.
        Assert.True(data.addDataList(0, Page(0)));
        Assert.Equal(new[] { 0, 1 }, data.cachedPages.Select(p => p.pageNum));
    }

    [Fact]
    public void Last_page_of_a_full_list_does_not_ask_for_more()
    {
        var data = new CachedData<int> { totalDataCount = 180 };
        for (int page = 0; page < 6; page++) Assert.True(data.addDataList(page, Page(page * 30)));
        // Index 178 is as near the end of 180 entries as 58 is to the end of 60, but the total is
        // already loaded, so no page is asked for.
        Assert.Equal(-1, data.getPreLoadDataPageNum(5 * 30 + 28));
        Assert.Equal(178, data.getDataByIndex(178));
    }
}

[Collection(EngineLoopCollection.Name)]
public class PooledSceneObjectTests
{
    private readonly Engine.EngineLoop _loop = new(() => 0d);

    [Fact]
    public void A_destroyed_pooled_object_counts_as_none()
    {
        var pool = new ObjectPool<Engine.Mesh>(3, false);
        var mesh = new Engine.Mesh();
        Assert.True(pool.PutObject(mesh));
        Engine.Object.DestroyImmediate(mesh);
        // The variable still refers to the destroyed mesh, but the pool treats it like null: it is
        // not handed out, and a later put is refused.
        Assert.Null(pool.GetObject());
        Assert.False(pool.PutObject(mesh));
        Assert.Equal(0, pool.Count);
    }
}
