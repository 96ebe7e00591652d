using Engine;

namespace Game.Tests.lua;

/// <summary>
/// The scripts' calls of ordinary bound members allocate nothing managed: numbers, objects already handed over and
/// vectors cross without a boxed copy or a closure. Measured on this thread only, after a first round.
/// </summary>
public class BoundCallAllocationTests
{
    [Theory]
    [InlineData("local atan2 = Engine.Mathf.Atan2 for i = 1, 500 do atan2(i, 3) end")]
    [InlineData("local lerp = Engine.Mathf.LerpUnclamped for i = 1, 500 do lerp(i, 3, 0.5) end")]
    [InlineData("local max = Engine.Mathf.Max for i = 1, 500 do max(i, 3) max(i + 0.5, 3) end")]
    [InlineData("local go = probe for i = 1, 500 do go:GetInstanceID() go:SetActive(true) end")]
    [InlineData("local t = probe.Transform for i = 1, 500 do local p = t.Position t.Position = p end")]
    [InlineData("local V = System.Numerics.Vector3 local a, b = V(0, 0, 0), V(4, 8, 2) for i = 1, 500 do local v = V.Lerp(a, b, 0.5) local x = v.X end")]
    [InlineData("local band = Game.bit.band for i = 1, 500 do band(i, 3) end")]
    [InlineData("coroutine.wrap(function() for i = 1, 500 do Engine.Mathf.Atan2(i, 3) end end)()")]
    public void ALoopOfCallsAllocatesNothing(string loop)
    {
        _ = new EngineLoop();
        using var h = LuaMgrTests.Started("return { init = function() end }");
        h.Run("probe = Engine.GameObject('probe') function calls() " + loop + " end");
        var state = h.Host.lua.State!;
        using var calls = state.GetFunction("calls")!;
        calls.Call();
        calls.Call();
        Assert.Equal(0, ThreadAllocation.Least(3, () => calls.Call()));
    }
}
