/*
 * Measures the notice banner after layout, on a screen 720 units high. Each test starts from an
 * emptied static Notices queue and a fresh banner, posts its notices, ticks the loop and then
 * reads world corners of the strip and its text. The queue is cleared again afterwards so that
 * nothing leaks into the next test.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.UI;

namespace Game.Tests.ui.overlays;

/// <summary>The banner on a screen of the window's size: where it lies and how it holds a long notice.</summary>
[Collection("engine loop")]
public sealed class NoticeBannerPlacementTests : IDisposable
{
    // the sample HUD's corners along the top edge: the experience bar ends here, the ranking starts there
    private const float ExperienceBarRight = 375f, RankingLeft = 960f;

    private readonly UiHarness _ui = new();
    private readonly NoticeBanner _banner;

    public NoticeBannerPlacementTests()
    {
        Notices.Clear();
        _banner = NoticeBanner.Create();
    }

    public void Dispose()
    {
        Notices.Clear();
        _ui.Dispose();
    }

    [Theory]
    [InlineData(1, false, "The hero's model did not load.")]
    [InlineData(2, true, "A script failed in its handler and is left out: the chat's 'Say hi' button does nothing until the game is started again.")]
    public void A_notice_keeps_between_the_huds_corners_and_its_strip_holds_every_wrapped_line(int notices, bool wraps, string text)
    {
        // The number makes each notice different, as equal ones would share a line.
        for (var i = 0; i < notices; i++) Notices.Show($"{text} ({i})");
        for (var i = 0; i < 3; i++) _ui.Loop.Tick(1f / 60f);

        var box = Corners("Notice");
        var label = Corners("Notice/Text");
        var lines = _banner.GameObject.Transform.Find("Notice/Text")!.GameObject.GetComponent<Text>()!;

        Assert.True(box.Min.X > ExperienceBarRight && box.Max.X < RankingLeft, $"{box.Min.X}..{box.Max.X}");
        // Compares with the height of one unwrapped line per notice: two notices at line spacing 1
        // give 40, so anything above 40.5 has wrapped. The short notice must stay below its limit.
        Assert.Equal(wraps, lines.PreferredHeight > 20f * notices * lines.LineSpacing + 0.5f);
        Assert.True(label.Max.Y - label.Min.Y >= lines.PreferredHeight - 0.5f, $"the strip's text area {label.Max.Y - label.Min.Y} holds {lines.PreferredHeight}");
        // World y grows upwards, so a top edge at 696 lies 24 below the screen's.
        Assert.Equal(720f - 24f, box.Max.Y, 1);
    }

    private (Vector3 Min, Vector3 Max) Corners(string path)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.Of(_banner.GameObject.Transform.Find(path)!.GameObject).GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites; taking the minimum and maximum per axis gives
        // the box whichever of them is lower.
        return (Vector3.Min(corners[0], corners[2]), Vector3.Max(corners[0], corners[2]));
    }
}
