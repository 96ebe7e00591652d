using System.Reflection;
using Engine.Lua;
using Game.lua;

namespace Game.Tests.lua;

public class BindCustomTests
{
    // the registry's order for the classes that exist so far
    private static readonly string[] ExpectedOrder =
    [
        "Lua_System_Object",
        "Lua_System_String",
        "Lua_System_Type",
        "Lua_GameCommon_Res_EAvatarPartMode",
        "Lua_GameCommon_Res_AssetSetting",
        "Lua_GameCommon_Res_Asset",
        "Lua_GameCommon_Res_AssetManager",
        "Lua_GameCommon_Res_ResourceBehaviour",
        "Lua_GameCommon_Res_EffectBehaviour",
        "Lua_GameCommon_Res_UIDialogBehaviour",
        "Lua_GameCommon_Res_VideoBehaviour",
        "Lua_GameCommon_Res_LoadConfig",
        "Lua_GameCommon_Res_ResourceLoader",
        "Lua_GameCommon_Res_AssetLoader",
        "Lua_GameCommon_Res_BehaviourLoader",
        "Lua_GameCommon_Res_UILoader",
        "Lua_GameCommon_Res_EffectLoader",
        "Lua_GameCommon_Res_AvatarBaseLoader",
        "Lua_GameCommon_Res_WeaponLoader",
        "Lua_GameCommon_Res_AvatarLoader",
        "Lua_GameCommon_Res_CharacterLoader",
        "Lua_GameCommon_Res_ResourceManager",
        "Lua_GameCommon_Res_ResourceMonitor",
        "Lua_GameCommon_Res_BehaviourPool",
        "Lua_GameCommon_Res_SpawnPool",
        "Lua_GameCommon_Res_SingletonBehaviour_1_GameCommon_Res_PoolManager",
        "Lua_GameCommon_Res_PoolManager",
        "Lua_GameCommon_Res_ResContainer",
        "Lua_GameCommon_Res_SingletonBehaviour2_1_GameCommon_Res_AudioManager",
        "Lua_GameCommon_Res_AudioManager",
        "Lua_GameCommon_Res_AudioPool",
        "Lua_GameCommon_Res_AudioPlayer",
        "Lua_GameCommon_Res_AudioChannel",
        "Lua_GameCommon_Res_AudioModifier",
        "Lua_GameCommon_Res_AudioVolumeFader",
        "Lua_GameCommon_Res_AudioPitchOffset",
        "Lua_GameCommon_Res_AudioLuaModifier",
        "Lua_GameCommon_Res_AudioDelayStop",
        "Lua_Game_Tools_ShaderUtil",
        "Lua_GameCommon_Res_EffectUtil",
        "Lua_Game_AoiManager",
        "Lua_Game_AoiAgent",
        "Lua_Game_AoiWatcher",
        "Lua_Game_TweensManager",
        "Lua_Game_Tweening_Ease",
        "Lua_UITools",
        "Lua_EventTriggerListener",
        "Lua_UIEventListenerHelper",
        "Lua_Game_Singleton_1_UIBaseManager",
        "Lua_UIBaseManager",
        "Lua_UIGroup",
        "Lua_UINestedGroup",
        "Lua_UIRichText",
        "Lua_UIText",
        "Lua_UIStaticText",
        "Lua_UIButton",
        "Lua_UIToggle",
        "Lua_UIComponent",
        "Lua_UISprite",
        "Lua_UITexture",
        "Lua_UISpritePolygon",
        "Lua_UIImageSequence",
        "Lua_UIImageAnimation",
        "Lua_UIEmpty4Raycast",
        "Lua_TogglePlus",
        "Lua_UIInputField",
        "Lua_UIJoystickBase",
        "Lua_UIJoystick",
        "Lua_UIProgressbar",
        "Lua_UIAnimProgressbar",
        "Lua_UIListBase",
        "Lua_UIList",
        "Lua_UICustomList",
        "Lua_UITableView",
        "Lua_UIListItem",
        "Lua_QueueUIList",
        "Lua_UICircleScroll",
        "Lua_ShapeLayoutGroup",
        "Lua_UILayoutShape",
        "Lua_UILayoutCircle",
        "Lua_UILayoutCustom",
        "Lua_UISound",
        "Lua_UIPlayTweens",
        "Lua_UIEffect",
        "Lua_UIFadeIn",
        "Lua_UIFadeOut",
        "Lua_UITextComputer",
        "Lua_UIScorllDragListen",
        "Lua_UIPathDrag",
        "Lua_UIRefineBar",
        "Lua_UITransformPool",
        "Lua_UIRhythmButton",
        "Lua_UIEventDispatcher",
        "Lua_UIRuntimeSizeFitter",
        "Lua_UIVideo",
        "Lua_UILine",
        "Lua_Game_Singleton_1_GameWorld_Map_MapSceneManager",
        "Lua_GameWorld_Map_MapSceneManager",
        "Lua_GameWorld_Map_MapSceneBehaviour",
        "Lua_GameWorld_Map_MapScene",
        "Lua_GameWorld_Map_HostPosition",
        "Lua_DynamicShadows_ShadowCGBehavior",
        "Lua_Landform_Landform",
        "Lua_Landform_LandformPath",
        "Lua_Landform_WaypointMap",
        "Lua_Landform_WaypointNode",
        "Lua_Landform_WaypointConnection",
        "Lua_Landform_LandformMath",
        "Lua_Landform_LandformSetting",
        "Lua_Landform_NavigateAgent",
        "Lua_Landform_MovementSync",
        "Lua_GameModule_Selection_SelectionMark",
        "Lua_GameModule_InputSystem_InputManager",
        "Lua_Engine_DepthOfField",
        "Lua_Engine_Blur",
        "Lua_Util",
        "Lua_Game_bit",
        "Lua_Engine_Platform_Storage_ICloudStorageClient",
        "Lua_Game_QCloundCosApi",
        "Lua_UVChainLightning",
        "Lua_WarningEffect",
        "Lua_SkillWarning",
        "Lua_ProjectorWarning",
        "Lua_AxisType",
        "Lua_Aio_Logger",
        "Lua_Aio_Octets",
        "Lua_Aio_OctetsStream",
        "Lua_Aio_Session",
        "Lua_ExtendedGameObject",
        "Lua_Game_lua_LuaMarshal",
        "Lua_Game_lua_LuaModuleComponent",
        "Lua_Game_lua_LuaNetWork",
        "Lua_Game_lua_LuaProtocol",
        "Lua_Game_Platform_Interface",
        "Lua_Game_RangeCube",
        "Lua_Game_Tools_TimeTool",
        "Lua_Game_WebRequest",
        "Lua_Game_LocalFileUtil",
        "Lua_Game_Tools_EngineUtil",
        "Lua_LuaHelper",
        "Lua_Game_MathUtil",
        "Lua_LuaLinkcallback",
        "Lua_StatusListener",
        "Lua_Game_ScreenCapture",
        "Lua_PostProcessStackInterface",
        "Lua_Engine_Bloom",
        "Lua_Engine_Grayscale",
        "Lua_Engine_ColorLookup",
        "Lua_Engine_RadialBlurPPS",
        "Lua_FocusBloomRenderer",
        "Lua_Game_Common_CameraUtil",
        "Lua_Game_Plot_PlotManager",
        "Lua_Game_Plot_PlotDirector",
        "Lua_Game_Plot_PlotReference",
        "Lua_Game_Plot_PlotTool",
        "Lua_Game_GameScreen",
        "Lua_Game_GameScreen_Resolution",
        "Lua_Game_GVoiceSetting",
        "Lua_Game_GVoiceHelper",
        "Lua_TypewriterEffect",
        "Lua_Engine_Video_VideoPlayer",
        "Lua_TerrainAreaTypes",
        "Lua_ProductionTile",
        "Lua_Engine_Input",
        "Lua_Engine_Touch",
        "Lua_Engine_TouchPhase",
        "Lua_GameSetting",
        "Lua_Game_Tools_MonitorUtil",
        "Lua_PostProcessBlur",
        "Lua_SkillMoveDebug",
        "Lua_Engine_Platform_Recording_IScreenRecorderPackage",
        "Lua_Game_ReplayKit",
    ];

    [Fact]
    public void TheBindListKeepsTheRegistryOrder()
    {
        var wrappers = BindCustom.GetBindList().Select(r => r.Method.DeclaringType!.Name);
        Assert.Equal(ExpectedOrder, wrappers);
    }

    private static Type[] Listed => typeof(BindCustom).GetCustomAttribute<LuaBindListAttribute>()!.Types;

    [Fact]
    public void EveryBoundParentComesBeforeItsChildren()
    {
        var listed = Listed.ToList();
        var late = from child in listed
                   from parent in Ancestors(child)
                   where listed.IndexOf(parent) > listed.IndexOf(child)
                   select $"{parent} after {child}";
        Assert.Empty(late);
    }

    private static IEnumerable<Type> Ancestors(Type type)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType) yield return t;
    }

    [Fact]
    public void EveryListedClassIsPublishedUnderItsFullName()
    {
        using var h = LuaMgrTests.Started("return { init = function() end }");
        // a generic instance sits in its namespace's table under "Name<<argument>>"
        h.Run("""
            function find(name)
              local limit = name:find('<<', 1, true) or #name + 1
              local t, start = _G, 1
              while true do
                local dot = name:find('.', start, true)
                if dot == nil or dot >= limit then break end
                t = rawget(t, name:sub(start, dot - 1))
                if t == nil then return nil end
                start = dot + 1
              end
              return rawget(t, name:sub(start))
            end
            """);
        var missing = Listed.Select(ScriptName).Where(name => h.Run($"return type(find('{name}'))") as string != "table");
        Assert.Empty(missing);
    }

    private static string ScriptName(Type type)
    {
        if (!type.IsGenericType) return type.FullName!.Replace('+', '.'); // nested classes sit in their outer class table
        string name = type.GetGenericTypeDefinition().FullName!;
        var argument = type.GenericTypeArguments.Single();
        return $"{name[..name.IndexOf('`')]}<<{argument.FullName}, {argument.Assembly.GetName().Name}, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null>>";
    }

    [Theory]
    [InlineData("return Engine.Input.TouchCount", 0L)]
    [InlineData("return Engine.TouchPhase.Ended", (long)Engine.TouchPhase.Ended)]
    [InlineData("local o = Aio.Octets() o:Resize(3) return o.Count", 3L)]
    [InlineData("local s = Aio.OctetsStream() s:MarshalInt(7) return s:UnmarshalInt()", 7L)]
    [InlineData("return GameCommon.Res.ResourceManager.CONFIG_BUNDLE", "scripts/config.bundle")]
    [InlineData("return GameCommon.Res.EAvatarPartMode.Hangging", 1L)]
    [InlineData("return Game.Platform.Interface.StandardlizePath('A\\\\B.txt')", "a/b.txt")]
    [InlineData("return GameSetting.TRANSIT_SCENE_NAME", "scene_transit")]
    [InlineData("return Game.bit.band(6, 3)", 2L)]
    [InlineData("return AxisType.Vertical + AxisType.MouseScrollWheel", 5L)]
    [InlineData("local x, y, z = Game.MathUtil.CalculateFairyTrajectoryPos(0, 1, 0, 2, 1, 2, 3) return x .. ' ' .. y .. ' ' .. z", "1.0 2.0 5.0")]
    [InlineData("return LuaHelper.GetSunShaftsType() == nil and LuaHelper.LayerGroundMask == nil and LuaHelper.DebugCameraRay == nil", true)]
    [InlineData("local s = GameWorld.Map.MapScene('scene_x') return s.name .. ' ' .. tostring(s.isReady) .. ' ' .. s.progress", "scene_x false 0.0")]
    [InlineData("local l = StatusListener('Client:Update', 0) l:EndSample() l:SecondUpdate() return l.calltimes .. ' ' .. l.cputime", "0 0.0")]
    [InlineData("return LuaHelper.SphereRaycast == nil and LuaHelper.NavMeshRaycastResult ~= nil and LuaHelper.AdjustCamera ~= nil", true)]
    [InlineData("local p = Landform.LandformPath.Fail() return tostring(p.result) .. ' ' .. type(Landform.LandformSetting)", "false table")]
    [InlineData("return type(Landform.WaypointMap) .. type(Landform.NavigateAgent) .. type(Landform.MovementSync) .. type(Landform.LandformMath)", "tabletabletabletable")]
    [InlineData("local b = Engine.Blur() return tostring(b:IsActive()) .. ' ' .. tostring(b:IsTileCompatible())", "false false")]
    [InlineData("LuaHelper.EnablePostProcessBlur(true) LuaHelper.EnablePostProcessBlur(false, 3, 3) PostProcessBlur.Enable(false, 3, 3) return PostProcessBlur.RequestCount", 0L)]
    [InlineData("LuaHelper.CameraGrayEffect(true) LuaHelper.EnableDepthOfField(true) return LuaHelper.GetCurrentShadowMapResolution() .. ' ' .. type(FocusBloomRenderer.Draw)", "0 function")]
    public void NewlyBoundClassesAreReachedThroughTheirFullNames(string source, object expected)
    {
        using var h = LuaMgrTests.Started("return { init = function() end }");
        Assert.Equal(expected, h.Run(source));
    }

    [Theory]
    [InlineData("Aio.OctetsStream():Marshal({})", "No matched override function Marshal to call")]
    [InlineData("GameSetting.TRANSIT_SCENE_NAME = 'x'", "cannot be assigned")]
    [InlineData("Game.lua.LuaModuleComponent.GetType()", "attempt to call a nil value")]
    public void MisusingANewlyBoundClassIsAScriptError(string source, string message)
    {
        using var h = LuaMgrTests.Started("return { init = function() end }");
        var error = Assert.ThrowsAny<LuaException>(() => h.Run(source));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void EveryGetBindListIsANewArray() => Assert.NotSame(BindCustom.GetBindList(), BindCustom.GetBindList());

    [Theory]
    [InlineData("return type(System.Object)", "table")]
    [InlineData("return System.String.IsNullOrEmpty('')", true)]
    [InlineData("return System.String.Compare('a', 'b')", -1L)]
    [InlineData("return System.String.Concat", null)]
    [InlineData("return type(Game.lua.LuaModuleComponent)", "table")]
    [InlineData("return pcall(Game.bit)", false)]
    [InlineData("return type(Game.bit.band)", "function")]
    public void TheListedClassesAreVisibleUnderTheirFullNames(string source, object? expected)
    {
        using var h = LuaMgrTests.Started("return { init = function() end }");
        Assert.Equal(expected, h.Run(source));
    }

    [Fact]
    public void TheModuleComponentsScriptFileCanBeReadAndSet()
    {
        using var h = LuaMgrTests.Started("return { init = function() end }");
        h.Run("function rename(c) c.ScriptFile = c.ScriptFile .. '.b' end");
        var component = new LuaModuleComponent { ScriptFile = "a" };
        using var rename = h.Host.GetLuaFunction("rename")!;
        rename.Call(component);
        Assert.Equal("a.b", component.ScriptFile);
    }
}
