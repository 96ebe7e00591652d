/*
 * Checks that assets loaded for widgets through UIResource are counted while held and given back
 * afterwards, and that UITools can tell whether a tween player will end. The constructor packs
 * small bundles under the indexes the tests ask for, and ResourceFixture supplies the frames in
 * which loads finish. The widget tests set a picture, wait until Settled, run one more frame and
 * then compare Count, the reference count in AssetManager's table. The last test needs no bundles
 * and checks tween records alone.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Game.Tests.resource;
using GameCommon.Res;
using Object = Engine.Object;

namespace Game.Tests.ui.widgets;

/// <summary>The widgets' pictures come and go through <see cref="UIResource"/>; tween players are asked whether they end.</summary>
[Collection("resource")]
public sealed class UIResourceTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public UIResourceTests()
    {
        foreach (var i in new[] { "texture/a.bundle", "texture/b.bundle", "ui/atlas/icons.ui", "ui/fonts/main.ui" }) _f.Pack(i, "x.txt");
    }

    public void Dispose()
    {
        // A pool manager may not exist after every test, so it is destroyed only when there is
        // one, and before the fixture is taken down.
        if (PoolManager.Instance) Object.DestroyImmediate(PoolManager.Instance.GameObject);
        _f.Dispose();
    }

    /// <summary>
    /// An index missing from the table counts as zero references, so a released asset reads the
    /// same whether its record is kept or dropped.
    /// </summary>
    private static int Count(string index) => AssetManager.assets.m_Assets.TryGetValue(index, out var a) ? a.refCount : 0;

    /// <summary>
    /// A missing record also counts as settled, so that a wait cannot hang on an asset that has
    /// already left the table.
    /// </summary>
    private static bool Settled(string index) => !AssetManager.assets.m_Assets.TryGetValue(index, out var a) || a.isFinish;

    private static T Widget<T>(string name) where T : Component, new()
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        return go.AddComponent<T>();
    }

    [Fact]
    public void Loaders_hand_over_the_asset_record_and_recycling_gives_it_back()
    {
        var got = new List<Asset?>();
        UIResource.LoadAtlas("ui/atlas/icons.ui", got.Add);
        UIResource.LoadFont("ui/fonts/main.ui", got.Add);
        UIResource.LoadTextureAsync("texture/a.bundle", got.Add);
        // The three answers may come in any order, which is why the indexes are sorted before they
        // are compared.
        _f.FramesUntil(() => got.Count == 3);
        Assert.Equal(["texture/a.bundle", "ui/atlas/icons.ui", "ui/fonts/main.ui"], got.Select(a => a!.index).Order());
        UIResource.RecycleAtlas(got.Single(a => a!.index == "ui/atlas/icons.ui"));
        UIResource.RecycleTexture(got.Single(a => a!.index == "texture/a.bundle"));
        // The atlas and the texture were recycled and fall to 0; the font was not and keeps its
        // one reference.
        Assert.Equal((0, 0, 1), (Count("ui/atlas/icons.ui"), Count("texture/a.bundle"), Count("ui/fonts/main.ui")));
        // Recycling null must pass without an exception.
        UIResource.RecycleAtlas(null);
    }

    [Fact]
    public void A_texture_widget_holds_its_latest_picture_only_and_gives_it_back_when_destroyed()
    {
        var texture = Widget<UITexture>("UITexture_head");
        texture.SetTexture("a");
        texture.SetTexture("b"); // the answer for "a" comes too late and goes straight back
        _f.FramesUntil(() => Settled("texture/a.bundle") && Settled("texture/b.bundle"));
        // Settled only says that the load has ended; the extra frame leaves time for the answer to
        // reach the widget before the counts are read.
        _f.Frame();
        Assert.Equal((0, 1), (Count("texture/a.bundle"), Count("texture/b.bundle")));

        texture.SetTexture("a");
        _f.FramesUntil(() => Settled("texture/a.bundle"));
        _f.Frame();
        // Putting "a" back in place releases "b", so the widget holds one reference at a time.
        Assert.Equal(0, Count("texture/b.bundle"));
        Object.DestroyImmediate(texture.GameObject);
        Assert.Equal(0, Count("texture/a.bundle"));
    }

    [Fact]
    public void A_sprite_gives_its_atlas_back_with_itself_and_one_destroyed_early_takes_none()
    {
        var sprite = Widget<UISprite>("UISprite_icon");
        sprite.SetAtlas("icons");
        _f.FramesUntil(() => Settled("ui/atlas/icons.ui"));
        _f.Frame();
        Assert.Equal(1, Count("ui/atlas/icons.ui"));
        Object.DestroyImmediate(sprite.GameObject);
        Assert.Equal(0, Count("ui/atlas/icons.ui"));

        var early = Widget<UISprite>("UISprite_early");
        early.SetAtlas("icons");
        // The sprite is destroyed before its atlas has been handed over, so the late answer must
        // not leave a reference that nobody would give back.
        Object.DestroyImmediate(early.GameObject);
        _f.FramesUntil(() => Settled("ui/atlas/icons.ui"));
        _f.Frame();
        Assert.Equal(0, Count("ui/atlas/icons.ui"));
    }

    /// <summary>
    /// An empty record id matches the tween's id "show", as does "show" itself. The tween must also
    /// be finite and have a listener.
    /// </summary>
    [Theory]
    [InlineData("", 1, true, true)]
    [InlineData("", -1, true, false)] // endless: never waited for
    [InlineData("", 1, false, false)] // nobody listens for its end
    [InlineData("other", 1, true, false)] // the record plays another id
    [InlineData("show", 1, true, true)]
    public void A_tween_player_has_an_end_when_a_finite_listened_tween_of_its_records_matches(string recordId, int loops, bool listened, bool ends)
    {
        var target = new GameObject("target");
        var child = new GameObject("child");
        child.Transform.SetParent(target.Transform, false);
        var anim = child.AddComponent<TweenAnimation>();
        (anim.Loops, anim.Id, anim.AutoPlay) = (loops, "show", false);
        if (listened) anim.OnComplete.AddListener(() => { });
        var player = new GameObject("UIPlayTweens_p").AddComponent<UIPlayTweens>();
        // The tween sits on the child, so it is found only because this record includes children.
        player.AddTweenTarget(target, recordId, true);
        player.filterId = "unrelated"; // the current play's filter plays no part
        Assert.Equal(ends, UITools.CheckTweenHasComplete(player));

        player.Clear();
        player.AddTweenTarget(target, recordId, false); // the tween sits on a child the record does not include
        Assert.False(UITools.CheckTweenHasComplete(player));
        // No player at all is answered with false, not with an exception.
        Assert.False(UITools.CheckTweenHasComplete(null));
    }
}
