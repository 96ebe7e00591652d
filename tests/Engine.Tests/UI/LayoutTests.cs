/*
 * Checks where layout groups put their children and how large a fitted list becomes, using small
 * canvases whose results can be worked out by hand. A test builds a panel, gives it a group, fills
 * it through Row and then runs the kit's update, because rectangles are read only after the layout
 * has run. InParent turns the result into edges in the panel's own space, so the expected numbers
 * count from the panel's pivot. The allocation test drives the rebuild directly instead of going
 * through the kit's update.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, so these tests do
/// not overlap with other classes that name this collection.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public class LayoutTests
{
    /// <summary>A child's rectangle in its parent's space: left, bottom, width, height.</summary>
    private static Rect InParent(RectTransform rect)
    {
        // Rect is measured from the child's own pivot and LocalPosition places that pivot in the
        // parent, so their sum is the lower-left corner seen from the parent's pivot. A child 100
        // wide with a centred pivot at x = -150 has r.X = -50 and so starts at -200.
        var r = rect.Rect;
        var p = rect.Transform.LocalPosition;
        return new Rect(p.X + r.X, p.Y + r.Y, r.Width, r.Height);
    }

    private static RectTransform Row(RectTransform parent, string name, float preferredWidth = -1, float preferredHeight = -1, float flexibleWidth = -1)
    {
        // The 10 by 10 start size matches none of the expected sizes, so a child that the group
        // failed to size would show up in the assertions.
        var rect = UiTestKit.Child(parent, name, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        var element = rect.GameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = preferredWidth;
        element.PreferredHeight = preferredHeight;
        element.FlexibleWidth = flexibleWidth;
        return rect;
    }

    [Fact]
    public void Vertical_group_stacks_children_from_the_top_inside_its_padding()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var panel = UiTestKit.Child(canvas, "panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 400));
        var group = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom: the width left for rows is 300 - 10 - 20 = 270,
        // and the 30 comes off the top.
        group.Padding = new RectOffset(10, 20, 30, 5);
        group.Spacing = 4;
        // The rows need only 223 of the panel's 400, and with forced expansion off they must keep
        // their preferred heights and leave the other 177 empty below.
        group.ChildForceExpandHeight = false;
        var rows = new[] { Row(panel, "a", preferredHeight: 50), Row(panel, "b", preferredHeight: 60), Row(panel, "c", preferredHeight: 70) };

        kit.Update();

        // Panel spans x -150..150, y -200..200; rows are 270 wide from x = -140, the first top at 200 - 30.
        Assert.Equal(new Rect(-140, 120, 270, 50), InParent(rows[0]));
        // Each top is the previous bottom less the spacing: 120 - 4 = 116, and 60 lower gives 56;
        // then 56 - 4 = 52, and 70 lower gives -18.
        Assert.Equal(new Rect(-140, 56, 270, 60), InParent(rows[1]));
        Assert.Equal(new Rect(-140, -18, 270, 70), InParent(rows[2]));
        Assert.Equal(30 + 50 + 4 + 60 + 4 + 70 + 5, group.PreferredHeight);
    }

    [Fact]
    public void Horizontal_group_shares_the_surplus_by_flexible_weight()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var panel = UiTestKit.Child(canvas, "panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 100));
        var group = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        group.ChildForceExpandWidth = false;
        var a = Row(panel, "a", preferredWidth: 100, flexibleWidth: 0);
        var b = Row(panel, "b", preferredWidth: 50, flexibleWidth: 1);
        var c = Row(panel, "c", preferredWidth: 50, flexibleWidth: 3);

        kit.Update();

        // 400 - (100 + 50 + 50 + 2 x 10) = 180 left over, 45 per flexible unit.
        Assert.Equal(new Rect(-200, -50, 100, 100), InParent(a));
        // The row keeps its preferred 50 and gains one unit of 45, making 95; the third gains
        // three units, 50 + 135 = 185. Starts follow from the widths and the spacing: -200 + 100 +
        // 10 = -90, then -90 + 95 + 10 = 15, and the last row ends exactly at the panel's right
        // edge, 200.
        Assert.Equal(new Rect(-90, -50, 95, 100), InParent(b));
        Assert.Equal(new Rect(15, -50, 185, 100), InParent(c));
    }

    [Fact]
    public void Centred_group_without_flexible_children_puts_the_row_in_the_middle()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var panel = UiTestKit.Child(canvas, "panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 100));
        var group = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        var a = Row(panel, "a", preferredWidth: 100, preferredHeight: 40);
        var b = Row(panel, "b", preferredWidth: 100, preferredHeight: 40);

        kit.Update();

        // Two widths of 100 without spacing make 200 of the panel's 400, so the pair starts at
        // -100 and meets at 0. The height of 40 is centred in the same way, from -20 to 20.
        Assert.Equal(new Rect(-100, -20, 100, 40), InParent(a));
        Assert.Equal(new Rect(0, -20, 100, 40), InParent(b));
    }

    /// <summary>
    /// Columns step by 100 + 10 and rows by 50 + 5. From the upper left, cell 4 is row 1, column 1,
    /// so (110, 55). From the lower left, cell 0 goes to the lower of the two rows, 55 down, and
    /// not to the bottom of the 300-high panel: the corner changes the order inside the block of
    /// cells, not where the block lies.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, 4, 110, 55)]
    [InlineData(GridLayoutGroup.Corner.UpperRight, 4, 110, 55)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, 2, 220, 0)]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, 0, 0, 55)]
    public void Grid_places_cells_row_by_row_from_its_start_corner(GridLayoutGroup.Corner corner, int index, float x, float yFromTop)
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var panel = UiTestKit.Child(canvas, "panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(330, 300), new Vector2(0, 1));
        var grid = panel.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.StartCorner = corner;
        var cells = Enumerable.Range(0, 5).Select(i => Row(panel, $"cell {i}")).ToArray();

        kit.Update();

        // Panel's pivot is its upper-left corner: x runs right from 0, y down from 0. Five cells in three
        // columns: with a right start the second row's two cells sit in the two rightmost columns.
        Assert.Equal(new Rect(x, -yFromTop - 50, 100, 50), InParent(cells[index]));
        Assert.Equal(5 + 50 + 50, grid.PreferredHeight);
    }

    [Fact]
    public void Content_size_fitter_grows_a_list_to_its_rows()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        // The content is stretched across the canvas's top edge with its pivot on its own top, and
        // its height starts at zero, so the height measured later comes from the fitter alone.
        var content = UiTestKit.Child(canvas, "content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 6;
        group.Padding = new RectOffset(0, 0, 8, 8);
        group.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 4; i++) Row(content, $"row {i}", preferredHeight: 40);

        kit.Update();
        Assert.Equal(8 + 4 * 40 + 3 * 6 + 8, content.Rect.Height);

        // Nothing but adding the row asks for a new layout, so the next update must notice it: 8 +
        // 160 + 18 + 8 = 194 becomes 8 + 200 + 24 + 8 = 240.
        Row(content, "row 4", preferredHeight: 40);
        kit.Update();
        Assert.Equal(8 + 5 * 40 + 4 * 6 + 8, content.Rect.Height);
    }

    [Fact]
    public void Laying_out_a_list_again_allocates_nothing()
    {
        // a chat or a table lays its list out again whenever a line comes, several times a second
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var content = UiTestKit.Child(canvas, "content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        content.GameObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 4; i++) Row(content, $"row {i}", preferredHeight: 40);
        // The first rebuild runs outside the measurement, so whatever is set up only once does not
        // count against the repeated ones.
        LayoutRebuilder.ForceRebuildLayoutImmediate(canvas.RectTransform);

        Assert.Equal(0, ThreadAllocation.Least(3, () =>
        {
            for (var i = 0; i < 5; i++) LayoutRebuilder.ForceRebuildLayoutImmediate(canvas.RectTransform);
        }));
        // The height shows that the layout really ran, so a rebuild that did nothing could not
        // pass as one that allocates nothing.
        Assert.Equal(4 * 40, content.Rect.Height);
    }

    [Fact]
    public void Ignored_and_inactive_children_take_no_place()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var panel = UiTestKit.Child(canvas, "panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 300));
        var group = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        var a = Row(panel, "a", preferredHeight: 50);
        var hidden = Row(panel, "hidden", preferredHeight: 50);
        hidden.GameObject.SetActive(false);
        var ignored = Row(panel, "ignored", preferredHeight: 50);
        ignored.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var b = Row(panel, "b", preferredHeight: 50);

        kit.Update();

        // The panel's top is at 150 and there is no spacing, so the second visible row must begin
        // at 100. Had either skipped row kept its place, that row would begin at 50, and with both
        // at 0.
        Assert.Equal(150, InParent(a).YMax);
        Assert.Equal(100, InParent(b).YMax);
    }
}
