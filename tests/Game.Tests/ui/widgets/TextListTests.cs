/*
 * Checks which lines a TextList writes into its rich text as it is scrolled, dragged, added to and
 * recentred. Make builds a list under the harness canvas and sizes its window in row heights, and
 * a test then changes the scroll value or calls the list and compares the text with Joined. A
 * scroll value of 1 stands for the last lines and 0 for the first. Where a test sets m_ScorllValue
 * itself, it calls Rebuild or Recenter afterwards to bring the text up to date.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Game.Tests.ui.lists;

namespace Game.Tests.ui.widgets;

public sealed class TextListTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public TextListTests() => Engine.Tweens.TweenManager.Attach(_ui.Loop);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The object stays inactive until RichText and MaxCount are set, so the list wakes with both.
    /// The window height comes after the adds because it is a multiple of the first measured row;
    /// with no lines it would be zero.
    /// </summary>
    private TextList Make(float windowLines, int lines, int maxCount = 100)
    {
        var go = new GameObject("Lines");
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(_ui.Canvas.Transform, false);
        var list = go.AddComponent<TextList>();
        list.RichText = StreamFixture.RichText("Text", go.Transform, 400);
        list.MaxCount = maxCount;
        go.SetActive(true);
        for (var i = 0; i < lines; i++) list.Add($"line {i}");
        list.MaxContentHeight = list.m_RowHeights.FirstOrDefault() * windowLines;
        return list;
    }

    private static PointerEventData Drag(float dy) => new(EventSystem.Current!) { Delta = new Vector2(0, dy) };

    /// <summary>
    /// Both ends are included and each line keeps its line break: Joined(6, 9) gives four lines.
    /// </summary>
    private static string Joined(int from, int to) => string.Concat(Enumerable.Range(from, to - from + 1).Select(i => $"line {i}\n"));

    [Fact]
    public void A_window_higher_than_every_line_shows_them_all_at_any_scroll_value()
    {
        var list = Make(windowLines: 20, lines: 5);
        foreach (var value in new[] { 0f, 0.5f, 1f })
        {
            list.m_ScorllValue = value;
            list.Rebuild();
            Assert.Equal(Joined(0, 4), list.RichText!.Value);
        }
    }

    [Theory]
    // the line that ends exactly at the window's top is still in it
    [InlineData(1f, 6, 9)]
    [InlineData(0f, 0, 2)]
    public void The_window_holds_the_lines_that_fit_from_the_scroll_value(float value, int first, int last)
    {
        var list = Make(windowLines: 3, lines: 10);
        list.m_ScorllValue = value;
        list.Rebuild();
        Assert.Equal(Joined(first, last), list.RichText!.Value);
    }

    [Fact]
    public void A_drag_that_keeps_the_window_gives_no_new_text_and_every_add_to_the_last_does()
    {
        var list = Make(windowLines: 3, lines: 10);
        list.BCanDrag = true;
        list.Rebuild();
        // A write by the list would replace the marker, so finding it after the drag proves that
        // no text was given.
        list.RichText!.Value = "marker";
        list.OnDrag(Drag(10));
        Assert.Equal("marker", list.RichText.Value);
        list.AddToLast("line 10");
        Assert.Equal(Joined(7, 10), list.RichText.Value);
    }

    [Fact]
    public void Drags_move_the_window_only_when_allowed_and_stay_within_the_lines()
    {
        var list = Make(windowLines: 3, lines: 10);
        list.OnDrag(Drag(-100));
        Assert.Equal(1f, list.m_ScorllValue);
        list.BCanDrag = true;
        list.OnDrag(Drag(100));
        Assert.True(list.BLastIndex());
        // The value falls by 0.5 from 1. Had the drag before it been stored beyond the end, say as
        // 1.5, this one would stop at 1.
        list.OnDrag(Drag(-100));
        Assert.Equal(0.5f, list.m_ScorllValue, 4);
    }

    [Fact]
    public void The_oldest_line_goes_when_the_list_is_full()
    {
        var list = Make(windowLines: 10, lines: 4, maxCount: 3);
        Assert.Equal(["line 1", "line 2", "line 3"], list.m_Lines);
        Assert.Equal(list.m_RowHeights.Sum(), list.m_TotalHeight);
    }

    [Theory]
    [InlineData(true, 6)]
    [InlineData(false, 0)]
    public void Recentering_goes_to_the_last_or_the_first_lines_at_once_or_over_the_tween_time(bool last, int first)
    {
        var list = Make(windowLines: 3, lines: 10);
        list.m_ScorllValue = 0.5f;
        list.Recenter(last, immediate: true);
        Assert.Equal(last ? 1f : 0f, list.m_ScorllValue);

        // Starting from the middle leaves the tween a way to go in both cases; the 40 frames below
        // give it about 0.67 s.
        list.m_ScorllValue = 0.5f;
        list.Recenter(last, immediate: false);
        _ui.Frames(40);
        Assert.Equal(last ? 1f : 0f, list.m_ScorllValue, 4);
        Assert.StartsWith($"line {first}\n", list.RichText!.Value);
    }
}
