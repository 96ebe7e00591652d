using Engine;
using Engine.Audio;
using Engine.Cameras;
using Engine.EventSystems;
using Engine.Lua;
using Engine.Scenes;
using Engine.Timeline;
using Engine.Tweens;
using Engine.UI;
using Object = Engine.Object;

namespace Game.lua;

/// <summary>
/// The engine's own script-visible classes, bound before the game's list (a parent before its children), so
/// that scripts reach scene objects, components, rendering, audio, UI, animator, ease, timeline-director,
/// virtual-camera and 2D skeleton members through inherited tables.
/// </summary>
[LuaBindList(
    typeof(Object),
    typeof(GameObject),
    typeof(Component),
    typeof(Transform),
    typeof(Behaviour),
    typeof(Camera),
    typeof(Light),
    typeof(Renderer),
    typeof(MeshRenderer),
    typeof(SkinnedMeshRenderer),
    typeof(MeshFilter),
    typeof(Mesh),
    typeof(AnimationClip),
    typeof(RuntimeAnimatorController),
    typeof(AnimatorOverrideController),
    typeof(Animator),
    typeof(StateMachineBehaviour),
    typeof(Material),
    typeof(Shader),
    typeof(Texture),
    typeof(Texture2D),
    typeof(RenderTexture),
    typeof(Time),
    typeof(Application),
    typeof(Screen),
    typeof(PlayerPrefs),
    typeof(Debug),
    typeof(Mathf),
    typeof(Color),
    typeof(System.Numerics.Vector2),
    typeof(System.Numerics.Vector3),
    typeof(Scene),
    typeof(SceneManager),
    typeof(AsyncOperation),
    typeof(AudioClip),
    typeof(AudioSource),
    typeof(UIBehaviour),
    typeof(RectTransform),
    typeof(Canvas),
    typeof(Graphic),
    typeof(Image),
    typeof(RawImage),
    typeof(Text),
    typeof(Selectable),
    typeof(Button),
    typeof(Toggle),
    typeof(Slider),
    typeof(InputField),
    typeof(ScrollRect),
    typeof(Ease),
    typeof(PlayableDirector),
    typeof(VirtualCameraBase),
    typeof(VirtualCamera),
    typeof(CameraBrain),
    typeof(Engine.Skeleton2D.Skeleton),
    typeof(Engine.Skeleton2D.SkeletonAnimationState),
    typeof(Engine.Skeleton2D.TrackEntry),
    typeof(Engine.Skeleton2D.SkeletonEvent))]
public static partial class EngineBindList;
