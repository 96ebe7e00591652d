using System.Numerics;
using System.Reflection;
using Engine;
using Engine.EventSystems;
using Engine.Lua;
using Engine.Skeleton2D;
using Engine.UI;
using GameCommon.Res;
using static Engine.EventSystems.ExecuteEvents;

namespace Game.lua;

/// <summary>
/// One adapter per callback type that bound members take: it calls the script function with the callback's
/// arguments and converts its results back. A script failure is logged and the caller goes on (a result then
/// reads as the type's default); a call from another thread or into a disposed state is logged and skipped.
/// </summary>
public static class LuaDelegation
{
    /// <summary>Makes every adapter known to the binding layer; the host does it before each bind pass.</summary>
    public static void Register()
    {
        LuaDelegates.Register<Action>(f => () => Lua_System_Action(f));
        LuaDelegates.Register<Action<bool>>(f => a => Lua_System_Action_1_System_Boolean(f, a));
        LuaDelegates.Register<Action<float>>(f => a => Lua_System_Action_1_System_Single(f, a));
        LuaDelegates.Register<Action<int>>(f => a => Lua_System_Action_1_System_Int32(f, a));
        LuaDelegates.Register<Action<string>>(f => a => Lua_System_Action_1_System_String(f, a));
        LuaDelegates.Register<Action<float, float>>(f => (a, b) => Lua_System_Action_2_System_Single_System_Single(f, a, b));
        LuaDelegates.Register<Action<int, int>>(f => (a, b) => Lua_System_Action_2_System_Int32_System_Int32(f, a, b));
        LuaDelegates.Register<Action<int, string>>(f => (a, b) => Lua_System_Action_2_System_Int32_System_String(f, a, b));
        LuaDelegates.Register<Action<string, int>>(f => (a, b) => Lua_System_Action_2_System_String_System_Int32(f, a, b));
        LuaDelegates.Register<Action<int, Dictionary<int, object>>>(f => (a, b) =>
            Lua_System_Action_2_System_Int32_System_Collections_Generic_Dictionary_2_System_Int32_System_Object(f, a, b));
        LuaDelegates.Register<Func<int>>(f => () => Lua_System_Func_1_System_Int32(f));
        LuaDelegates.Register<Func<bool>>(f => () => Lua_System_Func_1_System_Boolean(f));
        LuaDelegates.Register<Func<string, int>>(f => a => Lua_System_Func_2_System_String_System_Int32(f, a));
        LuaDelegates.Register<Func<int, string, string>>(f => (a, b) => Lua_System_Func_3_System_Int32_System_String_System_String(f, a, b));
        LuaDelegates.Register<MemberFilter>(f => (m, c) => Lua_System_Reflection_MemberFilter(f, m, c));
        LuaDelegates.Register<TypeFilter>(f => (t, c) => Lua_System_Reflection_TypeFilter(f, t, c));
        LuaDelegates.Register<Action<Dictionary<string, Asset>>>(f => a =>
            Lua_System_Action_1_System_Collections_Generic_Dictionary_2_System_String_GameCommon_Res_Asset(f, a));
        LuaDelegates.Register<Action<Asset>>(f => a => Lua_System_Action_1_GameCommon_Res_Asset(f, a));
        LuaDelegates.Register<Action<ResourceBehaviour>>(f => a => Lua_System_Action_1_GameCommon_Res_ResourceBehaviour(f, a));
        LuaDelegates.Register<Action<CharacterBehaviour>>(f => a => Lua_System_Action_1_GameCommon_Res_CharacterBehaviour(f, a));
        LuaDelegates.Register<Action<AvatarBehaviour>>(f => a => Lua_System_Action_1_GameCommon_Res_AvatarBehaviour(f, a));
        LuaDelegates.Register<Action<Game.Plot.PlotDirector>>(f => a => Lua_System_Action_1_Game_Plot_PlotDirector(f, a));
        LuaDelegates.Register<Action<Game.Plot.PlotDirector, float, float>>(f => (a, b, c) =>
            Lua_System_Action_3_Game_Plot_PlotDirector_System_Single_System_Single(f, a, b, c));
        LuaDelegates.Register<Action<Collider>>(f => a => Lua_System_Action_1_Engine_Collider(f, a));
        LuaDelegates.Register<Action<GameObject>>(f => a => Lua_System_Action_1_Engine_GameObject(f, a));
        LuaDelegates.Register<Action<UIListItem>>(f => a => Lua_System_Action_1_UIListItem(f, a));
        LuaDelegates.Register<Action<TrackEntry>>(f => a => Lua_System_Action_1_Engine_Skeleton2D_TrackEntry(f, a));
        LuaDelegates.Register<Action<SkeletonAnimationState>>(f => a => Lua_System_Action_1_Engine_Skeleton2D_SkeletonAnimationState(f, a));
        LuaDelegates.Register<Action<TrackEntry, SkeletonEvent>>(f => (a, b) => Lua_System_Action_2_Engine_Skeleton2D_TrackEntry_Engine_Skeleton2D_SkeletonEvent(f, a, b));
        LuaDelegates.Register<Action<Texture2D>>(f => a => Lua_System_Action_1_Engine_Texture2D(f, a));
        LuaDelegates.Register<Action<Vector2>>(f => a => Lua_System_Action_1_System_Numerics_Vector2(f, a));
        LuaDelegates.Register<Action<Vector3>>(f => a => Lua_System_Action_1_System_Numerics_Vector3(f, a));
        LuaDelegates.Register<Action<Texture2D, string>>(f => (a, b) => Lua_System_Action_2_Engine_Texture2D_System_String(f, a, b));
        LuaDelegates.Register<Action<Vector3, Vector2>>(f => (a, b) =>
            Lua_System_Action_2_System_Numerics_Vector3_System_Numerics_Vector2(f, a, b));
        LuaDelegates.Register<Action<int, GameObject>>(f => (a, b) => Lua_System_Action_2_System_Int32_Engine_GameObject(f, a, b));
        LuaDelegates.Register<Action<int, UIListItem>>(f => (a, b) => Lua_System_Action_2_System_Int32_UIListItem(f, a, b));
        LuaDelegates.Register<Action<int, GameObject, bool>>(f => (a, b, c) =>
            Lua_System_Action_3_System_Int32_Engine_GameObject_System_Boolean(f, a, b, c));
        LuaDelegates.Register<Action<int, bool, Vector3>>(f => (a, b, c) =>
            Lua_System_Action_3_System_Int32_System_Boolean_System_Numerics_Vector3(f, a, b, c));
        LuaDelegates.Register<Func<Dictionary<string, string>>>(f => () =>
            Lua_System_Func_1_System_Collections_Generic_Dictionary_2_System_String_System_String(f));
        LuaDelegates.Register<Func<string, ResourceBehaviour>>(f => a =>
            Lua_System_Func_2_System_String_GameCommon_Res_ResourceBehaviour(f, a));
        LuaDelegates.Register<Func<ILayoutElement, float>>(f => a => Lua_System_Func_2_Engine_UI_ILayoutElement_System_Single(f, a));
        LuaDelegates.Register<ItemHeightRowCalulator>(f => index => Lua_ItemHeightRowCalulator(f, index));
        LuaDelegates.Register<LuaHelper.StringAction>(f => str => Lua_LuaHelper_StringAction(f, str));
        LuaDelegates.Register<UIPathDrag.FinishCallback>(f => success => Lua_UIPathDrag_FinishCallback(f, success));
        LuaDelegates.Register<UIRhythmButton.FinishCallback>(f => success => Lua_UIRhythmButton_FinishCallback(f, success));
        LuaDelegates.Register<Landform.LandformMath.OnRaycastGrids>(f => (int last, int current, Vector3 source, Vector3 target, ref Landform.LandformHit hit) =>
            Lua_Landform_LandformMath_OnRaycastGrids(f, last, current, source, target, ref hit));
        LuaDelegates.Register<EventTriggerListener.BoolDelegate>(f => (go, state) => Lua_EventTriggerListener_BoolDelegate(f, go, state));
        LuaDelegates.Register<EventTriggerListener.PointerEventDataDelegate>(f => (go, data) =>
            Lua_EventTriggerListener_PointerEventDataDelegate(f, go, data));
        LuaDelegates.Register<EventTriggerListener.VectorDelegate>(f => (go, value) => Lua_EventTriggerListener_VectorDelegate(f, go, value));
        LuaDelegates.Register<EventTriggerListener.VoidDelegate>(f => go => Lua_EventTriggerListener_VoidDelegate(f, go));
        LuaDelegates.Register<Aio.LoggerExceptionHandler>(f => (msg, e) => Lua_Aio_LoggerExceptionHandler(f, msg, e));
        LuaDelegates.Register<Aio.UdpQueueOverflowHandler>(f => (rolename, msg) => Lua_Aio_UdpQueueOverflowHandler(f, rolename, msg));
        LuaDelegates.Register<InputField.OnValidateInput>(f => (text, charIndex, addedChar) =>
            Lua_Engine_UI_InputField_OnValidateInput(f, text, charIndex, addedChar));
        LuaDelegates.Register<EventFunction<IBeginDragHandler>>(f => (h, d) => Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IBeginDragHandler(f, h, d));
        LuaDelegates.Register<EventFunction<ICancelHandler>>(f => (h, d) => Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_ICancelHandler(f, h, d));
        LuaDelegates.Register<EventFunction<IDeselectHandler>>(f => (h, d) => Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IDeselectHandler(f, h, d));
        LuaDelegates.Register<EventFunction<IDragHandler>>(f => (h, d) => Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IDragHandler(f, h, d));
        LuaDelegates.Register<EventFunction<IDropHandler>>(f => (h, d) => Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IDropHandler(f, h, d));
        LuaDelegates.Register<EventFunction<IEndDragHandler>>(f => (h, d) => Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IEndDragHandler(f, h, d));
        LuaDelegates.Register<EventFunction<IEventSystemHandler>>(f => (h, d) => Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IEventSystemHandler(f, h, d));
        LuaDelegates.Register<EventFunction<IInitializePotentialDragHandler>>(f => (h, d) => Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IInitializePotentialDragHandler(f, h, d));
        LuaDelegates.Register<EventFunction<IMoveHandler>>(f => (h, d) => Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IMoveHandler(f, h, d));
        LuaDelegates.Register<EventFunction<IPointerClickHandler>>(f => (h, d) => Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IPointerClickHandler(f, h, d));
        LuaDelegates.Register<EventFunction<IPointerDownHandler>>(f => (h, d) => Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IPointerDownHandler(f, h, d));
        LuaDelegates.Register<EventFunction<IPointerEnterHandler>>(f => (h, d) => Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IPointerEnterHandler(f, h, d));
        LuaDelegates.Register<EventFunction<IPointerExitHandler>>(f => (h, d) => Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IPointerExitHandler(f, h, d));
        LuaDelegates.Register<EventFunction<IPointerUpHandler>>(f => (h, d) => Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IPointerUpHandler(f, h, d));
        LuaDelegates.Register<EventFunction<IScrollHandler>>(f => (h, d) => Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IScrollHandler(f, h, d));
        LuaDelegates.Register<EventFunction<ISelectHandler>>(f => (h, d) => Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_ISelectHandler(f, h, d));
        LuaDelegates.Register<EventFunction<ISubmitHandler>>(f => (h, d) => Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_ISubmitHandler(f, h, d));
        LuaDelegates.Register<EventFunction<IUpdateSelectedHandler>>(f => (h, d) => Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IUpdateSelectedHandler(f, h, d));
        // the callbacks of engine events, voice binders and the other bound members beyond the list above
        LuaDelegates.Register<Aio.Action>(f => () => Lua_Aio_Action(f));
        LuaDelegates.Register<GameCommon.Res.AudioPool.PoolEvent>(f => (key, value) => Lua_GameCommon_Res_AudioPool_PoolEvent(f, key, value));
        LuaDelegates.Register<Action<Engine.AsyncOperation>>(f => a => Lua_System_Action_1_Engine_AsyncOperation(f, a));
        LuaDelegates.Register<Action<Engine.LogEntry>>(f => a => Lua_System_Action_1_Engine_LogEntry(f, a));
        LuaDelegates.Register<Action<Engine.Scenes.Scene>>(f => a => Lua_System_Action_1_Engine_Scenes_Scene(f, a));
        LuaDelegates.Register<Action<Engine.Timeline.PlayableDirector>>(f => a => Lua_System_Action_1_Engine_Timeline_PlayableDirector(f, a));
        LuaDelegates.Register<Action<Engine.Video.VideoFrame>>(f => a => Lua_System_Action_1_Engine_Video_VideoFrame(f, a));
        LuaDelegates.Register<Action<Engine.Video.VideoPlayer>>(f => a => Lua_System_Action_1_Engine_Video_VideoPlayer(f, a));
        LuaDelegates.Register<Action<UIText>>(f => a => Lua_System_Action_1_UIText(f, a));
        LuaDelegates.Register<Action<Engine.Cameras.VirtualCameraBase, Engine.Cameras.VirtualCameraBase>>(f => (a, b) => Lua_System_Action_2_Engine_Cameras_VirtualCameraBase_Engine_Cameras_VirtualCameraBase(f, a, b));
        LuaDelegates.Register<Action<Engine.Scenes.Scene, Engine.Scenes.LoadSceneMode>>(f => (a, b) => Lua_System_Action_2_Engine_Scenes_Scene_Engine_Scenes_LoadSceneMode(f, a, b));
        LuaDelegates.Register<Action<Engine.Scenes.Scene, Engine.Scenes.Scene>>(f => (a, b) => Lua_System_Action_2_Engine_Scenes_Scene_Engine_Scenes_Scene(f, a, b));
        LuaDelegates.Register<Action<Engine.Video.VideoPlayer, long>>(f => (a, b) => Lua_System_Action_2_Engine_Video_VideoPlayer_System_Int64(f, a, b));
        LuaDelegates.Register<Action<Engine.Video.VideoPlayer, string>>(f => (a, b) => Lua_System_Action_2_Engine_Video_VideoPlayer_System_String(f, a, b));
        LuaDelegates.Register<Action<int, Aio.OctetsStream>>(f => (a, b) => Lua_System_Action_2_System_Int32_Aio_OctetsStream(f, a, b));
        LuaDelegates.Register<Action<int[], int>>(f => (a, b) => Lua_System_Action_2_System_Int32Array_System_Int32(f, a, b));
        LuaDelegates.Register<Action<ushort, float[]>>(f => (a, b) => Lua_System_Action_2_System_UInt16_System_SingleArray(f, a, b));
        LuaDelegates.Register<Action<int, string, int>>(f => (a, b, c) => Lua_System_Action_3_System_Int32_System_String_System_Int32(f, a, b, c));
        LuaDelegates.Register<Action<int, string, string>>(f => (a, b, c) => Lua_System_Action_3_System_Int32_System_String_System_String(f, a, b, c));
        LuaDelegates.Register<Action<string, int, int>>(f => (a, b, c) => Lua_System_Action_3_System_String_System_Int32_System_Int32(f, a, b, c));
        LuaDelegates.Register<Action<int, int, string, string>>(f => (a, b, c, d) => Lua_System_Action_4_System_Int32_System_Int32_System_String_System_String(f, a, b, c, d));
        LuaDelegates.Register<Action<int, string, int, int>>(f => (a, b, c, d) => Lua_System_Action_4_System_Int32_System_String_System_Int32_System_Int32(f, a, b, c, d));
        LuaDelegates.Register<Action<int, string, int, string>>(f => (a, b, c, d) => Lua_System_Action_4_System_Int32_System_String_System_Int32_System_String(f, a, b, c, d));
        LuaDelegates.Register<Action<int, string, string, bool>>(f => (a, b, c, d) => Lua_System_Action_4_System_Int32_System_String_System_String_System_Boolean(f, a, b, c, d));
        LuaDelegates.Register<Action<int, int, string, int, string>>(f => (a, b, c, d, e) => Lua_System_Action_5_System_Int32_System_Int32_System_String_System_Int32_System_String(f, a, b, c, d, e));
        LuaDelegates.Register<Action<int, string, string, string, int>>(f => (a, b, c, d, e) => Lua_System_Action_5_System_Int32_System_String_System_String_System_String_System_Int32(f, a, b, c, d, e));
        LuaDelegates.Register<Action<string, int, int, int, string>>(f => (a, b, c, d, e) => Lua_System_Action_5_System_String_System_Int32_System_Int32_System_Int32_System_String(f, a, b, c, d, e));
        LuaDelegates.Register<Action<int, int, int, string, string, string, int>>(f => (a, b, c, d, e, g, h) => Lua_System_Action_7_System_Int32_System_Int32_System_Int32_System_String_System_String_System_String_System_Int32(f, a, b, c, d, e, g, h));
        LuaDelegates.Register<Func<Engine.Platform.Voice.VoiceEngine>>(f => () => Lua_System_Func_1_Engine_Platform_Voice_VoiceEngine(f));
        LuaDelegates.Register<Func<Landform.WaypointNode, bool>>(f => a => Lua_System_Func_2_Landform_WaypointNode_System_Boolean(f, a));
        LuaDelegates.Register<Func<AssemblyName, Assembly?>>(f => a => Lua_System_Func_2_System_Reflection_AssemblyName_System_Reflection_Assembly(f, a));
        LuaDelegates.Register<Func<Assembly?, string, bool, Type?>>(f => (a, b, c) => Lua_System_Func_4_System_Reflection_Assembly_System_String_System_Boolean_System_Type(f, a, b, c));
    }

    public static void Lua_System_Action(ScriptFunction f) => Act(f);

    public static void Lua_System_Action_1_System_Boolean(ScriptFunction f, bool a) => Act(f, a);

    public static void Lua_System_Action_1_System_Single(ScriptFunction f, float a) => Act(f, a);

    public static void Lua_System_Action_1_System_Int32(ScriptFunction f, int a) => Act(f, a);

    public static void Lua_System_Action_1_System_String(ScriptFunction f, string a) => Act(f, a);

    public static void Lua_System_Action_2_System_Single_System_Single(ScriptFunction f, float a, float b) => Act(f, a, b);

    public static void Lua_System_Action_2_System_Int32_System_Int32(ScriptFunction f, int a, int b) => Act(f, a, b);

    public static void Lua_System_Action_2_System_Int32_System_String(ScriptFunction f, int a, string b) => Act(f, a, b);

    public static void Lua_System_Action_2_System_String_System_Int32(ScriptFunction f, string a, int b) => Act(f, a, b);

    public static void Lua_System_Action_2_System_Int32_System_Collections_Generic_Dictionary_2_System_Int32_System_Object(
        ScriptFunction f, int a, Dictionary<int, object> b) => Act(f, a, b);

    public static int Lua_System_Func_1_System_Int32(ScriptFunction f) => Fn<int>(f);

    public static bool Lua_System_Func_1_System_Boolean(ScriptFunction f) => Fn<bool>(f);

    public static int Lua_System_Func_2_System_String_System_Int32(ScriptFunction f, string a) => Fn<string, int>(f, a);

    public static string Lua_System_Func_3_System_Int32_System_String_System_String(ScriptFunction f, int a, string b) =>
        Fn<int, string, string>(f, a, b);

    public static bool Lua_System_Reflection_MemberFilter(ScriptFunction f, MemberInfo m, object? filterCriteria) =>
        Fn<MemberInfo, object?, bool>(f, m, filterCriteria);

    public static bool Lua_System_Reflection_TypeFilter(ScriptFunction f, Type m, object? filterCriteria) =>
        Fn<Type, object?, bool>(f, m, filterCriteria);

    public static void Lua_System_Action_1_System_Collections_Generic_Dictionary_2_System_String_GameCommon_Res_Asset(
        ScriptFunction f, Dictionary<string, Asset> a) => Act(f, a);

    public static void Lua_System_Action_1_GameCommon_Res_Asset(ScriptFunction f, Asset a) => Act(f, a);

    public static void Lua_System_Action_1_GameCommon_Res_ResourceBehaviour(ScriptFunction f, ResourceBehaviour a) => Act(f, a);

    public static void Lua_System_Action_1_GameCommon_Res_CharacterBehaviour(ScriptFunction f, CharacterBehaviour a) => Act(f, a);

    public static void Lua_System_Action_1_GameCommon_Res_AvatarBehaviour(ScriptFunction f, AvatarBehaviour a) => Act(f, a);

    public static void Lua_System_Action_1_Game_Plot_PlotDirector(ScriptFunction f, Game.Plot.PlotDirector a) => Act(f, a);

    public static void Lua_System_Action_3_Game_Plot_PlotDirector_System_Single_System_Single(ScriptFunction f, Game.Plot.PlotDirector a, float b, float c) =>
        Act(f, a, b, c);

    public static void Lua_EventTriggerListener_BoolDelegate(ScriptFunction f, GameObject go, bool state) => Act(f, go, state);

    public static void Lua_EventTriggerListener_PointerEventDataDelegate(ScriptFunction f, GameObject go, PointerEventData eventData) =>
        Act(f, go, eventData);

    public static void Lua_EventTriggerListener_VectorDelegate(ScriptFunction f, GameObject go, Vector3 value) => Act(f, go, value);

    public static void Lua_EventTriggerListener_VoidDelegate(ScriptFunction f, GameObject go) => Act(f, go);

    public static void Lua_System_Action_1_Engine_Collider(ScriptFunction f, Collider a) => Act(f, a);

    public static void Lua_System_Action_1_Engine_GameObject(ScriptFunction f, GameObject a) => Act(f, a);
    public static void Lua_System_Action_1_UIListItem(ScriptFunction f, UIListItem a) => Act(f, a);

    public static void Lua_System_Action_1_Engine_Skeleton2D_TrackEntry(ScriptFunction f, TrackEntry a) => Act(f, a);

    public static void Lua_System_Action_1_Engine_Skeleton2D_SkeletonAnimationState(ScriptFunction f, SkeletonAnimationState a) => Act(f, a);

    public static void Lua_System_Action_2_Engine_Skeleton2D_TrackEntry_Engine_Skeleton2D_SkeletonEvent(ScriptFunction f, TrackEntry a, SkeletonEvent b) => Act(f, a, b);

    public static void Lua_System_Action_1_Engine_Texture2D(ScriptFunction f, Texture2D a) => Act(f, a);

    public static void Lua_System_Action_1_System_Numerics_Vector2(ScriptFunction f, Vector2 a) => Act(f, a);

    public static void Lua_System_Action_1_System_Numerics_Vector3(ScriptFunction f, Vector3 a) => Act(f, a);

    public static void Lua_System_Action_2_Engine_Texture2D_System_String(ScriptFunction f, Texture2D a, string b) => Act(f, a, b);

    public static void Lua_System_Action_2_System_Numerics_Vector3_System_Numerics_Vector2(ScriptFunction f, Vector3 a, Vector2 b) =>
        Act(f, a, b);

    public static void Lua_System_Action_2_System_Int32_Engine_GameObject(ScriptFunction f, int a, GameObject b) => Act(f, a, b);
    public static void Lua_System_Action_2_System_Int32_UIListItem(ScriptFunction f, int a, UIListItem b) => Act(f, a, b);

    public static void Lua_System_Action_3_System_Int32_Engine_GameObject_System_Boolean(ScriptFunction f, int a, GameObject b, bool c) =>
        Act(f, a, b, c);

    public static void Lua_System_Action_3_System_Int32_System_Boolean_System_Numerics_Vector3(ScriptFunction f, int a, bool b, Vector3 c) =>
        Act(f, a, b, c);

    public static Dictionary<string, string> Lua_System_Func_1_System_Collections_Generic_Dictionary_2_System_String_System_String(
        ScriptFunction f) => Fn<Dictionary<string, string>>(f);

    public static ResourceBehaviour Lua_System_Func_2_System_String_GameCommon_Res_ResourceBehaviour(ScriptFunction f, string a) =>
        Fn<string, ResourceBehaviour>(f, a);

    public static float Lua_System_Func_2_Engine_UI_ILayoutElement_System_Single(ScriptFunction f, ILayoutElement a) =>
        Fn<ILayoutElement, float>(f, a);

    public static float Lua_ItemHeightRowCalulator(ScriptFunction f, int index) => Fn<int, float>(f, index);

    /// <summary>A text in, a text out; a script that fails or returns no text gives the empty text.</summary>
    public static string Lua_LuaHelper_StringAction(ScriptFunction f, string str) => Fn<string, string>(f, str) ?? string.Empty;

    public static void Lua_UIPathDrag_FinishCallback(ScriptFunction f, bool success) => Act(f, success);

    public static void Lua_UIRhythmButton_FinishCallback(ScriptFunction f, bool success) => Act(f, success);

    /// <summary>
    /// The script's path test gets the two cells, the two ends and the hit record; it returns whether the walk stops
    /// and, optionally, the hit to keep: a hit record, or a table with the record's fields to change.
    /// </summary>
    public static bool Lua_Landform_LandformMath_OnRaycastGrids(ScriptFunction f, int last, int current, Vector3 source, Vector3 target, ref Landform.LandformHit hit)
    {
        if (!f.TryBeginCall(out var call)) return false;
        using (call)
        {
            call.Push(last);
            call.Push(current);
            call.Push(source);
            call.Push(target);
            call.PushAny(hit);
            if (!call.TryRun(5)) return false;
            var stop = call.Result<bool>();
            if (call.ResultCount >= 2) hit = LandformHitValues.From(call.ResultAny(2), hit);
            return stop;
        }
    }

    public static void Lua_Aio_LoggerExceptionHandler(ScriptFunction f, string msg, Exception e) => Act(f, msg, e);

    public static void Lua_Aio_UdpQueueOverflowHandler(ScriptFunction f, long rolename, string msg) => Act(f, rolename, msg);

    public static char Lua_Engine_UI_InputField_OnValidateInput(ScriptFunction f, string text, int charIndex, char addedChar) =>
        Fn<string, int, char, char>(f, text, charIndex, addedChar);

    public static void Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IBeginDragHandler(
        ScriptFunction f, IBeginDragHandler handler, BaseEventData eventData) => Act(f, handler, eventData);

    public static void Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_ICancelHandler(
        ScriptFunction f, ICancelHandler handler, BaseEventData eventData) => Act(f, handler, eventData);

    public static void Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IDeselectHandler(
        ScriptFunction f, IDeselectHandler handler, BaseEventData eventData) => Act(f, handler, eventData);

    public static void Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IDragHandler(
        ScriptFunction f, IDragHandler handler, BaseEventData eventData) => Act(f, handler, eventData);

    public static void Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IDropHandler(
        ScriptFunction f, IDropHandler handler, BaseEventData eventData) => Act(f, handler, eventData);

    public static void Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IEndDragHandler(
        ScriptFunction f, IEndDragHandler handler, BaseEventData eventData) => Act(f, handler, eventData);

    public static void Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IEventSystemHandler(
        ScriptFunction f, IEventSystemHandler handler, BaseEventData eventData) => Act(f, handler, eventData);

    public static void Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IInitializePotentialDragHandler(
        ScriptFunction f, IInitializePotentialDragHandler handler, BaseEventData eventData) => Act(f, handler, eventData);

    public static void Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IMoveHandler(
        ScriptFunction f, IMoveHandler handler, BaseEventData eventData) => Act(f, handler, eventData);

    public static void Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IPointerClickHandler(
        ScriptFunction f, IPointerClickHandler handler, BaseEventData eventData) => Act(f, handler, eventData);

    public static void Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IPointerDownHandler(
        ScriptFunction f, IPointerDownHandler handler, BaseEventData eventData) => Act(f, handler, eventData);

    public static void Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IPointerEnterHandler(
        ScriptFunction f, IPointerEnterHandler handler, BaseEventData eventData) => Act(f, handler, eventData);

    public static void Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IPointerExitHandler(
        ScriptFunction f, IPointerExitHandler handler, BaseEventData eventData) => Act(f, handler, eventData);

    public static void Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IPointerUpHandler(
        ScriptFunction f, IPointerUpHandler handler, BaseEventData eventData) => Act(f, handler, eventData);

    public static void Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IScrollHandler(
        ScriptFunction f, IScrollHandler handler, BaseEventData eventData) => Act(f, handler, eventData);

    public static void Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_ISelectHandler(
        ScriptFunction f, ISelectHandler handler, BaseEventData eventData) => Act(f, handler, eventData);

    public static void Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_ISubmitHandler(
        ScriptFunction f, ISubmitHandler handler, BaseEventData eventData) => Act(f, handler, eventData);

    public static void Lua_Engine_EventSystems_ExecuteEvents_EventFunction_1_Engine_EventSystems_IUpdateSelectedHandler(
        ScriptFunction f, IUpdateSelectedHandler handler, BaseEventData eventData) => Act(f, handler, eventData);

    public static void Lua_Aio_Action(ScriptFunction f) => Act(f);

    public static void Lua_GameCommon_Res_AudioPool_PoolEvent(ScriptFunction f, string key, object? value) => Act(f, key, value);

    public static void Lua_System_Action_1_Engine_AsyncOperation(ScriptFunction f, Engine.AsyncOperation a) => Act(f, a);

    public static void Lua_System_Action_1_Engine_LogEntry(ScriptFunction f, Engine.LogEntry a) => Act(f, a);

    public static void Lua_System_Action_1_Engine_Scenes_Scene(ScriptFunction f, Engine.Scenes.Scene a) => Act(f, a);

    public static void Lua_System_Action_1_Engine_Timeline_PlayableDirector(ScriptFunction f, Engine.Timeline.PlayableDirector a) => Act(f, a);

    public static void Lua_System_Action_1_Engine_Video_VideoFrame(ScriptFunction f, Engine.Video.VideoFrame a) => Act(f, a);

    public static void Lua_System_Action_1_Engine_Video_VideoPlayer(ScriptFunction f, Engine.Video.VideoPlayer a) => Act(f, a);

    public static void Lua_System_Action_1_UIText(ScriptFunction f, UIText a) => Act(f, a);

    public static void Lua_System_Action_2_Engine_Cameras_VirtualCameraBase_Engine_Cameras_VirtualCameraBase(ScriptFunction f, Engine.Cameras.VirtualCameraBase a, Engine.Cameras.VirtualCameraBase b) => Act(f, a, b);

    public static void Lua_System_Action_2_Engine_Scenes_Scene_Engine_Scenes_LoadSceneMode(ScriptFunction f, Engine.Scenes.Scene a, Engine.Scenes.LoadSceneMode b) => Act(f, a, b);

    public static void Lua_System_Action_2_Engine_Scenes_Scene_Engine_Scenes_Scene(ScriptFunction f, Engine.Scenes.Scene a, Engine.Scenes.Scene b) => Act(f, a, b);

    public static void Lua_System_Action_2_Engine_Video_VideoPlayer_System_Int64(ScriptFunction f, Engine.Video.VideoPlayer a, long b) => Act(f, a, b);

    public static void Lua_System_Action_2_Engine_Video_VideoPlayer_System_String(ScriptFunction f, Engine.Video.VideoPlayer a, string b) => Act(f, a, b);

    public static void Lua_System_Action_2_System_Int32_Aio_OctetsStream(ScriptFunction f, int a, Aio.OctetsStream b) => Act(f, a, b);

    public static void Lua_System_Action_2_System_Int32Array_System_Int32(ScriptFunction f, int[] a, int b) => Act(f, a, b);

    public static void Lua_System_Action_2_System_UInt16_System_SingleArray(ScriptFunction f, ushort a, float[] b) => Act(f, a, b);

    public static void Lua_System_Action_3_System_Int32_System_String_System_Int32(ScriptFunction f, int a, string b, int c) => Act(f, a, b, c);

    public static void Lua_System_Action_3_System_Int32_System_String_System_String(ScriptFunction f, int a, string b, string c) => Act(f, a, b, c);

    public static void Lua_System_Action_3_System_String_System_Int32_System_Int32(ScriptFunction f, string a, int b, int c) => Act(f, a, b, c);

    public static void Lua_System_Action_4_System_Int32_System_Int32_System_String_System_String(ScriptFunction f, int a, int b, string c, string d) => ActAll(f, a, b, c, d);

    public static void Lua_System_Action_4_System_Int32_System_String_System_Int32_System_Int32(ScriptFunction f, int a, string b, int c, int d) => ActAll(f, a, b, c, d);

    public static void Lua_System_Action_4_System_Int32_System_String_System_Int32_System_String(ScriptFunction f, int a, string b, int c, string d) => ActAll(f, a, b, c, d);

    public static void Lua_System_Action_4_System_Int32_System_String_System_String_System_Boolean(ScriptFunction f, int a, string b, string c, bool d) => ActAll(f, a, b, c, d);

    public static void Lua_System_Action_5_System_Int32_System_Int32_System_String_System_Int32_System_String(ScriptFunction f, int a, int b, string c, int d, string e) => ActAll(f, a, b, c, d, e);

    public static void Lua_System_Action_5_System_Int32_System_String_System_String_System_String_System_Int32(ScriptFunction f, int a, string b, string c, string d, int e) => ActAll(f, a, b, c, d, e);

    public static void Lua_System_Action_5_System_String_System_Int32_System_Int32_System_Int32_System_String(ScriptFunction f, string a, int b, int c, int d, string e) => ActAll(f, a, b, c, d, e);

    public static void Lua_System_Action_7_System_Int32_System_Int32_System_Int32_System_String_System_String_System_String_System_Int32(ScriptFunction f, int a, int b, int c, string d, string e, string g, int h) => ActAll(f, a, b, c, d, e, g, h);

    public static Engine.Platform.Voice.VoiceEngine Lua_System_Func_1_Engine_Platform_Voice_VoiceEngine(ScriptFunction f) => Fn<Engine.Platform.Voice.VoiceEngine>(f);

    public static bool Lua_System_Func_2_Landform_WaypointNode_System_Boolean(ScriptFunction f, Landform.WaypointNode a) => Fn<Landform.WaypointNode, bool>(f, a);

    public static Assembly? Lua_System_Func_2_System_Reflection_AssemblyName_System_Reflection_Assembly(ScriptFunction f, AssemblyName a) => Fn<AssemblyName, Assembly?>(f, a);

    public static Type? Lua_System_Func_4_System_Reflection_Assembly_System_String_System_Boolean_System_Type(ScriptFunction f, Assembly? a, string b, bool c) => Fn<Assembly?, string, bool, Type?>(f, a, b, c);

    private static void Act(ScriptFunction f)
    {
        if (!f.TryBeginCall(out var call)) return;
        using (call) call.TryRun(0);
    }

    private static void Act<T1>(ScriptFunction f, T1 a)
    {
        if (!f.TryBeginCall(out var call)) return;
        using (call)
        {
            call.Push(a);
            call.TryRun(1);
        }
    }

    private static void Act<T1, T2>(ScriptFunction f, T1 a, T2 b)
    {
        if (!f.TryBeginCall(out var call)) return;
        using (call)
        {
            call.Push(a);
            call.Push(b);
            call.TryRun(2);
        }
    }

    private static void Act<T1, T2, T3>(ScriptFunction f, T1 a, T2 b, T3 c)
    {
        if (!f.TryBeginCall(out var call)) return;
        using (call)
        {
            call.Push(a);
            call.Push(b);
            call.Push(c);
            call.TryRun(3);
        }
    }

    // four arguments or more: each is pushed by its own type
    private static void ActAll(ScriptFunction f, params object?[] args)
    {
        if (!f.TryBeginCall(out var call)) return;
        using (call)
        {
            foreach (var arg in args) call.PushAny(arg);
            call.TryRun(args.Length);
        }
    }

    private static TResult Fn<TResult>(ScriptFunction f)
    {
        if (!f.TryBeginCall(out var call)) return default!;
        using (call) return call.TryRun(0) ? call.Result<TResult>() : default!;
    }

    private static TResult Fn<T1, TResult>(ScriptFunction f, T1 a)
    {
        if (!f.TryBeginCall(out var call)) return default!;
        using (call)
        {
            call.Push(a);
            return call.TryRun(1) ? call.Result<TResult>() : default!;
        }
    }

    private static TResult Fn<T1, T2, TResult>(ScriptFunction f, T1 a, T2 b)
    {
        if (!f.TryBeginCall(out var call)) return default!;
        using (call)
        {
            call.Push(a);
            call.Push(b);
            return call.TryRun(2) ? call.Result<TResult>() : default!;
        }
    }

    private static TResult Fn<T1, T2, T3, TResult>(ScriptFunction f, T1 a, T2 b, T3 c)
    {
        if (!f.TryBeginCall(out var call)) return default!;
        using (call)
        {
            call.Push(a);
            call.Push(b);
            call.Push(c);
            return call.TryRun(3) ? call.Result<TResult>() : default!;
        }
    }
}
