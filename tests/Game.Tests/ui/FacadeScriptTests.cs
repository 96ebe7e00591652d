/*
 * Registers Lua functions on UI components through the script-facing calls and checks when they
 * are heard, refused and released. Each test builds named widgets in C#, runs a Lua chunk that
 * finds them by name and registers callbacks, then raises the component events directly instead of
 * simulating input. Results come back through Lua globals such as calls and kept, which survive
 * from one chunk to the next, while locals do not. Four behaviours are covered: normal
 * registration, an error for a missing function, nil as a way to clear a listener, and nil for
 * stored delegate callbacks. Both the UI and the script host are created anew for each test case.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.EventSystems;
using Engine.Lua;
using Engine.UI;
using Game.Tests.lua;

namespace Game.Tests.ui;

/// <summary>The listener facade as the scripts use it: every list, row, tween, model and video form from Lua.</summary>
public sealed class FacadeScriptTests : IDisposable
{
    private readonly UiHarness _ui = new();
    private readonly HostHarness _host = LuaMgrTests.Started("return { init = function() end }");

    // the scripts name component kinds, as screens do
    public FacadeScriptTests() => ComponentRegistry.RegisterAssembly(typeof(UIComponent).Assembly);

    public void Dispose()
    {
        _host.Dispose();
        _ui.Dispose();
    }

    /// <summary>
    /// The name is the link to the scripts, which look widgets up with Engine.GameObject.Find, so
    /// it has to match the text in the chunk and be unique within a test.
    /// </summary>
    private GameObject Widget(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(_ui.Canvas.Transform, false);
        return go;
    }

    // a notice queue "UIQueue_notes" with free rows
    private QueueUIList NoticeQueue()
    {
        var go = Widget("UIQueue_notes");
        // Kept inactive until the prototype and maxCount are set, so the queue component never
        // becomes active half configured; the activation has to stay last.
        go.SetActive(false);
        var prototype = new GameObject("notice");
        prototype.AddComponent<RectTransform>();
        prototype.Transform.SetParent(go.Transform, false);
        var queue = go.AddComponent<QueueUIList>();
        queue.prototype = prototype.AddComponent<UIListItem>();
        queue.maxCount = 2;
        go.SetActive(true);
        return queue;
    }

    // a list "UIList_rows" with one row "row0" that has a toggle
    private (UIList List, UIListItem Row, Toggle Toggle) ListWithRow()
    {
        var listObject = Widget("UIList_rows");
        var rowObject = new GameObject("row0");
        rowObject.AddComponent<RectTransform>();
        // The row is in place under the list object before the UIList component is added to it
        // below.
        rowObject.Transform.SetParent(listObject.Transform, false);
        var toggle = rowObject.AddComponent<Toggle>();
        var row = rowObject.AddComponent<UIListItem>();
        return (listObject.AddComponent<UIList>(), row, toggle);
    }

    [Fact]
    public void Every_form_registers_from_a_script_calls_it_and_releases_it_with_its_widget()
    {
        var (list, row, toggle) = ListWithRow();
        var tweens = Widget("UIPlayTweens_show").AddComponent<UIPlayTweens>();
        var model = Widget("UIModel_hero").AddComponent<UIModel>();
        var video = Widget("UIVideo_intro").AddComponent<UIVideo>();

        // Each registration gets its own tag, so the joined log shows both which callback ran and
        // in what order. The table calls is global because later chunks read it. For the toggle,
        // Set is followed by Add, and both functions must remain registered.
        _host.Run("""
            calls = {}
            local function rec(tag) return function() calls[#calls + 1] = tag end end
            local find = function(name, kind) return LuaHelper.GetComponent(Engine.GameObject.Find(name), kind) end
            local list = find('UIList_rows', 'UIList')
            local row = find('row0', 'UIListItem')
            local H = UIEventListenerHelper
            H.SetListClick(list, rec('click'))
            H.SetListSelect(list, rec('select'))
            H.SetListUnSelect(list, rec('unselect'))
            H.SetListPress(list, rec('press'))
            H.SetListHover(list, rec('hover'))
            H.SetListDrag(list, rec('drag'))
            H.SetListDragEnd(list, rec('dragEnd'))
            assert(H.SetToggleValueChange(row, rec('toggle')) ~= nil)
            assert(H.AddToggleValueChange(row, rec('toggle2')) ~= nil)
            H.SetPlayTweenFinish(find('UIPlayTweens_show', 'UIPlayTweens'), rec('finish'))
            H.SetModelLoaded(find('UIModel_hero', 'UIModel'), rec('loaded'))
            H.SetModelClick(find('UIModel_hero', 'UIModel'), rec('modelClick'))
            H.SetVideoFinish(find('UIVideo_intro', 'UIVideo'), rec('video'))
            """);
        var data = new PointerEventData(EventSystem.Current!);
        // The events are raised in the order of the tags expected below, so moving a line here
        // means changing that string too.
        list.onItemClick!.Invoke(row);
        list.onItemSelect!.Invoke(row);
        list.onItemUnselect!.Invoke(row);
        list.onItemPress!.Invoke(row, true, data);
        list.onItemHover!.Invoke(row, true);
        list.onItemDrag!.Invoke(row, data);
        list.onItemDragEnd!.Invoke(row, data);
        // Flipping the value raises the change event once, and both toggle functions hear it, the
        // one from Set before the one from Add.
        toggle.IsOn = !toggle.IsOn;
        tweens.onFinished.Invoke(tweens);
        model.onModelLoaded.Invoke(null);
        model.onModelClick.Invoke(null);
        video.OnFinish();
        // Twelve events give thirteen tags, because the toggle counts twice.
        Assert.Equal("click select unselect press hover drag dragEnd toggle toggle2 finish loaded modelClick video", _host.Run("return table.concat(calls, ' ')"));

        // Gathers the script functions from both places that own them: the listener manager of the
        // list, row and video, and the UIScriptHandles component on the tween and model objects.
        // That makes 7 + 2 + 1 + 1 + 2 = 13. The copy is made while the widgets are alive, so it
        // can still be checked after they are destroyed.
        var kept = list.luaEventListenerManager.luaFunctions.Values.SelectMany(s => s)
            .Concat(row.luaEventListenerManager.luaFunctions.Values.SelectMany(s => s))
            .Concat(video.luaEventListenerManager.luaFunctions.Values.SelectMany(s => s))
            .Concat(tweens.GameObject.GetComponent<UIScriptHandles>()!.Functions)
            .Concat(model.GameObject.GetComponent<UIScriptHandles>()!.Functions).ToList();
        Assert.Equal(13, kept.Count);
        Assert.All(kept, f => Assert.True(f.IsAlive));

        _host.Run("UIEventListenerHelper.RemoveListClick(LuaHelper.GetComponent(Engine.GameObject.Find('UIList_rows'), 'UIList'))");
        // Raised again after the removal: the log must stay at 13 entries, and the event itself
        // must still be there to invoke.
        list.onItemClick.Invoke(row);
        Assert.Equal(13L, Convert.ToInt64(_host.Run("return #calls")));
        // The removed function is released at once, while its widget still exists; the other
        // twelve are untouched.
        Assert.Equal(12, kept.Count(f => f.IsAlive));

        // The row is not named here because it is a child of the list object and goes with it,
        // which must also release its two toggle functions.
        foreach (var go in new[] { list.GameObject, tweens.GameObject, model.GameObject, video.GameObject }) Engine.Object.DestroyImmediate(go);
        Assert.All(kept, f => Assert.False(f.IsAlive));
    }
    // A script that passes nil where a function belongs hears which call and which argument, as from Lua's own
    // functions, and nothing is registered: the pointer, value, list and row forms, a list's draw and a loader's callback.
    [Theory]
    [InlineData("UIEventListenerHelper.SetClick(w, nil)", "bad argument #2 to 'SetClick' (function expected, got nil)")]
    [InlineData("UIEventListenerHelper.SetPress(w, nil)", "bad argument #2 to 'SetPress' (function expected, got nil)")]
    [InlineData("UIEventListenerHelper.SetDrag(w, nil)", "bad argument #2 to 'SetDrag' (function expected, got nil)")]
    [InlineData("EventTriggerListener.Get(w.GameObject):SetClick(nil)", "bad argument #2 to 'SetClick' (function expected, got nil)")]
    [InlineData("UIEventListenerHelper.SetValueChange(LuaHelper.GetComponent(w.GameObject, 'Slider'), nil)", "bad argument #2 to 'SetValueChange' (function expected, got nil)")]
    [InlineData("UIEventListenerHelper.SetListClick(list, nil)", "bad argument #2 to 'SetListClick' (function expected, got nil)")]
    [InlineData("UIEventListenerHelper.SetListPress(list)", "bad argument #2 to 'SetListPress' (function expected, got no value)")]
    [InlineData("list:SetListClick(nil)", "bad argument #2 to 'SetListClick' (function expected, got nil)")]
    [InlineData("list:SetListDraw(nil)", "bad argument #2 to 'SetListDraw' (function expected, got nil)")]
    [InlineData("list:DrawList(3, nil)", "bad argument #3 to 'DrawList' (function expected, got nil)")]
    [InlineData("row:SetToggleValueChange(nil)", "bad argument #2 to 'SetToggleValueChange' (function expected, got nil)")]
    [InlineData("row:AddToggleValueChange(nil)", "bad argument #2 to 'AddToggleValueChange' (function expected, got nil)")]
    [InlineData("row:SetClick(nil)", "bad argument #2 to 'SetClick' (function expected, got nil)")]
    [InlineData("UIEventListenerHelper.SetToggleValueChange(row, nil)", "bad argument #2 to 'SetToggleValueChange' (function expected, got nil)")]
    [InlineData("LuaHelper.LoadGameObject('ui/none.prefab', nil)", "bad argument #2 to 'LoadGameObject' (function expected, got nil)")]
    // members that take a callback of a delegate type: a notice queue's drawer, a plot's state and jump
    // listeners, a deferred call, a voice notification
    [InlineData("queue:AddListItem(nil, function() end)", "bad argument #2 to 'AddListItem' (function expected, got nil)")]
    [InlineData("plot:RegisterOnJump(nil)", "bad argument #2 to 'RegisterOnJump' (function expected, got nil)")]
    [InlineData("plot:RegisterOnSkip(nil)", "bad argument #2 to 'RegisterOnSkip' (function expected, got nil)")]
    [InlineData("plot:RegisterOnPlayed()", "bad argument #2 to 'RegisterOnPlayed' (function expected, got no value)")]
    [InlineData("Util.Delay(nil, 1)", "bad argument #1 to 'Delay' (function expected, got nil)")]
    [InlineData("Util.DeferOneFrame()", "bad argument #1 to 'DeferOneFrame' (function expected, got no value)")]
    [InlineData("Game.GVoiceHelper.OnJoinRoomComplete(Game.GVoiceHelper.GetVoiceEngine(), nil)", "bad argument #2 to 'OnJoinRoomComplete' (function expected, got nil)")]
    public void A_registration_without_a_function_is_a_clear_script_error(string call, string error)
    {
        // Makes the component kinds of this assembly known by name, since the chunk looks up
        // 'Image'.
        ComponentRegistry.RegisterAssembly(typeof(Image).Assembly);
        var widget = Widget("Button_ok");
        widget.AddComponent<Image>();
        // Needed only by the SetValueChange case, which fetches the slider from the same object.
        widget.AddComponent<Slider>();
        var (list, row, toggle) = ListWithRow();
        // Measured instead of assumed to be 0, because the row or toggle may have listeners of its
        // own; the final check compares with this number.
        int toggleListeners = toggle.OnValueChanged.RuntimeListenerCount;
        var queue = NoticeQueue();
        var plot = Game.Plot.PlotDirector.Create(Widget("Plot_intro"));
        // Jump and played each start with one listener, so the counts of 1 below show that a
        // refused nil neither adds a listener nor clears the existing one. Skip starts with none
        // and must stay at 0.
        plot.RegisterOnJump((_, _, _) => { });
        plot.RegisterOnPlayed(_ => { });
        // The case's call is pasted into the fourth line of the chunk and may use the locals w,
        // list, row, queue and plot. pcall turns the error into a returned message, so it does not
        // end the run.
        var result = _host.Run($$"""
            local find = function(name, kind) return LuaHelper.GetComponent(Engine.GameObject.Find(name), kind) end
            local w, list, row = find('Button_ok', 'Image'), find('UIList_rows', 'UIList'), find('row0', 'UIListItem')
            local queue, plot = find('UIQueue_notes', 'QueueUIList'), find('Plot_intro', 'PlotDirector')
            local ok, message = pcall(function() {{call}} end)
            return tostring(ok) .. ' ' .. tostring(message)
            """);
        // The 4 is the chunk line holding the call, so adding a line above it changes this text.
        // With a colon call the object itself is argument 1: the nil in list:SetListClick(nil) is
        // #2 and the one in list:DrawList(3, nil) is #3, while Util.Delay(nil, 1) reports #1. An
        // omitted argument reads "no value" instead of "nil".
        Assert.Equal("false chunk:4: " + error, result);
        Assert.Equal(0, queue.count);
        Assert.Equal(1, plot.onJumpTime.RuntimeListenerCount);
        Assert.Equal(1, plot.onPlayed.RuntimeListenerCount);
        Assert.Equal(0, plot.onSkipPlot.RuntimeListenerCount);
        var listener = widget.GetComponent<EventTriggerListener>();
        // The pointer forms may attach a listener before the argument is refused, so either no
        // listener or one without callbacks is accepted.
        Assert.True(listener == null || (listener.onClick == null && listener.onPress == null && listener.onDrag == null));
        // A handles component would mean that a function had been stored for this object, so its
        // absence is part of "nothing is registered".
        Assert.Null(widget.GetComponent<UIScriptHandles>());
        Assert.Null(row.GameObject.GetComponent<UIScriptHandles>());
        Assert.Empty(list.luaEventListenerManager.luaFunctions.Values.SelectMany(s => s));
        Assert.Empty(row.luaEventListenerManager.luaFunctions.Values.SelectMany(s => s));
        Assert.Equal(toggleListeners, toggle.OnValueChanged.RuntimeListenerCount);
    }

    // The forms where nil means "no listener" keep that meaning: the listeners go, the function kept before is
    // released at once, and no error.
    [Theory]
    [InlineData("UIVideo", "UIEventListenerHelper.SetVideoFinish(w, f)", "UIEventListenerHelper.SetVideoFinish(w, nil)")]
    [InlineData("UIVideo", "w:SetFinish(f)", "w:SetFinish(nil)")]
    [InlineData("UIRichText", "w:SetOnLinkClick(f)", "w:SetOnLinkClick(nil)")]
    [InlineData("UIRichText", "w:SetOnEmptyClick(f)", "w:SetOnEmptyClick(nil)")]
    public void A_clearing_form_with_nil_drops_its_listeners_and_releases_the_function(string kind, string set, string clear)
    {
        var widget = Widget("Widget_w");
        Component component = kind == "UIVideo" ? widget.AddComponent<UIVideo>() : widget.AddComponent<UIRichText>();
        // The table kept holds f only weakly, and f = nil drops the chunk's own reference. After
        // the clearing call, only a reference left on the C# side could keep the function alive
        // through the collection. The order matters: collecting before the clear, or with f still
        // set, would leave the entry in place.
        _host.Run($$"""
            local w = LuaHelper.GetComponent(Engine.GameObject.Find('Widget_w'), '{{kind}}')
            local f = function() end
            {{set}}
            kept = setmetatable({ f }, { __mode = 'v' })
            f = nil
            {{clear}}
            collectgarbage('collect')
            """);
        // Zero entries means the function was really collected, not merely detached from its
        // event.
        Assert.Equal(0L, Convert.ToInt64(_host.Run("return #kept")));
        switch (component)
        {
            case UIVideo video:
                Assert.Equal(0, video.onFinish.RuntimeListenerCount);
                break;
            // Both events are checked in either case; the one the case did not use has had no
            // script listener at all.
            case UIRichText text:
                Assert.Equal(0, text.onClick.RuntimeListenerCount);
                Assert.Equal(0, text.onEmptyClick.RuntimeListenerCount);
                break;
        }
    }

    // The members that store a callback of a delegate type and where nil means "none" keep that meaning: the
    // callback set before is heard once, and after nil nothing is heard and no error is raised.
    [Theory]
    [InlineData("PageView", "w:SetOnPageChanged({0})")]
    [InlineData("PageView", "w:DrawPages(1, {0})")]
    [InlineData("UIList", "w:SetOnScrollValueChange({0})")]
    [InlineData("UITableView", "w:SetOnScrollValueChange({0})")]
    [InlineData("UITableView", "w:SetOnScrollCenterFinished({0})")]
    [InlineData("UITableView", "w:SetItemCalculator({0})")]
    [InlineData("UIScorllDragListen", "w:SetPullEvent({0})")]
    [InlineData("UIScorllDragListen", "w:SetPushEvent({0})")]
    [InlineData("UIRhythmButton", "w:AddFinishCallback({0})")]
    public void A_clearing_callback_member_with_nil_stops_calling_back(string kind, string call)
    {
        var widget = Widget("Widget_w");
        var content = widget.GetComponent<RectTransform>()!;
        content.SizeDelta = new Vector2(100, 100);
        // Picks the Fire overload for the component. The returned action raises the events behind
        // every form listed for that kind, so one action serves several cases.
        Action fire = kind switch
        {
            "PageView" => Fire(widget.AddComponent<PageView>()),
            "UIList" => Fire(widget.AddComponent<UIList>()),
            "UITableView" => Fire(widget.AddComponent<UITableView>()),
            "UIScorllDragListen" => Fire(widget.AddComponent<UIScorllDragListen>(), content),
            _ => Fire(widget.AddComponent<UIRhythmButton>()),
        };
        // Puts either f or nil into the call: "w:DrawPages(1, {0})" becomes "w:DrawPages(1, f)"
        // and later "w:DrawPages(1, nil)". The line calls = calls or 0 keeps the count from the
        // first run when the second starts. f returns 1 so that a callback whose result is used,
        // such as an item calculator, supplies a number.
        string Run(string argument) => _host.Run($$"""
            local w = LuaHelper.GetComponent(Engine.GameObject.Find('Widget_w'), '{{kind}}')
            calls = calls or 0
            local f = function() calls = calls + 1 return 1 end
            local ok, message = pcall(function() {{string.Format(call, argument)}} end)
            return tostring(ok) .. ' ' .. tostring(message)
            """)?.ToString() ?? "";
        long Calls() => Convert.ToInt64(_host.Run("return calls"));

        // pcall returns true and nothing else when the call succeeds, so the joined text is "true
        // nil"; a failure would give "false" and the message.
        Assert.Equal("true nil", Run("f"));
        fire();
        long heard = Calls();
        // Only more than zero is required, because one fire can raise several events; the exact
        // count is kept for the comparison after nil.
        Assert.True(heard > 0);
        Assert.Equal("true nil", Run("nil"));
        fire();
        // The same events are raised again, so an unchanged count shows that the callback is gone,
        // and reaching this line shows that firing without one does not throw.
        Assert.Equal(heard, Calls());
    }

    /// <summary>
    /// Covers both page forms: the page-changed event is invoked directly, and RefreshCurrent makes
    /// the view draw again for DrawPages. The null-conditional call is needed because the delegate
    /// may be null after clearing.
    /// </summary>
    private static Action Fire(PageView pages)
    {
        pages.panelCentral = new GameObject("panelCentral");
        return () =>
        {
            pages.onPageChanged?.Invoke(1, pages.panelCentral);
            pages.RefreshCurrent();
        };
    }

    private static Action Fire(UIList list) => () => list.onScrollValueChange?.Invoke(0f);

    /// <summary>
    /// Reaches the three table callbacks in turn: scroll value, centring finished and item
    /// calculator. itemCount has to be at least 1 before RecomputeHeight, since with no items there
    /// would be nothing to ask the calculator about.
    /// </summary>
    private static Action Fire(UITableView table) => () =>
    {
        table.onScrollValueChange?.Invoke(0f);
        table.OnScrollCenterFiniehd(0);
        table.itemCount = 1;
        table.RecomputeHeight();
    };

    // pulled past the top, pushed past the bottom, then back, so the next gesture is heard again
    private static Action Fire(UIScorllDragListen listen, RectTransform view)
    {
        var content = new GameObject("content").AddComponent<RectTransform>();
        // Content and view have the same size, 100 by 100, so there is no room to scroll and the
        // offsets of 200 either way lie well past an edge.
        content.SizeDelta = view.SizeDelta;
        (listen.content, listen.view) = (content, view);
        return () =>
        {
            foreach (var y in new[] { -200f, 0f, 200f, 0f })
            {
                content.AnchoredPosition = new Vector2(0, y);
                // Called by hand after each move, so that the listener looks at every position,
                // including the two returns to 0.
                listen.OnScrollChange();
            }
        };
    }

    /// <summary>
    /// Starts a new run on every fire, so the click after clearing meets a started button just as
    /// the first one did.
    /// </summary>
    private static Action Fire(UIRhythmButton button) => () =>
    {
        button.RhyStart(1000, 1f, 100);
        button.OnButtonClick();
    };
}
