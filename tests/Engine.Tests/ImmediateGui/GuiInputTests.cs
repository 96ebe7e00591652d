using System.Numerics;

namespace Engine.Tests.ImmediateGui;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class GuiInputTests : IDisposable
{
    private readonly GuiKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private static readonly Rect ButtonRect = new(100, 100, 80, 30);

    [Theory]
    // pressed and released on the button: one click, in the frame of the release
    [InlineData(120, 110, 120, 110, 4)]
    // released elsewhere: the press is given up
    [InlineData(120, 110, 400, 400, 0)]
    // pressed elsewhere, released on it: not a click
    [InlineData(400, 400, 120, 110, 0)]
    public void A_button_clicks_when_released_over_itself_after_being_pressed_on_it(float pressX, float pressY, float releaseX, float releaseY, int clickFrame)
    {
        var clicks = new List<int>();
        var frame = 0;
        _kit.Draw(() =>
        {
            if (GUI.Button(ButtonRect, "go")) clicks.Add(frame);
        });
        _kit.Script.PressMouse(2, 0, GuiKit.Screen(pressX, pressY)).MoveMouse(3, GuiKit.Screen(releaseX, releaseY)).ReleaseMouse(4, 0);

        for (frame = 1; frame <= 6; frame++) _kit.Frames(1);

        Assert.Equal(clickFrame == 0 ? [] : [clickFrame], clicks);
        Assert.Equal(0, GUIUtility.HotControl);
    }

    [Fact]
    public void A_press_goes_to_the_first_control_under_it_and_a_toggle_flips_once_per_click()
    {
        var on = false;
        var buttonClicks = 0;
        _kit.Draw(() =>
        {
            on = GUI.Toggle(new Rect(100, 100, 120, 24), on, "sound");
            if (GUI.Button(new Rect(100, 100, 120, 24), "under")) buttonClicks++;
        });
        _kit.Script.PressMouse(2, 0, GuiKit.Screen(110, 110)).ReleaseMouse(3, 0).PressMouse(5, 0, GuiKit.Screen(110, 110)).ReleaseMouse(6, 0);

        _kit.Frames(3);
        Assert.True(on);
        _kit.Frames(4);
        Assert.False(on);
        Assert.Equal(0, buttonClicks);
    }

    [Fact]
    public void Text_fields_keep_their_own_text_caret_and_focus_by_id_while_other_kinds_of_control_come_and_go()
    {
        string first = "", second = "";
        var showToggle = false;
        var showSecond = true;
        _kit.Draw(() =>
        {
            if (showToggle) GUI.Toggle(new Rect(0, 0, 100, 20), false, "extra");
            first = GUI.TextField(new Rect(10, 50, 200, 24), first);
            if (showSecond) second = GUI.TextField(new Rect(10, 90, 200, 24), second, maxLength: 4);
        });
        _kit.Script
            .PressMouse(1, 0, GuiKit.Screen(20, 60)).ReleaseMouse(2, 0).TypeText(3, "abc")
            .PressKey(4, KeyCode.LeftArrow).ReleaseKey(5, KeyCode.LeftArrow).PressKey(6, KeyCode.Backspace).ReleaseKey(7, KeyCode.Backspace)
            .PressMouse(8, 0, GuiKit.Screen(20, 100)).ReleaseMouse(9, 0).TypeText(10, "wxyz!")
            .TypeText(12, "?").TypeText(14, "q");

        _kit.Frames(7);
        Assert.Equal("ac", first); // the caret went back one, and Backspace took the "b" before it
        _kit.Frames(3);
        Assert.Equal(("ac", "wxyz"), (first, second)); // the second field took the keys and holds at most four
        showToggle = true;
        _kit.Frames(1);
        second = "";
        _kit.Frames(2);
        Assert.Equal("?", second); // a toggle drawn before it did not take the field's id
        showSecond = false;
        _kit.Frames(1);
        showSecond = true;
        _kit.Frames(2);
        // a field that was not drawn for a frame lost the keys, and nothing else took them
        Assert.Equal(("ac", "?"), (first, second));
        Assert.Equal(0, GUIUtility.KeyboardControl);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_pause_at_a_steady_rate()
    {
        var text = new string('x', 40);
        _kit.Draw(() => text = GUI.TextField(new Rect(10, 50, 300, 24), text));
        // held for 1 s: one press, then half a second's pause, then one repeat each 0.05 s
        _kit.Script.PressMouse(1, 0, GuiKit.Screen(20, 60)).ReleaseMouse(2, 0).HoldKey(3, KeyCode.Backspace, 60);

        _kit.Frames(2);
        Assert.Equal(40, text.Length);
        _kit.Frames(25);
        Assert.Equal(39, text.Length); // 0.4 s in: still the one press
        _kit.Frames(50);
        Assert.InRange(40 - text.Length, 10, 13);
    }

    [Fact]
    public void The_wheel_scrolls_the_innermost_view_under_the_pointer_and_the_bar_drags()
    {
        Vector2 outer = Vector2.Zero, inner = Vector2.Zero;
        _kit.Draw(() =>
        {
            outer = GUI.BeginScrollView(new Rect(0, 0, 400, 300), outer, new Rect(0, 0, 380, 1000));
            inner = GUI.BeginScrollView(new Rect(20, 20, 200, 100), inner, new Rect(0, 0, 180, 500));
            GUI.EndScrollView();
            GUI.EndScrollView();
        });
        _kit.Script.MoveMouse(1, GuiKit.Screen(50, 50)).Scroll(2, -2f).Scroll(4, 50f)
            // drag the outer bar's thumb from its top to the bottom of the track
            .DragMouse(6, 0, GuiKit.Screen(395, 2), GuiKit.Screen(395, 299), 4);

        _kit.Frames(3);
        Assert.Equal((0f, 2 * GUI.Skin.WheelStep), (outer.Y, inner.Y));
        _kit.Frames(2);
        Assert.Equal(0f, inner.Y); // scrolled past the top, it stops there
        _kit.Frames(6);
        Assert.Equal(700f, outer.Y); // the bottom of the content meets the bottom of the view
    }
}
