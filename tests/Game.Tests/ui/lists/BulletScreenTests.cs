/*
 * Tests the player that sends short texts flying across the screen in rows, from right to left.
 * Player builds the hierarchy that the settings refer to, and Flying and X read back the bullets
 * and their positions as frames pass. The constructor attaches the tween manager to the harness's
 * loop, so that Frames moves tweens along with the UI. The last test builds the settings from Lua
 * instead, to check their default values.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui.lists;

public sealed class BulletScreenTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public BulletScreenTests() => Engine.Tweens.TweenManager.Attach(_ui.Loop);

    public void Dispose() => _ui.Dispose();

    private UIBulletScreenPlayer Player(int rows = 10)
    {
        var owner = StreamFixture.Rect("Bullets", _ui.Canvas.Transform, new Vector2(1000, 600), new Vector2(0.5f, 0.5f));
        var screen = StreamFixture.Rect("Screen", owner.Transform, new Vector2(1000, 600), new Vector2(0.5f, 0.5f));
        var grid = screen.GameObject.AddComponent<GridLayoutGroup>();
        // A child that is in the grid before the player is made; the rows test then expects
        // nothing but rows under the player's root.
        StreamFixture.Rect("leftover", screen.Transform, Vector2.One);
        var proto = StreamFixture.Rect("Bullet", owner.Transform, new Vector2(10, 40), new Vector2(0.5f, 0.5f));
        StreamFixture.Rect("aName", proto.Transform, Vector2.One);
        StreamFixture.Rect("IconFrameName", proto.Transform, Vector2.One);
        var icon = StreamFixture.Rect("IconName", proto.Transform, Vector2.One);
        icon.GameObject.AddComponent<UITexture>();
        StreamFixture.RichText("Words", proto.Transform, 10).FontSize = 40;
        // Equal limits leave no spread in the flight time, so a bullet's position follows from the
        // frame count.
        var info = new BulletScreenPlayerInfo(owner.Transform, proto.GameObject, grid, rows) { MinScrollDuration = 2f, MaxScrollDuration = 2f };
        var player = UIBulletScreenPlayer.Create(info);
        _ui.Frames(1);
        return player;
    }

    /// <summary>
    /// Passing false leaves out inactive objects, so the switched-off prototype is not taken for a
    /// bullet.
    /// </summary>
    private static UIBulletScreenItem[] Flying(UIBulletScreenPlayer player) => player.GameObject.GetComponentsInChildren<UIBulletScreenItem>(false);

    private static float X(UIBulletScreenItem bullet) => RectTransform.Of(bullet.GameObject).AnchoredPosition.X;

    [Fact]
    public void The_screen_is_made_of_named_rows_and_bullets_fill_them_in_order_before_any_is_picked_at_random()
    {
        var player = Player();
        var root = player.ScreenRoot;
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"row_{i}"), Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).GameObject.Name));
        Assert.Equal(1000f, player.BulletScreenWidth);
        Assert.False(player.Prototype.ActiveSelf);
        // One bullet more than there are rows: b0 to b9 must land in row_0 to row_9 in turn, while
        // b10 may land in any of them, so only its membership is checked.
        for (var i = 0; i < 11; i++) player.AddBullet($"b{i}");
        var rows = Enumerable.Range(0, 10).Select(i => $"row_{i}").ToList();
        Assert.Equal(rows, Flying(player).Where(b => b.content != "b10").OrderBy(b => int.Parse(b.content[1..])).Select(b => b.Transform.Parent!.GameObject.Name));
        Assert.Contains(Flying(player).Single(b => b.content == "b10").Transform.Parent!.GameObject.Name, rows);
    }

    [Fact]
    public void A_bullet_flies_from_beyond_the_right_edge_to_beyond_the_left_and_is_destroyed()
    {
        var player = Player();
        player.AddBullet("ten chars!");
        var bullet = Flying(player).Single();
        Assert.Equal(bullet.text!.PreferredWidth, bullet.textWidth);
        Assert.Equal(200f, bullet.textWidth);
        // The bullet starts and ends just out of sight: half the screen's 1000 plus half the
        // text's 200 gives 600 on either side of the middle.
        Assert.Equal(new Vector3(600, 0, 0), bullet.startPos);
        Assert.Equal(new Vector3(-600, 0, 0), bullet.endPos);
        Assert.Equal(600f, X(bullet));
        // Half of the two seconds, so the bullet is near the middle. It covers 1200 in 120 frames,
        // 10 a frame, and the tolerance is one frame's travel. After 122 frames the flight is
        // over.
        _ui.Frames(60);
        Assert.InRange(X(bullet), -10f, 10f);
        _ui.Frames(62);
        Assert.False(Engine.Object.IsAlive(bullet));
    }

    /// <summary>
    /// The text frame follows the showFrame argument, while the icon frame depends on whether an
    /// icon name was given.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("smile", true, true)]
    public void The_icon_frame_and_the_text_frame_follow_the_bullet(string? icon, bool showFrame, bool iconShown)
    {
        var player = Player();
        player.AddBullet("hello", icon, showFrame);
        var bullet = Flying(player).Single();
        Assert.Equal(showFrame, bullet.GameObject.GetChildByName("aName")!.ActiveSelf);
        Assert.Equal(iconShown, bullet.GameObject.GetChildByName("IconFrameName")!.ActiveSelf);
        if (icon != null) Assert.Equal(icon, bullet.GameObject.GetChildByName("IconName")!.GetComponent<UITexture>()!.textureName);
    }

    [Fact]
    public void Pausing_holds_every_bullet_and_bullets_added_meanwhile_until_the_player_continues()
    {
        var player = Player();
        player.AddBullet("first");
        _ui.Frames(10);
        Assert.True(player.Pause());
        // Pause and Continue return whether they changed anything, so a repeated call gives false.
        Assert.False(player.Pause());
        player.AddBullet("second");
        var positions = Flying(player).Select(X).ToArray();
        _ui.Frames(10);
        Assert.Equal(positions, Flying(player).Select(X));
        Assert.True(player.Continue());
        Assert.False(player.Continue());
        _ui.Frames(10);
        // Flying left means a smaller X. Zip pairs each bullet with its earlier position by index,
        // which relies on Flying returning the same order both times.
        Assert.All(Flying(player).Zip(positions), p => Assert.True(X(p.First) < p.Second, $"{X(p.First)} {p.Second}"));

        // A reset removes the bullets in flight but leaves the player enabled.
        player.ResetPlayer();
        _ui.Frames(1);
        Assert.Empty(Flying(player));
        Assert.True(player.enable);
    }

    [Fact]
    public void The_scripts_can_build_the_settings_with_their_defaults()
    {
        using var lua = new Engine.Lua.LuaState();
        // A new Lua state does not know the settings type until the bindings are registered, so
        // this has to come before the script calls its constructor.
        foreach (var registration in Game.lua.EngineBindList.GetBindList().Concat(Game.lua.BindCustom.GetBindList())) registration(lua.Handle);
        var owner = StreamFixture.Rect("Owner", _ui.Canvas.Transform, Vector2.One);
        var grid = owner.GameObject.AddComponent<GridLayoutGroup>();
        // The script passes three arguments and no row count, so the ten rows expected below come
        // from the default.
        var make = (Engine.Lua.ScriptFunction)lua.DoString("return function(o, p, g) return BulletScreenPlayerInfo(o, p, g) end")!;
        var info = (BulletScreenPlayerInfo)make.Invoke(owner.Transform, owner.GameObject, grid)!;
        Assert.Equal((10, 100f, "aName", "IconFrameName", "IconName"), (info.TotalRowCount, info.RowHeight, info.TextFrameName, info.IconFrameName, info.IconName));
        Assert.Equal((10f, 12f, 1f, 0f), (info.MinScrollDuration, info.MaxScrollDuration, info.MinIntervalTime, info.BulletDestroyDelay));
    }
}
