/*
 * Plays scripted touches on small widgets and compares the callbacks that the UI harness recorded,
 * in order, with the expected ones. A test builds a box, attaches an EventTriggerListener through
 * Get, registers recorders that log a tag with the widget's name, and then lets the harness run
 * frames. Two routes to a click are covered: the listener's own click, decided at release by the
 * summed drag, and the toolkit click sent by the input module, which reaches the click-shot and
 * click-ex callbacks. The remaining tests check when callbacks are suppressed, replaced and
 * released.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Game.Tests.ui;

public sealed class EventTriggerListenerTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Gives the widget five recorders, so a test can check which callbacks stayed silent as well
    /// as which ran. Tests that index or slice the log depend on this set.
    /// </summary>
    private EventTriggerListener Widget(out Image image)
    {
        image = _ui.Box("UIButton_ok", new Vector2(200, 200), new Vector2(200, 200));
        var listener = EventTriggerListener.Get(image.GameObject);
        listener.SetClick(_ui.Recorder("click"));
        listener.SetPress(_ui.Recorder("press"));
        listener.SetPointerDown(_ui.Recorder("down"));
        listener.SetPointerUp(_ui.Recorder("up"));
        listener.SetDrag(_ui.Recorder("drag"));
        return listener;
    }

    /// <summary>
    /// The second path is 10 + 10 + 7.5 + 7.5 + 5 = 40 long but ends 0 from its start, so a rule
    /// based on displacement would let it click.
    /// </summary>
    public static TheoryData<Vector2[], bool> Slides => new()
    {
        // 15 units in small steps: under the threshold
        { [new(200, 200), new(205, 200), new(210, 200), new(215, 200)], true },
        // 25 units back and forth, ending where it began: the summed length counts, not the displacement
        { [new(200, 200), new(210, 200), new(220, 200), new(212.5f, 200), new(205, 200), new(200, 200)], false },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void A_release_clicks_only_while_the_summed_drag_stays_under_twenty(Vector2[] path, bool clicks)
    {
        Widget(out _);
        _ui.Touch(path);
        var calls = _ui.Calls();
        Assert.Equal(clicks ? 1 : 0, calls.Count(c => c.StartsWith("click")));
        Assert.Equal("down UIButton_ok", calls[0]);
        Assert.Equal("press UIButton_ok true", calls[1]);
        // Counted from the end because the number of drag entries varies. With the first two and
        // last two entries fixed, a click can only be logged before the up.
        Assert.Equal(["up UIButton_ok", "press UIButton_ok false"], calls[^2..]);
    }

    [Fact]
    public void A_release_while_not_interactable_clears_the_press_and_calls_nothing()
    {
        var listener = Widget(out _);
        // A non-zero start value, so that the 0 checked below proves the press resets it.
        listener.m_PressDownTime = 3f;
        _ui.Frames(1);
        _ui.Script.TouchDown(_ui.Frame + 1, 1, new Vector2(200, 200));
        _ui.Frames(2);
        Assert.True(listener.pressed);
        Assert.Equal(0f, listener.m_PressDownTime);
        // Switched off between press and release: the press has already been reported, and only
        // the release meets the disabled state.
        listener.interactable = false;
        _ui.Script.TouchUp(_ui.Frame + 1, 1);
        _ui.Frames(2);
        Assert.False(listener.pressed);
        // Neither up nor "press false" follows, so a script that tracks presses by these calls
        // does not hear of this release; only the pressed flag is cleared.
        Assert.Equal(["down UIButton_ok", "press UIButton_ok true"], _ui.Calls());
    }

    [Fact]
    public void A_down_handler_that_disables_the_widget_suppresses_the_press()
    {
        var listener = Widget(out var image);
        // Assigning onDown directly replaces the "down" recorder, which is why the log can be
        // entirely empty. The handler runs before the press is reported, so its change already
        // counts for that press.
        listener.onDown = _ => listener.interactable = false;
        _ui.Touch(new Vector2(200, 200));
        Assert.Empty(_ui.Calls());
        Assert.False(listener.pressed);
        // the listener hands its state to the object's selectable when there is one
        var button = _ui.Box("Button_b", new Vector2(600, 200), new Vector2(50, 50)).GameObject.AddComponent<Button>();
        EventTriggerListener.Get(button.GameObject).interactable = false;
        Assert.False(button.Interactable);
        // Get returns the listener already on the object instead of adding a second one.
        Assert.Same(listener, EventTriggerListener.Get(image.GameObject));
    }

    [Fact]
    public void The_toolkit_click_calls_the_click_shot_alone_and_otherwise_the_click_with_its_position()
    {
        var listener = Widget(out var image);
        listener.SetClickEx(_ui.Recorder("ex"));
        _ui.Touch(new Vector2(200, 200));
        Assert.Contains("ex UIButton_ok " + new Vector3(200, 200, 0), _ui.Calls());
        listener.SetClickShot(_ui.Recorder("shot"));
        _ui.Touch(new Vector2(200, 200));
        // The log keeps growing across touches, so the slice skips the first touch; its "ex" entry
        // would otherwise fail the check below.
        var second = _ui.Calls()[8..];
        Assert.Contains("shot UIButton_ok", second);
        Assert.DoesNotContain(second, c => c.StartsWith("ex"));
        // The listener's own click is independent of the shot: setting a shot silences only the
        // click with a position.
        Assert.Contains("click UIButton_ok", second);
    }

    [Fact]
    public void Set_replaces_and_releases_at_once_and_destruction_releases_the_rest()
    {
        var listener = Widget(out var image);
        var first = _ui.Recorder("first");
        listener.SetClick(first);
        listener.SetClick(_ui.Recorder("second"));
        // Checked before any click or destruction, so the release must have happened inside the
        // second SetClick.
        Assert.False(first.IsAlive);
        listener.DoClick();
        Assert.Equal(["second UIButton_ok"], _ui.Calls());
        // Copied into a list before the object is destroyed, so the check afterwards does not
        // depend on what the manager still holds.
        var held = listener.luaEventListenerManager.luaFunctions.Values.SelectMany(s => s).ToList();
        Engine.Object.DestroyImmediate(image.GameObject);
        Assert.All(held, f => Assert.False(f.IsAlive));
    }

    [Fact]
    public void A_click_with_no_callback_is_a_clear_error()
    {
        var listener = EventTriggerListener.Get(_ui.Box("b", new Vector2(50, 50), new Vector2(10, 10)).GameObject);
        var e = Assert.Throws<InvalidOperationException>(listener.DoClick);
        Assert.Contains("no click callback", e.Message);
        listener.SetClick(_ui.Recorder("c"));
        // Removing the callback leads back to the same error as never having set one, not to a
        // silent no-op.
        listener.RemoveClick();
        Assert.Throws<InvalidOperationException>(listener.DoClick);
    }

    [Theory]
    [InlineData(115f, 110f, true)]   // about 18 from the press
    [InlineData(120f, 100f, false)]  // 20: not under the gate
    public void The_input_module_sends_the_toolkit_click_only_under_twenty_pixels(float x, float y, bool clicks)
    {
        var image = _ui.Box("b", new Vector2(100, 100), new Vector2(100, 100));
        var listener = EventTriggerListener.Get(image.GameObject);
        listener.SetClickShot(_ui.Recorder("shot"));
        listener.SetPointerUp(_ui.Recorder("up"));
        // The first row moves 15 and 10, sqrt(225 + 100) = 18.03, and clicks; the second moves
        // exactly 20 and does not, so the limit itself is excluded.
        _ui.Touch(new Vector2(100, 100), new Vector2(x, y));
        Assert.Equal(clicks, _ui.Calls().Contains("shot b"));
        // The up call is expected in both rows, showing that the release reached the widget and
        // only the distance withheld the click.
        Assert.Contains("up b", _ui.Calls());
    }

    [Fact]
    public void A_dragging_press_near_its_start_clicks_unless_drag_clicks_are_off()
    {
        var image = _ui.Box("b", new Vector2(100, 100), new Vector2(100, 100));
        EventTriggerListener.Get(image.GameObject).SetClickShot(_ui.Recorder("shot"));
        // With the threshold at 5, a move of 10 becomes a drag while still lying under the
        // twenty-pixel click limit.
        EventSystem.Current!.PixelDragThreshold = 5;
        _ui.Touch(new Vector2(100, 100), new Vector2(110, 100));
        _ui.Module.m_EnableDragClick = false;
        _ui.Touch(new Vector2(100, 100), new Vector2(110, 100));
        // One entry for two identical gestures: the second, made with drag clicks off, adds
        // nothing.
        Assert.Equal(["shot b"], _ui.Calls());
    }
}
