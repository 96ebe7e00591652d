/*
 * Checks the helpers that tie loads to an owner: ResLoader for one index, ResLoaders for a set,
 * ResContainer for a game object, and ResourceTool.Check. Each test starts loads, runs frames
 * until they settle, and then reads reference counts from AssetManager. The common rule is that a
 * result nobody wants any more, because a newer request or a destroyed owner overtook it, is given
 * back and leaves a count of 0.
 */
using Engine;
using GameCommon.Res;
using Object = Engine.Object;

namespace Game.Tests.resource;

public sealed class Holder : Behaviour
{
}

[Collection("resource")]
public sealed class ResLoaderTests : IDisposable
{
    private readonly ResourceFixture _f = new();
    private readonly Holder _holder;

    public ResLoaderTests()
    {
        _holder = new GameObject("holder").AddComponent<Holder>();
        foreach (var i in new[] { "ui/a.ui", "ui/b.ui", "ui/c.ui", "texture/abc.bundle" }) _f.Pack(i, "x.txt");
    }

    public void Dispose()
    {
        Object.DestroyImmediate(PoolManager.Instance.GameObject);
        _f.Dispose();
    }

    /// <summary>Finished, or already unloaded because nobody held it.</summary>
    private static bool Settled(string index) => !AssetManager.assets.m_Assets.TryGetValue(index, out var a) || a.isFinish;

    /// <summary>
    /// An index that is already unloaded reads as 0, the same as one still cached with no holder.
    /// </summary>
    private int Count(string index) => AssetManager.assets.m_Assets.TryGetValue(index, out var a) ? a.refCount : 0;

    [Fact]
    public void Latest_request_wins_and_the_stale_result_is_given_back()
    {
        var got = new List<TextAsset?>();
        var loader = new ResLoader<Holder, TextAsset>((_, t) => got.Add(t));
        loader.Init(_holder);
        // Both loads start before a frame runs, so the first is stale when it arrives. The extra
        // frame after the wait gives a wrong second callback the chance to show.
        loader.Load("ui/a.ui");
        loader.Load("ui/b.ui");
        _f.FramesUntil(() => got.Count > 0);
        _f.Frame();
        Assert.Single(got);
        Assert.Equal(0, Count("ui/a.ui"));
        Assert.Equal(1, Count("ui/b.ui"));

        loader.Load("ui/b.ui");
        loader.Load("ui/c.ui");
        _f.FramesUntil(() => got.Count > 1);
        // The reference to b is given up when c takes its place, and c's own when the loader is
        // disposed.
        Assert.Equal(0, Count("ui/b.ui"));
        loader.Dispose();
        Assert.Equal(0, Count("ui/c.ui"));
    }

    [Fact]
    public void Loading_nothing_calls_back_once_with_nothing()
    {
        int calls = 0;
        var loader = new ResLoader<Holder, Asset>((_, a) => { calls++; Assert.Null(a); });
        loader.Init(_holder);
        // Null, "null" and the empty string are one and the same request for nothing, so asking
        // three times makes one call.
        loader.Load(null);
        loader.Load("null");
        loader.Load("");
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Texture_shortcut_and_a_gone_holder()
    {
        Asset? got = null;
        var loader = new ResLoader<Holder, Asset>((_, a) => got = a);
        loader.Init(_holder);
        loader.LoadTextureDirect("abc");
        _f.FramesUntil(() => got != null);
        Assert.Equal("texture/abc.bundle", got!.index);

        var orphan = new ResLoader<Holder, Asset>((_, _) => Assert.Fail("holder is gone"));
        orphan.Init(_holder);
        orphan.Load("ui/a.ui");
        // The holder goes while the load is still under way; a callback now would fail the test,
        // and the loaded asset must still be given back.
        Object.DestroyImmediate(_holder.GameObject);
        _f.FramesUntil(() => Settled("ui/a.ui"));
        _f.Frame();
        Assert.Equal(0, Count("ui/a.ui"));
    }

    [Fact]
    public void Same_indexes_in_another_order_load_nothing_new()
    {
        int calls = 0;
        var loader = new ResLoaders<Holder, Asset>((_, map) => calls++);
        loader.Init(_holder);
        loader.Load(new List<string> { "ui/a.ui", "ui/b.ui" });
        _f.FramesUntil(() => calls == 1);
        // The same two indexes in reverse are the same set: no further callback comes, and a's
        // count stays at 1 instead of rising to 2.
        loader.Load(new List<string> { "ui/b.ui", "ui/a.ui" });
        _f.Frame();
        Assert.Equal(1, calls);
        Assert.Equal(1, Count("ui/a.ui"));

        loader.Load(new List<string> { "ui/c.ui" });
        _f.FramesUntil(() => calls == 2);
        Assert.Equal(0, Count("ui/a.ui"));
        // An empty list releases what was held at once, without a frame.
        loader.Load(new List<string>());
        Assert.Equal(0, Count("ui/c.ui"));
    }

    [Fact]
    public void Container_loads_an_index_once_and_gives_back_what_arrives_after_it_went()
    {
        var container = ResContainer.CreateContainer("c");
        Assert.Equal("ResContainer_c", container.GameObject.Name);
        container.Load("ui/a.ui");
        container.Load("ui/a.ui");
        // Two loads of one index leave a count of 1, so the container holds a single reference.
        _f.FramesUntil(() => Count("ui/a.ui") == 1 && AssetManager.assets.m_Assets["ui/a.ui"].isFinish);
        Assert.True(container.referencer.ContainAsset("ui/a.ui"));

        container.Load("ui/b.ui");
        // Here a is already held and b is still loading: a is released by the destruction itself,
        // b when it arrives.
        Object.DestroyImmediate(container.GameObject);
        Assert.Equal(0, Count("ui/a.ui"));
        _f.FramesUntil(() => Settled("ui/b.ui"));
        _f.Frame();
        Assert.Equal(0, Count("ui/b.ui"));
    }

    [Fact]
    public void Check_refuses_a_destroyed_holder_and_gives_the_asset_back()
    {
        var asset = AssetManager.LoadAssetSync("ui/a.ui", ResourceFixture.Sync)!;
        Object.DestroyImmediate(_holder.GameObject);
        // Check refuses and also gives back the reference taken by the load above, so the caller
        // must not release it again.
        Assert.False(ResourceTool.Check(_holder, "ui/a.ui", asset));
        Assert.Equal(0, asset.refCount);
        // A live holder does not help when there is no asset: the answer is false too.
        Assert.False(ResourceTool.Check<object>(this, "x", (Asset?)null));
    }
}
