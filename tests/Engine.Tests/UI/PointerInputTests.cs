/*
 * Plays scripted touches and mouse input against boxes on a canvas and checks which objects hear
 * which pointer events, and in what order. Target puts a listening component on a box, the kit's
 * Events call takes the script, and only then are frames run, enough to pass the script's last
 * step. Most checks read the listener's list of event strings, in which the number is the
 * pointer's id. The later tests turn to what decides a hit: sorting order, sibling order, masks
 * and canvas groups. The second class asks the event system for its hit list directly.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(nameof(ProcessWideStateCollection))]
public class PointerInputTests
{
    /// <summary>
    /// Script positions are screen pixels while box positions count from the canvas's centre, so a
    /// box at zero lies under this point on the kit's 1280 by 720 screen.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>A module that also refuses clicks released 20 pixels or more from the press.</summary>
    private sealed class ShortSlideModule : PointerInputModule
    {
        /// <summary>
        /// The comparison is strict, so a release exactly 20 pixels away is already refused.
        /// </summary>
        protected override bool ShouldSendClick(PointerEventData eventData) =>
            Vector2.Distance(eventData.PressPosition, eventData.Position) < 20f;
    }

    private static T Target<T>(UiTestKit kit, Component parent, string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var image = UiTestKit.Box(parent, name, position, size);
        return image.GameObject.AddComponent<T>();
    }

    [Fact]
    public void A_tap_on_a_box_enters_presses_releases_clicks_and_leaves()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var button = Target<PointerLog>(kit, canvas, "button", Vector2.Zero, new Vector2(200, 100));
        // The move of (5, 2) is about 5.4 pixels, small enough to remain a tap. The exit comes
        // last because a lifted finger no longer points at anything.
        kit.Events(new ScriptedInputSource().TouchDown(3, 1, Centre).TouchMove(4, 1, Centre + new Vector2(5, 2)).TouchUp(5, 1));

        kit.Frames(6);

        Assert.Equal(["enter button", "down 1", "up 1", "click 1", "exit button"], button.Events);
    }

    /// <summary>
    /// The slides of 5 and 9 pixels stay a press and 30 becomes a drag, so the test pins the
    /// threshold only to somewhere between 9 and 30.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(9f, true)]
    [InlineData(30f, false)]
    public void A_press_that_slides_past_the_drag_threshold_becomes_a_drag_of_the_parent_and_no_click(float slide, bool clicks)
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var panel = Target<DragLog>(kit, canvas, "panel", Vector2.Zero, new Vector2(600, 400));
        var button = Target<PointerLog>(kit, panel, "button", Vector2.Zero, new Vector2(200, 100));
        // Both objects write to one list, which makes the order of the button's events and the
        // panel's comparable.
        button.Events = panel.Events;
        kit.Events(new ScriptedInputSource().Drag(3, 1, Centre, Centre + new Vector2(slide, 0), 3));

        kit.Frames(8);

        Assert.Equal(clicks, panel.Events.Contains("click 1"));
        Assert.Equal(!clicks, panel.Events.Contains("begin drag"));
        // Exactly one release may be heard: when the drag has already taken the press away,
        // lifting the finger must not send a second.
        Assert.Equal(1, panel.Events.Count(e => e == "up 1"));
        if (!clicks)
        {
            // The drag takes the press away: the button hears its release at once, before the first drag step.
            Assert.True(panel.Events.IndexOf("up 1") < panel.Events.IndexOf("drag"));
            Assert.Equal("end drag", panel.Events.Last(e => e.Contains("drag")));
        }
    }

    /// <summary>
    /// Here one object handles both press and drag, so the drag does not take the press away as it
    /// does when the parent drags. The 30-pixel slide therefore still clicks with the default
    /// module, while ShortSlideModule refuses it for being over its 20. The release is heard in
    /// both cases.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_object_that_takes_press_and_drag_still_clicks_after_a_drag_unless_the_module_refuses(bool shortSlideOnly, bool clicks)
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var target = Target<PressAndDragLog>(kit, canvas, "target", Vector2.Zero, new Vector2(300, 300));
        var script = new ScriptedInputSource().Drag(3, 1, Centre, Centre + new Vector2(30, 0), 3);
        if (shortSlideOnly) kit.Events<ShortSlideModule>(script);
        else kit.Events(script);

        kit.Frames(8);

        Assert.Contains("begin drag", target.Events);
        Assert.Contains("up 1", target.Events);
        Assert.Equal(clicks, target.Events.Contains("click 1"));
    }

    [Fact]
    public void Two_fingers_press_and_click_two_boxes_each_with_its_own_pointer_id()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var left = Target<PointerLog>(kit, canvas, "left", new Vector2(-300, 0), new Vector2(100, 100));
        var right = Target<PointerLog>(kit, canvas, "right", new Vector2(300, 0), new Vector2(100, 100));
        // The touches overlap: the second finger lands in frame 4 while the first is still down,
        // so a module that mixed up its pointers would mix the ids in the two lists.
        kit.Events(new ScriptedInputSource()
            .TouchDown(3, 7, Centre + new Vector2(-300, 0))
            .TouchDown(4, 8, Centre + new Vector2(300, 0))
            .TouchUp(5, 7)
            .TouchUp(6, 8));

        kit.Frames(7);

        Assert.Equal(["enter left", "down 7", "up 7", "click 7", "exit left"], left.Events);
        Assert.Equal(["enter right", "down 8", "up 8", "click 8", "exit right"], right.Events);
    }

    [Fact]
    public void Mouse_buttons_click_with_their_own_ids_and_hover_sends_enter_and_exit()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var box = Target<PointerLog>(kit, canvas, "box", Vector2.Zero, new Vector2(100, 100));
        // With touch simulation off the mouse keeps its own ids, -1 for left and -2 for right. The
        // pointer stays on the box between the buttons, so one enter and one exit surround both
        // clicks; the move to (10, 10) leaves the box, which spans 590 to 690 across.
        kit.Events(new ScriptedInputSource()
            .MoveMouse(2, Centre)
            .PressMouse(3, MouseButton.Left, Centre).ReleaseMouse(4, MouseButton.Left)
            .PressMouse(5, MouseButton.Right, Centre).ReleaseMouse(6, MouseButton.Right)
            .Scroll(7, 1f)
            .MoveMouse(8, new Vector2(10, 10)), simulateTouchWithMouse: false);

        kit.Frames(9);

        Assert.Equal(["enter box", "down -1", "up -1", "click -1", "down -2", "up -2", "click -2", "scroll 1", "exit box"], box.Events);
        Assert.Equal(PointerEventData.InputButton.Right, box.Clicks[1].Button);
    }

    /// <summary>
    /// The second row gives the canvas made first the higher order, so neither result can come from
    /// creation order alone.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "upper")]
    [InlineData(5, 0, "lower")]
    public void The_canvas_with_the_higher_sorting_order_takes_the_hit(int lowerOrder, int upperOrder, string expected)
    {
        using var kit = new UiTestKit();
        var first = Target<PointerLog>(kit, kit.Canvas(sortingOrder: lowerOrder, name: "c1"), "lower", Vector2.Zero, new Vector2(100, 100));
        var second = Target<PointerLog>(kit, kit.Canvas(sortingOrder: upperOrder, name: "c2"), "upper", Vector2.Zero, new Vector2(100, 100));
        kit.Events(new ScriptedInputSource().TouchDown(3, 1, Centre).TouchUp(4, 1));

        kit.Frames(5);

        var winner = expected == "upper" ? second : first;
        var loser = expected == "upper" ? first : second;
        Assert.Contains("click 1", winner.Events);
        Assert.Empty(loser.Events);
    }

    [Fact]
    public void Later_siblings_cover_earlier_ones_and_hits_pass_through_non_targets()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var under = Target<PointerLog>(kit, canvas, "under", Vector2.Zero, new Vector2(100, 100));
        var over = Target<PointerLog>(kit, canvas, "over", Vector2.Zero, new Vector2(100, 100));
        var glass = UiTestKit.Box(canvas, "glass", Vector2.Zero, new Vector2(100, 100));
        // The glass is the last sibling and would take the hit; as a non-target it lets the press
        // through to "over", which still covers "under".
        glass.RaycastTarget = false;
        kit.Events(new ScriptedInputSource().TouchDown(3, 1, Centre).TouchUp(4, 1));

        kit.Frames(5);

        Assert.Contains("click 1", over.Events);
        Assert.Empty(under.Events);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(80f, false)]
    public void A_rect_mask_stops_hits_on_the_part_it_hides(float offset, bool hit)
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var viewport = UiTestKit.Box(canvas, "viewport", Vector2.Zero, new Vector2(100, 100));
        viewport.RaycastTarget = false;
        viewport.GameObject.AddComponent<RectMask2D>();
        // The item spans -50 to 150 across while the viewport shows only -50 to 50. A touch at
        // offset 80 is thus on the item but outside the mask, and must not reach it.
        var item = Target<PointerLog>(kit, viewport, "item", new Vector2(50, 0), new Vector2(200, 50));
        kit.Events(new ScriptedInputSource().TouchDown(3, 1, Centre + new Vector2(offset, 0)).TouchUp(4, 1));

        kit.Frames(5);

        Assert.Equal(hit, item.Events.Contains("down 1"));
    }

    [Fact]
    public void A_canvas_group_that_blocks_no_raycasts_lets_the_pointer_through_to_what_lies_below()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var below = Target<PointerLog>(kit, canvas, "below", Vector2.Zero, new Vector2(100, 100));
        var above = Target<PointerLog>(kit, canvas, "above", Vector2.Zero, new Vector2(100, 100));
        // As the later sibling, "above" would take the touch if its group blocked raycasts.
        above.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        kit.Events(new ScriptedInputSource().TouchDown(3, 1, Centre).TouchUp(4, 1));

        kit.Frames(5);

        Assert.Empty(above.Events);
        Assert.Contains("click 1", below.Events);
    }

    [Fact]
    public void Pressing_a_selectable_selects_it_and_pressing_empty_space_deselects()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var button = Target<Button>(kit, canvas, "button", Vector2.Zero, new Vector2(100, 100));
        kit.Events(new ScriptedInputSource()
            .TouchDown(3, 1, Centre).TouchUp(4, 1)
            .TouchDown(6, 1, new Vector2(5, 5)).TouchUp(7, 1));

        // Five frames cover only the first tap. The next four cover the one at (5, 5), far outside
        // the button, which must clear the selection.
        kit.Frames(5);
        Assert.Same(button.GameObject, EventSystem.Current!.CurrentSelectedGameObject);
        kit.Frames(4);
        Assert.Null(EventSystem.Current!.CurrentSelectedGameObject);
    }
}

[Collection(nameof(ProcessWideStateCollection))]
public class RaycastAllTests
{
    [Fact]
    public void A_graphic_seen_by_two_raycasters_is_listed_once_frontmost_first()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var back = UiTestKit.Box(canvas, "back", Vector2.Zero, new Vector2(100, 100));
        var popup = UiTestKit.Box(canvas, "popup", Vector2.Zero, new Vector2(50, 50));
        // The popup gets a canvas and raycaster of its own while still lying under the outer
        // canvas, so both could report it. Its sorting order of 5 puts it in front, and the test
        // expects it first and only once.
        var nested = popup.GameObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 5;
        popup.GameObject.AddComponent<GraphicRaycaster>();
        kit.Events(new ScriptedInputSource());
        kit.Frames(2);

        var results = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(640, 360) }, results);

        Assert.Equal([popup.GameObject, back.GameObject], results.Select(r => r.GameObject).ToArray());
    }
}
