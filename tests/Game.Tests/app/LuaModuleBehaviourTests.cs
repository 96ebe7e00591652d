/*
 * Drives a Lua module through its component with hand-made ticks of the engine loop and checks
 * which callbacks run, in what order, and that no script function handle is left after the
 * destroy. A component without a script name must pass a tick and a destroy without throwing.
 */
using Engine;
using Game.lua;
using Game.Tests.lua;

namespace Game.Tests.app;

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public class LuaModuleBehaviourTests
{
    [Fact]
    public void TheFrameLoopDrivesTheModuleAndAwakeGetsTheObject()
    {
        var loop = new EngineLoop(() => 0d);
        using var h = LuaMgrTests.Started("return { init = function() end }");
        h.Bundle.AddScript("ui.door", """
            calls = {}
            local function note(s) calls[#calls + 1] = s end
            return {
              Awake = function(go) note('awake ' .. type(go)) ; seen = go end,
              Start = function() note('start') end,
              Update = function() note('update') end,
              LateUpdate = function() note('late') end,
            }
            """);
        var go = new GameObject("Door");
        // Kept inactive so that Host and ScriptFile are set before the activation below can run
        // Awake.
        go.SetActive(false);
        var component = go.AddComponent<LuaModuleComponent>();
        component.Host = h.Host;
        component.ScriptFile = "ui.door";

        go.SetActive(true);
        loop.Tick(0.01f);
        loop.Tick(0.01f);
        Assert.Same(go, h.Run("return seen"));
        // Drops the script's own global reference to the object before the destroy.
        h.Run("seen = nil");
        Engine.Object.DestroyImmediate(go);

        // Awake and Start run once; the two ticks give two update and late pairs.
        Assert.Equal("awake userdata|start|update|late|update|late", h.Run("return table.concat(calls, '|')"));
        Assert.Equal(0, h.Host.lua.State!.FunctionHandleCount);
    }

    [Fact]
    public void AComponentAddedWithoutAModuleNameStaysInert()
    {
        var loop = new EngineLoop(() => 0d);
        var go = new GameObject("Plain");
        go.AddComponent<LuaModuleComponent>();
        loop.Tick(0.01f);
        Engine.Object.DestroyImmediate(go);
    }
}
