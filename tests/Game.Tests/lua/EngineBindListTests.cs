/*
 * Runs small scripts against a started host to check that engine classes can be reached from Lua
 * under the Engine table, and checks the order and separation of the bind lists. The theory
 * compares what each script returns; the fact reads wrapper class names from the bind lists
 * without starting a host.
 */
using Engine;

namespace Game.Tests.lua;

public class EngineBindListTests
{
    /// <summary>
    /// Script integers are expected as long and floats as double. In the clip case math.floor turns
    /// 60.0 into 60, so the text ends in 60 and not 60.0. The hash case is the CRC-32 of the text,
    /// 0xCBF43926, read as a signed 32-bit number.
    /// </summary>
    [Theory]
    [InlineData("local go = Engine.GameObject('made in a script') return go.Name", "made in a script")]
    [InlineData("local go = Engine.GameObject('a') go.Transform.LocalScale = go.Transform.LocalScale return go.ActiveSelf", true)]
    [InlineData("local go = Engine.GameObject('p') local c = Engine.GameObject('c') c.Transform:SetParent(go.Transform, false) return go.Transform.ChildCount", 1L)]
    [InlineData("return Engine.Mathf.Clamp(5, 0, 3)", 3.0)]
    [InlineData("return Engine.Time.FrameCount >= 0", true)]
    [InlineData("local go = Engine.GameObject('t') go:SetActive(false) return go.ActiveSelf", false)]
    [InlineData("return Engine.Tweens.Ease.InOutFlash", 35L)]
    [InlineData("return Engine.Timeline.PlayableDirector ~= nil and Engine.Cameras.CameraBrain ~= nil and Engine.Cameras.VirtualCamera ~= nil", true)]
    [InlineData("local clip = Engine.AnimationClip('wave') clip.FrameRate = 60 return clip.Name .. math.floor(clip.FrameRate)", "wave60")]
    [InlineData("return type(Engine.SkinnedMeshRenderer)", "table")]
    [InlineData("return Engine.Animator.StringToHash('123456789')", -873187034L)]
    [InlineData("local o = Engine.AnimatorOverrideController() o.Name = 'Controller0' return o.Name .. o.OverridesCount", "Controller00")]
    public void Scripts_reach_engine_members_through_the_engine_list(string source, object expected)
    {
        _ = new EngineLoop();
        using var h = LuaMgrTests.Started("return { init = function() end }");
        var result = h.Run(source);
        Assert.Equal(expected, result is double d && expected is double ? d : result);
    }

    [Fact]
    public void Engine_classes_bind_before_the_game_list_and_parents_come_first()
    {
        // Each entry is a delegate whose method sits in a wrapper class, so the declaring type's
        // name tells which class is bound at that position.
        var engine = Game.lua.EngineBindList.GetBindList().Select(r => r.Method.DeclaringType!.Name).ToList();
        Assert.Equal("Lua_Engine_Object", engine[0]);
        Assert.True(engine.IndexOf("Lua_Engine_Component") < engine.IndexOf("Lua_Engine_Behaviour"));
        Assert.True(engine.IndexOf("Lua_Engine_UI_Selectable") < engine.IndexOf("Lua_Engine_UI_Button"));
        Assert.Empty(engine.Intersect(Game.lua.BindCustom.GetBindList().Select(r => r.Method.DeclaringType!.Name)));
    }
}
