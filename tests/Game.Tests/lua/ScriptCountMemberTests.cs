/*
 * Runs bound members from Lua with counts and texts at and beyond their limits. The constructor
 * builds a list without rows under the canvas, which scripts find by its object name, and the List
 * and Animator snippets put the object under test in a local variable. Refused calls are wrapped
 * in pcall, so the error comes back as text and the tests can then check what was kept. Animator
 * data sits in a static dictionary, so the tests mark their keys with Prefix and Dispose removes
 * them.
 */
using Engine;
using Engine.UI;
using Game.Tests.ui;
using GameCommon.Res;

namespace Game.Tests.lua;

/// <summary>
/// Bound members that fill the host's own collections to a count a script gives (rows made, updates recorded,
/// slots and texts kept for the client's life, outside the scripts' heap): each is bounded by a stated limit, and a
/// count or a text past it is refused by name before anything is made, leaving what was there.
/// </summary>
[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class ScriptCountMemberTests : IDisposable
{
    private const string Prefix = "count-test-";

    private readonly UiHarness _ui = new();
    private readonly HostHarness _host = LuaMgrTests.Started("return { init = function() end }");

    public ScriptCountMemberTests()
    {
        ComponentRegistry.RegisterAssembly(typeof(UIComponent).Assembly);
        // a list with no rows yet, made of a prototype
        var listObject = new GameObject("UIList_rows");
        listObject.AddComponent<RectTransform>();
        listObject.Transform.SetParent(_ui.Canvas.Transform, false);
        // The object stays inactive until the list has its prototype, so that activating it finds
        // the prototype already set.
        listObject.SetActive(false);
        var prototype = new GameObject("row");
        prototype.AddComponent<RectTransform>();
        prototype.Transform.SetParent(listObject.Transform, false);
        listObject.AddComponent<UIList>().prototype = prototype.AddComponent<UIListItem>();
        listObject.SetActive(true);
    }

    public void Dispose()
    {
        // ToList gathers the matching keys first, so the loop does not remove from the dictionary
        // while it is enumerating it.
        foreach (var key in AssetSetting.animatorInfoDict.Keys.Where(k => k.StartsWith(Prefix, StringComparison.Ordinal)).ToList())
            AssetSetting.animatorInfoDict.Remove(key);
        _host.Dispose();
        _ui.Dispose();
    }

    /// <summary>
    /// Each snippet ends in a space and declares a local, so a call can be appended directly and
    /// has to be part of the same chunk.
    /// </summary>
    private const string List = "local list = LuaHelper.GetComponent(Engine.GameObject.Find('UIList_rows'), 'UIList') ";
    private const string Animator = "local a = LuaHelper.AddComponent(Engine.GameObject('recorded'), 'Engine.Animator') ";
    /// <summary>
    /// This is a Lua expression and not the text itself: the script builds the string when it runs.
    /// With a limit of 1024 it has 1025 characters, one too many.
    /// </summary>
    private static readonly string Long = $"('p'):rep({AssetSetting.MaxNameChars + 1})";

    /// <summary>
    /// Each row holds a label, the Lua call and part of the expected message. The messages spell
    /// out the limits as numbers, so changing a limit means changing its row. The last message
    /// stops after the prefix because the index at which the loop is refused depends on how many
    /// animators were there before it.
    /// </summary>
    public static TheoryData<string, string, string> PastTheBound => new()
    {
        { "rows", List + "list:SetListItemCount(1e9)", "A list holds at most 10000 rows; 1000000000 were asked for." },
        { "updates recorded", Animator + "a:StartRecording(10001)", "A recording keeps at most 10000 updates; 10001 were asked for." },
        { "override slots", "GameCommon.Res.AssetSetting.InitOverrideState(1e8, 1)", "[Resource] At most 1024 override slots are set up; 100000000 were asked for." },
        { "an animator's path", $"GameCommon.Res.AssetSetting.InitAnimatorInfo('{Prefix}long', 0, {Long}, '')",
            "[Resource] An animator's path of 1025 characters is refused: one has at most 1024." },
        { "an animator's name", $"GameCommon.Res.AssetSetting.InitAnimatorInfo({Long}, 0, 'p', '')",
            "[Resource] An animator's index of 1025 characters is refused: one has at most 1024." },
        { "an animator's controllers", $"GameCommon.Res.AssetSetting.InitAnimatorInfo('{Prefix}wide', 0, 'p', '{{0,2000}}')",
            "[Resource] An animator's controller path of 2000 characters is refused: one has at most 1024." },
        { "animators", $"for i = 1, 5000 do GameCommon.Res.AssetSetting.InitAnimatorInfo('{Prefix}' .. i, 0, 'p', '') end",
            "[Resource] At most 4096 animators are set up; \"count-test-" },
    };

    [Theory]
    [MemberData(nameof(PastTheBound))]
    public void A_count_or_text_a_script_gives_past_its_bound_is_refused_by_name_and_nothing_is_kept(string kind, string call, string message)
    {
        // The label tells the cases apart in the test's name and is not otherwise used.
        _ = kind;
        int animators = AssetSetting.animatorInfoDict.Count;
        int slots = AssetSetting.OVERRIDE_STATE_COUNT;

        // pcall turns the refusal into "false" followed by the message; a call that went through
        // would start with "true".
        var outcome = (string)_host.Run($"local ok, e = pcall(function() {call} end) return tostring(ok) .. ' ' .. tostring(e)")!;

        Assert.StartsWith("false ", outcome);
        Assert.Contains(message, outcome);
        Assert.Equal(0L, _host.Run(List + "return list.count"));
        Assert.Equal(slots, AssetSetting.OVERRIDE_STATE_COUNT);
        // The case that adds 5000 animators keeps those made before the limit, so the count may
        // grow up to it. Math.Max allows for a dictionary that was already larger at the start.
        Assert.True(AssetSetting.animatorInfoDict.Count <= Math.Max(animators, AssetSetting.MaxAnimatorInfos));
        Assert.DoesNotContain(Prefix + "long", AssetSetting.animatorInfoDict.Keys);
        Assert.DoesNotContain(Prefix + "wide", AssetSetting.animatorInfoDict.Keys);
    }

    /// <summary>
    /// Here the limit is met one row at a time: the add numbered MaxRows + 1 fails, and the earlier
    /// rows stay because they were complete before it.
    /// </summary>
    [Fact]
    public void Rows_added_one_at_a_time_stop_at_the_bound_by_name_and_the_rows_made_stay()
    {
        var outcome = (string)_host.Run(List + $"local ok, e = pcall(function() for i = 1, {UIList.MaxRows + 1} do list:AddListItem() end end) return tostring(ok) .. ' ' .. tostring(e)")!;

        Assert.StartsWith("false ", outcome);
        Assert.Contains($"A list holds at most {UIList.MaxRows} rows; {UIList.MaxRows + 1} were asked for.", outcome);
        Assert.Equal((long)UIList.MaxRows, _host.Run(List + "return list.count"));
    }

    [Fact]
    public void An_animators_clips_stop_at_the_bound_by_name_and_one_it_has_is_still_marked()
    {
        const string animator = Prefix + "clips";
        // the clips' names, as the content's tables give them
        var hashes = Enumerable.Range(1, AssetSetting.MaxClipsEach + 1).Select(i => ResourceEnvironment.stringToHash("clip" + i)).ToList();
        // The hashes are pasted in as a Lua table, one more than an animator may have.
        // InitAnimatorInfo stands outside the pcall, so a failure there would surface as an error
        // of its own and not pass for the refusal.
        var outcome = (string)_host.Run($"GameCommon.Res.AssetSetting.InitAnimatorInfo('{animator}', 0, 'p', '') local clips = {{ {string.Join(", ", hashes)} }} " +
            $"local ok, e = pcall(function() for _, clip in ipairs(clips) do GameCommon.Res.AssetSetting.AddModelClip('{animator}', clip, 1) end end) " +
            "return tostring(ok) .. ' ' .. tostring(e)")!;

        Assert.StartsWith("false ", outcome);
        Assert.Contains($"[Resource] The animator \"{animator}\" has {AssetSetting.MaxClipsEach} clips, the most one has.", outcome);
        var clips = AssetSetting.animatorInfoDict[animator].clips;
        Assert.Equal(AssetSetting.MaxClipsEach, clips.Count);
        // The last hash is the one beyond the limit, so it must be the one missing.
        Assert.DoesNotContain(clips, c => c.hashClip == hashes[^1]);

        // at the bound, a clip it has takes a further selection as before
        _host.Run($"GameCommon.Res.AssetSetting.AddModelClip('{animator}', {hashes[6]}, 2)");
        // The loop gave this clip selection 1 and the call above gives 2; the stored value is 3,
        // so the second selection joins the first without replacing it.
        Assert.Equal(3, clips.Single(c => c.hashClip == hashes[6]).selectType);
        Assert.Equal(AssetSetting.MaxClipsEach, clips.Count);
    }

    [Fact]
    public void Counts_within_the_bound_are_made_as_before()
    {
        Assert.Equal(3L, _host.Run(List + "list:SetListItemCount(3) return list.count"));
        // 0 and 10000 are the ends of the accepted range; 10001 is refused in the cases above.
        _host.Run(Animator + "a:StartRecording(0) a:StartRecording(10000)");
        _host.Run($"GameCommon.Res.AssetSetting.InitAnimatorInfo('{Prefix}hero', 0, 'character/hero.bundle', '')");
        Assert.Contains(Prefix + "hero", AssetSetting.animatorInfoDict.Keys);
    }
}
