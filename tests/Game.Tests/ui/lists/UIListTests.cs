using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Game.Tests.ui.lists;

public sealed class UIListTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Template and pool are both set while the object is inactive, and rows are asked for only
    /// after activation, so the first row can already come from the pool. With toggles on, the
    /// Toggle sits on the template, and the rows copied from it carry one each.
    /// </summary>
    private UIList MakeList(int rows = 0, bool toggles = false, UIItemPool? pool = null)
    {
        var go = new GameObject("List");
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(_ui.Canvas.Transform, false);
        var list = go.AddComponent<UIList>();
        var proto = new GameObject("Row");
        proto.AddComponent<RectTransform>();
        if (toggles) proto.AddComponent<Toggle>();
        proto.AddComponent<UIListItem>();
        proto.Transform.SetParent(go.Transform, false);
        list.prototype = proto.GetComponent<UIListItem>();
        list.itemPool = pool;
        go.SetActive(true);
        list.SetListItemCount(rows);
        return list;
    }

    private static PointerEventData Pointer() => new(EventSystem.Current!);

    [Fact]
    public void Each_event_keeps_one_script_listener_and_releases_the_one_it_replaced()
    {
        var list = MakeList(1);
        var first = _ui.Recorder("first");
        list.SetListClick(first);
        list.SetListClick(_ui.Recorder("second"));
        // Setting a second listener must release the first one, not just detach it. The listener
        // count of 1 and the single recorded call show that the two do not pile up.
        Assert.False(first.IsAlive);
        Assert.Equal(1, list.onItemClick!.RuntimeListenerCount);
        list.GetItemByIndex(0)!.OnPointerClick(Pointer());
        Assert.Single(_ui.Calls());
        Assert.StartsWith("second", _ui.Calls()[0]);

        list.RemoveListClick();
        Assert.Equal(0, list.onItemClick.RuntimeListenerCount);
    }

    [Fact]
    public void Rows_forward_clicks_only_while_interactable_and_raise_their_own_click_without_a_list()
    {
        var list = MakeList(2);
        var clicks = 0;
        list.onItemClick!.AddListener(_ => clicks++);
        var row = list.GetItemByIndex(0)!;
        var own = 0;
        row.OnItemClick.AddListener(() => own++);
        row.interactable = false;
        row.OnPointerClick(Pointer());
        // A row that is not interactable swallows the click, so neither the list's event nor the
        // row's own event fires.
        Assert.Equal((0, 0), (clicks, own));

        row.interactable = true;
        // Without an owning list the click has nowhere to be forwarded, and the row raises its own
        // OnItemClick instead: the list's count stays 0 and the row's becomes 1.
        row.uiList = null;
        row.OnPointerClick(Pointer());
        Assert.Equal((0, 1), (clicks, own));
    }

    [Fact]
    public void A_drag_on_a_row_moves_the_scroll_view_only_when_the_list_allows_it()
    {
        var list = MakeList(1);
        var drags = 0;
        list.onItemDrag!.AddListener((_, _) => drags++);
        var probe = list.GameObject.AddComponent<DragProbeList>();
        list.scrollRect = probe;
        list.m_ScrollRectDrag = true;
        // The list's drag event is raised either way; enableDrag decides only whether the scroll
        // view gets the drag as well. The pairs therefore go from (1, 0) to (2, 1).
        list.enableDrag = false;
        list.GetItemByIndex(0)!.OnDrag(Pointer());
        Assert.Equal((1, 0), (drags, probe.drags));

        list.enableDrag = true;
        list.GetItemByIndex(0)!.OnDrag(Pointer());
        Assert.Equal((2, 1), (drags, probe.drags));
    }

    [Fact]
    public void Selection_events_follow_toggles_unless_a_programmatic_selection_silences_them()
    {
        var list = MakeList(3, toggles: true);
        var events = new List<string>();
        list.onItemSelectChange!.AddListener((on, row) => events.Add($"change {on} {row.index}"));
        list.onItemSelect!.AddListener(row => events.Add($"select {row.index}"));
        list.onItemUnselect!.AddListener(row => events.Add($"unselect {row.index}"));

        // Passing false silences the events for this one call. The flag must read true again
        // afterwards, or later toggles by the user would go unreported.
        list.SetSelectedIndex(2, false);
        Assert.Empty(events);
        Assert.True(list.enableSelectCallBack);
        Assert.Equal(2, list.GetSelectIndex());

        // Row 2 is switched off before row 0 goes on, which fixes the order of the log: the
        // general change event comes first for a row, then its select or unselect event.
        list.GetItemByIndex(2)!.toggle!.IsOn = false;
        list.GetItemByIndex(0)!.toggle!.IsOn = true;
        Assert.Equal(["change False 2", "unselect 2", "change True 0", "select 0"], events);

        events.Clear();
        // Here the flag is cleared by hand, so even a direct toggle change raises nothing.
        list.enableSelectCallBack = false;
        list.GetItemByIndex(1)!.toggle!.IsOn = true;
        Assert.Empty(events);
    }

    [Fact]
    public void Removing_a_row_raises_hide_then_remove_and_renumbers_the_rest()
    {
        var list = MakeList(10);
        var events = new List<string>();
        list.onItemHide!.AddListener((i, _) => events.Add($"hide {i}"));
        list.onItemRemove!.AddListener((i, _) => events.Add($"remove {i}"));
        list.RemoveListItemByIndex(0);
        // The rows were renumbered after the first removal, so this index 1 is the row that began
        // as index 2. The events report the index a row has when it is removed, hence 0 and then
        // 1.
        list.RemoveListItemByIndex(1);
        Assert.Equal(["hide 0", "remove 0", "hide 1", "remove 1"], events);
        Assert.Equal(Enumerable.Range(0, 8), list.GetItems().Select(r => r.index));

        // With eight rows left, index 8 is one past the end: the call is ignored and the count
        // stays at 8.
        list.RemoveListItemByIndex(8);
        Assert.Equal(8, list.count);
        events.Clear();
        // Shrinking from 8 to 5 takes rows off the end, so the indices fall from 7 to 5 and no
        // remaining row needs a new number.
        list.SetListItemCount(5);
        Assert.Equal(["hide 7", "remove 7", "hide 6", "remove 6", "hide 5", "remove 5"], events);
    }

    [Fact]
    public void A_negative_index_on_an_empty_list_is_refused_and_removes_the_last_row_otherwise()
    {
        var list = MakeList();
        // With no argument and no rows there is no last row to fall back on, so the call throws
        // and does not pass silently.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveListItemByIndex());
        list.SetListItemCount(3);
        var last = list.GetItemByIndex(2)!;
        // An index of -1 stands for the last row, here index 2 of three.
        list.RemoveListItemByIndex(-1);
        Assert.Equal(2, list.count);
        Assert.DoesNotContain(last, list.GetItems());
    }

    [Fact]
    public void Draw_list_draws_every_row_with_its_index_through_the_script()
    {
        var list = MakeList();
        var drawn = 0;
        list.DrawEvent.AddListener(() => drawn++);
        // DrawList sets the count and runs the script for the rows in index order, while DrawEvent
        // fires once for the whole draw.
        list.DrawList(3, _ui.Recorder("draw"));
        Assert.Equal(1, drawn);
        Assert.Equal(3, list.count);
        // A recorded call starts with the recorder's name and the first argument, the index. The
        // words after those two are cut off, since they describe the row object.
        Assert.Equal(["draw 0", "draw 1", "draw 2"], _ui.Calls().Select(c => string.Join(' ', c.Split(' ').Take(2))));
    }

    [Fact]
    public void Rows_taken_from_the_children_keep_child_order()
    {
        var go = new GameObject("List");
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        for (var i = 0; i < 3; i++)
        {
            var row = new GameObject($"Row{i}");
            row.AddComponent<RectTransform>();
            row.AddComponent<UIListItem>();
            row.Transform.SetParent(go.Transform, false);
        }
        // The rows are already children when the list is added, and no prototype is set. On
        // activation the list adopts them in child order, numbers them from 0 and makes itself
        // their owner.
        var list = go.AddComponent<UIList>();
        go.SetActive(true);
        Assert.Equal(["Row0 0", "Row1 1", "Row2 2"], list.GetItems().Select(r => $"{r.GameObject.Name} {r.index}"));
        Assert.All(list.GetItems(), r => Assert.Same(list, r.uiList));
    }

    [Fact]
    public void Pools_hand_out_the_last_parked_copy_first_and_copy_the_template_when_empty()
    {
        var poolObject = new GameObject("Pool");
        var pool = poolObject.AddComponent<UIItemPool>();
        // An empty pool without a template has nothing to return, so it gives null; parking null
        // is ignored and adds no entry.
        Assert.Null(pool.Get());
        pool.Put(null);
        Assert.Empty(pool.listItems);

        var a = new GameObject("a").AddComponent<UIListItem>();
        var b = new GameObject("b").AddComponent<UIListItem>();
        pool.Put(a);
        pool.Put(b);
        Assert.False(a.GameObject.ActiveSelf);
        // The pool works as a stack: b was parked last and comes out first. Put deactivates the
        // row's object and Get activates it again.
        Assert.Same(b, pool.Get());
        Assert.True(b.GameObject.ActiveSelf);
        Assert.Same(a, pool.Get());

        pool.Put(a);
        pool.Put(a); // parked twice by mistake: handed out once
        Assert.Same(a, pool.Get());
        Assert.Null(pool.Get());

        pool.propertype = a;
        // The pool is empty again at this point, so Get makes a copy of the template and does not
        // hand out the template itself.
        var copy = pool.Get();
        Assert.NotNull(copy);
        Assert.NotSame(a, copy);
    }

    [Fact]
    public void A_list_with_a_pool_parks_its_rows_and_reuses_them()
    {
        var pool = new GameObject("Pool").AddComponent<UIItemPool>();
        var list = MakeList(0, pool: pool);
        // The template exists only once MakeList has run, so the pool receives it afterwards. That
        // works because the list starts with zero rows and has not needed a copy yet.
        pool.propertype = list.prototype;
        list.SetListItemCount(2);
        var rows = list.GetItems().ToArray();
        list.Clear();
        Assert.Equal(2, pool.listItems.Count);
        list.SetListItemCount(1);
        // Clear parked rows[1] last, and the pool returns the last parked row first, so the new
        // row 0 is the old row 1.
        Assert.Same(rows[1], list.GetItemByIndex(0));
    }

    [Fact]
    public void Recentering_to_the_end_waits_a_frame_and_never_calls_back_on_an_inactive_list()
    {
        var list = MakeList(1);
        var view = list.GameObject.AddComponent<ScrollRect>();
        view.Vertical = true;
        list.scrollRect = view;
        var calls = new List<float>();
        list.GameObject.SetActive(false);
        // The list is inactive, so the request is dropped: its callback does not come within two
        // frames, nor after the list is active again, as the single entry at the end shows.
        list.RecenterToEnd(true, calls.Add);
        _ui.Frames(2);
        Assert.Empty(calls);

        list.GameObject.SetActive(true);
        list.RecenterToEnd(true, calls.Add);
        // Even on an active list the callback does not run inside the call; it arrives within the
        // next frames, once, with the position 0.
        Assert.Empty(calls);
        _ui.Frames(2);
        Assert.Equal([0f], calls);
    }

    /// <summary>
    /// Replaces the scroll view's drag handling with a counter, so the test sees whether a drag was
    /// forwarded without content to scroll.
    /// </summary>
    private sealed class DragProbeList : ScrollRect
    {
        public int drags;
        public override void OnDrag(PointerEventData eventData) => drags++;
    }
}
