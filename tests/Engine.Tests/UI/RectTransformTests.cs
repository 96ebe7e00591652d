/*
 * Checks the arithmetic that turns anchors, offsets, pivots and canvas scale into rectangles and
 * screen positions. The first class covers scaling, resizing, the equivalent ways of describing a
 * rectangle and point tests; the second covers how changes travel down the hierarchy and to size
 * listeners. Some tests run the canvas update first, while others read right after a setter,
 * because there the new rectangle must hold without an update. Both classes compare positions
 * through AssertNear.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(nameof(ProcessWideStateCollection))]
public class RectTransformTests
{
    /// <summary>
    /// Match 0 takes the width ratio and 1 the height ratio: 1024 / 720 = 1.4222. At 0.5 the ratios
    /// 2560 / 1280 = 2 and 1080 / 720 = 1.5 give their geometric mean, the square root of 3, and
    /// not the average of 1.75.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(640, 360, 0f, 0.5f)]
    [InlineData(1280, 1024, 0f, 1f)]
    [InlineData(1280, 1024, 1f, 1.4222223f)]
    [InlineData(2560, 1080, 0.5f, 1.7320508f)]
    public void Scaled_canvas_keeps_a_corner_anchored_box_at_its_offset_in_reference_units(int width, int height, float match, float scale)
    {
        using var kit = new UiTestKit(width, height);
        var canvas = kit.Canvas(new Vector2(1280, 720));
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        var box = UiTestKit.Child(canvas, "box", Vector2.One, Vector2.One, new Vector2(-10, -20), new Vector2(200, 100), Vector2.One);
        var stretched = UiTestKit.Child(canvas, "stretched", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        stretched.OffsetMin = new Vector2(10, 10);
        stretched.OffsetMax = new Vector2(-10, -10);

        kit.Update();

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(width / scale, canvas.RectTransform.Rect.Width, 2);
        var corners = box.GetWorldCorners();
        // The box's pivot and anchor are both the upper-right corner, so its far edges lie 10 +
        // 200 and 20 + 100 units in. At 1920 by 1080 with scale 1.5 that puts the lower-left
        // corner at 1920 - 315 = 1605 and 1080 - 180 = 900.
        AssertNear(new Vector2(width - 210 * scale, height - 120 * scale), corners[0]);
        AssertNear(new Vector2(width - 10 * scale, height - 20 * scale), corners[2]);
        var inner = stretched.GetWorldCorners();
        AssertNear(new Vector2(10 * scale, 10 * scale), inner[0]);
        AssertNear(new Vector2(width - 10 * scale, height - 10 * scale), inner[2]);
    }

    /// <summary>
    /// The ratios are 1920 / 1280 = 1.5 and 720 / 720 = 1; Expand takes 1 and Shrink 1.5.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 1920, 720, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 1920, 720, 1.5f)]
    public void Expand_and_shrink_take_the_smaller_and_larger_ratio(CanvasScaler.ScreenMatchMode mode, int width, int height, float scale)
    {
        using var kit = new UiTestKit(width, height);
        var canvas = kit.Canvas(new Vector2(1280, 720));
        canvas.GetComponent<CanvasScaler>()!.MatchMode = mode;
        kit.Update();
        Assert.Equal(scale, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Resizing_the_screen_moves_anchored_children_with_the_canvas()
    {
        using var kit = new UiTestKit(800, 600);
        var canvas = kit.Canvas();
        var box = UiTestKit.Child(canvas, "box", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-50, 50), new Vector2(40, 40));
        kit.Update();
        AssertNear(new Vector2(750, 50), box.Transform.Position);

        // The new screen size is passed straight to the canvas update. The box hangs on the
        // lower-right corner, so x follows the width, 1000 - 50 = 950, and y stays at 50 although
        // the height changed.
        CanvasUpdate.Run(1000, 500);

        AssertNear(new Vector2(950, 50), box.Transform.Position);
    }

    [Fact]
    public void Offsets_size_delta_and_anchored_position_describe_the_same_rectangle()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var parent = UiTestKit.Child(canvas, "parent", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
        var rect = UiTestKit.Child(parent, "rect", new Vector2(0.25f, 0f), new Vector2(0.75f, 1f), new Vector2(5, 0), new Vector2(-20, -10), new Vector2(0, 0));

        // The anchors span half the parent's 400 and all of its 200, a 200 by 200 area, and the
        // size delta of (-20, -10) leaves 180 by 190. With the pivot at the lower left, OffsetMin
        // equals the anchored position, and OffsetMax is that plus the size delta: 5 - 20 = -15
        // and 0 - 10 = -10.
        Assert.Equal(new Rect(0, 0, 180, 190), rect.Rect);
        Assert.Equal(new Vector2(5, 0), rect.OffsetMin);
        Assert.Equal(new Vector2(-15, -10), rect.OffsetMax);
        // Lower-left anchor at (-100, -100) in the parent; the pivot sits at the lower-left corner.
        AssertNear(new Vector2(-95, -100), rect.Transform.LocalPosition);

        // Moving the upper-right corner onto its anchor must leave the lower-left one in place, so
        // the size delta becomes 0 - 5 = -5 across and 0 up.
        rect.OffsetMax = new Vector2(0, 0);
        Assert.Equal(new Vector2(-5, 0), rect.SizeDelta);
        Assert.Equal(new Rect(0, 0, 195, 200), rect.Rect);

        rect.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 30, 50);
        Assert.Equal(50, rect.Rect.Height);
        AssertNear(new Vector2(-95, 100 - 30 - 50), rect.Transform.LocalPosition);
    }

    [Fact]
    public void Screen_points_are_tested_against_the_rectangle_of_a_scaled_canvas()
    {
        using var kit = new UiTestKit(1920, 1080);
        var canvas = kit.Canvas(new Vector2(1280, 720));
        var box = UiTestKit.Child(canvas, "box", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(100, 50), Vector2.Zero);
        kit.Update();

        // At scale 1.5 the box covers 150 to 300 across and 150 to 225 up; each probe lies one
        // pixel inside or outside an edge. The last point, the upper-right corner, divides back to
        // (100, 50) in canvas units.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(151, 151)));
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(299, 224)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(149, 160)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(200, 226)));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(300, 225), null, out var local));
        AssertNear(new Vector2(100, 50), new Vector3(local, 0));
    }

    /// <summary>
    /// Compares x and y only and ignores z. A NaN coordinate fails, because its comparison with the
    /// tolerance is false.
    /// </summary>
    internal static void AssertNear(Vector2 expected, Vector3 actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance,
            $"expected {expected}, was ({actual.X}, {actual.Y})");
    }
}

[Collection(nameof(ProcessWideStateCollection))]
public class RectTransformParentingTests
{
    [Fact]
    public void A_resize_reaches_every_level_below_and_what_a_listener_resizes_is_what_the_level_below_fills()
    {
        using var kit = new UiTestKit(800, 600);
        var canvas = kit.Canvas();
        var panel = UiTestKit.Child(canvas, "panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 200), Vector2.Zero);
        var row = UiTestKit.Child(panel, "row", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var cell = UiTestKit.Child(row, "cell", new Vector2(0.5f, 0.5f), Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        kit.Update();
        RectTransformTests.AssertNear(new Vector2(200, 100), cell.Transform.Position);
        Assert.Equal(new Vector2(200, 100), cell.Rect.Size);

        panel.SizeDelta = new Vector2(600, 300);
        RectTransformTests.AssertNear(new Vector2(300, 150), cell.Transform.Position);
        Assert.Equal(new Vector2(300, 150), cell.Rect.Size);

        // A row that keeps itself 100 narrower than the panel whenever its size changes.
        row.DimensionsChanged += () => { if (row.SizeDelta.X == 0) row.SizeDelta = new Vector2(-100, 0); };
        panel.SizeDelta = new Vector2(500, 300);
        // The panel's 500 less 100 gives the row 400, and the cell, the row's upper-right quarter,
        // must follow that corrected size and not the 500 the row had for a moment.
        Assert.Equal(new Vector2(400, 300), row.Rect.Size);
        Assert.Equal(new Vector2(200, 150), cell.Rect.Size);
        RectTransformTests.AssertNear(new Vector2(200, 150), cell.Transform.Position);
        kit.Update();
        RectTransformTests.AssertNear(new Vector2(200, 150), cell.Transform.Position);
    }

    [Fact]
    public void A_rectangle_moved_under_another_parent_is_placed_there_at_once()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var left = UiTestKit.Child(canvas, "left", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200), Vector2.Zero);
        var right = UiTestKit.Child(canvas, "right", Vector2.One, Vector2.One, new Vector2(-300, -300), new Vector2(200, 200), Vector2.Zero);
        var item = UiTestKit.Child(left, "item", Vector2.One, Vector2.One, Vector2.Zero, new Vector2(10, 10), Vector2.One);
        kit.Update();
        RectTransformTests.AssertNear(new Vector2(300, 300), item.Transform.Position);

        // False drops the world position and keeps the anchored values, so the item goes to its
        // new parent's upper-right corner: 1280 - 300 + 200 = 1180 and 720 - 300 + 200 = 620.
        item.Transform.SetParent(right.Transform, false);

        RectTransformTests.AssertNear(new Vector2(1180, 620), item.Transform.Position);
    }

    // The size listeners are called as an event's would be: those registered when the size changed, each once and
    // in order, even when one removes another as it runs; a listener added twice and removed once still hears once.
    [Fact]
    public void Size_listeners_hear_a_change_as_an_event_would_call_them()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var panel = UiTestKit.Child(canvas, "panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Vector2.Zero);
        kit.Update();
        var heard = new List<string>();
        Action second = () => heard.Add("second");
        Action twice = () => heard.Add("twice");
        panel.DimensionsChanged += () =>
        {
            heard.Add("first");
            // The removal takes effect from the next change: "second" is still heard in the round
            // already running and is missing from the following one, where removing it again does
            // nothing.
            panel.DimensionsChanged -= second;
        };
        panel.DimensionsChanged += second;
        panel.DimensionsChanged += twice;
        panel.DimensionsChanged += twice;
        panel.DimensionsChanged -= twice;

        panel.SizeDelta = new Vector2(200, 100);
        Assert.Equal(["first", "second", "twice"], heard);

        heard.Clear();
        panel.SizeDelta = new Vector2(300, 100);
        Assert.Equal(["first", "twice"], heard);
    }
}
