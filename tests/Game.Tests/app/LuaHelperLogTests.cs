/*
 * Checks the Lua function that receives log lines after LuaHelper.RegisterLogCallback: which lines
 * reach it and what happens when it fails. Each test registers a function through the script host,
 * logs from C#, and then reads Lua globals back to see what arrived. LogCapture keeps the error
 * lines on the C# side, where a failing callback must show up.
 */
using Aio;
using Engine;
using Game.Tests.lua;
using Game.Tests.Util;

namespace Game.Tests.app;

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class LuaHelperLogTests : IDisposable
{
    private readonly HostHarness _host = new HostHarness().Main("return { init = function() end }");
    private readonly LogCapture _log = new();

    public LuaHelperLogTests()
    {
        _ = new EngineLoop(() => 0d);
        _host.Start();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void AFailingScriptLoggerIsReportedOnceAndNeverBreaksTheCallerOrTheNetworkQueue()
    {
        // The counter goes up before the error is raised, so failing calls are counted too.
        _host.Run("""
            calls = 0
            LuaHelper.RegisterLogCallback(function(text, stack, kind) calls = calls + 1 error('logger broke') end)
            """);
        var session = new Session(() => 0);
        int delivered = 0;
        // The first queued action throws, and the second must still run. It runs once: the later
        // ProcessMsg does not deliver it again.
        session.Add(() => throw new InvalidOperationException("handler failed"));
        session.Add(() => delivered++);

        session.ProcessMsg();
        Debug.LogWarning("later line");
        session.ProcessMsg();

        Assert.Equal(1, delivered);
        Assert.Single(_log.Errors, e => e.Contains("script log callback failed") && e.Contains("logger broke"));
        Assert.Contains(_log.Errors, e => e.Contains("queued action failed"));
        // the queue's error line and the warning both reached the logger; its own report did not
        Assert.Equal(2L, _host.Run("return calls"));
    }

    [Fact]
    public void TheScriptLoggerGetsWhatTheConsoleLevelLeavesOutButNotTheDebugChatter()
    {
        // The text filter keeps unrelated engine lines out of the list.
        _host.Run("""
            seen = {}
            LuaHelper.RegisterLogCallback(function(text, stack, kind) if text:find('level probe') then seen[#seen + 1] = kind end end)
            """);
        LuaHelper.EnableEngineLogger(false);
        try
        {
            Debug.LogDebug("level probe: debug");
            Debug.Log("level probe: info");
            Debug.LogWarning("level probe: warning");
        }
        finally
        {
            LuaHelper.EnableEngineLogger(true);
        }

        // The kinds are joined in order of arrival: 3 is the info line and 2 the warning. A debug
        // line let through would add another number.
        Assert.Equal("3,2", _host.Run("return table.concat(seen, ',')"));
    }
}
