/*
 * Checks the component that ties a script module to a game object. Host starts a Lua host with a
 * bare main module and puts the given module sources in its bundle; Create builds a component and
 * calls Load, which fetches the module and runs its Awake. The Run methods then call the module's
 * matching functions, and results are read from script globals. Components of one module share its
 * table and its function handles, which are released when the last component is destroyed or the
 * host goes.
 */
using Engine.Lua;
using Game.lua;

namespace Game.Tests.lua;

public class LuaModuleComponentTests
{
    /// <summary>
    /// calls is global and kept if it exists, so a test can read it from outside the module. Start
    /// notes its number of arguments, which shows that it is called with none.
    /// </summary>
    private const string Counter = """
        calls = calls or {}
        local function note(s) calls[#calls + 1] = s end
        return {
          Awake = function(go) note('awake ' .. tostring(go)) end,
          Start = function(...) note('start ' .. select('#', ...)) end,
          Update = function() note('update') end,
          LateUpdate = function() note('late') end,
          FixedUpdate = function() note('fixed') end,
        }
        """;

    private static HostHarness Host(params (string Module, string Source)[] modules)
    {
        // The modules are added after the host has started, which is early enough because a module
        // is first looked up when a component loads it.
        var h = LuaMgrTests.Started("return { init = function() end }");
        foreach (var (module, source) in modules) h.Bundle.AddScript(module, source);
        return h;
    }

    private static string Calls(HostHarness h) => (string)h.Run("return table.concat(calls or {}, '|')")!;

    private static LuaModuleComponent Create(HostHarness h, string module, object gameObject)
    {
        var component = new LuaModuleComponent { Host = h.Host, ScriptFile = module };
        component.Load(gameObject);
        return component;
    }

    [Fact]
    public void TheModulesFunctionsRunAtTheComponentsMoments()
    {
        using var h = Host(("ui.counter", Counter));
        var component = Create(h, "ui.counter", new FakeStream(1));
        component.RunStart();
        component.RunUpdate();
        component.RunLateUpdate();
        component.RunFixedUpdate();
        Assert.Equal("awake stream of 1|start 0|update|late|fixed", Calls(h));
    }

    /// <summary>
    /// Start is the number 5, so it is passed over as if it were absent. The two updates bring n
    /// from 0 to 2.
    /// </summary>
    [Fact]
    public void AModuleWithOnlyUpdateRunsNothingElse()
    {
        using var h = Host(("only", "n = 0 return { Update = function() n = n + 1 end, Start = 5 }"));
        var component = Create(h, "only", "go");
        component.RunStart();
        component.RunUpdate();
        component.RunUpdate();
        Assert.Equal(2L, h.Run("return n"));
    }

    [Fact]
    public void TwoComponentsShareTheModulesTableAndEachGetsItsOwnAwake()
    {
        // The chunk counts its own runs and resets seen. One load and two entries in seen show
        // that the second component reused the table and still had its own Awake.
        using var h = Host(("shared", "loads = (loads or 0) + 1 seen = {} return { Awake = function(go) seen[#seen + 1] = go end }"));
        Create(h, "shared", "first");
        Create(h, "shared", "second");
        Assert.Equal(1L, h.Run("return loads"));
        Assert.Equal("first second", h.Run("return seen[1] .. ' ' .. seen[2]"));
    }

    [Fact]
    public void AnErrorInAModuleFunctionEndsThatCallOnly()
    {
        // n rises before the error is raised, so 2 proves that the second update entered the
        // function after the first had failed.
        using var h = Host(("flaky", "n = 0 return { Update = function() n = n + 1 error('flaky') end }"));
        var component = Create(h, "flaky", "go");
        component.RunUpdate();
        component.RunUpdate();
        Assert.Equal(2L, h.Run("return n"));
    }

    /// <summary>
    /// Neither a module that is not found nor one that raises while loading makes Load throw; later
    /// updates do nothing.
    /// </summary>
    [Fact]
    public void AModuleThatIsMissingOrFailsLeavesTheComponentInert()
    {
        using var h = Host(("broken", "error('at load')"));
        var missing = Create(h, "nowhere", "go");
        var broken = Create(h, "broken", "go");
        missing.RunUpdate();
        broken.RunUpdate();
    }

    [Fact]
    public void AModuleThatIsNotATableFailsTheCreationNamingTheModule()
    {
        using var log = new Game.Tests.Util.LogCapture();
        using var h = Host(("number", "return 5"));
        var component = new LuaModuleComponent { Host = h.Host, ScriptFile = "number" };
        component.Load("go");
        component.RunUpdate();
        // The failure is logged and not thrown. A single error also shows that RunUpdate
        // afterwards neither calls the module nor reports it again.
        Assert.Contains("module 'number' returned a number, not a table", Assert.Single(log.Errors));
    }

    [Fact]
    public void WithoutALuaStateCreationFails()
    {
        // This LuaMgr was never initialised and has no state. Unlike a bad module, that makes Load
        // throw to its caller.
        var component = new LuaModuleComponent { Host = new LuaMgr(), ScriptFile = "any" };
        Assert.Throws<LuaException>(() => component.Load("go"));
    }

    [Fact]
    public void TheModuleNameIsNeverRunAsSource()
    {
        using var h = Host();
        h.Run("hacked = false");
        // If the name were pasted between single quotes in a piece of Lua source, its quote would
        // end the string and the assignment would run. hacked staying false shows that the name is
        // handled as a value.
        var component = new LuaModuleComponent { Host = h.Host, ScriptFile = "x' hacked = true --" };
        component.Load("go");
        Assert.Equal(false, h.Run("return hacked"));
    }

    [Fact]
    public void ComponentsReleaseTheirHandlesOnDestroyAndWhenTheHostGoes()
    {
        using var h = Host(("ui.counter", Counter));
        var state = h.Host.lua.State!;
        var destroyed = Create(h, "ui.counter", "a");
        var outliving = Create(h, "ui.counter", "b");
        // Counter has five functions and two components use them, yet the count is 5 and not 10,
        // because the handles are shared. The first destroy leaves them for the other component;
        // the second brings the count to 0.
        Assert.Equal(5, state.FunctionHandleCount);
        destroyed.RunOnDestroy();
        Assert.Equal(5, state.FunctionHandleCount);
        outliving.RunOnDestroy();
        Assert.Equal(0, state.FunctionHandleCount);

        var survivor = Create(h, "ui.counter", "c");
        int atDestory = -1;
        // The count is read while the host is being destroyed, through the state saved above,
        // since the host's own reference is null afterwards. By then the survivor's handles are
        // already released, without RunOnDestroy.
        h.Host.Destroying += () => atDestory = state.FunctionHandleCount;
        h.Host.Destory();
        Assert.Equal(0, atDestory);
        // after the restart's Destory the component is inert rather than calling into the closed state
        survivor.RunUpdate();
    }
}
