/*
 * Tests how UI layout components place and size rectangles: children around a circle, children on
 * marker positions, a box fitted to a target, and list rows bent along a curve. The tests build
 * their boxes through one shared harness, let it run frames so that layout takes place, and then
 * compare the resulting positions or sizes. Group prepares the objects for the shape tests, while
 * the curve test assembles its own scroll view and checks it twice with AssertFollowsCurve, before
 * and after scrolling. Disposing the harness ends the test's UI.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui;

public sealed class LayoutTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Takes the shape as a callback because it has to be added to the group's own object, after
    /// the children and the layout group but before activation. Two frames then run, so callers
    /// read positions that have been laid out.
    /// </summary>
    private (ShapeLayoutGroup Group, List<RectTransform> Children) Group(int children, Action<GameObject> addShape)
    {
        var go = _ui.Box("group", Vector2.Zero, new Vector2(10, 10)).GameObject;
        // Kept inactive so that the group and its shape become active only once the children and
        // the shape's settings are in place.
        go.SetActive(false);
        var list = new List<RectTransform>();
        for (var i = 0; i < children; i++) list.Add(RectTransform.Of(_ui.Box($"Image_{i}", Vector2.Zero, new Vector2(10, 10), go.GetComponent<RectTransform>()).GameObject));
        var group = go.AddComponent<ShapeLayoutGroup>();
        addShape(go);
        go.SetActive(true);
        _ui.Frames(2);
        return (group, list);
    }

    /// <summary>
    /// Angles run clockwise from straight up, so a child sits at radius times (sin, cos). Without
    /// the full range the step is total / count: 360 / 4 = 90 degrees, and the last child stops one
    /// step short of the first. With it the step is total / (count - 1): 180 / 2 = 90, so the third
    /// child lands on the end angle, at (0, -100).
    /// </summary>
    public static TheoryData<int, bool, float, Vector2[]> Circles => new()
    {
        { 4, false, 360f, [new(0, 100), new(100, 0), new(0, -100), new(-100, 0)] },
        { 3, true, 180f, [new(0, 100), new(100, 0), new(0, -100)] },
    };

    [Theory]
    [MemberData(nameof(Circles))]
    public void A_circle_shares_its_angle_among_the_children(int count, bool fullRange, float total, Vector2[] expected)
    {
        var (_, children) = Group(count, go =>
        {
            var c = go.AddComponent<UILayoutCircle>();
            c.radius = 100;
            c.fullRange = fullRange;
            c.totalAngle = total;
        });
        for (var i = 0; i < count; i++)
        {
            Assert.Equal(expected[i].X, children[i].AnchoredPosition.X, 3);
            Assert.Equal(expected[i].Y, children[i].AnchoredPosition.Y, 3);
        }
    }

    [Fact]
    public void A_fixed_step_ignores_the_total_and_markers_repeat()
    {
        var circle = new GameObject("c").AddComponent<UILayoutCircle>();
        circle.radius = 10;
        circle.deltaAngle = 30;
        circle.totalAngle = 90;
        // Child 5 at a fixed step of 30 stands at 150 degrees, beyond the total of 90, so a result
        // limited by the total would fail. The circle's own anchored position is subtracted
        // because the returned point includes it.
        var p = circle.GetPositionOfChild(5, 6) - circle.rectTransform.AnchoredPosition;
        Assert.Equal(10 * MathF.Sin(150 * MathF.PI / 180), p.X, 3);
        Assert.Equal(10 * MathF.Cos(150 * MathF.PI / 180), p.Y, 3);

        // Five children share three markers, so the index wraps: child 3 takes marker 0 at x 0 and
        // child 4 takes marker 1 at x 50.
        var (_, children) = Group(5, go =>
        {
            var markers = new GameObject("markers");
            markers.AddComponent<RectTransform>();
            for (var i = 0; i < 3; i++) RectTransform.Of(_ui.Box($"m{i}", new Vector2(i * 50, 7), Vector2.One, markers.GetComponent<RectTransform>()).GameObject);
            go.AddComponent<UILayoutCustom>().root = markers.GetComponent<RectTransform>();
        });
        Assert.Equal(new Vector2(0, 7), children[3].AnchoredPosition);
        Assert.Equal(new Vector2(50, 7), children[4].AnchoredPosition);
    }

    [Fact]
    public void The_size_fitter_follows_its_target_with_a_margin_but_never_shrinks_below_its_own_size()
    {
        var target = RectTransform.Of(_ui.Box("target", new Vector2(500, 500), new Vector2(100, 30)).GameObject);
        var own = _ui.Box("fitted", new Vector2(200, 200), new Vector2(200, 80)).GameObject;
        var fitter = own.AddComponent<UIRuntimeSizeFitter>();
        fitter.target = target;
        fitter.sizeAmend = new Vector2(20, 10);
        _ui.Frames(1);
        // The target plus margin is 120 x 40, smaller than the box's own 200 x 80, so the box
        // keeps its size. The later target of 300 x 100 gives 320 x 110, which exceeds it on both
        // axes.
        Assert.Equal(new Vector2(200, 80), RectTransform.Of(own).Rect.Size);
        target.SizeDelta = new Vector2(300, 100);
        _ui.Frames(1);
        Assert.Equal(new Vector2(320, 110), RectTransform.Of(own).Rect.Size);
    }

    [Fact]
    public void Rows_in_the_curve_band_follow_the_curve_and_a_scroll_lays_them_out_again()
    {
        var scroll = _ui.Box("ScrollRect_rows", new Vector2(640, 360), new Vector2(400, 200)).GameObject;
        scroll.SetActive(false);
        var view = scroll.AddComponent<ScrollRect>();
        (view.Horizontal, view.Vertical, view.Movement) = (false, true, ScrollRect.MovementType.Clamped);
        var content = new GameObject("UIList_rows");
        var rect = content.AddComponent<RectTransform>();
        content.Transform.SetParent(scroll.Transform, false);
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta) = (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 500));
        view.Viewport = RectTransform.Of(scroll);
        view.Content = rect;
        var group = content.AddComponent<VerticalCurveLayoutGroup>();
        (group.ChildControlWidth, group.ChildControlHeight, group.ChildForceExpandWidth, group.ChildForceExpandHeight) = (false, false, false, false);
        // Ten rows of 50 add up to the content height of 500, leaving 300 to scroll beyond the
        // 200-high viewport.
        var rows = Enumerable.Range(0, 10).Select(i =>
        {
            var row = new GameObject("row" + i);
            row.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 50);
            row.Transform.SetParent(content.Transform, false);
            return row.AddComponent<UIListItem>();
        }).ToList();
        var list = content.AddComponent<UIList>();
        scroll.SetActive(true);
        _ui.Frames(2);
        Assert.Equal(10, list.count);
        // Taken before the curve has its corners, this is the x that rows outside the band must
        // keep.
        var layoutX = rows[0].Transform.Position.X;

        // the band runs from y 300 to 400; a linear curve takes x from 0 to 200 across it
        group.bottomLeft = RectTransform.Of(_ui.Box("bottomLeft", new Vector2(0, 300), Vector2.One).GameObject);
        group.topRight = RectTransform.Of(_ui.Box("topRight", new Vector2(200, 400), Vector2.One).GameObject);
        group.SetDirty();
        _ui.Frames(2);
        var before = AssertFollowsCurve(rows, layoutX);

        // Nothing marks the group dirty here: the scroll alone has to cause the new layout.
        view.VerticalNormalizedPosition = 0.4f;
        _ui.Frames(1);
        var after = AssertFollowsCurve(rows, layoutX);
        Assert.NotEqual(before, after);
    }

    /// <summary>
    /// Across the band x gains 200 while y gains 100, hence 2 * (y - 300): a row at y 350 belongs
    /// at x 100. Returns the names of the rows in the band so that the caller can tell whether
    /// scrolling changed them.
    /// </summary>
    private static string AssertFollowsCurve(List<UIListItem> rows, float layoutX)
    {
        var inBand = new List<string>();
        foreach (var row in rows)
        {
            var p = row.Transform.Position;
            var expected = p.Y is >= 300 and <= 400 ? 2 * (p.Y - 300) : layoutX;
            Assert.Equal(expected, p.X, 2);
            if (p.Y is >= 300 and <= 400) inBand.Add(row.GameObject.Name);
        }
        // Some rows must be inside the band and some outside, or only one of the two rules above
        // would have been tested.
        Assert.NotEmpty(inBand);
        Assert.True(inBand.Count < rows.Count);
        return string.Join(",", inBand);
    }
}
