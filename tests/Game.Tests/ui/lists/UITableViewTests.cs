/*
 * Covers UITableView, which keeps row objects only for the lines near its view and reuses them as
 * it scrolls, and UITableCenterOnChild, which snaps it to a line after a drag. TableFixture builds
 * the tables, and ScrollTo moves the content to an offset from the top. The tests then compare the
 * shown rows, their positions and the events with numbers worked out from the line height. Unless
 * a test changes it, lines are 110 apart, a row of 100 and a gap of 10, in a view 400 high.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.ui.lists;

public sealed class UITableViewTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    private UITableView Table(int perLine = 1, Action<UITableView>? configure = null) =>
        TableFixture.Make(_ui.Canvas.Transform, perLine, configure);

    [Fact]
    public void Rows_are_laid_out_in_lines_of_max_per_line()
    {
        var table = Table(perLine: 3);
        table.DrawList(7, _ui.Recorder("draw"));
        Assert.Equal(Enumerable.Range(0, 7), table.GetItems().Select(r => r.index));
        Assert.Equal(new Vector3(110, -110, 0), table.GetItem(4)!.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, -220, 0), table.GetItem(6)!.Transform.LocalPosition);
        Assert.Equal(330f, table.m_Content!.Rect.Height);
    }

    [Fact]
    public void A_row_scrolled_exactly_onto_the_top_edge_is_in_view()
    {
        var table = Table();
        table.DrawList(10, _ui.Recorder("draw"));
        TableFixture.ScrollTo(table, 300);
        // A row counts by its top edge: row 3 starts at 330, below the scroll offset of 300, while
        // row 2 starts at 220, above it, and is out even though its lower part reaches 320.
        Assert.True(table.BItemInViewRect(table.GetItem(3)!));
        Assert.False(table.BItemInViewRect(table.GetItem(2)!));
    }

    // Recentring works in floats through the scroll position and the transforms: the row lands on the top edge
    // within a rounding error, which must not push it out of view.
    [Theory]
    [InlineData(33.3f, 0.73f)]
    [InlineData(33.3f, 1.37f)]
    [InlineData(33.3f, 1.5f)]
    [InlineData(27.9f, 1f)]
    public void Every_row_recentred_onto_the_top_edge_is_in_view_at_fractional_heights_and_scales(float rowHeight, float scale)
    {
        const int rows = 260;
        var table = Table(configure: t => { t.itemSize = new Vector2(100, rowHeight); t.interval = Vector2.Zero; });
        table.Transform.LocalScale = new Vector3(scale, scale, 1f);
        table.DrawList(rows, _ui.Recorder("draw"));
        // The last rows cannot reach the top edge because the content ends first. At a height of
        // 33.3 the view takes 13 lines rounded up, so 260 - 13 leaves indices 0 to 246 to try.
        var last = rows - (int)MathF.Ceiling(400f / rowHeight);
        // The filter itself scrolls the table, and ToList runs it once per index in order. A row
        // that is not shown at all counts as out of view too.
        var outOfView = Enumerable.Range(0, last).Where(i =>
        {
            table.RecenterOnListItem(i);
            table.Refresh(true); // the scroll view reports its move in its late update
            var row = table.GetItem(i);
            return row == null || !table.BItemInViewRect(row);
        }).ToList();
        Assert.Empty(outOfView);
        // a row a whole pixel above the edge is still out
        TableFixture.ScrollTo(table, rowHeight * 10 + 1f);
        Assert.False(table.BItemInViewRect(table.GetItem(10)!));
    }

    [Fact]
    public void Each_line_is_as_high_as_its_highest_row_plus_gap_and_offset()
    {
        var table = Table(perLine: 2, t => t.m_Offset = new Vector2(0, 5));
        // In each pair the odd row is the taller, at 80. With the gap of 10 and the offset of 5 a
        // line takes 95, so the lines start at 0, -95 and -190 and three of them end at 285.
        table.SetItemCalculator(i => i % 2 == 0 ? 50 : 80);
        table.SetListItemCount(6);
        Assert.Equal([0f, -95f, -190f], table.GetItems().Where(r => r.index % 2 == 0).Select(r => r.Transform.LocalPosition.Y));
        Assert.Equal(285f, table.m_Content!.Rect.Height);
    }

    [Fact]
    public void Removing_by_any_index_drops_the_last_data_index()
    {
        // At a height of 30 plus the gap, ten rows fill exactly 400 and all are shown. A null for
        // index 9 therefore means the data shrank, not that the row is off screen.
        var table = Table(configure: t => t.itemSize = new Vector2(100, 30));
        table.DrawList(10, _ui.Recorder("draw"));
        table.RemoveListItemByIndex(0);
        Assert.Equal(9, table.count);
        Assert.Null(table.GetItem(9));
        Assert.NotNull(table.GetItem(0));
    }

    [Fact]
    public void Drawing_no_rows_recycles_every_shown_row()
    {
        var table = Table();
        table.DrawList(3, _ui.Recorder("draw"));
        var events = new List<string>();
        table.onItemHide!.AddListener((i, _) => events.Add($"hide {i}"));
        table.onItemRemove!.AddListener((i, _) => events.Add($"remove {i}"));
        table.onItemRecycle!.AddListener(r => events.Add($"recycle {r.index}"));
        table.onItemDraw!.AddListener((i, _) => events.Add($"draw {i}"));
        table.DrawList(0, _ui.Recorder("none"));
        Assert.Empty(table.GetItems());
        // Three rows raise hide, remove and recycle once each, which makes nine events, and the
        // rows end up among the reusable ones.
        Assert.Equal(9, events.Count);
        Assert.DoesNotContain(events, e => e.StartsWith("draw", StringComparison.Ordinal));
        Assert.Equal(3, table.m_ReusableItems.Count);
    }

    [Fact]
    public void The_rows_a_scroll_needs_are_made_with_the_data_and_count_as_new_only_when_first_shown()
    {
        var table = Table();
        var added = new List<UIListItem>();
        table.onItemAdd!.AddListener((_, r) => added.Add(r));
        table.DrawList(40, _ui.Recorder("draw"));
        var content = table.m_Content!.Transform;
        var rows = content.ChildCount;
        // More rows may exist than are shown; the add event counts only those that have been on
        // show.
        Assert.Equal(added.Count, table.GetItems().Count());
        // a 400 high view over 110 high lines: four lines at the top, five at most once scrolled
        Assert.Equal(1 + 5, rows);

        var shown = new HashSet<UIListItem>(table.GetItems());
        // Steps of half a line make the view meet both aligned lines and lines cut by its edges,
        // the case that needs five rows.
        for (var y = 0; y <= 40 * 110 - 400; y += 55)
        {
            TableFixture.ScrollTo(table, y);
            shown.UnionWith(table.GetItems());
        }

        // The scroll created no further row, and the add event came once for each distinct row,
        // not again when a row was reused.
        Assert.Equal(rows, content.ChildCount);
        Assert.Equal(shown.Count, added.Count);
        Assert.Equal(shown.Count, added.Distinct().Count());
        // The walk ends at 3960, where the view reaches down to 4360 and so into row 39, which
        // starts at 4290.
        Assert.Equal(39, table.GetCenterIndex());
    }

    [Fact]
    public void Selecting_outside_the_data_changes_nothing()
    {
        var table = Table();
        table.DrawList(3, _ui.Recorder("draw"));
        table.SetSelectedIndex(1);
        // Index 3 is one past the end of three rows and -1 lies before the start; both calls leave
        // row 1 selected.
        table.SetSelectedIndex(3);
        table.SetSelectedIndex(-1);
        Assert.Equal(1, table.GetSelectIndex());
    }

    [Theory]
    [InlineData(1000)]
    [InlineData(10_000)]
    public void Scrolling_reuses_the_last_parked_row_first_and_holds_only_the_visible_lines(int rows)
    {
        const int extension = 1;
        var table = Table(configure: t => { t.isExtendRegion = true; t.extensionLine = extension; });
        table.DrawList(rows, _ui.Recorder("draw"));
        var made = new HashSet<UIListItem>(table.GetItems());
        var parked = new List<UIListItem>();
        table.onItemRecycle!.AddListener(parked.Add);
        UIListItem? shownFirst = null;
        table.onItemShow!.AddListener((_, r) => shownFirst ??= r);

        TableFixture.ScrollTo(table, 330);
        // Rows leaving the view are parked before new ones are shown, and the one parked last is
        // taken first. shownFirst keeps only the first row shown after the listener was added.
        Assert.Same(parked[^1], shownFirst);

        // a 400 high view over 110 high lines meets at most five of them
        var visibleLines = (int)MathF.Ceiling(400f / 110f) + 1;
        // 400 / 110 rounds up to 4, plus 1 for a line cut at both edges gives 5, and one extension
        // line on either side makes 7.
        var most = visibleLines + 2 * extension;
        // A step of 997 is not a multiple of 110, so the view's edge lands at changing points
        // within a line, and each jump skips about nine lines.
        for (var y = 0f; y < rows * 110f - 400f; y += 997f)
        {
            TableFixture.ScrollTo(table, y);
            made.UnionWith(table.GetItems());
            Assert.InRange(table.GetItems().Count(), 1, most);
        }
        // The limit of 8 distinct rows is the same for 1000 and 10,000 entries: the number of row
        // objects must not grow with the data.
        Assert.InRange(made.Count, 1, most + 1);
        TableFixture.ScrollTo(table, rows * 110f - 400f);
        Assert.Equal(rows - 1, table.GetCenterIndex());
    }
}

public sealed class UITableCenterOnChildTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_snap_after_a_drag_never_targets_past_the_last_line_the_offset_allows()
    {
        var table = TableFixture.Make(_ui.Canvas.Transform, configure: t => t.GameObject.AddComponent<UITableCenterOnChild>().offSet = 2);
        table.SetListItemCount(20);
        var snapped = new List<int>();
        table.SetOnScrollCenterFinished(snapped.Add);
        var snap = table.GameObject.GetComponent<UITableCenterOnChild>()!;

        // 18 lines is an offset of 1980, while 20 lines of 110 in a view of 400 allow only 1800.
        // The drag is released on row 18, past what can be centred.
        TableFixture.ScrollTo(table, 18 * 110f);
        table.OnItemEndDrag(new Engine.EventSystems.PointerEventData(Engine.EventSystems.EventSystem.Current!), table.GetItem(18)!);
        Assert.Equal(UITableCenterOnChild.State.Scrolling, snap.m_State);
        _ui.Frames(40);
        // The finish callback must come once, with 15 and not the released row 18, and the state
        // must be back to None after it.
        Assert.Equal([15], snapped);
        Assert.Equal(UITableCenterOnChild.State.None, snap.m_State);
    }
}
