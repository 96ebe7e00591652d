/*
 * Checks that sampling names survive a restart of the script state. Each test needs a started
 * harness, and the static name maps are shared with other tests, so Dispose restores one from a
 * copy and drops the other.
 */
using Game.lua;
using Game.Tests.lua;

namespace Game.Tests.world;

/// <summary>The sampling names live in the main script state, which the hot-update restart replaces.</summary>
[Collection("resource")]
public sealed class StatusListenerScriptTests : IDisposable
{
    private readonly Dictionary<int, string> _names = new(StatusListener.hash_name_map);
    /// <summary>
    /// Started is static because a field initialiser cannot call an instance method.
    /// </summary>
    private HostHarness _h = Started();

    private static HostHarness Started()
    {
        var h = new HostHarness(LuaMgr.Instance).Main("return { init = function() end }");
        h.Start();
        return h;
    }

    public void Dispose()
    {
        _h.Dispose();
        StatusListener.hash_name_map = new Dictionary<int, string>(_names);
        // The table belongs to a script state that is now gone, so it must not be kept.
        StatusListener.name_hash_map = null;
    }

    [Fact]
    public void Names_recorded_before_a_restart_are_in_the_new_states_table_and_new_names_still_record()
    {
        StatusListener.StringToHash("Client:Update");
        var first = StatusListener.name_hash_map!;
        Assert.Equal(first.State, LuaMgr.Instance.lua.State);

        // the hot-update restart disposes of the state and makes a new one
        _h.Dispose();
        Assert.False(StatusListener.CanSample());
        _h = Started();

        StatusListener.StringToHash("Client:LateUpdate");
        var table = StatusListener.name_hash_map!;
        Assert.Same(LuaMgr.Instance.lua.State, table.State);
        int update = GameCommon.Res.ResourceEnvironment.stringToHash("Client:Update");
        int late = GameCommon.Res.ResourceEnvironment.stringToHash("Client:LateUpdate");
        // Script integers come back as boxed longs, so the int hash is widened before comparing.
        // This name was recorded only before the restart, so its presence shows it was carried
        // over.
        Assert.Equal((long)update, table["Client:Update"]);
        Assert.Equal((long)late, table["Client:LateUpdate"]);
        Assert.Equal("Client:LateUpdate", StatusListener.hash_name_map[late]);
    }
}
