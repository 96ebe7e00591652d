using Aio;
using Engine.Lua;
using Engine.Platform.Recording;
using Engine.Platform.Storage;
using Engine.Video;
using Game.Common;
using Game.Platform;
using Game.Tools;
using Game.Tweening;
using GameCommon.Res;

namespace Game.lua;

/// <summary>
/// The script-visible classes, in binding order (a parent before its children). Classes of the other
/// subsystems take their place in this list when they are built; engine and package classes are bound
/// through our engine's equivalents.
/// </summary>
[LuaBindList(
    typeof(object),
    typeof(string),
    typeof(Type),
    typeof(EAvatarPartMode),
    typeof(AssetSetting),
    typeof(Asset),
    typeof(AssetManager),
    typeof(ResourceBehaviour),
    typeof(LoadConfig),
    typeof(ResourceLoader),
    typeof(AssetLoader),
    typeof(BehaviourLoader),
    typeof(UILoader),
    typeof(EffectLoader),
    typeof(AvatarBaseLoader),
    typeof(WeaponLoader),
    typeof(AvatarLoader),
    typeof(CharacterLoader),
    typeof(ResourceManager),
    typeof(ResourceMonitor),
    typeof(BehaviourPool),
    typeof(SpawnPool),
    typeof(SingletonBehaviour<PoolManager>),
    typeof(PoolManager),
    typeof(ResContainer),
    typeof(SingletonBehaviour2<AudioManager>),
    typeof(AudioManager),
    typeof(AudioPool),
    typeof(AudioPlayer),
    typeof(AudioChannel),
    typeof(AudioModifier),
    typeof(AudioVolumeFader),
    typeof(AudioPitchOffset),
    typeof(AudioLuaModifier),
    typeof(AudioDelayStop),
    typeof(ShaderUtil),
    typeof(AoiManager),
    typeof(AoiAgent),
    typeof(AoiWatcher),
    typeof(Singleton<GameWorld.Map.MapSceneManager>),
    typeof(GameWorld.Map.MapSceneManager),
    typeof(GameWorld.Map.MapSceneBehaviour),
    typeof(GameWorld.Map.MapScene),
    typeof(GameWorld.Map.HostPosition),
    typeof(Landform.Landform),
    typeof(GameModule.Selection.SelectionMark),
    typeof(GameModule.InputSystem.InputManager),
    typeof(Ease),
    typeof(Util),
    typeof(bit),
    typeof(ICloudStorageClient),
    typeof(QCloundCosApi),
    typeof(AxisType),
    typeof(Logger),
    typeof(Octets),
    typeof(OctetsStream),
    typeof(Session),
    typeof(ExtendedGameObject),
    typeof(LuaMarshal),
    typeof(LuaModuleComponent),
    typeof(LuaNetWork),
    typeof(LuaProtocol),
    typeof(Interface),
    typeof(TimeTool),
    typeof(WebRequest),
    typeof(LocalFileUtil),
    typeof(EngineUtil),
    typeof(LuaHelper),
    typeof(MathUtil),
    typeof(LuaLinkcallback),
    typeof(StatusListener),
    typeof(ScreenCapture),
    typeof(CameraUtil),
    typeof(Game.GameScreen),
    typeof(Game.GameScreen.Resolution),
    typeof(GVoiceSetting),
    typeof(GVoiceHelper),
    typeof(VideoPlayer),
    typeof(TerrainAreaTypes),
    typeof(ProductionTile),
    typeof(Engine.Input),
    typeof(Engine.Touch),
    typeof(Engine.TouchPhase),
    typeof(GameSetting),
    typeof(MonitorUtil),
    typeof(SkillMoveDebug),
    typeof(IScreenRecorderPackage),
    typeof(ReplayKit))]
public static partial class BindCustom;
