/*
 * Checks the two object stores: ClassPool, which keeps objects by type, and ArrayAllocator, which
 * keeps arrays in buckets of 64. Their state is static per type argument, so each test uses an
 * element type of its own and cannot meet objects left by another.
 */
using GameCommon;
using GameCommon.Res;


namespace Game.Tests.resource;

public class PoolTests
{
    private sealed class Item
    {
    }

    [Fact]
    public void Class_pool_hands_each_object_put_from_many_threads_out_once()
    {
        var items = Enumerable.Range(0, 1000).Select(_ => new Item()).ToArray();
        Parallel.ForEach(items, GameCommon.Res.ClassPool<Item>.Put);
        var taken = new System.Collections.Concurrent.ConcurrentBag<Item>();
        Parallel.For(0, 1000, _ => taken.Add(GameCommon.Res.ClassPool<Item>.Get()));
        Assert.Equal(1000, taken.Distinct().Count());
        // 1000 distinct objects equal to the set put in means none was lost, doubled or newly
        // made; the Get after it finds the store empty and still answers.
        Assert.True(items.ToHashSet().SetEquals(taken));
        Assert.NotNull(GameCommon.Res.ClassPool<Item>.Get());
    }

    private sealed class Shared
    {
    }

    [Fact]
    public void Both_pool_names_are_one_store_and_a_null_put_back_gives_a_fresh_object()
    {
        var item = new Shared();
        GameCommon.ClassPool<Shared>.Put(item);
        Assert.Same(item, GameCommon.Res.ClassPool<Shared>.Get());
        GameCommon.Res.ClassPool<Shared>.Put(item);
        Assert.Same(item, GameCommon.ClassPool<Shared>.Get());

        GameCommon.Res.ClassPool<Shared>.Put(null!);
        var fresh = GameCommon.ClassPool<Shared>.Get();
        Assert.NotNull(fresh);
        Assert.NotSame(item, fresh);
    }

    /// <summary>
    /// Below 640 the length is (size / 64 + 1) * 64, so 63 gives 64 but 64 already gives 128. From
    /// 640 on the array has exactly the size asked for.
    /// </summary>
    [Theory]
    [InlineData(0, 64)]
    [InlineData(63, 64)]
    [InlineData(64, 128)]
    [InlineData(639, 640)]
    [InlineData(640, 640)]
    [InlineData(1000, 1000)]
    public void Array_allocator_serves_buckets_of_64(int size, int length) => Assert.Equal(length, ArrayAllocator<short>.Get(size).Length);

    [Fact]
    public void Array_allocator_reuses_returned_arrays_only_for_requests_they_hold()
    {
        var small = new long[64];
        ArrayAllocator<long>.Put(small);
        Assert.Same(small, ArrayAllocator<long>.Get(10));
        var mid = new long[128];
        ArrayAllocator<long>.Put(mid);
        // The 128 array stays in its own bucket: a request for 10 does not take it, one for 100
        // does.
        Assert.NotSame(mid, ArrayAllocator<long>.Get(10));
        Assert.Same(mid, ArrayAllocator<long>.Get(100));
        ArrayAllocator<long>.Put(new long[10]);
        ArrayAllocator<long>.Put(null);
        Assert.Equal(64, ArrayAllocator<long>.Get(0).Length);
    }

    [Fact]
    public void Array_allocator_capacity_adds_and_drops_buckets()
    {
        // Twelve buckets reach past 640: 700 / 64 is 10, so the length is 11 * 64 = 704. With
        // five, 400 lies beyond the last bucket and is served exactly.
        ArrayAllocator<byte>.capacity = 12;
        Assert.Equal(704, ArrayAllocator<byte>.Get(700).Length);
        ArrayAllocator<byte>.capacity = 5;
        Assert.Equal(400, ArrayAllocator<byte>.Get(400).Length);
        Assert.Equal(5, ArrayAllocator<byte>.capacity);
        // The capacity is static, so it is put back for later users of byte arrays.
        ArrayAllocator<byte>.capacity = 10;
    }
}
