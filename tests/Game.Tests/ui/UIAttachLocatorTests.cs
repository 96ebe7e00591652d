using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui;

public sealed class UIAttachLocatorTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    // A full-screen root centred on the screen, as the UI root is: its centre is the origin of the root's space.
    private RectTransform Root => _root ??= _ui.Box("UI_Root", new Vector2(640, 360), new Vector2(1280, 720)).RectTransform;
    private RectTransform? _root;

    private (UIAttachLocator Locator, RectTransform Popup) Popup(RectOffset padding)
    {
        var popup = _ui.Box("popup", new Vector2(640, 360), new Vector2(120, 80), Root).RectTransform;
        var locator = popup.GameObject.AddComponent<UIAttachLocator>();
        locator.SetUIRoot(Root.GameObject);
        locator.Padding = padding;
        return (locator, popup);
    }

    [Theory]
    [InlineData(400f, 200f, 1f, 1f)] // upper right: its top-right at the target's lower-left
    [InlineData(-400f, 200f, 0f, 1f)] // upper left: its top-left at the target's lower-right
    [InlineData(-400f, -200f, 0f, 0f)] // lower left: its bottom-left at the target's upper-right
    [InlineData(400f, -200f, 1f, 0f)] // lower right: its bottom-right at the target's upper-left
    public void The_popup_meets_the_targets_corner_facing_the_centre_with_padding(float x, float y, float pivotX, float pivotY)
    {
        // 100 x 50 targets placed from the canvas centre; padding left 7, right 3, top 5, bottom 9
        var target = _ui.Box("target", new Vector2(640 + x, 360 + y), new Vector2(100, 50), Root);
        var (locator, popup) = Popup(new RectOffset(7, 3, 5, 9));

        locator.AttachToTarget(target.GameObject);
        _ui.Frames(1);

        Assert.Equal(new Vector2(pivotX, pivotY), popup.Pivot);
        var at = Root.Transform.InverseTransformPoint(popup.Transform.Position);
        Assert.Equal(x > 0 ? x - 50 - 7 : x + 50 + 3, at.X, 3);
        Assert.Equal(y > 0 ? y - 25 - 9 : y + 25 + 5, at.Y, 3);
    }

    [Fact]
    public void A_target_without_a_rectangle_is_refused_and_nothing_moves()
    {
        var (locator, popup) = Popup(new RectOffset());
        _ui.Frames(1);
        var before = popup.Transform.LocalPosition;
        using var log = new Util.LogCapture();

        locator.AttachToTarget(new GameObject("plain"));
        _ui.Frames(1);

        Assert.Contains(log.Errors, e => e.Contains("plain has no rectangle"));
        Assert.Equal(before, popup.Transform.LocalPosition);
    }
}
