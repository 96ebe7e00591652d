/*
 * Drives a PageView through simulated drags and checks which page ends up shown, which panels are
 * redrawn and where they come to rest. Make builds the view inside the harness canvas, Draw gives
 * it pages and logs each draw call in _drawn, and Swipe sends a whole drag and then runs frames
 * until the slide is over. Pages count from 1 and a panel is 400 wide. The panels swap roles as
 * pages turn, so the tests read panelCentral and its neighbours again after each swipe.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Game.Tests.ui.lists;

public sealed class PageViewTests : IDisposable
{
    private readonly UiHarness _ui = new();
    private readonly List<string> _drawn = [];

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The object stays inactive until its page template and optional indicator list are assigned,
    /// so the view finds them set when activation starts it. The indicator list is prepared the
    /// same way inside the still inactive parent.
    /// </summary>
    private PageView Make(bool indicators = false)
    {
        var go = new GameObject("Pages");
        go.SetActive(false);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 300);
        go.Transform.SetParent(_ui.Canvas.Transform, false);
        var template = StreamFixture.Rect("Page", go.Transform, new Vector2(400, 300), new Vector2(0.5f, 0.5f));
        var view = go.AddComponent<PageView>();
        view.page = template.GameObject;
        if (indicators)
        {
            var list = new GameObject("Dots");
            list.SetActive(false);
            list.AddComponent<RectTransform>();
            list.Transform.SetParent(go.Transform, false);
            list.AddComponent<ToggleGroup>();
            var dot = StreamFixture.Rect("Dot", list.Transform, new Vector2(10, 10));
            dot.GameObject.AddComponent<Toggle>();
            dot.GameObject.AddComponent<UIListItem>();
            var ui = list.AddComponent<UIList>();
            ui.prototype = dot.GameObject.GetComponent<UIListItem>();
            list.SetActive(true);
            view.toggle = ui;
        }
        go.SetActive(true);
        return view;
    }

    /// <summary>
    /// Logs page number, panel name and whether it is the current page, for example "2 panelRight
    /// False", so one string checks all three and the list order checks the draw order.
    /// </summary>
    private void Draw(PageView view, int pages) =>
        view.DrawPages(pages, (n, panel, current) => _drawn.Add($"{n} {panel.Name} {current}"));

    private static Vector2 Pos(GameObject? panel) => RectTransform.Of(panel!).AnchoredPosition;

    private static PointerEventData At(float x) => new(EventSystem.Current!) { Position = new Vector2(x, 100) };

    /// <summary>A drag on the panel through the given pointer x positions, released at the last one.</summary>
    private void Swipe(PageView view, GameObject panel, params float[] xs)
    {
        // Needs at least two positions: the first begins the drag, the last ends it and those
        // between are moves. Repeating the last value makes the final step zero, which is a
        // release without a flick.
        view.OnBeginDrag(panel, At(xs[0]));
        foreach (var x in xs[1..^1]) view.OnDrag(panel, At(x));
        view.OnEndDrag(panel, At(xs[^1]));
        // Lets the slide finish, since input during it is ignored.
        _ui.Frames(40);
    }

    [Fact]
    public void Drawing_three_pages_draws_the_right_neighbour_then_the_first_page_and_hides_the_left()
    {
        var view = Make();
        Draw(view, 3);
        Assert.Equal(["2 panelRight False", "1 panelCentral True"], _drawn);
        Assert.False(view.panelLeft!.ActiveSelf);
        Assert.True(view.panelRight!.ActiveSelf);
    }

    /// <summary>
    /// Half of the 400 width is 200. The rows travel -210, -80, -120 and +200 in all, with last
    /// steps of 0, -10, 0 and 0, so the first turns by distance and the second only by its flick.
    /// </summary>
    [Theory]
    [InlineData(new[] { 500f, 290f, 290f }, 2)] // past half a width, slow release
    [InlineData(new[] { 500f, 450f, 430f, 420f }, 2)] // a flick of 10 on the last step
    [InlineData(new[] { 500f, 420f, 380f, 380f }, 1)] // less than half, slow release: slides back
    [InlineData(new[] { 500f, 600f, 700f, 700f }, 1)] // towards a page before the first
    public void A_release_turns_by_its_distance_or_its_flick(float[] xs, int page)
    {
        var view = Make();
        Draw(view, 3);
        var changed = new List<int>();
        view.SetOnPageChanged((n, _) => changed.Add(n));
        var start = Pos(view.panelCentral!);
        Swipe(view, view.panelCentral!, xs);
        Assert.Equal(page, view.GetCurrentPageIndex());
        // The callback is expected once for a turn and not at all when the panel slides back to
        // page 1.
        Assert.Equal(page == 1 ? [] : [page], changed);
        // Whichever panel is central now must rest where the central one stood before the swipe,
        // with the left one a full width of 400 beside it.
        Assert.Equal(start, Pos(view.panelCentral));
        Assert.Equal(start.X - 400f, Pos(view.panelLeft!).X, 3);
        Assert.False(view._busy);
    }

    [Fact]
    public void On_the_last_page_a_drag_onwards_moves_at_half_speed_and_slides_back()
    {
        var view = Make();
        Draw(view, 2);
        // Reaches page 2, the last one, so that the next drag onwards has no page to go to.
        Swipe(view, view.panelCentral!, 500f, 100f, 100f);
        Assert.Equal(2, view.GetCurrentPageIndex());
        var start = Pos(view.panelCentral!);
        var changed = 0;
        view.SetOnPageChanged((_, _) => changed++);
        view.OnBeginDrag(view.panelCentral!, At(500));
        view.OnDrag(view.panelCentral!, At(300));
        // The pointer moved 200 to the left but the panel follows by only 100.
        Assert.Equal(start.X - 100f, Pos(view.panelCentral).X, 3);
        view.OnEndDrag(view.panelCentral!, At(300));
        _ui.Frames(40);
        Assert.Equal(0, changed);
        Assert.Equal(start, Pos(view.panelCentral));
    }

    [Fact]
    public void Side_panels_and_drags_during_the_slide_change_nothing()
    {
        var view = Make();
        Draw(view, 3);
        var right = view.panelRight!;
        var before = Pos(right);
        view.OnBeginDrag(right, At(500));
        view.OnDrag(right, At(100));
        Assert.Equal(before, Pos(right));

        // Travels 250, past the half width of 200, so the release starts a turn and leaves the
        // view busy.
        var centre = view.panelCentral!;
        view.OnBeginDrag(centre, At(500));
        view.OnDrag(centre, At(250));
        view.OnEndDrag(centre, At(250));
        Assert.True(view._busy);
        // A full drag in the middle of the slide. Were it accepted, the view would end on page 3
        // instead of 2.
        view.OnBeginDrag(view.panelCentral!, At(500));
        view.OnEndDrag(view.panelCentral!, At(0));
        _ui.Frames(40);
        Assert.Equal(2, view.GetCurrentPageIndex());
    }

    [Fact]
    public void Turning_back_redraws_the_left_neighbour_but_never_a_page_zero()
    {
        var view = Make();
        Draw(view, 3);
        // Two turns lead to page 3, and the log is cleared so that only the draws of turning back
        // are compared.
        Swipe(view, view.panelCentral!, 500f, 100f, 100f);
        Swipe(view, view.panelCentral!, 500f, 100f, 100f);
        _drawn.Clear();
        Swipe(view, view.panelCentral!, 100f, 500f, 500f);
        // Going from 3 to 2 needs only page 1 drawn, on the panel that is the left one after the
        // turn.
        Assert.Equal([$"1 {view.panelLeft!.Name} False"], _drawn);
        _drawn.Clear();
        // Going from 2 to 1 would make page 0 the left neighbour, so nothing may be drawn.
        Swipe(view, view.panelCentral!, 100f, 500f, 500f);
        Assert.Equal(1, view.GetCurrentPageIndex());
        Assert.Empty(_drawn);
    }

    [Fact]
    public void The_indicator_of_the_shown_page_is_on_after_the_slide()
    {
        var view = Make(indicators: true);
        Draw(view, 3);
        Assert.Equal(3, view.toggle!.count);
        // Indicators count from 0 while pages count from 1, so page 1 lights item 0 and page 2
        // lights item 1.
        Assert.True(view.toggle.GetItemByIndex(0)!.isOn);
        Swipe(view, view.panelCentral!, 500f, 100f, 100f);
        Assert.True(view.toggle.GetItemByIndex(1)!.isOn);
        Assert.False(view.toggle.GetItemByIndex(0)!.isOn);
    }

    [Fact]
    public void Enabling_again_after_a_turn_puts_the_shown_page_back_in_the_middle()
    {
        var view = Make();
        Draw(view, 3);
        Swipe(view, view.panelCentral!, 500f, 100f, 100f);
        // After a turn another panel is the central one, so enabling must place panels by their
        // present role, not by the one they began with.
        view.GameObject.SetActive(false);
        view.GameObject.SetActive(true);
        Assert.Equal(Vector2.Zero, RectTransform.Of(view.panelCentral!).AnchoredPosition);
        Assert.Equal(new Vector2(400, 0), RectTransform.Of(view.panelRight!).AnchoredPosition);
    }
}
