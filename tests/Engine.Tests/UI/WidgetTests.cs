/*
 * Drives sliders, toggles, buttons and input fields on UiTestKit's headless screen. A test builds
 * its widget, attaches listeners, hands kit.Events a script of touches and keys tied to frame
 * numbers, and then runs enough frames to pass the last scripted step. Some tests set properties
 * directly and need no frames. The class shares an xUnit collection with other tests that touch
 * process-wide state, so they do not run in parallel.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(nameof(ProcessWideStateCollection))]
public class WidgetTests
{
    /// <summary>
    /// The middle of the kit's default 1280 by 720 screen, where a centred box at offset zero lies.
    /// A kit of another size would need another point.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// A track 400 wide, centred on its parent. The area stretches over the whole track, so a
    /// pointer position maps to a value across the full 400.
    /// </summary>
    private static Slider MakeSlider(Component parent, SliderDirection direction = SliderDirection.LeftToRight)
    {
        var root = UiTestKit.Child(parent, "slider", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 20));
        root.GameObject.AddComponent<Image>();
        var area = UiTestKit.Child(root, "area", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fill = UiTestKit.Child(area, "fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var slider = root.GameObject.AddComponent<Slider>();
        slider.Direction = direction;
        slider.FillRect = fill;
        return slider;
    }

    /// <summary>
    /// The track reaches 200 to either side of the centre. An offset of 100 is (200 + 100) / 400 =
    /// 0.75, or 0.25 from the right; -300 misses the track, so the value stays 0.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 100f, 0.75f)]
    [InlineData(SliderDirection.RightToLeft, 100f, 0.25f)]
    [InlineData(SliderDirection.LeftToRight, -300f, 0f)]
    public void Pressing_a_slider_track_sets_the_value_under_the_pointer(SliderDirection direction, float x, float expected)
    {
        using var kit = new UiTestKit();
        var slider = MakeSlider(kit.Canvas(), direction);
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        kit.Events(new ScriptedInputSource().TouchDown(3, 1, Centre + new Vector2(x, 0)).TouchUp(4, 1));

        kit.Frames(5);

        Assert.Equal(expected, slider.Value, 3);
        // The press reports its value once and the release adds nothing. In the row that misses
        // the track, no change is reported at all.
        Assert.Equal(expected == 0f ? [] : [expected], changes.Select(v => MathF.Round(v, 3)).ToArray());
        var fill = slider.FillRect!;
        // From right to left the fill keeps its right edge and moves its left anchor, to 1 - 0.25
        // = 0.75; from left to right the right anchor follows the value.
        Assert.Equal(direction == SliderDirection.RightToLeft ? 1f - expected : expected,
            direction == SliderDirection.RightToLeft ? fill.AnchorMin.X : fill.AnchorMax.X, 3);
    }

    [Fact]
    public void Slider_clamps_and_rounds_whole_numbers()
    {
        using var kit = new UiTestKit();
        var slider = MakeSlider(kit.Canvas());
        slider.MinValue = 1;
        slider.MaxValue = 5;
        slider.WholeNumbers = true;

        // Rounds to the nearest whole number, 3. The 9 below is clamped to the maximum of 5, which
        // normalizes to (5 - 1) / (5 - 1) = 1.
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        slider.Value = 9f;
        Assert.Equal(5f, slider.Value);
        Assert.Equal(1f, slider.NormalizedValue);
    }

    [Fact]
    public void A_toggle_group_keeps_one_toggle_on_unless_switching_off_is_allowed()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        // The query must end in ToArray: run lazily, it would build three new toggles at each
        // enumeration.
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = UiTestKit.Box(canvas, $"t{i}", new Vector2(i * 100, 0), new Vector2(50, 50)).GameObject.AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();
        var log = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its rounds, so listeners capturing i itself
            // would all log 3.
            var n = i;
            toggles[i].OnValueChanged.AddListener(on => log.Add($"{n} {on}"));
        }

        toggles[0].IsOn = true;
        toggles[2].IsOn = true;
        // Refused, because the group would be left with none on: the toggle stays on and the log
        // gains no entry.
        toggles[2].IsOn = false;

        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn).ToArray());
        // Switching toggle 2 on first turns toggle 0 off, so "0 False" comes before "2 True".
        Assert.Equal(["0 True", "0 False", "2 True"], log);

        group.AllowSwitchOff = true;
        toggles[2].IsOn = false;
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Clicking_a_toggle_flips_it_and_shows_its_check_mark_only_while_on()
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var toggle = UiTestKit.Box(canvas, "toggle", Vector2.Zero, new Vector2(50, 50)).GameObject.AddComponent<Toggle>();
        var check = UiTestKit.Box(toggle, "check", Vector2.Zero, new Vector2(30, 30));
        // The check mark lies over the toggle's centre, so as a raycast target it would be the
        // graphic under the pointer.
        check.RaycastTarget = false;
        toggle.Graphic = check;
        // Two taps, at frames 3 to 4 and 6 to 7. The first five frames cover one of them and the
        // next four the other, so both states can be checked.
        kit.Events(new ScriptedInputSource().TouchDown(3, 1, Centre).TouchUp(4, 1).TouchDown(6, 1, Centre).TouchUp(7, 1));

        kit.Frames(5);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        kit.Frames(4);
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void A_button_clicks_only_while_it_and_its_canvas_groups_are_interactable(bool interactable, bool groupInteractable, int clicks)
    {
        using var kit = new UiTestKit();
        var canvas = kit.Canvas();
        // A group on the canvas governs the button below it, so either flag being false is enough
        // to block the click.
        canvas.GameObject.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        var button = UiTestKit.Box(canvas, "button", Vector2.Zero, new Vector2(100, 50)).GameObject.AddComponent<Button>();
        button.Interactable = interactable;
        var count = 0;
        button.OnClick.AddListener(() => count++);
        kit.Events(new ScriptedInputSource().TouchDown(3, 1, Centre).TouchUp(4, 1));

        kit.Frames(5);

        Assert.Equal(clicks, count);
        // A click that counts leaves the button selected; when either flag is off, it reports
        // Disabled although its own flag may be true.
        Assert.Equal(clicks == 1 ? Selectable.SelectionState.Selected : Selectable.SelectionState.Disabled, button.CurrentSelectionState);
    }

    private static InputField MakeField(Component parent)
    {
        var field = UiTestKit.Box(parent, "field", Vector2.Zero, new Vector2(300, 40)).GameObject.AddComponent<InputField>();
        var label = UiTestKit.Child(field, "label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Text>();
        label.Font = UiTestKit.TestFont;
        // The label covers the whole field, so presses are left to the field's own image beneath
        // it.
        label.RaycastTarget = false;
        field.TextComponent = label;
        return field;
    }

    [Fact]
    public void An_input_field_takes_typed_text_through_its_checks_and_ends_the_edit_on_return()
    {
        using var kit = new UiTestKit();
        var field = MakeField(kit.Canvas());
        field.Content = InputField.ContentType.IntegerNumber;
        // The minus sign counts towards the limit: "-1" has room for 3, 4 and 5, and the remaining
        // 6789 are dropped.
        field.CharacterLimit = 5;
        var values = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(values.Add);
        field.OnEndEdit.AddListener(ended.Add);
        kit.Events(new ScriptedInputSource()
            .TouchDown(3, 1, Centre).TouchUp(4, 1)
            .TypeText(6, "-1a2")
            .PressKey(7, KeyCode.Backspace).ReleaseKey(8, KeyCode.Backspace)
            .TypeText(9, "3456789")
            .PressKey(10, KeyCode.Return));

        kit.Frames(11);

        Assert.Equal("-1345", field.Text);
        // One entry per accepted change: the refused "a" and the digits over the limit raise
        // nothing, while the backspace from "-12" to "-1" does.
        Assert.Equal(["-", "-1", "-12", "-1", "-13", "-134", "-1345"], values);
        Assert.Equal(["-1345"], ended);
        Assert.False(field.IsFocused);
        Assert.Equal("-1345", field.TextComponent!.Value);
    }

    [Fact]
    public void The_validation_hook_can_change_or_drop_characters_and_escape_restores_the_text()
    {
        using var kit = new UiTestKit();
        var field = MakeField(kit.Canvas());
        field.Text = "ok";
        // Returning '\0' drops the character, and another result replaces it. So "a!b中" becomes
        // "AB中", as the last character has no upper case.
        field.ValidateInput = (_, _, c) => c == '!' ? '\0' : char.ToUpperInvariant(c);
        kit.Events(new ScriptedInputSource()
            .TouchDown(3, 1, Centre).TouchUp(4, 1)
            .TypeText(6, "a!b中")
            .PressKey(8, KeyCode.Escape));

        // Stops after the typing but before Escape at frame 8. The two frames below let it in, and
        // the text returns to what it was when the edit began.
        kit.Frames(7);
        Assert.Equal("okAB中", field.Text);
        kit.Frames(2);
        Assert.Equal("ok", field.Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void The_caret_shows_while_focused_after_the_last_typed_character()
    {
        using var kit = new UiTestKit();
        var field = MakeField(kit.Canvas());
        var caret = UiTestKit.Box(field, "caret", Vector2.Zero, new Vector2(2, 14));
        caret.RaycastTarget = false;
        field.CaretGraphic = caret;
        // A rate of 0 keeps blinking out of the test, so the caret's visibility does not depend on
        // when it is checked.
        field.CaretBlinkRate = 0;
        kit.Events(new ScriptedInputSource().TouchDown(3, 1, Centre).TouchUp(4, 1).TypeText(6, "ab"));

        // No frame has run and the field has no focus, so the caret must already be hidden.
        Assert.False(caret.Enabled);
        kit.Frames(9);

        // The label spans x 490..790; two 7-pixel glyphs at size 14 put the caret at 504, at the top of the line.
        Assert.True(caret.Enabled);
        Assert.Equal(504f, caret.Transform.Position.X, 2);
        // The field is 40 high and centred at 360, so its top is 360 + 20 = 380.
        Assert.Equal(380f, caret.Transform.Position.Y, 2);
    }
}
