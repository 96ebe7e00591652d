using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.UI;
using Game.Tests.ui.lists;

namespace Game.Tests.ui;

/// <summary>
/// What the HUD's widgets allocate on the main thread in frames of play once they have run once: a stick held
/// and dragged through the event system, a table scrolled back and forth or onto a spare row, a chat line arriving in
/// a kept row.
/// </summary>
public sealed class UiFrameAllocationTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>What a full test run's busy process may add once to a measurement that is otherwise 0 B.</summary>
    private const long OneOffs = 512;

    // After a full collection, as a busy test run has them at any moment: storage that a collection may take back
    // (the shared array pool's) would show here as a fault.
    private static long Allocated(Action run)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return ThreadAllocation.Of(run);
    }

    /// <summary>Schedules a press on the stick, a drag of twenty frames up and to the right and a release.</summary>
    private void SchedulePressDragRelease(int after = 1)
    {
        var frame = _ui.Frame + after;
        _ui.Script.PressMouse(frame, MouseButton.Left, new Vector2(300, 300));
        for (var i = 1; i <= 20; i++) _ui.Script.MoveMouse(frame + i, new Vector2(300 + 4 * i, 300 + 3 * i));
        _ui.Script.ReleaseMouse(frame + 21, MouseButton.Left);
    }

    private void PressDragRelease()
    {
        SchedulePressDragRelease();
        _ui.Frames(25);
    }

    [Fact]
    public void A_stick_pressed_dragged_and_released_through_the_event_system_allocates_nothing_once_it_has_been_used()
    {
        var stick = _ui.Joystick();
        var moves = 0;
        var stops = 0;
        stick.onMove.AddListener((_, _, _) => moves++);
        stick.onStop.AddListener((_, _) => stops++);
        _ui.Frames(2);
        PressDragRelease();
        // the canvas drawing is measured elsewhere; here the input, the pointer module, the dispatch and the stick
        _ui.Pass.Dispose();
        PressDragRelease();

        var allocated = ThreadAllocation.LeastMeasured(3, () =>
        {
            moves = stops = 0;
            // the scripted source sorts what was scheduled at its next frame, before the press
            SchedulePressDragRelease(after: 2);
            _ui.Frames(1);
            var frames = Allocated(() => _ui.Frames(25));
            Assert.True(moves > 1, "the stick reported its moves");
            Assert.Equal(1, stops);
            return frames;
        });

        // nothing in a quiet run; the bound leaves room for a one-off of the runtime in a busy test process (a few
        // hundred bytes), where a list or copy a dispatch, a pointer or a frame is over 10 kilobytes here
        Assert.InRange(allocated, 0, OneOffs);
    }

    [Fact]
    public void A_stick_that_follows_the_finger_within_its_region_allocates_nothing_once_it_has_been_used()
    {
        // the region first, so that the stick lies over it and takes the press
        var region = _ui.Box("region", new Vector2(400, 400), new Vector2(600, 600)).RectTransform;
        var stick = _ui.Joystick();
        stick.dynamicPosition = true;
        stick.dragRegion = region;
        var moves = 0;
        stick.onMove.AddListener((_, _, _) => moves++);
        // twenty frames out to 250 px from the press, well past the radius: the stick follows, kept to the region
        void FollowOut()
        {
            // a release puts the stick back at its parent's origin: each round presses it where it was made
            stick.RectTransform.AnchoredPosition = new Vector2(300, 300);
            var frame = _ui.Frame + 2;
            _ui.Script.PressMouse(frame, MouseButton.Left, new Vector2(300, 300));
            for (var i = 1; i <= 20; i++) _ui.Script.MoveMouse(frame + i, new Vector2(300 + 10 * i, 300 + 7.5f * i));
            _ui.Script.ReleaseMouse(frame + 21, MouseButton.Left);
            _ui.Frames(1);
        }
        _ui.Frames(2);
        FollowOut();
        _ui.Frames(25);
        _ui.Pass.Dispose();
        FollowOut();
        _ui.Frames(25);

        var allocated = ThreadAllocation.LeastMeasured(3, () =>
        {
            moves = 0;
            FollowOut();
            var frames = Allocated(() => _ui.Frames(25));
            Assert.True(moves > 1, "the stick reported its moves");
            return frames;
        });

        Assert.InRange(allocated, 0, OneOffs);
    }

    [Fact]
    public void A_sticks_first_press_drag_and_release_after_a_button_was_clicked_costs_no_event_storage_of_its_own()
    {
        // each round on a thread of its own, whose per-thread pools start empty as the game's main thread does;
        // judged by the least, as a one-off of a busy test process shows in one round
        int moves = 0, stops = 0;
        var allocated = ThreadAllocation.LeastMeasured(3, () => UiHarness.OnThreadOfItsOwn(ui =>
        {
            moves = stops = 0;
            var button = ui.Box("Button_Say", new Vector2(900, 200), new Vector2(80, 40)).GameObject.AddComponent<Button>();
            var clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            var stick = ui.Joystick();
            stick.onMove.AddListener((_, _, _) => moves++);
            stick.onStop.AddListener((_, _) => stops++);
            ui.Frames(2);
            ui.Script.PressMouse(ui.Frame + 1, MouseButton.Left, new Vector2(900, 200)).ReleaseMouse(ui.Frame + 2, MouseButton.Left);
            ui.Frames(4);
            Assert.Equal(1, clicks);
            // the canvas drawing is measured elsewhere: the arrow's first showing is the canvas's
            ui.Pass.Dispose();
            var frame = ui.Frame + 2;
            ui.Script.PressMouse(frame, MouseButton.Left, new Vector2(300, 300));
            for (var i = 1; i <= 20; i++) ui.Script.MoveMouse(frame + i, new Vector2(300 + 4 * i, 300 + 3 * i));
            ui.Script.ReleaseMouse(frame + 21, MouseButton.Left);
            ui.Frames(1);
            return Allocated(() => ui.Frames(25));
        }));

        Assert.True(moves > 1, "the stick reported its moves");
        Assert.Equal(1, stops);
        // a pool of handler lists per kind of event and of lent arrays per kind of listener made the first press,
        // drag and release pay for their own, over a kilobyte in all
        Assert.InRange(allocated, 0, OneOffs);
    }

    [Fact]
    public void A_table_scrolled_back_and_forth_over_the_rows_it_has_made_allocates_nothing()
    {
        var table = TableFixture.Make(_ui.Canvas.Transform);
        var drawn = 0;
        table.DrawList(40, _ui.Recorder("draw"));
        table.onItemDraw!.RemoveAllListeners();
        table.onItemDraw.AddListener((_, _) => drawn++);
        void Sweep()
        {
            for (var y = 0; y <= 1000; y += 50) TableFixture.ScrollTo(table, y);
            for (var y = 1000; y >= 0; y -= 50) TableFixture.ScrollTo(table, y);
            _ui.Frames(1);
        }
        Sweep();

        var allocated = ThreadAllocation.LeastMeasured(3, () =>
        {
            drawn = 0;
            var swept = Allocated(Sweep);
            Assert.True(drawn > 40, "the sweep drew the rows it showed");
            return swept;
        });

        Assert.Equal(0, table.currentIndex);
        // nothing in a quiet run; a copy of the shown rows a refresh, or a row made, is several kilobytes here
        Assert.InRange(allocated, 0, OneOffs);
    }

    [Fact]
    public void A_tables_spare_row_first_scrolled_into_view_allocates_nothing_of_its_own()
    {
        // on a thread of its own, whose per-thread pools are as this test's own work leaves them, not as the tests
        // that ran before on a shared thread did
        var allocated = UiHarness.OnThreadOfItsOwn(LeastSpareRowShowing);

        // the spare row was initialised, laid out and cut at load: its first showing fills what was made, where its
        // activation, the listeners its graphics join, its layout lines and its cut copy were 6 KB and more here
        Assert.InRange(allocated, 0, OneOffs);
    }

    /// <summary>The least a table's spare row costs as it first scrolls into view, over three tables made one after
    /// another, once a first has shown its own (a first showing happens once to a row).</summary>
    private static long LeastSpareRowShowing(UiHarness ui)
    {
        // the canvas has drawn more graphics than a table shows, as a HUD's has by then: its draw lists have room
        var panel = new GameObject("Panel");
        var panelRect = panel.AddComponent<RectTransform>();
        panel.Transform.SetParent(ui.Canvas.Transform, false);
        for (var i = 0; i < 32; i++) ui.Box($"Box{i}", new Vector2(20 + i, 20), new Vector2(10, 10), panelRect);
        ui.Frames(2);
        panel.SetActive(false);
        string[] labels = [.. Enumerable.Range(0, 40).Select(i => $"Rank {i + 1}  Player{i % 10}  {1000 - i * 7}")];
        ui.Lua.DoString("drawn = 0 function drawRow(index, item) drawn = drawn + 1 end");
        long ShowSpareRow()
        {
            // a table lets its drawing function go with it: each gets a handle of its own
            var table = SpareRowTable(ui, labels, ui.Lua.GetFunction("drawRow")!, out var firstShown);
            var made = table.m_Content!.Transform.ChildCount;
            var drawnBefore = Convert.ToInt64(ui.Lua.DoString("return drawn"));
            // half a row down, then a whole one: the bottom edge crosses into a line no row has shown yet
            var swept = Allocated(() =>
            {
                for (var y = 10; y <= 100; y += 10)
                {
                    TableFixture.ScrollTo(table, y);
                    ui.Frames(1);
                }
            });
            Assert.True(firstShown() > 0, "a row showed for the first time");
            Assert.Equal(made, table.m_Content.Transform.ChildCount);
            Assert.True(Convert.ToInt64(ui.Lua.DoString("return drawn")) > drawnBefore, "the script drew the rows shown");
            var last = table.GetItems().MaxBy(r => r.index)!;
            Assert.Equal(labels[last.index], last.GetComponentInChildren<Text>()!.Value);
            Engine.Object.DestroyImmediate(table.GameObject);
            ui.Frames(1);
            return swept;
        }
        ShowSpareRow();
        return ThreadAllocation.LeastMeasured(3, ShowSpareRow);
    }

    /// <summary>Rows of a ranking, a back image and a label in a clipping viewport, drawn by a script, laid out with their spares.</summary>
    private static UITableView SpareRowTable(UiHarness ui, string[] labels, ScriptFunction drawRow, out Func<int> firstShown)
    {
        var table = TableFixture.Make(ui.Canvas.Transform, configure: t =>
        {
            t.GetComponent<ScrollRect>()!.Viewport!.GameObject.AddComponent<RectMask2D>();
            var row = t.prototype!.Transform;
            StreamFixture.Rect("Back", row, new Vector2(100, 100)).GameObject.AddComponent<Image>();
            StreamFixture.Rect("Label", row, new Vector2(100, 30)).GameObject.AddComponent<Text>().FontSize = 16;
        });
        var shown = 0;
        firstShown = () => shown;
        table.onItemAdd!.AddListener((_, _) => shown++);
        table.onItemDrawExtra!.AddListener((index, item) => item.GetComponentInChildren<Text>()!.Value = labels[index]);
        table.DrawList(labels.Length, drawRow);
        ui.Frames(2);
        return table;
    }

    [Fact]
    public void A_chat_line_arriving_in_a_row_kept_from_before_allocates_only_the_reading_of_its_text()
    {
        var chat = StreamFixture.Chat(_ui.Canvas.Transform, maxCount: 20);
        string Line(int i) => $"[Player{i % 10}] Hello everyone! 大家好！";
        void Arrive(int i)
        {
            chat.AddListItem(Line(i));
            chat.RecenterOnListItem(chat.count - 1, true);
            _ui.Frames(1);
        }
        for (var i = 0; i < 4; i++) Arrive(i);
        // the same arrival three times over, each into rows kept from before: what every arrival allocates shows
        // in each, where a one-off of a busy test process (the runtime's own, or work queued by an earlier test)
        // lands in one of them
        var arrival = ThreadAllocation.LeastMeasured(3, () =>
        {
            chat.Clear();
            _ui.Frames(1);
            for (var i = 0; i < 3; i++) Arrive(i);
            var allocated = Allocated(() => Arrive(3));
            Assert.Equal(Line(3), chat.m_RichTexts[chat.GetItems().Single(r => r.index == 3)]!.Value);
            return allocated;
        });

        // the measure and the row each read the line once (its glyph counts); rows, their layout
        // storage and the canvas's lists are kept, where a row made or a text laid out anew costs several kilobytes
        Assert.InRange(arrival, 1, 1024);
    }

    [Fact]
    public void A_chat_line_arriving_in_a_spare_row_never_shown_allocates_its_reading_and_its_showing_only()
    {
        const string Line = "[Player1] Hello everyone! 大家好！";
        // a chat of its own each round, judged by the least: a one-off of a busy test process shows in one round
        var allocated = ThreadAllocation.LeastMeasured(3, () =>
        {
            var chat = StreamFixture.Chat(_ui.Canvas.Transform, maxCount: 20);
            _ui.Frames(1);
            chat.AddListItem(Line); // its glyphs are in the atlas before the second row shows
            chat.RecenterOnListItem(0, true);
            _ui.Frames(1);
            var spare = chat.m_ReusableItems.Peek();

            var showing = Allocated(() =>
            {
                chat.AddListItem(Line);
                chat.RecenterOnListItem(1, true);
                _ui.Frames(1);
            });

            var text = chat.m_RichTexts[spare]!;
            Assert.Equal(1, spare.index);
            Assert.Equal(Line, text.Value);
            chat.GameObject.SetActive(false);
            return showing;
        });
        // the reading of the line (the measure and the row each read it) and the row's first showing: the row's mesh
        // storage, device copy and draw values were made at load, where arrays as long as its vertices and a draw
        // block alone are over 3 KB, and a text laid out for the first time adds over 10 KB
        Assert.InRange(allocated, 1, 1024 + OneOffs);
    }
}
