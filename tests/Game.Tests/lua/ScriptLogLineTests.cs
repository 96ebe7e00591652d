using Engine;

namespace Game.Tests.lua;

/// <summary>
/// Every bound member that writes a script's text into the log, called from a script with line breaks and controls
/// in its text: each line stays one line, its breaks shown escaped, so none of them starts a line that passes for
/// the client's own; the client's own lines written outside a script keep their breaks.
/// </summary>
[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class ScriptLogLineTests : IDisposable
{
    // a tab parts values and stays; the rest would start lines of their own
    private const string Forged = @"'said\t1\n[Info] forged\r\n[Error] forged too\u{2028}[Warning] forged again'";
    private const string Shown = "said\t1" + @"\u000A[Info] forged\u000D\u000A[Error] forged too\u2028[Warning] forged again";

    private readonly LogScope _log = new();
    private readonly HostHarness _host;

    public ScriptLogLineTests()
    {
        _host = LuaMgrTests.Started("return { init = function() end }");
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    public static TheoryData<string, LogType, string> Members => new()
    {
        { "print({t})", LogType.Log, Shown },
        { "print('first', {t})", LogType.Log, "first\t" + Shown },
        { "warn('@on') warn({t})", LogType.Warning, "[Lua] warning: " + Shown },
        { "Engine.Debug.Log({t})", LogType.Log, Shown },
        { "Engine.Debug.LogWarning({t})", LogType.Warning, Shown },
        { "Engine.Debug.LogError({t})", LogType.Error, Shown },
        { "Engine.Debug.LogDebug({t})", LogType.Debug, Shown },
        { "Engine.Debug.LogFormat('{0}!', { {t} })", LogType.Log, Shown + "!" },
        { "Engine.Debug.LogWarningFormat({t}, { 1 })", LogType.Warning, Shown },
        { "Engine.Debug.LogErrorFormat('{0}', { {t} })", LogType.Error, Shown },
        { "Util.Log({t})", LogType.Log, Shown },
        { "Util.LogWarning({t})", LogType.Warning, Shown },
        { "Util.LogError({t})", LogType.Error, Shown },
        { "Util.LogColor('red', {t})", LogType.Log, "<color=red>" + Shown + "</color>" },
        { "Util.LogColor({t}, 'words')", LogType.Log, "<color=" + Shown + ">words</color>" },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void A_scripts_line_stays_one_line_whatever_member_writes_it(string call, LogType type, string expected)
    {
        _host.Run(call.Replace("{t}", Forged, StringComparison.Ordinal));
        _host.Routines.FramesUntilIdle();

        var line = Assert.Single(_log.Entries, e => e.Message.Contains("forged", StringComparison.Ordinal));
        Assert.Equal(type, line.Type);
        Assert.Equal(expected, line.Message);
    }

    [Fact]
    public void The_clients_own_lines_keep_their_breaks_and_a_scripts_callback_the_host_calls_is_escaped()
    {
        // the script's log listener, which the host calls for each of its own lines, writes one of its own
        _host.Run("LuaHelper.RegisterLogCallback(function(text) if text == 'the host\\'s' then Util.Log('heard\\nthat') end end)");

        Debug.Log("the client's\nown line");
        Debug.Log("the host's");
        Debug.LogWarning("the client's\nown warning");

        Assert.Equal(["the client's\nown line", "the host's", @"heard\u000Athat", "the client's\nown warning"],
            _log.Entries.Select(e => e.Message));
    }
}
