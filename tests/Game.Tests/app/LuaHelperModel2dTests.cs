/*
 * Checks that a Lua script can play a 2D skeleton and hear its completions and events. The script
 * finds the graphic by object name and component type name, hooks its functions to the animation
 * state and starts a looping animation, and the loop's ticks then play it. The skeleton system has
 * to be attached to the loop and its assembly registered before the script runs.
 */
using Engine;
using Engine.Lua;
using Engine.Skeleton2D;
using Game.Tests.lua;
using Game.Tests.ui.widgets;

namespace Game.Tests.app;

public sealed class LuaHelperModel2dTests
{
    [Fact]
    public void A_script_plays_a_skeleton_and_hears_every_completion_and_event_of_its_entries()
    {
        var loop = new EngineLoop(() => 0d);
        SkeletonSystem.Attach(loop);
        ComponentRegistry.RegisterAssembly(typeof(SkeletonGraphic).Assembly);
        TwoBoneSkeleton.Graphic(TwoBoneSkeleton.Make(), name: "script imp");
        using var h = LuaMgrTests.Started("return { init = function() end }");
        // Each completion adds 1, plus 100 for every argument passed, so a total of 2 means two
        // calls without arguments; one call with one argument would give 101. Each event adds its
        // string and its track number, as in thud0.
        h.Run("""
            local graphic = LuaHelper.GetComponent(LuaHelper.FindGameObject('script imp'), 'Engine.Skeleton2D.SkeletonGraphic')
            completed = 0
            LuaHelper.Model2dPlayCompleted(graphic.AnimationState, function(...) completed = completed + 1 + select('#', ...) * 100 end)
            said = {}
            graphic.AnimationState.Event = { '+=', function(entry, e) said[#said + 1] = e.String .. entry.TrackIndex end }
            graphic.AnimationState:SetAnimation(0, 'jump', true)
            """);
        loop.Tick(0.3f);
        loop.Tick(0.8f);
        Assert.Equal(2L, h.Run("return completed"));
        Assert.Equal("thud0 thud0", h.Run("return table.concat(said, ' ')"));
    }

    [Fact]
    public void Without_a_state_or_a_function_the_script_gets_an_error()
    {
        using var h = LuaMgrTests.Started("return { init = function() end }");
        // Called from a script, the error arrives as a LuaScriptException; the direct call below
        // shows the exception itself.
        Assert.Throws<LuaScriptException>(() => h.Run("LuaHelper.Model2dPlayCompleted(nil, function() end)"));
        var state = new SkeletonAnimationState(TwoBoneSkeleton.Make());
        Assert.Throws<ArgumentNullException>(() => LuaHelper.Model2dPlayCompleted(state, null!));
    }
}
