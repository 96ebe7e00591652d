/*
 * Checks that script functions attached to widgets receive the widget's events and are released at
 * the right moment, and that pointer events are passed on to a target object. The harness's
 * recorders serve as the script functions: they write their name and arguments to a log that
 * Calls() returns, while IsAlive tells whether a function is still held. A test attaches recorders
 * through the helper, raises the engine event by hand, compares the log, then destroys the widget
 * and checks the release. The dispatcher test records into a plain list instead.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Engine.Video;

namespace Game.Tests.ui;

public sealed class UIEventListenerHelperTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Value_forms_set_replace_add_append_and_go_with_their_widget()
    {
        var slider = _ui.Box("Slider_s", new Vector2(100, 100), new Vector2(100, 20)).GameObject.AddComponent<Slider>();
        var first = _ui.Recorder("first");
        // Setting twice releases the first function, while adding keeps what is there. One change
        // to 0.5 therefore reaches second and then third, in the order they were attached.
        UIEventListenerHelper.SetValueChange(slider, first);
        UIEventListenerHelper.SetValueChange(slider, _ui.Recorder("second"));
        var third = _ui.Recorder("third");
        UIEventListenerHelper.AddValueChange(slider, third);
        Assert.False(first.IsAlive);
        slider.OnValueChanged.Invoke(0.5f);
        Assert.Equal(["second 0.5", "third 0.5"], _ui.Calls());

        var field = _ui.Box("InputField_f", new Vector2(300, 100), new Vector2(100, 20)).GameObject.AddComponent<InputField>();
        var submit = _ui.Recorder("submit");
        UIEventListenerHelper.SetInputSubmit(field, submit);
        field.OnEndEdit.Invoke("hello");
        // Reads the last entry, so the slider's earlier calls do not matter here.
        Assert.Equal("submit hello", _ui.Calls()[^1]);

        // Immediate destruction lets the release be checked without running a frame.
        Engine.Object.DestroyImmediate(slider.GameObject);
        Engine.Object.DestroyImmediate(field.GameObject);
        Assert.False(third.IsAlive);
        Assert.False(submit.IsAlive);
    }

    [Fact]
    public void A_widget_of_the_wrong_kind_gets_nothing_and_no_error()
    {
        var image = _ui.Box("Image_i", new Vector2(100, 100), new Vector2(10, 10));
        var func = _ui.Recorder("f");
        // The two forms answer differently for an Image: the general one still returns something,
        // the toggle one returns null. Neither, nor the input form after them, may leave a
        // UIScriptHandles component behind.
        Assert.NotNull(UIEventListenerHelper.SetValueChange(image, func));
        Assert.Null(UIEventListenerHelper.SetToggleValueChange(image, func));
        UIEventListenerHelper.SetInputSubmit(image, func);
        Assert.Null(image.GameObject.GetComponent<UIScriptHandles>());
        var toggle = _ui.Box("Toggle_t", new Vector2(200, 100), new Vector2(10, 10)).GameObject.AddComponent<Toggle>();
        UIEventListenerHelper.SetToggleValueChange(toggle, func);
        // Flipping the current state guarantees a change whatever the toggle starts with. The
        // expected text is lowered because .NET writes True where the script writes true.
        toggle.IsOn = !toggle.IsOn;
        Assert.Equal([$"f {toggle.IsOn.ToString().ToLowerInvariant()}"], _ui.Calls());
    }

    [Fact]
    public void Each_loop_registration_on_a_video_player_adds_a_handler_and_all_go_with_the_player()
    {
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        var first = _ui.Recorder("first");
        var second = _ui.Recorder("second");
        UIEventListenerHelper.SetVideoPlayerLoop(player, first);
        UIEventListenerHelper.SetVideoPlayerLoop(player, second);
        // Unlike the slider's set form, a second loop registration leaves the first alive, so both
        // handles are counted under onVideoLoop.
        Assert.True(first.IsAlive);
        Assert.Equal(2, player.GameObject.GetComponent<UIScriptHandles>()!.Count("onVideoLoop"));

        RaiseLoopPoint(player);
        RaiseLoopPoint(player);
        // Two raises of two handlers give four calls, in registration order within each raise.
        Assert.Equal(["first video (VideoPlayer)", "second video (VideoPlayer)",
            "first video (VideoPlayer)", "second video (VideoPlayer)"], _ui.Calls());

        Engine.Object.DestroyImmediate(player.GameObject);
        Assert.False(first.IsAlive);
        Assert.False(second.IsAlive);
        // The managed player object can still be read after destruction; an event with no handlers
        // left comes back as an empty array.
        Assert.Empty(LoopHandlers(player));
    }

    // The player raises the event from its playback; a test reaches the handlers the event holds.
    private static Delegate[] LoopHandlers(VideoPlayer player) =>
        (typeof(VideoPlayer).GetField(nameof(VideoPlayer.LoopPointReached), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(player) as Delegate)?.GetInvocationList() ?? [];

    /// <summary>
    /// Passes the player as the handler's single argument. LoopHandlers looks the delegate up by
    /// the event's name among the private instance fields, so turning the event into one with
    /// custom accessors would break this helper.
    /// </summary>
    private static void RaiseLoopPoint(VideoPlayer player)
    {
        foreach (var handler in LoopHandlers(player)) handler.DynamicInvoke(player);
    }

    [Fact]
    public void Joystick_forms_replace_the_stick_listeners_and_go_with_the_stick()
    {
        var joystick = _ui.Box("Joystick_j", new Vector2(100, 100), new Vector2(200, 200)).GameObject.AddComponent<UIJoystick>();
        var first = _ui.Recorder("first");
        // Added straight to the engine event, to prove that the set form clears listeners it did
        // not attach itself: had this one survived, its text would show up in the log.
        joystick.onMove.AddListener((_, _, _) => _ui.Lua.DoString("record('engine listener')"));
        UIEventListenerHelper.SetJoyStickMove(joystick, first);
        var move = _ui.Recorder("move");
        var stop = _ui.Recorder("stop");
        UIEventListenerHelper.SetJoyStickMove(joystick, move);
        // Move and stop are held separately: attaching stop must leave the move function in place,
        // as the two calls below show.
        UIEventListenerHelper.SetJoyStickStop(joystick, stop);
        Assert.False(first.IsAlive);

        joystick.onMove.Invoke(true, new Vector3(1, 0, 0), new Vector2(60, 0));
        joystick.onStop.Invoke(false, new Vector3(0, 0, 1));
        Assert.Equal(["move true <1, 0, 0> <60, 0>", "stop false <0, 0, 1>"], _ui.Calls());

        Engine.Object.DestroyImmediate(joystick.GameObject);
        Assert.False(move.IsAlive);
        Assert.False(stop.IsAlive);
    }

    [Fact]
    public void Enable_goes_to_the_listener_or_else_to_every_selectable()
    {
        var button = _ui.Box("Button_b", new Vector2(100, 100), new Vector2(10, 10)).GameObject.AddComponent<Button>();
        // No EventTriggerListener exists on the button yet, so this call has to reach the button's
        // own Interactable.
        UIEventListenerHelper.SetEnable(button, false);
        Assert.False(button.Interactable);
        var listener = EventTriggerListener.Get(button.GameObject);
        // With a listener present, the same call must set the listener's flag and also bring the
        // button back from false to true.
        UIEventListenerHelper.SetEnable(button, true);
        Assert.True(listener.interactable);
        Assert.True(button.Interactable);
        Assert.False(UITools.IsPressed(button.GameObject));
    }
}

public sealed class UIEventDispatcherTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Handles click and down but not up. The list can be replaced, so several instances can write
    /// to one list and show their joint order.
    /// </summary>
    private sealed class ClickLog : Behaviour, IPointerClickHandler, IPointerDownHandler
    {
        public List<string> Events { get; set; } = [];
        public void OnPointerClick(PointerEventData eventData) => Events.Add($"click {Name}");
        public void OnPointerDown(PointerEventData eventData) => Events.Add($"down {Name}");
    }

    [Fact]
    public void Enabled_kinds_reach_every_handler_on_the_target_and_the_press_lasts_until_disabled()
    {
        var target = new GameObject("target");
        var events = new List<string>();
        // Two handlers on one object tell a dispatch to every handler from one that stops at the
        // first: each event must appear twice.
        target.AddComponent<ClickLog>().Events = events;
        target.AddComponent<ClickLog>().Events = events;
        // a plain transform: the dispatcher needs no rectangle of its own
        var dispatcher = new GameObject("hit").AddComponent<UIEventDispatcher>();
        Assert.Null(dispatcher.rectTransform);
        var data = new PointerEventData(EventSystem.Current!);

        // With neither a target nor an enabled kind, the click goes nowhere and must not throw.
        dispatcher.OnPointerClick(data);
        Assert.Empty(events);
        dispatcher.target = target;
        dispatcher.isDispatchPointerClick = true;
        dispatcher.isDispatchPointerDown = true;
        dispatcher.OnPointerClick(data);
        dispatcher.OnPointerDown(data);
        // Dispatch of the up event is not switched on in this test, so the press set by the down
        // event stays.
        dispatcher.OnPointerUp(data);
        Assert.Equal(["click target", "click target", "down target", "down target"], events);
        Assert.True(dispatcher.pressed);
        _ui.Frames(1);
        // Deactivating the dispatcher's object is what ends the press here.
        dispatcher.GameObject.SetActive(false);
        Assert.False(dispatcher.pressed);
    }
}
