/*
 * Drives scroll views through a test UI kit and checks where their content ends up after clamping,
 * dragging, springing back, gliding, wheel input and normalized positions. A test builds a
 * viewport with larger content, sets a position, a velocity or scripted input, steps the kit and
 * then reads the content's anchored position. Positive Y means scrolled down, because the content
 * hangs from the viewport's top edge. Both test classes join one xUnit collection, so they do not
 * run in parallel with each other.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(nameof(ProcessWideStateCollection))]
public class ScrollRectTests
{
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>A 200x200 viewport over a 200x600 list anchored at its top: it scrolls 400 down at most.</summary>
    private static (ScrollRect Scroll, RectTransform Content) Make(UiTestKit kit, ScrollRect.MovementType movement)
    {
        var view = UiTestKit.Box(kit.Canvas(), "view", Vector2.Zero, new Vector2(200, 200));
        view.GameObject.AddComponent<RectMask2D>();
        // The anchors stretch the content to the viewport's width and pin it to the top edge. With
        // the pivot at the top too, an anchored Y of 0 shows the start of the list and 600 - 200 =
        // 400 shows its end.
        var content = UiTestKit.Child(view, "content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 600), new Vector2(0.5f, 1));
        content.GameObject.AddComponent<Image>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = movement;
        return (scroll, content);
    }

    /// <summary>
    /// One placement before, one inside and one beyond the 0 to 400 range. The write itself may go
    /// out of range; the frame that follows corrects it.
    /// </summary>
    [Theory]
    [InlineData(-100f, 0f)]
    [InlineData(250f, 250f)]
    [InlineData(1000f, 400f)]
    public void Clamped_content_is_held_inside_the_viewport(float placed, float expected)
    {
        using var kit = new UiTestKit();
        var (_, content) = Make(kit, ScrollRect.MovementType.Clamped);
        content.AnchoredPosition = new Vector2(0, placed);

        kit.Frames(1);

        Assert.Equal(expected, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Clamped_drag_stops_at_the_ends_of_the_content()
    {
        using var kit = new UiTestKit();
        var (scroll, content) = Make(kit, ScrollRect.MovementType.Clamped);
        // With inertia on, a released drag could glide further and the positions read between
        // drags would not be exact.
        scroll.Inertia = false;
        // Frame numbers run on across the kit.Frames calls, so the drags starting at 3, 12 and 22
        // are over before the checks after 10, 20 and 30 frames. In five steps they move 30, 120
        // and 180 pixels at a time.
        kit.Events(new ScriptedInputSource()
            .Drag(3, 1, Centre, Centre + new Vector2(0, 150), 5)
            .Drag(12, 1, Centre, Centre + new Vector2(0, 600), 5)
            .Drag(22, 1, Centre, Centre + new Vector2(0, -900), 5));

        kit.Frames(10);
        // The content follows the pointer from where the drag began: the first 30-pixel step crossed the threshold.
        Assert.Equal(120f, content.AnchoredPosition.Y, 3);
        kit.Frames(10);
        // The second drag loses its first 120-pixel step, so it asks for 120 + 480 = 600 and is
        // held at 400. The third asks for 400 - 720 = -320 and is held at 0.
        Assert.Equal(400f, content.AnchoredPosition.Y, 3);
        kit.Frames(10);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Elastic_content_pulled_past_the_end_springs_back()
    {
        using var kit = new UiTestKit();
        var (_, content) = Make(kit, ScrollRect.MovementType.Elastic);
        content.AnchoredPosition = new Vector2(0, -100);

        kit.Frames(1);
        var afterOne = content.AnchoredPosition.Y;
        kit.Frames(120);

        // One frame must cover only part of the way; clamping would already have put the content
        // at 0.
        Assert.InRange(afterOne, -99.9f, -0.1f);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Released_content_keeps_moving_and_slows_down()
    {
        using var kit = new UiTestKit();
        var (scroll, content) = Make(kit, ScrollRect.MovementType.Clamped);
        content.AnchoredPosition = new Vector2(0, 100);
        // The velocity is set by hand in place of a drag's release. Starting at 100 leaves 300
        // pixels of room before the end of the list would stop the glide.
        scroll.Velocity = new Vector2(0, 120);

        kit.Frames(1);
        var first = content.AnchoredPosition.Y;
        kit.Frames(30);

        Assert.True(first > 100f);
        Assert.True(content.AnchoredPosition.Y > first);
        Assert.True(scroll.Velocity.Y < 120f);
    }

    /// <summary>
    /// The normalized value is 1 - y / 400, so 100 pixels down gives 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(100f, 0.75f)]
    [InlineData(400f, 0f)]
    public void Normalized_position_is_one_at_the_top_and_zero_at_the_bottom(float y, float normalized)
    {
        using var kit = new UiTestKit();
        var (scroll, content) = Make(kit, ScrollRect.MovementType.Clamped);
        kit.Update();
        content.AnchoredPosition = new Vector2(0, y);
        Assert.Equal(normalized, scroll.VerticalNormalizedPosition, 3);

        // Back to the top first, so that the position read below comes from the setter. No frame
        // runs in between: the setter has to move the content at once.
        content.AnchoredPosition = Vector2.Zero;
        scroll.VerticalNormalizedPosition = normalized;
        Assert.Equal(y, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Scrolling_the_wheel_moves_the_content_and_reports_the_new_position()
    {
        using var kit = new UiTestKit();
        var (scroll, content) = Make(kit, ScrollRect.MovementType.Clamped);
        scroll.ScrollSensitivity = 40;
        var reported = new List<Vector2>();
        scroll.OnValueChanged.AddListener(reported.Add);
        // A wheel delta of -2 at sensitivity 40 scrolls 80 pixels down, and 1 - 80 / 400 gives the
        // 0.8 reported last.
        kit.Events(new ScriptedInputSource().MoveMouse(2, Centre).Scroll(3, -2f), simulateTouchWithMouse: false);

        kit.Frames(5);

        Assert.Equal(80f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.8f, reported[^1].Y, 3);
    }

    /// <summary>A scroll view that snaps to whole rows when a drag ends, as list widgets do.</summary>
    private sealed class SnappingScroll : ScrollRect
    {
        public override void OnEndDrag(EventSystems.PointerEventData eventData)
        {
            // The base class ends its drag first; stopping the movement after that keeps left-over
            // velocity from carrying the content off the row it snaps to.
            base.OnEndDrag(eventData);
            StopMovement();
            // MathF.Round takes halves to the even number, so 50 snaps to 0 and 150 to 200. X is
            // reset to 0 as well.
            Content!.AnchoredPosition = new Vector2(0, MathF.Round(Content.AnchoredPosition.Y / 100f) * 100f);
        }
    }

    [Fact]
    public void A_subclass_can_take_over_the_end_of_a_drag()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var view = UiTestKit.Box(canvas, "view", Vector2.Zero, new Vector2(200, 200));
        var content = UiTestKit.Child(view, "content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 600), new Vector2(0.5f, 1));
        var scroll = view.GameObject.AddComponent<SnappingScroll>();
        scroll.Content = content;
        // Steps are 32.5 pixels and the first is spent on the threshold, so the drag ends at 97.5
        // and snaps to 100.
        kit.Events(new ScriptedInputSource().Drag(3, 1, Centre, Centre + new Vector2(0, 130), 4));

        kit.Frames(10);

        Assert.Equal(100f, content.AnchoredPosition.Y, 3);
    }
}

[Collection(nameof(ProcessWideStateCollection))]
public class ScrollRectBothAxesTests
{
    [Fact]
    public void Both_axes_clamp_and_take_a_normalized_position_each()
    {
        using var kit = new UiTestKit();
        var view = UiTestKit.Box(kit.Canvas(), "view", Vector2.Zero, new Vector2(200, 100));
        // Pinned by its upper-left corner, the content scrolls right with negative X, down to 200
        // - 600 = -400, and down with positive Y, up to 300 - 100 = 200.
        var content = UiTestKit.Child(view, "content", new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(600, 300), new Vector2(0, 1));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        kit.Update();

        // X runs from 0 at the left to 1 at the right, giving -0.5 * 400 = -200; Y runs from 1 at
        // the top to 0, giving (1 - 0.25) * 200 = 150.
        scroll.NormalizedPosition = new Vector2(0.5f, 0.25f);
        Assert.Equal(new Vector2(-200, 150), content.AnchoredPosition);
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 3);
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 3);

        content.AnchoredPosition = new Vector2(100, -50);
        kit.Frames(1);
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
        content.AnchoredPosition = new Vector2(-900, 900);
        kit.Frames(1);
        Assert.Equal(new Vector2(-400, 200), content.AnchoredPosition);
    }
}
