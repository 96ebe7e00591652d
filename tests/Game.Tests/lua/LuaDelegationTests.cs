/*
 * Checks how Lua functions behave once turned into C# delegates: how arguments reach the script,
 * how results come back, and what the caller gets when the script raises an error. The constructor
 * registers the adapters and loads shared script functions, Callback turns a global function into
 * a delegate of the wanted type, and many handlers append to the Lua table got, which the test
 * then reads. xUnit builds a new instance per test, so got starts empty each time.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.Lua;
using Game.lua;

namespace Game.Tests.lua;

public sealed class LuaDelegationTests : IDisposable
{
    private readonly LuaState _state = new();

    public LuaDelegationTests()
    {
        LuaDelegation.Register();
        _state.DoString("""
            got = {}
            function list(i, item) got[#got + 1] = math.type(i) .. ' ' .. i .. ' ' .. tostring(item) end
            function count(s) return #s end
            function join(i, s) return s .. i end
            function fails() error('no') end
            function truthy() return true end
            """);
    }

    public void Dispose() => _state.Dispose();

    private T Callback<T>(string name) where T : Delegate
    {
        // Only the handle is disposed here; the returned delegate is called after that and still
        // reaches the function.
        using var function = _state.GetFunction(name)!;
        return function.GetDelegate<T>();
    }

    [Fact]
    public void AListHandlerGetsTheIndexAsANumberAndTheItemAsAScriptObject()
    {
        // math.type tells integer from float, so an index that arrived as 3.0 would read "float
        // 3.0" and fail.
        Callback<Action<int, Dictionary<int, object>>>("list")(3, new Dictionary<int, object>());
        Assert.Equal("integer 3 System.Collections.Generic.Dictionary`2[System.Int32,System.Object]", _state.DoString("return got[1]"));
    }

    [Fact]
    public void ResultsAreConvertedToTheCallbacksType()
    {
        Assert.Equal(5, Callback<Func<string, int>>("count")("hello"));
        Assert.Equal("x7", Callback<Func<int, string, string>>("join")(7, "x"));
        Assert.True(Callback<Func<bool>>("truthy")());
    }

    /// <summary>
    /// The error does not reach the C# caller: an int result becomes 0, a string null, and an
    /// Action just returns. The last line runs another script to show that the state still works.
    /// </summary>
    [Fact]
    public void AFailingScriptGivesTheDefaultAndLeavesTheStackAlone()
    {
        Assert.Equal(0, Callback<Func<int>>("fails")());
        Assert.Null(Callback<Func<int, string, string>>("fails")(1, "a"));
        Callback<Action>("fails")();
        Assert.Equal(2L, _state.DoString("return 2"));
    }

    // reflection finds members by name past every bound member's checks: no bound member takes its filters, so no
    // script function becomes one
    [Fact]
    public void NoScriptFunctionBecomesAReflectionFilter()
    {
        _state.DoString("function named(m, c) return tostring(m):find(c) ~= nil end");
        // The exception comes while the delegate is being made, before the script function is run.
        Assert.Throws<LuaException>(() => Callback<System.Reflection.MemberFilter>("named"));
        Assert.Throws<LuaException>(() => Callback<System.Reflection.TypeFilter>("named"));
    }

    [Fact]
    public void AnInputValidatorWrittenInScriptGivesACharacter()
    {
        // The added character arrives as a number, as string.char requires: 'q' is 113, its upper
        // case is 81, and 81 comes back as 'Q'.
        _state.DoString("function upper(text, index, added) return string.byte(string.upper(string.char(added))) end");
        Assert.Equal('Q', Callback<Engine.UI.InputField.OnValidateInput>("upper")("ab", 2, 'q'));
    }

    private sealed class ClickTarget : IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) { }

        public override string ToString() => "target";
    }

    [Fact]
    public void AnEventFunctionGetsTheHandlerAndTheEventDataAsScriptObjects()
    {
        _state.DoString("function clicked(h, d) got[#got + 1] = tostring(h) .. ' ' .. type(d) end");
        Callback<ExecuteEvents.EventFunction<IPointerClickHandler>>("clicked")(new ClickTarget(), new BaseEventData(null!));
        Assert.Equal("target userdata", _state.DoString("return got[1]"));
    }

    [Fact]
    public void ThreeArgumentsArriveInOrder()
    {
        _state.DoString("function three(i, b, v) got[#got + 1] = math.type(i) .. ' ' .. i .. ' ' .. tostring(b) .. ' ' .. tostring(v) end");
        Callback<Action<int, bool, Vector3>>("three")(4, true, new Vector3(1, 2, 3));
        Assert.Equal("integer 4 true <1, 2, 3>", _state.DoString("return got[1]"));
    }

    [Fact]
    public void ALoggerExceptionHandlerGetsTheMessageAndTheException()
    {
        _state.DoString("function failed(msg, e) got[#got + 1] = msg .. ' ' .. tostring(e) end");
        Callback<Aio.LoggerExceptionHandler>("failed")("lost", new InvalidOperationException("boom"));
        Assert.Equal("lost System.InvalidOperationException: boom", _state.DoString("return got[1]"));
    }

    [Fact]
    public void AClickedColliderReachesTheScriptAsItself()
    {
        var collider = new Engine.GameObject("elder").AddComponent<Engine.BoxCollider>();
        try
        {
            // The collider is stored in a global and read back, which must give the same C# object
            // and not an equal one.
            _state.DoString("function clicked(c) seen = c end");
            Callback<Action<Engine.Collider>>("clicked")(collider);
            Assert.Same(collider, _state.DoString("return seen"));
        }
        finally
        {
            Engine.Object.DestroyImmediate(collider.GameObject);
        }
    }

    /// <summary>
    /// Each call gets and disposes its own function handle, so the delegate's identity must not
    /// depend on one handle staying open.
    /// </summary>
    [Fact]
    public void TheSameFunctionYieldsTheSameCallback() =>
        Assert.Same(Callback<Func<int>>("truthy"), Callback<Func<int>>("truthy"));

    [Fact]
    public void A_text_callback_written_in_script_gives_its_text_and_the_empty_text_when_it_fails()
    {
        _state.DoString("function shout(s) return s .. '!' end");
        Assert.Equal("hi!", Callback<LuaHelper.StringAction>("shout")("hi"));
        // A failing StringAction gives an empty string, where a failing Func that returns string
        // gives null.
        Assert.Equal("", Callback<LuaHelper.StringAction>("fails")("hi"));
    }

    [Fact]
    public void A_voice_notification_of_seven_arguments_arrives_in_order()
    {
        // table.concat takes only strings and numbers, so an argument arriving as anything else
        // would raise an error and leave got empty.
        _state.DoString("function seven(...) got[#got + 1] = table.concat({...}, ' ') end");
        Callback<Action<int, int, int, string, string, string, int>>("seven")(1, 2, 3, "a", "b", "c", 7);
        Assert.Equal("1 2 3 a b c 7", _state.DoString("return got[1]"));
    }

    /// <summary>
    /// The two FinishCallback types are distinct delegate types though both take a bool, so each
    /// needs its own adapter; one script function serves both.
    /// </summary>
    [Fact]
    public void The_finish_callbacks_of_the_drag_and_rhythm_widgets_are_their_own_types_and_reach_the_script()
    {
        _state.DoString("function finished(ok) got[#got + 1] = tostring(ok) end");
        Callback<UIPathDrag.FinishCallback>("finished")(true);
        Callback<UIRhythmButton.FinishCallback>("finished")(false);
        Assert.Equal("true false", _state.DoString("return table.concat(got, ' ')"));
    }

    [Fact]
    public void A_path_test_written_in_script_stops_the_walk_and_hands_back_the_hit_it_changed()
    {
        // The first result says whether to stop, and the second, given only with true here, is a
        // table of hit fields to change. The hit comes in as userdata and goes back as a table.
        _state.DoString("""
            function blocked(last, current, source, target, hit)
              got[#got + 1] = math.type(last) .. ' ' .. last .. ' ' .. current .. ' ' .. tostring(target) .. ' ' .. type(hit)
              if current == 7 then return true, { count = 3, result = true, position = target, height = 1.5, mode = 1 } end
              return false
            end
            """);
        var test = Callback<Landform.LandformMath.OnRaycastGrids>("blocked");
        var hit = new Landform.LandformHit { source = new Vector3(9, 9, 9), count = 1 };
        // LandformHit is a class, so before and hit name the same object until the callback
        // replaces hit.
        var before = hit;

        Assert.False(test(2, 3, Vector3.Zero, Vector3.One, ref hit));
        Assert.Same(before, hit);
        // On true, hit is set to a new record that takes the table's fields and keeps the old
        // values for the rest, so count is 3 in hit and still 1 in before.
        Assert.True(test(3, 7, Vector3.Zero, new Vector3(4, 0, 5), ref hit));

        Assert.Equal(["integer 2 3 <1, 1, 1> userdata", "integer 3 7 <4, 0, 5> userdata"], [(string)_state.DoString("return got[1]")!, (string)_state.DoString("return got[2]")!]);
        Assert.Equal((3, true, new Vector3(4, 0, 5), 1.5f, Landform.ERaycastMode.Lattice), (hit.count, hit.result, hit.position, hit.height, hit.mode));
        Assert.Equal(new Vector3(9, 9, 9), hit.source); // what the table leaves out stays as it was
        Assert.Equal(1, before.count); // the caller's record is not changed behind its back
    }

    [Fact]
    public void A_failing_path_test_does_not_stop_the_walk_and_keeps_the_hit()
    {
        var test = Callback<Landform.LandformMath.OnRaycastGrids>("fails");
        var hit = new Landform.LandformHit();
        var before = hit;

        // The error becomes false, the default for bool, and hit still names the same record.
        Assert.False(test(1, 2, Vector3.Zero, Vector3.One, ref hit));
        Assert.Same(before, hit);
        Assert.Equal(2L, _state.DoString("return 2"));
    }
}
