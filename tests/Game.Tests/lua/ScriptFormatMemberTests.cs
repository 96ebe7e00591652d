/*
 * Runs formatting calls from a script whose short formats ask for millions of characters, and
 * checks how they are refused. Each test has its own host and a captured log. The first two tests
 * go past the fixed bound on characters, while the last stays within it under a lowered heap
 * limit. The refusals reach the script as errors that pcall can catch, except at the progress bar,
 * which logs the refusal and keeps its old label.
 */
using System.Globalization;
using Engine;
using GameCommon.Res;

namespace Game.Tests.lua;

/// <summary>
/// The bound members that format a script's composite format (the log's, an animator's controller paths, the
/// override states' names, a progress bar's label), called from a script with widths that would make millions of
/// characters: each is refused by name at the script's line, having made nothing of that size and logged nothing,
/// and under a full heap a text within the bound is refused by the heap's message.
/// </summary>
[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class ScriptFormatMemberTests : IDisposable
{
    private const string Wide = "('{0,999999}'):rep(5)";
    /// <summary>
    /// '{0,999999}' has ten characters and stands five times in Wide: 50 characters of format that
    /// would make 5 x 999999 = 4999995 of text.
    /// </summary>
    private const string PastTheBound = "The format makes 4999995 characters or more; a script's makes at most 4194304.";

    private readonly LogScope _log = new();
    /// <summary>
    /// The last row of Members assigns this static from the script, so it has to be put back for
    /// other tests.
    /// </summary>
    private readonly string _savedOverrideFormat = AssetSetting.OVERRIDE_STATE_NAME_FORMAT;
    private readonly HostHarness _host = LuaMgrTests.Started("return { init = function() end }");

    public void Dispose()
    {
        _host.Dispose();
        AssetSetting.OVERRIDE_STATE_NAME_FORMAT = _savedOverrideFormat;
        _log.Dispose();
    }

    public static TheoryData<string> Members => new()
    {
        $"Engine.Debug.LogFormat({Wide}, {{ 1 }})",
        $"Engine.Debug.LogWarningFormat({Wide}, {{ 1 }})",
        $"Engine.Debug.LogErrorFormat({Wide}, {{ 1 }})",
        $"GameCommon.Res.AssetSetting.InitAnimatorInfo('formatted', 0, 'path', {Wide})",
        $"GameCommon.Res.AssetSetting.OVERRIDE_STATE_NAME_FORMAT = {Wide} GameCommon.Res.AssetSetting.InitOverrideState(2, 1)",
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void A_format_past_the_bound_is_refused_at_the_scripts_line_before_its_text_is_made(string call)
    {
        var wide = (string)_host.Run($"wide = {Wide} return wide")!;

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        // The line break after function() puts the call on the chunk's second line, hence
        // "chunk:2" below. The format goes in by its global name, so building it is not counted as
        // made by the call.
        var outcome = (string)_host.Run($"local ok, e = pcall(function()\n{call.Replace(Wide, "wide", StringComparison.Ordinal)}\nend) return tostring(ok) .. ' ' .. e")!;
        long made = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(50, wide.Length);
        Assert.Matches(@"^false chunk:2: " + System.Text.RegularExpressions.Regex.Escape(PastTheBound) + "$", outcome);
        // The refused text would take 9999990 bytes as UTF-16, so a bound of one mebibyte tells a
        // refusal before the text from one after it.
        Assert.True(made < 1 << 20, $"{made} bytes were made for the call");
        Assert.DoesNotContain(_log.Entries, e => e.Message.Length > 1000);
        Assert.False(AssetSetting.animatorInfoDict.ContainsKey("formatted"), "a refused animator's information was kept");
    }

    [Fact]
    public void A_progress_bars_label_past_the_bound_is_logged_and_the_label_kept()
    {
        var outcome = _host.Run($"""
            local bar = LuaHelper.AddComponent(Engine.GameObject('bar'), 'UIProgressbar')
            bar.label = LuaHelper.AddComponent(Engine.GameObject('label'), 'Engine.UI.Text')
            bar.label.Value = 'kept'
            bar.labelType = 2
            bar.labelFormat = {Wide}
            bar.value = 0.5
            return bar.label.Value
            """);

        Assert.Equal("kept", outcome);
        var logged = Assert.Single(_log.Entries, e => e.Message.StartsWith("[UIProgressbar] Label format does not format", StringComparison.Ordinal));
        Assert.Contains(PastTheBound, logged.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Under_a_full_heap_a_text_within_the_bound_is_refused_by_the_heaps_message()
    {
        _host.Run("collectgarbage() collectgarbage()");
        var state = _host.Host.lua.State!;
        // The count comes in kilobytes. About 2 MB stay free above it, while 3999996 characters at
        // two bytes each need 7999992 bytes.
        state.HeapLimit = (long)(Convert.ToDouble(_host.Run("return collectgarbage('count')"), CultureInfo.InvariantCulture) * 1024) + (2 << 20);

        var outcome = (string)_host.Run("local ok, e = pcall(Engine.Debug.LogFormat, ('{0,999999}'):rep(4), { 1 }) return tostring(ok) .. ' ' .. e")!;

        Assert.Matches(@"^false .*not enough memory for a formatted text of 3999996 characters \(7999992 bytes; the scripts' heap limit is [\d.]+ MB\)$", outcome);
    }
}
