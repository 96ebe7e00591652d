/*
 * Tests two ways of keeping resources for reuse: SpawnPool, which hoards scene objects per index
 * and makes more by cloning, by a registered function or not at all, and LruPool, which holds
 * loaded assets in two segments and releases what overflows. The pool tests build a fresh pool
 * through Pool, feed it objects from Made, and step time with the fixture's frames so that
 * cleaning and deferred destruction happen. Fixtures are torn down after each test, and the common
 * collection keeps the two classes from running at once.
 */
using Engine;
using GameCommon.Res;
using Object = Engine.Object;

namespace Game.Tests.resource;

[Collection("resource")]
public sealed class SpawnPoolTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose()
    {
        // Pools hang under the manager's transform, so destroying its object takes them along;
        // this comes before the fixture is disposed.
        Object.DestroyImmediate(PoolManager.Instance.GameObject);
        _f.Dispose();
    }

    private static ResourceBehaviour Made(string name = "thing")
    {
        // The "(Clone)" ending is there for the pool to strip: the template test expects plain
        // "thing" after Put.
        var b = new GameObject(name + "(Clone)").AddComponent<ResourceBehaviour>();
        b.index = "fx/a";
        return b;
    }

    private static SpawnPool Pool(ESpawnMode mode, int initCount = 0, int maxCount = -1, bool createWhenFull = true, bool countUsings = false)
    {
        // Create returns the existing pool when a name is taken, so a fresh Guid keeps a test from
        // inheriting another's objects and settings.
        var pool = PoolManager.Create<SpawnPool>("p" + Guid.NewGuid())!;
        pool.InitPool(-1, -1, initCount, maxCount, createWhenFull, countUsings, mode);
        return pool;
    }

    [Fact]
    public void Spawner_keeps_the_first_object_as_template_and_hands_out_copies_newest_first()
    {
        var pool = Pool(ESpawnMode.Spawner, initCount: 2);
        var template = Made();
        pool.Put("fx/a", template);
        Assert.Equal("thing", template.GameObject.Name);
        Assert.False(template.activeSelf);
        Assert.True(pool.Contains("fx/a"));
        // ToArray takes a snapshot, because the Get calls below empty resumes and a lazy query
        // would then see a different list.
        var idle = pool.Pools["fx/a"].resumes.Select(r => r.item).ToArray();
        Assert.Equal(2, idle.Length);

        Assert.Same(idle[1], pool.Get("fx/a"));
        Assert.Same(idle[0], pool.Get("fx/a"));
        // Both idle copies are out by now, so this Get has to clone the template, which itself
        // stays inactive and is not handed out.
        var third = pool.Get("fx/a")!;
        Assert.DoesNotContain(third, idle);
        Assert.NotSame(template, third);
        Assert.True(third.activeSelf);
        Assert.Same(pool.Transform, third.Transform.Parent);
    }

    [Fact]
    public void Full_index_that_may_not_grow_answers_yes_with_nothing()
    {
        // The first Put supplies the template and the second the one idle object. Once that is
        // handed out it still counts, so the index is full at 1 of 1. TryGet then answers true
        // with null: true says the index is known, not that an object came back, so callers must
        // check both.
        var pool = Pool(ESpawnMode.Spawner, maxCount: 1, createWhenFull: false, countUsings: true);
        pool.Put("fx/a", Made());
        pool.Put("fx/a", Made());
        Assert.NotNull(pool.Get("fx/a"));
        Assert.True(pool.TryGet("fx/a", out var none));
        Assert.Null(none);

        pool.isCreateWhenFull = true;
        Assert.True(pool.TryGet("fx/a", out var grown));
        Assert.NotNull(grown);
        Assert.False(pool.TryGet("fx/none", out _));
    }

    [Fact]
    public void Put_into_a_full_index_destroys_the_object_instead_of_keeping_it()
    {
        var pool = Pool(ESpawnMode.Spawner, maxCount: 1);
        pool.Put("fx/a", Made());
        var kept = Made();
        pool.Put("fx/a", kept);
        var refused = Made();
        pool.Put("fx/a", refused);
        // Destruction is deferred, so a frame has to pass before the refused object tests as
        // false. The template is not counted, which is why the second Put still fitted under a
        // maximum of 1.
        _f.Frame();
        Assert.True(kept);
        Assert.False(refused);
        Assert.Equal(1, pool.Pools["fx/a"].count);
    }

    [Fact]
    public void Objects_handed_out_leave_the_count_when_they_come_back()
    {
        var pool = Pool(ESpawnMode.Spawner, maxCount: 2, countUsings: true);
        pool.Put("fx/a", Made());
        var a = pool.Get("fx/a")!;
        var b = pool.Get("fx/a")!;
        Assert.Equal(2, pool.Pools["fx/a"].count);
        // Both copies are in use and count 2 of 2. A returning object must leave usings before
        // fullness is judged, or the index would look full and refuse its own object.
        pool.Put("fx/a", a);
        pool.Put("fx/a", b);
        Assert.Equal(2, pool.Pools["fx/a"].count);
        Assert.Empty(pool.Pools["fx/a"].usings);
        Assert.True(a && b);
    }

    [Fact]
    public void Clean_up_removes_long_idle_objects_and_then_the_empty_index()
    {
        var pool = Pool(ESpawnMode.Spawner, initCount: 1);
        // Sets a cleaning interval of 5 and an idle limit of 10. After 6 a pass finds the copy
        // idle too briefly; after 12 it is over the limit and goes, and the extra frame lets the
        // emptied index and its template go too.
        pool.InitPool(5, 10, 1, -1);
        var template = Made();
        pool.Put("fx/a", template);
        var copy = pool.Pools["fx/a"].resumes[0].item;
        _f.Frame(6);
        Assert.True(copy);
        Assert.True(pool.Pools.ContainsKey("fx/a"));
        _f.Frame(6);
        _f.Frame();
        Assert.False(copy);
        Assert.False(pool.Pools.ContainsKey("fx/a"));
        Assert.False(template);
    }

    [Fact]
    public void Negative_clean_time_runs_no_pass()
    {
        var pool = Pool(ESpawnMode.Spawner, initCount: 1);
        // Fifty units pass against an idle limit of 1, so only the negative interval can be what
        // keeps the copy alive.
        pool.InitPool(-1, 1, 1, -1);
        pool.Put("fx/a", Made());
        var copy = pool.Pools["fx/a"].resumes[0].item;
        for (int i = 0; i < 5; i++) _f.Frame(10);
        Assert.True(copy);
    }

    [Fact]
    public void Cache_mode_keeps_what_is_handed_in_and_makes_nothing()
    {
        var pool = Pool(ESpawnMode.Cache);
        var given = Made();
        // Add registers the object as handed out, so Get finds nothing until Put returns it.
        // Unlike Spawner mode, the first Put is not kept back as a template.
        Assert.Same(given, pool.Add("fx/a", given));
        Assert.Null(pool.Get("fx/a"));
        pool.Put("fx/a", given);
        Assert.Same(given, pool.Get("fx/a"));
        Assert.Null(pool.Get("fx/a"));
    }

    [Fact]
    public void Creator_mode_makes_objects_with_the_registered_function()
    {
        var pool = Pool(ESpawnMode.Creator, initCount: 1);
        int made = 0;
        pool.RegisterCreator("fx/a", _ => { made++; return Made(); });
        // Registering fills the initial count at once, giving one call. The first Get takes that
        // object and only the second calls the function again, hence 2.
        Assert.Equal(1, made);
        Assert.NotNull(pool.Get("fx/a"));
        Assert.NotNull(pool.Get("fx/a"));
        Assert.Equal(2, made);
        var ex = Assert.Throws<InvalidOperationException>(() => Pool(ESpawnMode.Spawner).RegisterCreator("x", _ => null));
        Assert.Equal("Mode is not ESpawnMode.Creator", ex.Message);
    }

    [Fact]
    public void Pool_registry_answers_by_name_and_type()
    {
        var pool = PoolManager.Create<SpawnPool>("named")!;
        Assert.Same(pool, PoolManager.Create<SpawnPool>("named"));
        // The name is held by a SpawnPool, which is not an OtherPool, so the answer is null rather
        // than a wrongly typed pool or a replacement.
        Assert.Null(PoolManager.Create<OtherPool>("named"));
        Assert.Same(pool, PoolManager.Get("named"));
        Assert.Same(PoolManager.Instance.Transform, pool.Transform.Parent);
        Assert.Throws<ArgumentException>(() => PoolManager.Add("named", pool));
        Assert.True(PoolManager.Remove("named"));
        Assert.Null(PoolManager.Get("named"));
    }

    public sealed class OtherPool : SpawnPool
    {
    }
}

[Collection("resource")]
public sealed class LruPoolTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    private Asset Load(string index)
    {
        _f.Pack(index, "x.txt");
        // A freshly loaded asset carries one reference, which Put takes over without adding
        // another; the counts below build on that.
        return AssetManager.LoadAssetSync(index, ResourceFixture.Sync)!;
    }

    [Fact]
    public void Entry_used_enough_moves_to_the_protected_segment_and_probation_overflow_is_released()
    {
        var pool = new LruPool(null, 2, 2, 2);
        var a = Load("ui/a.ui");
        var b = Load("ui/b.ui");
        var c = Load("ui/c.ui");
        pool.Put("a", a);
        pool.Put("b", b);
        Assert.Same(a, pool.Get("a"));
        Assert.Same(a, pool.Get("a"));
        // The counts are total, first segment, protected segment. Two uses reach the threshold of
        // 2 and move a across, leaving b alone in the first. Its references are the loaded one
        // plus one for each Get, so 3.
        Assert.Equal(new[] { 2, 1, 1 }, pool.getAssetCounts());
        Assert.Equal(3, a.refCount);

        pool.Put("c", c);
        Assert.Equal(new[] { 3, 2, 1 }, pool.getAssetCounts());
        var d = Load("ui/d.ui");
        // The first segment holds b and c, its limit of 2, so d pushes out b, the oldest, whose
        // only reference is dropped. The protected a is untouched.
        pool.Put("d", d);
        Assert.False(pool.Contains("b"));
        Assert.Equal(0, b.refCount);
        Assert.Equal(1, pool.m_DestroyCount);
        Assert.True(pool.TryGet("a", out _));
        Assert.False(pool.TryGet("b", out _));
    }

    [Fact]
    public void Putting_a_held_index_gives_the_extra_reference_back()
    {
        var pool = new LruPool(null, 2, 2, 2);
        var a = Load("ui/a.ui");
        a.Retain();
        pool.Put("a", a);
        pool.Put("a", a);
        // Loading and Retain make 2; the first Put keeps one and the second, finding the index
        // held, releases the other. The repeat does not count as a use, so times stays 0.
        Assert.Equal(1, a.refCount);
        Assert.Equal("LruItem index:a, time:0 times:0", pool.first.First!.Value.ToString());
    }

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 0, 1)]
    [InlineData(1, 1, 0)]
    public void Capacities_below_one_are_refused(int firstSize, int lruSize, int times) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new LruPool(null, firstSize, lruSize, times));
}
