/*
 * Checks that UIProgressColorRange shows the sprite of the last entry whose start, in percent, the
 * slider's value from 0 to 1 has reached.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.ui.widgets;

public sealed class UIProgressColorRangeTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// A value of 0.45 is 45, between 30 and 70, so "mid" shows. A start counts as reached when
    /// equal, as 0.7 shows, and past the last start the last entry stays.
    /// </summary>
    [Theory]
    [InlineData(0.45f, "mid")]
    [InlineData(0.7f, "high")]
    [InlineData(1f, "high")]
    [InlineData(0.1f, "low")]
    public void The_entry_below_the_first_larger_start_is_shown(float value, string shown)
    {
        var go = new GameObject("Bar");
        // Inactive until sprite and entries are set, since enabling already picks the first
        // sprite.
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(_ui.Canvas.Transform, false);
        var slider = go.AddComponent<Slider>();
        var fill = new GameObject("Fill");
        fill.AddComponent<RectTransform>();
        fill.Transform.SetParent(go.Transform, false);
        var range = go.AddComponent<UIProgressColorRange>();
        range.sprite = fill.AddComponent<UISprite>();
        range.colorSprites = [new() { start = 0, sprite = "low" }, new() { start = 30, sprite = "mid" }, new() { start = 70, sprite = "high" }];
        go.SetActive(true);
        Assert.Equal("low", range.sprite.spriteName);
        slider.Value = value;
        Assert.Equal(shown, range.sprite.spriteName);
    }
}
