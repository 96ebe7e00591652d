/*
 * Drives three drag widgets by calling their pointer handlers directly with hand-made event data,
 * so no input or hit testing takes part. The dragger and the zoomer answer within the call and
 * need no frames. The path drag also depends on time: its countdown and its failure come from
 * frames run by the harness, while success comes straight from a drag. Its result arrives through
 * a callback, which the tests collect in a list to count the calls as well.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Game.Tests.ui.widgets;

/// <summary>The dragger, the pinch zoomer and the timed path drag.</summary>
public sealed class DragControlTests : IDisposable
{
    private readonly UiHarness _ui = new();
    private readonly EventSystem _events;

    /// <summary>
    /// Reuses the current event system if there is one, since pointer data needs one to be built.
    /// </summary>
    public DragControlTests() => _events = EventSystem.Current ?? new GameObject("events").AddComponent<EventSystem>();

    public void Dispose() => _ui.Dispose();

    private PointerEventData Pointer(int id = 0, Vector2 position = default, Vector2 delta = default) =>
        new(_events) { PointerId = id, Position = position, Delta = delta };

    /// <summary>
    /// A 100 by 100 target centred in a 300 by 200 parent has (300 - 100) / 2 = 100 to move each
    /// way in x and (200 - 100) / 2 = 50 in y. So 500 stops at 100 and -500 in y at -50, while 30,
    /// 20 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(500, 0, 100, 0)]
    [InlineData(-500, -500, -100, -50)]
    [InlineData(30, 20, 30, 20)]
    [InlineData(0, 80, 0, 50)]
    public void The_dragger_keeps_its_target_inside_the_parent(float dx, float dy, float x, float y)
    {
        var parent = _ui.Box("parent", new Vector2(400, 300), new Vector2(300, 200));
        var target = _ui.Box("target", Vector2.Zero, new Vector2(100, 100), parent).RectTransform;
        // Centred anchors and pivot make the anchored position an offset from the parent's middle,
        // which the expected values rely on.
        target.AnchorMin = target.AnchorMax = target.Pivot = new Vector2(0.5f, 0.5f);
        target.AnchoredPosition = Vector2.Zero;
        var dragger = parent.GameObject.AddComponent<UIDragger>();
        dragger.target = target;

        dragger.OnDrag(Pointer(delta: new Vector2(dx, dy))); // not pressed: ignored
        Assert.Equal(Vector2.Zero, target.AnchoredPosition);
        dragger.OnPointerDown(Pointer());
        dragger.OnDrag(Pointer(delta: new Vector2(dx, dy)));
        Assert.Equal(new Vector2(x, y), target.AnchoredPosition);
        dragger.OnPointerExit(Pointer());
        // The opposite delta would move the target if leaving the area had not ended the drag.
        dragger.OnDrag(Pointer(delta: new Vector2(-dx, -dy)));
        Assert.Equal(new Vector2(x, y), target.AnchoredPosition);
    }

    [Fact]
    public void A_pinch_scales_by_the_distance_ratio_since_the_second_pointer_went_down_within_the_limits()
    {
        var zoomer = _ui.Box("zoom", new Vector2(400, 300), new Vector2(300, 200)).GameObject.AddComponent<UIZoomer>();
        var target = new GameObject("map");
        zoomer.target = target;
        zoomer.OnPointerDown(Pointer(1, new Vector2(100, 100)));
        // A lone pointer does not scale, and this move does not shift the pinch's start either:
        // the numbers below only work out with pointer 1 still at 100.
        zoomer.OnDrag(Pointer(1, new Vector2(300, 100)));
        Assert.Equal(Vector3.One, target.Transform.LocalScale);

        // The pinch begins at distance 200 - 100 = 100. Moving to 300 gives 200 / 100 = 2, moving
        // to 150 gives 50 / 100 = 0.5, and 900 would give 8 but is held at 2.
        zoomer.OnPointerDown(Pointer(2, new Vector2(200, 100)));
        zoomer.OnDrag(Pointer(2, new Vector2(300, 100)));
        Assert.Equal(new Vector3(2f), target.Transform.LocalScale);
        zoomer.OnDrag(Pointer(2, new Vector2(150, 100))); // half the distance: scale 0.5 of where the pinch began
        Assert.Equal(new Vector3(0.5f), target.Transform.LocalScale);
        zoomer.OnDrag(Pointer(2, new Vector2(900, 100)));
        Assert.Equal(new Vector3(2f), target.Transform.LocalScale);

        // Lifting one of the two pointers ends the pinch, so the next drag leaves the scale alone.
        zoomer.OnPointerUp(Pointer(1));
        zoomer.OnDrag(Pointer(2, new Vector2(150, 100)));
        Assert.Equal(new Vector3(2f), target.Transform.LocalScale);
    }

    private (UIPathDrag Drag, Text Count, GameObject Button, List<bool> Results) PathDrag(bool fromLeft)
    {
        var go = _ui.Box("UIPathDrag", new Vector2(400, 300), new Vector2(300, 60)).GameObject;
        // The object stays inactive until its fields are filled, so the path drag first becomes
        // active with its button, goal and text set.
        go.SetActive(false);
        var button = _ui.Box("UIButton_drag", Vector2.Zero, new Vector2(40, 40), go.Transform).GameObject;
        var goal = _ui.Box("Image_goal", Vector2.Zero, new Vector2(40, 40), go.Transform);
        var count = new GameObject("Text_count").AddComponent<Text>();
        var drag = go.AddComponent<UIPathDrag>();
        drag.MoveFromLeft = fromLeft;
        drag.DragButton = button;
        drag.TargetImage = goal;
        drag.countDownText = count;
        go.SetActive(true);
        goal.Transform.LocalPosition = new Vector3(fromLeft ? 101 : -101, 0, 0);
        var results = new List<bool>();
        drag.AddFinishCallback(results.Add);
        drag.AddFinishCallback(null); // a missing callback keeps the one set
        return (drag, count, button, results);
    }

    [Fact]
    public void The_path_drag_counts_down_three_two_one_and_fails_after_two_point_seven_seconds()
    {
        var (drag, count, _, results) = PathDrag(fromLeft: true);
        // The window closes at 2500 ms plus half of the 400, which is 2.7 s.
        drag.RhyStart(2500, 1f, 400);
        var shown = new List<string> { count.Value };
        var start = Time.TimeSinceStart;
        // The 5 second bound ends the loop if the callback does not come, so the test fails
        // instead of hanging.
        while (results.Count == 0 && Time.TimeSinceStart - start < 5f)
        {
            _ui.Frames(1);
            if (shown[^1] != count.Value) shown.Add(count.Value);
        }
        Assert.Equal(["3", "2", "1", "0"], shown); // 0 in the last 0.2 s of the window, after the target time
        Assert.Equal([false], results);
        // The upper bound leaves room for one frame of 1/60 s, about 0.017, since the end is
        // noticed only in a tick.
        Assert.InRange(Time.TimeSinceStart - start, 2.7f, 2.72f);
        _ui.Frames(30);
        Assert.Single(results);
    }

    [Theory]
    [InlineData(true, -101f, 101f)]
    [InlineData(false, 101f, -101f)]
    public void The_path_drag_button_stays_on_its_path_and_succeeds_on_the_target(bool fromLeft, float start, float goal)
    {
        var (drag, _, button, results) = PathDrag(fromLeft);
        drag.RhyStart(2000, 1f, 400);
        Assert.Equal(new Vector3(start, 0, 0), button.Transform.LocalPosition);
        var dispatcher = button.GetComponent<UIPathDrag.UIDragButton>()!;
        // From -101 a delta of 101 leads to the middle, and the 50 in y is dropped because the
        // path is level.
        dispatcher.OnDrag(Pointer(delta: new Vector2(-start, 50)));
        Assert.Equal(new Vector3(start - start, 0, 0), button.Transform.LocalPosition);
        Assert.Empty(results);
        // Three times the way overshoots the goal, so the button is held at its end and success is
        // reported within this call.
        dispatcher.OnDrag(Pointer(delta: new Vector2(goal * 3, 0)));
        Assert.Equal(new Vector3(goal, 0, 0), button.Transform.LocalPosition);
        Assert.Equal([true], results);
        // 200 frames are about 3.3 s, well past the 2.2 s at which an unfinished drag would fail.
        _ui.Frames(200); // no failure once finished
        Assert.Equal([true], results);
    }
}
