/*
 * Checks that an AssetReferencer holds one count on an asset however often it retains it, and that
 * clones and copies hold counts of their own, which Dispose gives back.
 */
using GameCommon.Res;

namespace Game.Tests.resource;

[Collection("resource")]
public sealed class AssetReferencerTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    private Asset Load(string index)
    {
        _f.Pack(index, "x.txt");
        return AssetManager.LoadAssetSync(index, ResourceFixture.Sync)!;
    }

    [Fact]
    public void Retain_and_release_count_each_asset_once()
    {
        var a = Load("ui/a.ui");
        var r = new AssetReferencer();
        r.RetainAsset(a);
        r.RetainAsset(a);
        // The load leaves the count at 1 and the two retains together add one; likewise the two
        // releases take off only one.
        Assert.Equal(2, a.refCount);
        r.ReleaseAsset(a);
        r.ReleaseAsset(a);
        Assert.Equal(1, a.refCount);
        r.RetainAsset(null);
        Assert.False(r.ContainAsset(a));
    }

    [Fact]
    public void Clone_and_copy_hold_their_own_references()
    {
        var a = Load("ui/a.ui");
        var b = Load("ui/b.ui");
        var r = new AssetReferencer { index = "ui/a.ui" };
        // AddAsset takes over the count of 1 left by the load, so the clone makes it 2.
        r.AddAsset(a);
        var clone = r.Clone();
        Assert.Null(clone.index);
        Assert.Equal(2, a.refCount);

        var target = new AssetReferencer { owner = this };
        target.AddAsset(b);
        // The target first gives up what it held, taking b from 1 to 0.
        r.CopyTo(target);
        Assert.Equal(0, b.refCount);
        Assert.Equal(3, a.refCount);
        Assert.Equal("ui/a.ui", target.index);
        Assert.Null(target.owner);
        Assert.True(target.ContainAsset("ui/a.ui"));

        target.Dispose();
        clone.Dispose();
        Assert.Equal(1, a.refCount);
        Assert.Empty(target.assets);
    }
}
