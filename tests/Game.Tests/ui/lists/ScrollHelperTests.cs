/*
 * Tests two helpers that sit beside a scroll view: one moves it while a button is pressed, the
 * other shows an object depending on its position. Scroller builds the view with either helper
 * attached, and MovingTime measures how long the position keeps changing as frames run. Positions
 * are normalized, with 0 at the bottom and 1 at the top.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Game.Tests.ui.lists;

public sealed class ScrollHelperTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>A vertical scroll view of height 200 over a content of the given height, with the given extra component.</summary>
    private (T Component, UIScrollRect View) Scroller<T>(float contentHeight, Action<T>? configure = null) where T : Behaviour, new()
    {
        // The helper is added and configured before activation, so it starts with its data in
        // place. Fields set on the returned component, such as uiScrollRect, are assigned only
        // after it has started.
        var go = new GameObject("Scroll");
        go.SetActive(false);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 200);
        go.Transform.SetParent(_ui.Canvas.Transform, false);
        var view = go.AddComponent<UIScrollRect>();
        view.Horizontal = false;
        view.Vertical = true;
        view.Movement = ScrollRect.MovementType.Clamped;
        var viewport = StreamFixture.Rect("Viewport", go.Transform, new Vector2(300, 200), new Vector2(0.5f, 0.5f));
        var content = StreamFixture.Rect("Content", viewport.Transform, new Vector2(300, contentHeight), new Vector2(0.5f, 1f));
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1f);
        view.Viewport = viewport;
        view.Content = content;
        var component = go.AddComponent<T>();
        configure?.Invoke(component);
        go.SetActive(true);
        return (component, view);
    }

    private static PointerEventData Pointer() => new(EventSystem.Current!);

    /// <summary>The seconds, from now, during which the scroll position still changes.</summary>
    private float MovingTime(ScrollRect view, float seconds)
    {
        // Steps one frame at a time and remembers the last frame whose position differed by more
        // than 1e-6, so float noise does not count. A pause in between is included; a view that
        // never moves gives 0.
        var last = view.VerticalNormalizedPosition;
        var lastChange = 0;
        for (var frame = 1; frame <= seconds * 60; frame++)
        {
            _ui.Frames(1);
            var now = view.VerticalNormalizedPosition;
            if (MathF.Abs(now - last) > 1e-6f) lastChange = frame;
            last = now;
        }
        return lastChange / 60f;
    }

    [Fact]
    public void A_single_press_moves_for_the_profile_duration_at_full_speed_then_slowing_down()
    {
        // Content of 2200 in a view of 200 leaves a range of 2000, enough for a single press to
        // stop before the end.
        var (mover, view) = Scroller<UIScrollMover>(2200, m => m.data = new UIScrollMoverData());
        mover.uiScrollRect = view;
        view.VerticalNormalizedPosition = 0f;
        mover.OnPointerDown(Pointer());
        // Released before any frame has run, yet the press still plays its whole profile: 0.5
        // seconds at full speed and 1 second of slowing, 1.5 in all.
        mover.OnPointerUp(Pointer());
        _ui.Frames(1);
        Assert.Equal(1f, mover.currentSpeed);
        Assert.InRange(MovingTime(view, 3f), 1.45f, 1.55f);
        // full speed for half a second, then a linear fall to rest over one: 0.4 of the range per second on average 2/3 of it
        Assert.InRange(view.VerticalNormalizedPosition, 0.38f, 0.42f);
    }

    [Fact]
    public void Holding_keeps_it_moving_until_released_and_then_for_the_stopping_time()
    {
        // The range is 20000 here so that the end does not cut the movement short. On the 2000
        // range of the single press, 0.4 of it per second would reach the end after 2.5 seconds,
        // before the 3 second hold is over.
        var (mover, view) = Scroller<UIScrollMover>(20200, m => m.data = new UIScrollMoverData());
        mover.uiScrollRect = view;
        view.VerticalNormalizedPosition = 0f;
        mover.OnPointerDown(Pointer());
        Assert.InRange(MovingTime(view, 3f), 2.95f, 3f);
        mover.OnPointerUp(Pointer());
        // Only the slowing second remains after the release, with no full speed phase added.
        Assert.InRange(MovingTime(view, 3f), 0.95f, 1.05f);
    }

    [Theory]
    [InlineData(150f, 1f)]  // content smaller than its view: nothing to scroll
    [InlineData(2200f, 0f)] // a profile that never slows down
    public void Degenerate_views_and_profiles_keep_the_position_a_number(float contentHeight, float deceleration)
    {
        var (mover, view) = Scroller<UIScrollMover>(contentHeight, m => m.data = new UIScrollMoverData { deceleration = deceleration });
        mover.uiScrollRect = view;
        mover.OnPointerDown(Pointer());
        _ui.Frames(5);
        mover.OnPointerUp(Pointer());
        _ui.Frames(120);
        // The first row has a range of 150 - 200 = -50 and the second a deceleration of 0. A NaN
        // position would spread to the content's placement, so it is ruled out before the range
        // check.
        Assert.False(float.IsNaN(view.VerticalNormalizedPosition));
        Assert.InRange(view.VerticalNormalizedPosition, 0f, 1f);
    }

    [Theory]
    [InlineData(200f, 0.5f, false, 0, 0)]   // no more content than view: hidden, nothing raised
    [InlineData(600f, 0.5f, true, 1, 0)]
    [InlineData(600f, 0f, false, 0, 1)]
    public void The_watcher_shows_its_object_while_a_tall_enough_content_meets_the_condition(float contentHeight, float position, bool shown, int matched, int unmatched)
    {
        // Starts active to prove that the watcher hides it on activation, before any condition is
        // met.
        var hint = new GameObject("Hint");
        hint.SetActive(true);
        var (watcher, view) = Scroller<UIScrollViewWatcher>(contentHeight, w => w.activeObject = hint);
        Assert.False(hint.ActiveSelf);
        // Lets the view settle before listening, so events raised while it starts up are not
        // counted.
        _ui.Frames(2);
        var (m, u) = (0, 0);
        watcher.onMatchCondition.AddListener(() => m++);
        watcher.unMatchCondition.AddListener(() => u++);
        view.VerticalNormalizedPosition = position;
        _ui.Frames(1);
        Assert.Equal(shown, hint.ActiveSelf);
        // Capping each count at 1 compares only whether an event was raised, not how often.
        Assert.Equal((matched, unmatched), (Math.Min(m, 1), Math.Min(u, 1)));
    }
}
