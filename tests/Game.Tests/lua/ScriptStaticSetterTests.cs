/*
 * Holds the static state that scripts can write against a hand-kept text list, in two independent
 * checks. The listing check walks the bound types by reflection, turns both sides into
 * "Type.Member" strings and compares them in both directions, so a new setter and a stale entry
 * fail alike. The refusal check runs real assignments in a started script host and compares
 * process-wide values before and after. Because those values are shared, the class belongs to an
 * xUnit collection, whose tests do not run in parallel with each other.
 */
using System.Reflection;
using Engine;

namespace Game.Tests.lua;

/// <summary>
/// Every static setter the bind lists give the scripts, against the reviewed list of those that are theirs to set: a
/// setter that is not listed fails the listing until someone decides whether a downloaded script may set it. What only
/// the host sets (the log's switches and sink, the product's names, version and platform) is not bound: a script's
/// assignment is refused by name and the value stands.
/// </summary>
[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class ScriptStaticSetterTests
{
    // Reviewed: a line names a class and its static setters the scripts may set; "#" lines say why.
    private const string Reviewed = """
        # the engine's game-time, frame-rate, screen, rendering and input state, as a game's scripts set them
        Engine.RenderTexture Active
        Engine.Time TimeScale FixedDeltaTime MaximumDeltaTime CaptureFramerate
        Engine.Application TargetFrameRate
        Engine.Screen SleepTimeout FullScreen
        Engine.GUIUtility HotControl KeyboardControl
        Engine.Input SimulateTouchWithMouse
        # sources no script can make (no type of theirs is bound): a script can only hand back one it read, or none
        Engine.Scenes.SceneManager Source
        Engine.Input Source
        Game.QCloundCosApi CosApi ClientFactory
        # callbacks of the scripts' own: the protocol's receiver, the voice engine's maker, the localisation
        Game.lua.LuaProtocol Receiver
        Game.GVoiceHelper EngineFactory bSpeechToTextAfterUpLoad language
        LuaHelper LocalizationFunc AxisTypeName name_hash_map m_mainCamera hash_name_map
        StatusListener name_hash_map hash_name_map
        # the game's own settings (the record in force and its forwards; the limits on the scripts are not among them)
        GameSetting data changeGraphicQualityEvent defaultResolution LOGIN_SCENE_NAME clickLayerMask layerGround maxEffectLayer max3DAudioCount max2DAudioCount
        GameSetting resourceModuleLog maxAssetLoadCount maxAssetLoadTime maxBundleLoadCount maxBundleLoadTime gcCollectInterval unloadUnusedAssetCount
        GameSetting unloadUnusedAssetDuration unloadObjectsWhenUnloadBundle recordResourceLoadInfo recordResourceFullMode audioLruPoolFirstSize
        GameSetting audioLruPoolLruSize audioLruPoolLruTimes preloadFiles collectApkRes collectApkResServer curGraphicQuality
        # the game's own state and tunables, which its scripts keep
        GameCommon.Res.AssetSetting OVERRIDE_STATE_NAME_FORMAT OVERRIDE_STATE_COUNT OVERRIDE_STATE_LOOP_COUNT childWeaponScale AVATARTYPE_SELFMODEL
        GameCommon.Res.AvatarInfo changeTime
        GameCommon.Res.LoadConfig ASSET_DEFAULT BUNDLE_DEFAULT PERSISTANT_DEFAULT
        GameCommon.Res.ResourceManager allShadersBundle allConfigBundle allLuaBundle m_LoadedShader
        Game.AoiManager UPDATE_INTERVAL nextUpdateTime
        EventTriggerListener clickDragThreshold
        GameWorld.Map.HostPosition vDelayedHostPos UpdateFrame
        Landform.Landform current bCompress
        Landform.LandformSetting moveableIntervalRatio
        GameWorld.Character.CharacterModel BehitStr
        GameModule.InputSystem.InputManager onui drag
        MecanimControl controllerName
        Util _instance
        Game.Plot.PlotManager instance
        CharacterHeadInfo OFFSETTIMEALL
        Game.ReplayKit winPlay
        """;

    /// <summary>Each static property with a bound public setter and each writable static field of the bound types, as "Type.Member".</summary>
    private static IEnumerable<string> ReachableStaticSetters()
    {
        // DeclaredOnly keeps an inherited static out of the derived type's results, so a setter is
        // named once, under the class that declares it. The list must therefore use the declaring
        // class.
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in BoundMembers.Types)
        {
            foreach (var property in type.GetProperties(statics))
            {
                // GetProperties returns a property when either accessor is public, so the setter's
                // own visibility is checked too. Property and setter are asked about separately: a
                // property bound for reading alone is not yielded.
                if (BoundMembers.IsBound(property) && property.SetMethod is { IsPublic: true } setter && BoundMembers.IsBound(setter))
                    yield return $"{type.FullName}.{property.Name}";
            }
            // Readonly fields (IsInitOnly) and constants (IsLiteral) cannot be assigned, so they
            // need no review and are dropped here.
            foreach (var field in type.GetFields(statics).Where(f => !f.IsInitOnly && !f.IsLiteral && BoundMembers.IsBound(f)))
                yield return $"{type.FullName}.{field.Name}";
        }
    }

    /// <summary>
    /// Turns the text into the same "Type.Member" form as the reflection side. The first word of a
    /// line is the class and the others its members: "Engine.Time TimeScale FixedDeltaTime" gives
    /// Engine.Time.TimeScale and Engine.Time.FixedDeltaTime. A class may span several lines, as
    /// GameSetting does, since each line repeats its name. Names must match Type.FullName exactly,
    /// so a class without a namespace stands bare.
    /// </summary>
    private static IEnumerable<string> ReviewedSetters() =>
        Reviewed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(line => !line.StartsWith('#'))
            .SelectMany(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries) is [var type, .. var members] ? members.Select(m => type + "." + m) : []);

    /// <summary>
    /// Adding, renaming or unbinding a static setter means editing the Reviewed text in the same
    /// change, or this fails.
    /// </summary>
    [Fact]
    public void Every_static_setter_a_script_can_reach_is_one_reviewed_as_the_scripts()
    {
        var found = ReachableStaticSetters().ToList();
        var listed = ReviewedSetters().ToList();

        // Except is a set difference, so order and repeated entries do not matter. Both directions
        // are gathered before asserting, so one run reports every mismatch.
        var faults = found.Except(listed).Select(m => "a script can set this static and it is not reviewed: " + m)
            .Concat(listed.Except(found).Select(m => "reviewed, yet no script can set it: " + m)).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Each row pairs a Lua assignment with the text its error must contain. FilterLogType and
    /// Platform are assigned their own current value, which has the right type, so the refusal
    /// cannot come from a failed conversion.
    /// </summary>
    public static TheoryData<string, string> HostOnly => new()
    {
        { "Engine.Debug.LogEnabled = false", "field 'LogEnabled' of Engine.Debug cannot be assigned" },
        { "Engine.Debug.FilterLogType = Engine.Debug.FilterLogType", "field 'FilterLogType' of Engine.Debug cannot be assigned" },
        { "Engine.Debug.Sink = nil", "field 'Sink' of Engine.Debug cannot be assigned" },
        { "Engine.Application.ProductName = '../../elsewhere'", "field 'ProductName' of Engine.Application cannot be assigned" },
        { "Engine.Application.CompanyName = '../../elsewhere'", "field 'CompanyName' of Engine.Application cannot be assigned" },
        { "Engine.Application.Version = '999.0'", "field 'Version' of Engine.Application cannot be assigned" },
        { "Engine.Application.Platform = Engine.Application.Platform", "field 'Platform' of Engine.Application cannot be assigned" },
    };

    [Theory]
    [MemberData(nameof(HostOnly))]
    public void What_only_the_host_sets_is_refused_by_name_and_stands(string statement, string refusal)
    {
        // Taken before the host starts, so a change made by starting it would show up as well as
        // one made by the statement.
        var before = (Debug.LogEnabled, Debug.FilterLogType, Debug.Sink, Application.ProductName, Application.CompanyName, Application.Version, Application.Platform);
        using var host = LuaMgrTests.Started("return { init = function() end }");

        // pcall turns the script error into a return value, so Run yields one string: "false" and
        // the message when refused, "true nil" if the assignment went through.
        var outcome = (string)host.Run($"local ok, e = pcall(function() {statement} end) return tostring(ok) .. ' ' .. tostring(e)")!;

        // The message is searched for rather than compared whole, so text around it, such as a
        // script position, does not matter. The full outcome is printed on failure.
        Assert.True(outcome.StartsWith("false ", StringComparison.Ordinal) && outcome.Contains(refusal, StringComparison.Ordinal), outcome);
        Assert.Equal(before, (Debug.LogEnabled, Debug.FilterLogType, Debug.Sink, Application.ProductName, Application.CompanyName, Application.Version, Application.Platform));
        // still read as they are
        Assert.Equal(true, host.Run("return Engine.Debug.LogEnabled"));
        // Reading must keep working: refusing the assignment must not hide the member from
        // scripts.
        Assert.Equal(Application.ProductName, host.Run("return Engine.Application.ProductName"));
    }
}
