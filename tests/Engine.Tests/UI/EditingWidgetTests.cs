/*
 * Drives the timeline, tree and curve widgets with scripted mouse input and checks the events they
 * raise. Each test places a widget in the same rectangle, subscribes to its events, queues a
 * script through the kit, and then runs frames, since the input acts only as frames pass. Placed
 * and Screen share one set of coordinates and must be changed together. The default font is
 * process-wide state, set by the constructor and cleared by Dispose.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The editing widgets under scripted pointers: timeline drags, a virtualised tree, the curve editor.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class EditingWidgetTests : IDisposable
{
    private readonly UiTestKit _kit = new();
    private readonly GameObject _canvas;

    public EditingWidgetTests()
    {
        // Set before the canvas and its widgets are made, so that the test font is the default
        // from the start.
        Font.Default = UiTestKit.TestFont;
        _canvas = _kit.Canvas().GameObject;
    }

    public void Dispose()
    {
        _kit.Dispose();
        Font.Default = null!;
    }

    /// <summary>A widget filling a 600x300 rectangle whose top-left corner is at screen (100, 500).</summary>
    private static T Placed<T>(T widget) where T : Component
    {
        // Screen y grows upwards and the distance given here grows downwards: on a canvas 720
        // high, a top edge at y = 500 is 220 from the top.
        UiBuild.AtTopLeft(widget.GameObject, 100f, 720f - 500f, 600f, 300f);
        return widget;
    }

    /// <summary>
    /// Turns a point measured right and down from the widget's corner into a screen point: (50, 50)
    /// becomes (150, 450).
    /// </summary>
    private static Vector2 Screen(Vector2 fromTopLeft) => new(100f + fromTopLeft.X, 500f - fromTopLeft.Y);

    /// <summary>
    /// The results fit steps of 1/30 s: the bar's 0.4 + 0.21 = 0.61 goes to 18/30 = 0.6, its length
    /// 0.5 + 0.19 = 0.69 to 21/30 = 0.7, and the ruler's 0.42 to 13/30 = 0.4333. Drags of -1 show
    /// the lower ends: a start stops at 0, a length at one step, 0.0333.
    /// </summary>
    public static TheoryData<string, float, string> TimelineDrags => new()
    {
        // what is grabbed, how far it is dragged in seconds, what the view reports
        { "bar", 0.21f, "moved 0.6" },
        { "bar", -1f, "moved 0" },
        { "bar end", 0.19f, "resized 0.7" },
        { "bar end", -1f, "resized 0.0333" },
        { "diamond", 0.1f, "moved 0.2" },
        { "locked", 0.3f, "" },
        { "ruler", 0.42f, "scrubbed 0.4333" },
    };

    [Theory]
    [MemberData(nameof(TimelineDrags))]
    public void Timeline_drags_are_snapped_and_reported_once_when_they_end(string grabbed, float seconds, string expected)
    {
        var view = Placed(TimelineView.Create(_canvas, "Timeline"));
        view.SetRows(
        [
            new TimelineRow("Group", true, []),
            new TimelineRow("Track", false, [new TimelineMark("bar", 0.4f, 0.5f, "bar", Color.White), new TimelineMark("diamond", 0.1f, 0f, "hit", Color.White, Instant: true)]),
            new TimelineRow("Copies", false, [new TimelineMark("locked", 0.2f, 0.3f, "copy", Color.White, ReadOnly: true)]),
        ], 2f);
        var reports = new List<string>();
        view.Moved += (key, start) => reports.Add($"moved {start:0.####}");
        view.Resized += (key, length) => reports.Add($"resized {length:0.####}");
        view.Scrubbed += time => reports.Add($"scrubbed {time:0.####}");
        float y(int row) => view.RulerHeight + (row + 0.5f) * view.RowHeight;
        // The bar is held 0.1 s after its start, so a report of 0.6 also shows that the start
        // moves by the distance dragged and does not jump to the pointer. The end is held 2 pixels
        // inside the bar's right edge.
        Vector2 from = grabbed switch
        {
            "bar" => new(view.XOf(0.5f), y(1)),
            "bar end" => new(view.XOf(0.9f) - 2f, y(1)),
            "diamond" => new(view.XOf(0.1f), y(1)),
            "locked" => new(view.XOf(0.3f), y(2)),
            _ => new(view.XOf(0f), view.RulerHeight / 2f),
        };
        var to = from + new Vector2(seconds * view.PixelsPerSecond, 0f);
        _kit.Events(new ScriptedInputSource().MoveMouse(1, Screen(from)).DragMouse(2, 0, Screen(from), Screen(to), 6));
        _kit.Frames(12);

        if (grabbed == "ruler")
        {
            // The playhead follows the whole drag; a mark's drag is told once, at its release.
            Assert.Equal(expected, reports[^1]);
            Assert.All(reports, r => Assert.StartsWith("scrubbed", r));
        }
        else
        {
            Assert.Equal(expected.Length == 0 ? [] : [expected], reports);
            // A read-only mark is selected by the press although its drag reports nothing, and the
            // bar's end selects the bar.
            Assert.Equal(grabbed == "bar end" ? "bar" : grabbed, view.SelectedKey);
        }
    }

    [Fact]
    public void A_tree_makes_rows_only_for_what_is_in_view_and_clicks_open_parents_and_pick_leaves()
    {
        var tree = Placed(TreeView.Create(_canvas, "Tree"));
        var parent = new TreeNode("many");
        parent.Children.AddRange(Enumerable.Range(0, 5000).Select(i => new TreeNode($"item {i}", i)));
        tree.SetRoots([new TreeNode("closed") { Expanded = false, Children = { new TreeNode("hidden") } }, parent]);
        _kit.Frames(1);
        var rows = tree.GameObject.Transform.GetChild(0);
        // 300 / 22 is 13 in whole numbers, so 13 or 14 rows exist for 5002 nodes.
        Assert.InRange(rows.ChildCount, 300 / 22, 300 / 22 + 1);
        // The two roots and the 5000 items; "hidden" does not count while its parent is closed.
        Assert.Equal(5002, tree.VisibleNodes.Count);

        var picked = new List<object?>();
        tree.Picked += node => picked.Add(node.Value);
        // Unscrolled, a point 2.5 rows down is on "item 0", below "closed" and "many"; picking 3
        // there proves that the scroll moved the list three rows. After scrolling back, 1.5 rows
        // down is "many", whose click closes it.
        _kit.Events(new ScriptedInputSource()
            .MoveMouse(1, Screen(new(50f, 50f)))
            .Scroll(2, -1f)
            .PressMouse(4, 0, Screen(new(50f, 2.5f * tree.RowHeight))).ReleaseMouse(5, 0)
            .Scroll(7, 1f)
            .PressMouse(8, 0, Screen(new(50f, 1.5f * tree.RowHeight))).ReleaseMouse(9, 0));
        _kit.Frames(6);
        Assert.Equal([3], picked);
        _kit.Frames(6);
        // Still the one pick: a click on a parent opens or closes it without raising Picked.
        Assert.Equal([3], picked);
        Assert.Equal(["closed", "many"], tree.VisibleNodes.Select(v => v.Node.Text));
        Assert.Equal(2, rows.ChildCount);
    }

    [Fact]
    public void The_curve_editor_adds_on_a_double_click_moves_on_a_drag_and_removes_on_a_right_click()
    {
        var editor = Placed(CurveEditor.Create(_canvas, "Curve"));
        editor.SetCurve(AnimationCurve.Linear(0f, 0f, 1f, 1f));
        _kit.Frames(1);
        var changes = new List<int>();
        editor.Changed += curve => changes.Add(curve.Length);
        // The points are read before the script runs. The added key makes the old last key number
        // 2, but it stays in its place, so the right click still hits it.
        Vector2 empty = new(300f, 40f), last = editor.PointOfKey(1), first = editor.PointOfKey(0);
        _kit.Events(new ScriptedInputSource()
            .PressMouse(2, 0, Screen(empty)).ReleaseMouse(3, 0).PressMouse(4, 0, Screen(empty)).ReleaseMouse(5, 0)
            .PressMouse(10, 1, Screen(last)).ReleaseMouse(11, 1)
            .DragMouse(16, 0, Screen(first), Screen(first + new Vector2(60f, 0f)), 4), simulateTouchWithMouse: false);
        // Eight frames take in the double click alone, six more the right click, and the last
        // eight the drag, so each change is checked before the next gesture begins.
        _kit.Frames(8);
        Assert.Equal([3], changes);
        // The click at x = 300 is halfway across the 600-wide widget, hence a time near 0.5.
        Assert.InRange(editor.Curve[1].Time, 0.4f, 0.6f);
        _kit.Frames(6);
        Assert.Equal([3, 2], changes);
        Assert.Equal(0f, editor.Curve[0].Time);
        _kit.Frames(8);
        // The drag takes several frames but adds one report, and the curve still has two keys.
        Assert.Equal([3, 2, 2], changes);
        Assert.InRange(editor.Curve[0].Time, 0.05f, editor.Curve[1].Time);
    }
}
