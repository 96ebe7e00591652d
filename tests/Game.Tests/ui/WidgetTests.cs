/*
 * Tests the buttons, toggles, tab, rhythm button and input field on a headless screen. Each test
 * works on its own UiHarness, whose Frames call ticks the loop by 1/60 s at a time, so timed
 * behaviour is checked by counting frames instead of waiting. Script callbacks are observed
 * through the harness's recorders. Where a widget needs its targets before it wakes, the test
 * builds it on an inactive object and activates that last.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui;

public sealed class WidgetTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    private UIButton Button()
    {
        var image = _ui.Box("UIButton_ok", new Vector2(100, 100), new Vector2(80, 40));
        var button = image.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = image;
        return button;
    }

    [Fact]
    public void A_timed_lock_disables_for_its_time_then_restores_and_a_negative_time_does_nothing()
    {
        var button = Button();
        var listener = EventTriggerListener.Get(button.GameObject);
        button.SetDisableWithCD(-1);
        Assert.True(button.Interactable);
        // The time is in milliseconds: the lock still holds after 80 frames, and after 100 frames,
        // 1.67 s, it has lapsed. The listener on the same object must be locked and released
        // together with the button.
        button.SetDisableWithCD(1500);
        Assert.False(button.Interactable);
        Assert.False(listener.interactable);
        _ui.Frames(80); // 1.33 s
        Assert.False(button.Interactable);
        _ui.Frames(20);
        Assert.True(button.Interactable);
        Assert.True(listener.interactable);
    }

    [Fact]
    public void A_disabled_button_and_its_graphics_draw_grey_until_enabled_again()
    {
        var button = Button();
        // A child of the button and not its target graphic, so it shows that greying reaches the
        // graphics below the button too.
        var icon = _ui.Box("Image_icon", new Vector2(20, 20), new Vector2(16, 16), button);
        button.SetEnable(false);
        Assert.Equal(BuiltinShaders.UIDefaultGray, ((Image)button.TargetGraphic!).Material.Shader.Name);
        Assert.Equal(BuiltinShaders.UIDefaultGray, icon.Material.Shader.Name);
        // the grey shader keeps the UI's stencil, so greyed widgets stay inside their masks
        Assert.True(icon.Material.HasProperty("_StencilComp"));
        button.SetEnable(true);
        Assert.Equal(BuiltinShaders.UIDefault, icon.Material.Shader.Name);
    }

    [Fact]
    public void A_destroyed_button_does_not_unlock_later()
    {
        var button = Button();
        // The lock would run out after 0.1 s, or six frames, so the 20 frames below go well past
        // that moment.
        button.SetDisableWithCD(100);
        Engine.Object.DestroyImmediate(button.GameObject);
        _ui.Frames(20); // an unlock would touch the destroyed listener and selectable
        Assert.False(Engine.Object.IsAlive(button));
    }

    [Fact]
    public void A_toggle_switches_its_targets_and_forwards_changes_unless_initialising()
    {
        var on = new GameObject("on");
        var off = new GameObject("off");
        var toggleObject = _ui.Box("UIToggle_t", new Vector2(100, 100), new Vector2(40, 40)).GameObject;
        toggleObject.SetActive(false);
        var toggle = toggleObject.AddComponent<UIToggle>();
        toggle.targetObject = on;
        toggle.unselectTargetObject = off;
        toggle.IsOn = false;
        // Activation has to apply the off state by itself: both targets were created active, and
        // the first must now be hidden.
        toggleObject.SetActive(true);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);

        toggle.SetToggleValueChange(_ui.Recorder("first"));
        // Set replaces the earlier registration while Add appends to it, so only the second and
        // third recorders hear the change, in that order.
        toggle.SetToggleValueChange(_ui.Recorder("second"));
        toggle.AddToggleValueChange(_ui.Recorder("third"));
        toggle.IsOn = true;
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        Assert.Equal(["second true", "third true"], _ui.Calls());
        Assert.True(toggle.GetStatus());

        // With isInit set, the targets still follow the value but the scripts are not told, so the
        // count of calls stays at two.
        toggle.isInit = true;
        toggle.IsOn = false;
        Assert.False(on.ActiveSelf);
        Assert.Equal(2, _ui.Calls().Count);
        // Copied before the destroy, so the handles can still be examined whatever becomes of the
        // manager's own collection.
        var held = toggle.luaEventListenerManager.luaFunctions["onValueChangedEx"].ToList();
        Engine.Object.DestroyImmediate(toggleObject);
        Assert.All(held, f => Assert.False(f.IsAlive));
    }

    [Fact]
    public void The_facade_sends_a_toggle_with_targets_to_its_own_registration()
    {
        var toggle = _ui.Box("TogglePlus_t", new Vector2(100, 100), new Vector2(40, 40)).GameObject.AddComponent<TogglePlus>();
        // The helper has to recognise this kind of toggle and store the handler in the toggle's
        // own manager; the missing UIScriptHandles component shows that it did not take the other
        // route.
        UIEventListenerHelper.SetToggleValueChange(toggle, _ui.Recorder("f"));
        Assert.Single(toggle.luaEventListenerManager.luaFunctions["onValueChangedEx"]);
        Assert.Null(toggle.GameObject.GetComponent<UIScriptHandles>());
    }

    [Fact]
    public void A_tab_without_reverse_mode_keeps_its_shown_objects_when_its_toggle_turns_off()
    {
        var shown = new GameObject("shown");
        var hidden = new GameObject("hidden");
        var go = _ui.Box("tab", new Vector2(100, 100), new Vector2(40, 40)).GameObject;
        go.SetActive(false);
        var toggle = go.AddComponent<Toggle>();
        var tab = go.AddComponent<UITab>();
        tab.shows.Add(shown);
        tab.hides.Add(hidden);
        toggle.IsOn = true;
        go.SetActive(true);
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        toggle.IsOn = false;
        Assert.True(shown.ActiveSelf);
        tab.reverseMode = true;
        // Turned on first so that the next line is a real change to off. In reverse mode that
        // change swaps both lists, where earlier it left the shown object alone.
        toggle.IsOn = true;
        toggle.IsOn = false;
        Assert.False(shown.ActiveSelf);
        Assert.True(hidden.ActiveSelf);
    }

    /// <summary>
    /// Builds a rhythm button with its circle and countdown text, plus a list that the finish
    /// callback fills with true for a hit and false for a miss.
    /// </summary>
    private (UIRhythmButton Button, List<bool> Results) Rhythm()
    {
        var go = _ui.Box("rhythm", new Vector2(100, 100), new Vector2(40, 40)).GameObject;
        var rhythm = go.AddComponent<UIRhythmButton>();
        rhythm.Circle = _ui.Box("circle", Vector2.Zero, new Vector2(40, 40), go.Transform.GetComponent<RectTransform>());
        rhythm.countDownText = go.AddComponent<Text>();
        var results = new List<bool>();
        rhythm.AddFinishCallback(results.Add);
        _ui.Frames(1);
        return (rhythm, results);
    }

    /// <summary>
    /// The first and third arguments of RhyStart are milliseconds: 2000 puts the target 2.0 s after
    /// the start, and the window of 400 gives 0.2 s on either side, so the run ends at 2.2 s. A tap
    /// at 1.85 s is 0.15 s early and hits; one at 1.75 s is 0.25 s early and misses. The list must
    /// hold a single result, so the taps before the start and after the finish may add nothing.
    /// </summary>
    [Theory]
    [InlineData(111, true)]  // 1.85 s: within 0.2 s of the target
    [InlineData(105, false)] // 1.75 s: too early
    public void The_rhythm_button_judges_a_tap_against_the_hit_window(int frames, bool hit)
    {
        var (rhythm, results) = Rhythm();
        rhythm.OnButtonClick(); // before the start: ignored
        rhythm.RhyStart(2000, 3, 400);
        Assert.Equal("2", rhythm.countDownText!.Value);
        Assert.Equal(rhythm.startTime + 2.0f, rhythm.targetTime, 4);
        Assert.Equal(rhythm.startTime + 2.2f, rhythm.endTime, 4);
        _ui.Frames(frames);
        rhythm.OnButtonClick();
        rhythm.OnButtonClick(); // after the finish: ignored
        Assert.Equal([hit], results);
    }

    [Fact]
    public void Without_a_tap_the_run_misses_at_its_end_and_the_circle_shrinks_to_its_ring()
    {
        var (rhythm, results) = Rhythm();
        rhythm.RhyStart(2000, 3, 400);
        // The second argument is the circle's starting scale. It falls from 3 to 1 over the two
        // seconds, so after 60 frames, halfway, it is 2.
        _ui.Frames(60);
        Assert.Equal(2f, rhythm.Circle!.Transform.LocalScale.X, 1);
        Assert.Equal("1", rhythm.countDownText!.Value);
        // Now at 126 frames, 2.1 s: the target has passed but the window is open until 2.2 s, so
        // no result is due and the scale rests at 1. Ten more frames reach 2.27 s, and the miss is
        // reported.
        _ui.Frames(66);
        Assert.Empty(results);
        Assert.Equal(1f, rhythm.Circle.Transform.LocalScale.X, 3);
        _ui.Frames(10);
        Assert.Equal([false], results);
        Assert.Throws<ArgumentOutOfRangeException>(() => rhythm.RhyStart(0, 3, 400));
    }

    [Fact]
    public void The_input_field_drops_emoji_until_its_patterns_are_cleared()
    {
        var field = _ui.Box("UIInputField_name", new Vector2(300, 300), new Vector2(200, 40)).GameObject.AddComponent<UIInputField>();
        var validate = field.ValidateInput!;
        // The validator rejects a character by returning the null character. The first input is a
        // high surrogate, so an emoji made of two chars is stopped at its first half; the second
        // is a symbol that fits in one char.
        Assert.Equal('\0', validate("", 0, '\uD83D'));
        Assert.Equal('\0', validate("", 0, '\u2705'));
        Assert.Equal('a', validate("", 0, 'a'));
        field.ClearPatterns(null);
        Assert.Equal('\uD83D', validate("", 0, '\uD83D'));
    }

    // a wall-clock limit on matching one typed character throws on a busy machine instead of judging it
    [Fact]
    public void The_input_fields_patterns_judge_a_typed_character_without_a_time_limit()
    {
        var field = _ui.Box("UIInputField_name", new Vector2(300, 300), new Vector2(200, 40)).GameObject.AddComponent<UIInputField>();
        field.AddPatterns("[#@]");
        // Two patterns are there from the start and the added one makes three, so the check below
        // covers the built-in patterns and the new one alike.
        Assert.Equal(3, field.patterns.Count);
        Assert.All(field.patterns, p => Assert.Equal(System.Text.RegularExpressions.Regex.InfiniteMatchTimeout, p.MatchTimeout));
    }
}
