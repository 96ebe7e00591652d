/*
 * Checks how AudioPool moves a clip between its running table, short-term list and cache as users
 * take and release it. The constructor subscribes to OnRelease and collects the keys in _released,
 * so the tests see both what the pool still holds and the order in which it let clips go. xUnit
 * builds a new instance for each test case, so every case starts with a fresh pool and an empty
 * _released.
 */
using GameCommon.Res;

namespace Game.Tests.resource.audio;

[Collection("resource")]
public sealed class AudioPoolTests : IDisposable
{
    private readonly ResourceFixture _fx = new();
    private readonly AudioPool _pool;
    private readonly List<string> _released = [];

    public AudioPoolTests()
    {
        _pool = new Engine.GameObject("pool").AddComponent<AudioPool>();
        _pool.OnRelease += (key, _) => _released.Add(key);
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Takes the key through one full use: Caching starts it with one user, and the single Release
    /// ends that use and puts it at the front of the short-term list.
    /// </summary>
    private void RunOnce(string key)
    {
        _pool.Caching(null, key, "clip " + key);
        _pool.Release(null, key, null);
    }

    [Fact]
    public void Acquire_of_an_unknown_key_fails_and_changes_nothing()
    {
        Assert.False(_pool.Acquire(null, "a", out var obj));
        Assert.Null(obj);
        Assert.Empty(_pool.running);
        Assert.Empty(_pool.TempKeys);
    }

    [Fact]
    public void A_clip_stays_running_until_its_last_user_releases_it()
    {
        _pool.Caching(null, "a", "clip");
        Assert.True(_pool.Acquire(null, "a", out var shared));
        Assert.Equal("clip", shared);
        _pool.Release(null, "a", shared);
        // Caching counted one user and Acquire a second, so the first Release leaves 1 and only
        // the second empties the running table.
        Assert.Equal(1, _pool.running["a"].refCount);
        _pool.Release(null, "a", shared);
        Assert.Empty(_pool.running);
        Assert.Equal(["a"], _pool.TempKeys);
    }

    [Fact]
    public void The_eleventh_release_lets_the_oldest_go_once()
    {
        for (int i = 0; i < 11; i++) RunOnce("k" + i);
        // The list holds ten keys: k0 to k9 fill it, and releasing k10 pushes out k0 at the far
        // end.
        Assert.Equal(["k0"], _released);
        Assert.Equal(10, _pool.TempKeys.Count());
        Assert.Equal("k10", _pool.TempKeys.First());
    }

    [Theory]
    [InlineData(3, new[] { "k0", "k1", "k2" })]
    [InlineData(-1, new[] { "k0", "k1", "k2", "k3", "k4" })]
    [InlineData(9, new[] { "k0", "k1", "k2", "k3", "k4" })]
    public void ReleaseItems_lets_the_oldest_go_and_keeps_the_cache(int count, string[] expected)
    {
        _pool.Caching(null, "cached", "c");
        _pool.Caching(null, "cached", "c");
        // Must run before the k clips: a "cached" key left in the short-term list would be the
        // oldest there and would appear first in _released.
        RunTwiceIntoCache();
        for (int i = 0; i < 5; i++) RunOnce("k" + i);

        // A count of 3 takes k0 to k2, while -1 and 9, more than the five waiting, both empty the
        // list.
        _pool.ReleaseItems(count);

        Assert.Equal(expected, _released);
        Assert.Equal(["cached"], _pool.CacheKeys);

        void RunTwiceIntoCache()
        {
            // released while a copy of the same key waits in the short-term list: into the cache
            _pool.Release(null, "cached", null);
            _pool.Release(null, "cached", null);
            _pool.Caching(null, "cached", "c2");
            _pool.Release(null, "cached", null);
        }
    }

    [Fact]
    public void A_clip_acquired_from_the_short_term_list_leaves_it_and_returns_to_its_front()
    {
        RunOnce("a");
        RunOnce("b");
        Assert.True(_pool.Acquire(null, "a", out var clip));
        Assert.Equal("clip a", clip);
        Assert.Equal(["b"], _pool.TempKeys);
        _pool.Release(null, "a", clip);
        Assert.Equal(["a", "b"], _pool.TempKeys);
    }

    [Fact]
    public void Caching_nothing_logs_and_records_nothing()
    {
        _pool.Caching(null, "a", null);
        Assert.Contains("[AudioPool]: Can't cache empty resource", _fx.Errors);
        Assert.Empty(_pool.running);
    }

    [Fact]
    public void A_waiting_copy_pushed_out_while_the_key_runs_again_raises_no_event()
    {
        RunOnce("a");
        _pool.Caching(null, "a", "second load");
        // Ten more keys push the waiting "a" off the list, but its second load is still running,
        // so its key must not be reported.
        for (int i = 0; i < 10; i++) RunOnce("k" + i);
        Assert.DoesNotContain("a", _released);
        Assert.True(_pool.running.ContainsKey("a"));
    }
}
