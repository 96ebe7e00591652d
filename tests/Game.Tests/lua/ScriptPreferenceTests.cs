using Engine;

namespace Game.Tests.lua;

/// <summary>
/// A script's preferences are bounded where they are held: a text past what one entry holds, texts past what the
/// preferences hold together, and entries past their number are each refused by name at the script's line, and
/// what was held before stays, in memory and on the disk.
/// </summary>
[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class ScriptPreferenceTests : IDisposable
{
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid() + ".dat");
    private readonly HostHarness _host = LuaMgrTests.Started("return { init = function() end }");

    public ScriptPreferenceTests()
    {
        PlayerPrefs.UseFile(_prefs);
        PlayerPrefs.DeleteAll();
        PlayerPrefs.SetString("kept", "as it was");
        PlayerPrefs.Save();
    }

    public void Dispose()
    {
        _host.Dispose();
        PlayerPrefs.DeleteAll();
        File.Delete(_prefs);
    }

    public static TheoryData<string, string> PastABound => new()
    {
        { "Engine.PlayerPrefs.SetString('kept', ('x'):rep(1 << 21))", "The preference \"kept\" of 2097156 characters is refused: one holds at most 1048576." },
        { "for i = 1, 5 do Engine.PlayerPrefs.SetString('k' .. i, ('x'):rep(1000000)) end", "The preference \"k5\" of 1000002 characters is refused: the preferences hold 4000021 of at most 4194304." },
        { "for i = 1, 70000 do Engine.PlayerPrefs.SetInt('n' .. i, i) end", "The preference \"n65536\" is refused: the preferences hold 65536 entries, the most they hold." },
    };

    [Theory]
    [MemberData(nameof(PastABound))]
    public void A_preference_past_a_bound_is_refused_at_the_scripts_line_and_what_was_held_stays(string call, string message)
    {
        var outcome = (string)_host.Run($"local ok, e = pcall(function()\n{call}\nend) return tostring(ok) .. ' ' .. e")!;

        Assert.Equal("false chunk:2: " + message, outcome);
        Assert.Equal("as it was", _host.Run("return Engine.PlayerPrefs.GetString('kept')"));
        PlayerPrefs.Save();
        Assert.Equal("as it was", new PlayerPrefsStore(_prefs).GetString("kept"));
    }
}
