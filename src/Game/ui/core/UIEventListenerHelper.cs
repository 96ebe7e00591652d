using Engine;
using Engine.EventSystems;
using Engine.Lua;
using Engine.UI;
using Engine.Video;

/// <summary>
/// The scripts' way of registering functions on widgets: pointer events through the widget's
/// <see cref="EventTriggerListener"/>, and value, toggle, input and video events on the widgets' own events.
/// Functions attached to the widgets' own events are kept on the widget's object and released with it.
/// </summary>
public static class UIEventListenerHelper
{
    private const string ValueKey = "onValueChange", ToggleKey = "onToggleValueChange", InputKey = "onInputValueChange",
        SubmitKey = "onInputSubmit", VideoLoopKey = "onVideoLoop", JoyStickMoveKey = "onJoyStickMove", JoyStickStopKey = "onJoyStickStop",
        PlayTweenFinishKey = "onPlayTweenFinish", ModelLoadedKey = "onModelLoaded", ModelClickKey = "onModelClick";

    public static void SetEnable(Component com, bool val)
    {
        var go = com.GameObject;
        var listener = go.GetComponent<EventTriggerListener>();
        if (listener != null)
        {
            listener.interactable = val;
            return;
        }
        foreach (var selectable in go.GetComponents<Selectable>()) selectable.Interactable = val;
    }

    public static EventTriggerListener.VoidDelegate SetClick(Component com, ScriptFunction func) => Listener(com).SetClick(func);
    public static EventTriggerListener.VoidDelegate SetClickShot(Component com, ScriptFunction func) => Listener(com).SetClickShot(func);
    public static EventTriggerListener.VectorDelegate SetClickEx(Component com, ScriptFunction func) => Listener(com).SetClickEx(func);
    public static EventTriggerListener.PointerEventDataDelegate SetDrag(Component com, ScriptFunction func) => Listener(com).SetDrag(func);
    public static EventTriggerListener.PointerEventDataDelegate SetBeginDrag(Component com, ScriptFunction func) => Listener(com).SetBeginDrag(func);
    public static EventTriggerListener.PointerEventDataDelegate SetEndDrag(Component com, ScriptFunction func) => Listener(com).SetEndDrag(func);
    public static EventTriggerListener.BoolDelegate SetPress(Component com, ScriptFunction func) => Listener(com).SetPress(func);
    public static EventTriggerListener.VoidDelegate SetPointerDown(Component com, ScriptFunction func) => Listener(com).SetPointerDown(func);
    public static EventTriggerListener.VoidDelegate SetPointerUp(Component com, ScriptFunction func) => Listener(com).SetPointerUp(func);
    public static EventTriggerListener.BoolDelegate SetHover(Component com, ScriptFunction func) => Listener(com).SetHover(func);
    public static EventTriggerListener.VoidDelegate SetPointerEnter(Component com, ScriptFunction func) => Listener(com).SetPointerEnter(func);
    public static EventTriggerListener.VoidDelegate SetPointerExit(Component com, ScriptFunction func) => Listener(com).SetPointerExit(func);

    public static void RemoveClick(Component com) => Listener(com).RemoveClick();

    public static void RemovePress(Component com) => Listener(com).RemovePress();

    public static Action<float> SetValueChange(Component com, ScriptFunction func) => ValueChange(com, func, replace: true);

    public static Action<float> AddValueChange(Component com, ScriptFunction func) => ValueChange(com, func, replace: false);

    public static Action<bool>? SetToggleValueChange(Component com, ScriptFunction func) => ToggleValueChange(com, func, replace: true);

    public static Action<bool>? AddToggleValueChange(Component com, ScriptFunction func) => ToggleValueChange(com, func, replace: false);

    public static Action<string> SetInputValueChange(Component com, ScriptFunction func) =>
        Attach(com as InputField, f => f.OnValueChanged, InputKey, func, replace: true);

    public static Action<string> AddInputValueChange(Component com, ScriptFunction func) =>
        Attach(com as InputField, f => f.OnValueChanged, InputKey, func, replace: false);

    public static Action<string> SetInputSubmit(Component com, ScriptFunction func) =>
        Attach(com as InputField, f => f.OnEndEdit, SubmitKey, func, replace: true);

    public static Action<string> AddInputSubmit(Component com, ScriptFunction func) =>
        Attach(com as InputField, f => f.OnEndEdit, SubmitKey, func, replace: false);

    // The list forms are the list's own: the list keeps the functions and releases them with itself.
    public static Action<UIListItem> SetListClick(UIListBase list, ScriptFunction func) => List(list).SetListClick(func);
    public static Action<UIListItem> SetListSelect(UIListBase list, ScriptFunction func) => List(list).SetListSelect(func);
    public static Action<UIListItem> SetListUnSelect(UIListBase list, ScriptFunction func) => List(list).SetListUnSelect(func);
    public static Action<UIListItem, bool, PointerEventData> SetListPress(UIListBase list, ScriptFunction func) => List(list).SetListPress(func);
    public static Action<UIListItem, bool> SetListHover(UIListBase list, ScriptFunction func) => List(list).SetListHover(func);
    public static Action<UIListItem, PointerEventData> SetListDrag(UIListBase list, ScriptFunction func) => List(list).SetListDrag(func);
    public static Action<UIListItem, PointerEventData> SetListDragEnd(UIListBase list, ScriptFunction func) => List(list).SetListDragEnd(func);

    public static void RemoveListClick(UIListBase list) => List(list).RemoveListClick();

    /// <summary>Replaces the tween player's finish listeners with <paramref name="func"/>, called with the player.</summary>
    public static Action<UIPlayTweens> SetPlayTweenFinish(UIPlayTweens tweens, ScriptFunction func) =>
        Attach(Required(tweens), t => t.onFinished, PlayTweenFinishKey, func, replace: true);

    /// <summary>Replaces the model view's loaded listeners with <paramref name="func"/>, called with the model.</summary>
    public static Action<GameWorld.Character.CharacterModel?> SetModelLoaded(UIModelBase model, ScriptFunction func) =>
        Attach(Required(model), m => m.onModelLoaded, ModelLoadedKey, func, replace: true);

    /// <summary>Replaces the model view's click listeners with <paramref name="func"/>, called with the model.</summary>
    public static Action<GameWorld.Character.CharacterModel?> SetModelClick(UIModelBase model, ScriptFunction func) =>
        Attach(Required(model), m => m.onModelClick, ModelClickKey, func, replace: true);

    /// <summary>Replaces the video's finish listeners with <paramref name="func"/>; nil clears them, as the video's own SetFinish does.</summary>
    public static void SetVideoFinish(UIVideo video, ScriptFunction? func) => Required(video).SetFinish(func);

    /// <summary>Replaces the stick's move listeners with <paramref name="func"/>, called with active, the move
    /// vector on the ground and the pointer's offset from the stick's centre.</summary>
    public static Action<bool, System.Numerics.Vector3, System.Numerics.Vector2> SetJoyStickMove(UIJoystick joystick, ScriptFunction func)
    {
        ArgumentNullException.ThrowIfNull(joystick);
        ScriptFunction.Required(func, 2);
        Action<bool, System.Numerics.Vector3, System.Numerics.Vector2> listener = (active, move, offset) => func.Call(active, move, offset);
        Keep(joystick, joystick.onMove.RemoveAllListeners, JoyStickMoveKey, func, replace: true);
        joystick.onMove.AddListener(listener);
        return listener;
    }

    /// <summary>Replaces the stick's stop listeners with <paramref name="func"/>, called with active and the last vector.</summary>
    public static Action<bool, System.Numerics.Vector3> SetJoyStickStop(UIJoystick joystick, ScriptFunction func)
    {
        ArgumentNullException.ThrowIfNull(joystick);
        ScriptFunction.Required(func, 2);
        Action<bool, System.Numerics.Vector3> listener = (active, vector) => func.Call(active, vector);
        Keep(joystick, joystick.onStop.RemoveAllListeners, JoyStickStopKey, func, replace: true);
        joystick.onStop.AddListener(listener);
        return listener;
    }

    /// <summary>Adds a handler that calls <paramref name="func"/> with the player at each loop point; handlers
    /// registered before stay. Each goes, with its function, when the player's object is destroyed.</summary>
    public static Action<VideoPlayer> SetVideoPlayerLoop(VideoPlayer player, ScriptFunction func)
    {
        ArgumentNullException.ThrowIfNull(player);
        ScriptFunction.Required(func, 2);
        Action<VideoPlayer> handler = p => func.Call(p);
        player.LoopPointReached += handler;
        UIScriptHandles.Of(player.GameObject).Add(VideoLoopKey, func, () => player.LoopPointReached -= handler);
        return handler;
    }

    public static void ClearInputModuleEvents()
    {
        if (EventSystem.Current?.CurrentInputModule is UIInputModule module) module.ClearEvents();
    }

    private static EventTriggerListener Listener(Component com) => EventTriggerListener.Get(com.GameObject);

    private static UIListBase List(UIListBase list) => Required(list);

    private static T Required<T>(T widget) where T : Component
    {
        ArgumentNullException.ThrowIfNull(widget);
        return widget;
    }

    private static Action<float> ValueChange(Component com, ScriptFunction func, bool replace) => com switch
    {
        Slider slider => Attach(slider, s => s.OnValueChanged, ValueKey, func, replace),
        Scrollbar bar => Attach(bar, s => s.OnValueChanged, ValueKey, func, replace),
        _ => Attach<Slider, float>(null, s => s.OnValueChanged, ValueKey, func, replace),
    };

    // The toggles with targets and the list rows keep their functions themselves, on the event they forward.
    private static Action<bool>? ToggleValueChange(Component com, ScriptFunction func, bool replace)
    {
        switch (com)
        {
            case ToggleWithTargets own:
                if (replace) own.SetToggleValueChange(func);
                else own.AddToggleValueChange(func);
                return null;
            case UIListItem row:
                return replace ? row.SetToggleValueChange(func) : row.AddToggleValueChange(func);
            case Toggle toggle:
                return Attach(toggle, t => t.OnValueChanged, ToggleKey, func, replace);
            default:
                return null;
        }
    }

    // Set drops every runtime listener of the event, as the widgets' own events expect; the function is kept on
    // the widget's object so that it goes with the widget.
    private static Action<T> Attach<TWidget, T>(TWidget? widget, Func<TWidget, Engine.Events.UIEvent<T>> ofWidget, string key,
        ScriptFunction func, bool replace) where TWidget : Component
    {
        ScriptFunction.Required(func, 2);
        Action<T> listener = value => func.Call(value);
        if (widget == null) return listener;
        var uiEvent = ofWidget(widget);
        Keep(widget, uiEvent.RemoveAllListeners, key, func, replace);
        uiEvent.AddListener(listener);
        return listener;
    }

    /// <summary>Keeps the script function with the widget, so it is released with it; a replacing registration
    /// first drops the event's earlier listeners and the function kept before.</summary>
    private static void Keep(Component widget, Action removeListeners, string key, ScriptFunction func, bool replace)
    {
        var handles = UIScriptHandles.Of(widget.GameObject);
        if (replace)
        {
            removeListeners();
            handles.Set(key, func);
        }
        else handles.Add(key, func);
    }
}
