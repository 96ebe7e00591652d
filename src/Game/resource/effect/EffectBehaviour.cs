/*
 * Runs a loaded effect through its life: EffectLoader attaches the behaviour to the cloned object,
 * Awake gathers the parts, and later calls only walk the arrays gathered then. Those walks test
 * that a part is alive, since parts may be dropped at creation or destroyed later. Fading out
 * hides the main parts and stops emission; enabling turns emission back on, and SetActive from off
 * to on applies the detail level again. OnDestroyed tells the listeners, empties the part array
 * and returns the pooled event object, after which the walking methods do nothing.
 */
using System.Numerics;
using Engine;
using Engine.Lua;
using Game.Tools;
using Object = Engine.Object;

namespace GameCommon.Res;

/// <summary>
/// The behaviour on the root of every loaded visual effect. Renderers, particle systems, detail levels and sorting
/// orders are gathered once at creation, so playing, fading, sorting and tinting walk a flat array; parts above the
/// device's detail setting are dropped, parts above the effect's own level are hidden.
/// </summary>
public class EffectBehaviour : ResourceBehaviour
{
    public const string TINT_COLOR = "_TintColor";

    /// <summary>One renderer of the effect with what creation learnt about it.</summary>
    public struct EffectInfo
    {
        public GameObject? gameObject;
        public ParticleSystem? particleSystem;
        public Renderer? renderer;
        /// <summary>
        /// Whether emission was on at creation; EnableEmission leaves the other systems alone, so
        /// one authored without emission is not switched on by it.
        /// </summary>
        public bool isEmission;
        public bool isMain;
        public bool isMesh;
        /// <summary>
        /// 0 to 2, from the part's tag; a part without a known tag gets 0 and is not main, so
        /// neither level check removes it.
        /// </summary>
        public int effectLevel;
        /// <summary>
        /// The order as authored, kept because the sorting setters overwrite the renderer's own
        /// value.
        /// </summary>
        public int rawSortingOrder;
    }

    /// <summary>The listeners told when an effect is destroyed.</summary>
    public sealed class OnDestroyEvent
    {
        private readonly List<Action<EffectBehaviour>> m_Listeners = [];

        public int Count => m_Listeners.Count;

        public void AddListener(Action<EffectBehaviour> listener) => m_Listeners.Add(listener);

        public void RemoveAllListeners() => m_Listeners.Clear();

        public void Invoke(EffectBehaviour effect)
        {
            // Walks a copy, so a listener may add or remove listeners while it is being told.
            foreach (var listener in m_Listeners.ToArray()) listener(effect);
        }
    }

    /// <summary>
    /// Lowest authored order among the renderers, taken before any part is dropped; the zero point
    /// for SetSortingOrderRelative.
    /// </summary>
    private int minSortingOrder = int.MaxValue;
    /// <summary>
    /// The scale the particle and trail sizes currently stand at; SetScale works out its ratio from
    /// it, so it must change together with them.
    /// </summary>
    public float scale = 1f;
    /// <summary>
    /// Highest part level shown; the default 2 shows all three. A new value takes hold when
    /// ApplyLevel next runs, on switching from inactive to active.
    /// </summary>
    public int effectLevel = 2;
    public EffectInfo[]? effectInfos;
    public IEffectComponent[] effectComponents = [];
    public bool keepRotation;
    public Quaternion initRotation = Quaternion.Identity;
    /// <summary>
    /// Borrowed from the pool and given back in OnDestroyed; null from then on.
    /// </summary>
    public OnDestroyEvent? onDestroy = ClassPool<OnDestroyEvent>.Get();
    private bool enableEmission = true;
    private bool isCreated;
    private ScriptFunction? m_DestroyHandle;

    public override void OnCreate()
    {
        base.OnCreate();
        // Awake calls this too, so a second call must not gather again: it would record changed
        // sorting orders as the authored ones and tell the components twice.
        if (isCreated) return;
        isCreated = true;
        // Inactive children are included, as ApplyLevel may show them later.
        var renderers = GameObject.GetComponentsInChildren<Renderer>(true);
        minSortingOrder = int.MaxValue;
        effectInfos = new EffectInfo[renderers.Length];
        for (var i = 0; i < renderers.Length; i++)
        {
            var renderer = renderers[i];
            var obj = renderer.GameObject;
            var system = obj.GetComponent<ParticleSystem>();
            effectInfos[i] = new EffectInfo
            {
                gameObject = obj,
                particleSystem = system,
                renderer = renderer,
                isEmission = system != null && system.Emission.Enabled,
                isMain = EffectUtil.tag2IsMain(obj),
                effectLevel = EffectUtil.tag2EffectLevel(obj),
                rawSortingOrder = renderer.SortingOrder,
            };
            minSortingOrder = Math.Min(minSortingOrder, renderer.SortingOrder);
        }
        effectComponents = GameObject.GetComponentsInChildren<IEffectComponent>(true);
        foreach (var component in effectComponents) component.OnEffectCreate(this);
        // Dropping comes first, so that ApplyLevel skips the emptied entries.
        DropAboveDeviceLevel();
        ApplyLevel();
    }

    // parts the device cannot afford are destroyed for good; a setting outside 0 and 1 keeps everything
    private void DropAboveDeviceLevel()
    {
        var deviceLevel = GameSetting.maxEffectLayer;
        if (deviceLevel != 0 && deviceLevel != 1) return;
        for (var i = 0; i < effectInfos!.Length; i++)
        {
            // By reference, so the clearing below reaches the array and not a copy. With a device
            // level of 0, parts of level 1 and 2 go; with 1, only those of level 2. The entry
            // stays in the array, empty.
            ref var info = ref effectInfos[i];
            if (info.effectLevel <= deviceLevel) continue;
            if (Object.IsAlive(info.gameObject)) Object.Destroy(info.gameObject);
            info.gameObject = null;
            info.particleSystem = null;
            info.renderer = null;
        }
    }

    private void ApplyLevel()
    {
        if (effectInfos == null) return;
        foreach (var info in effectInfos)
        {
            if (!Object.IsAlive(info.gameObject)) continue;
            var show = effectLevel >= info.effectLevel;
            if (info.gameObject!.ActiveSelf != show) info.gameObject.SetActive(show);
            // Trail points left from the last showing would otherwise be drawn as a streak to the
            // new position.
            if (show && info.renderer is TrailRenderer trail && Object.IsAlive(trail)) trail.Clear();
        }
    }

    public override void SetActive(bool active)
    {
        if (GameObject.ActiveSelf == active) return;
        // Levels are set while the root is still off, so no hidden part shows for a moment; this
        // also brings back main parts that FadeOut hid.
        if (active) ApplyLevel();
        GameObject.SetActive(active);
    }

    public void Play(bool replay)
    {
        // Switching off first makes the activation below a real change even when the effect is
        // already running.
        if (replay) SetActive(false);
        GameObject.SetActiveRecursely(true);
    }

    public void Stop() => SetActive(false);

    public void Pause() => SetActive(false);

    /// <summary>
    /// Hides the main parts at once and only stops emission on the rest, so particles already out
    /// can live to their end. The root stays active.
    /// </summary>
    public void FadeOut()
    {
        if (effectInfos != null)
        {
            foreach (var info in effectInfos)
            {
                if (info.isMain && Object.IsAlive(info.gameObject)) info.gameObject!.SetActive(false);
            }
        }
        EnableEmission(false);
        foreach (var component in effectComponents) component.OnEffectFadeout(this);
    }

    public void EnableEmission(bool enable)
    {
        // The flag starts as true, so the call from the first OnEnable changes nothing.
        if (enable == enableEmission) return;
        enableEmission = enable;
        if (effectInfos == null) return;
        foreach (var info in effectInfos)
        {
            if (info.isEmission && Object.IsAlive(info.particleSystem)) info.particleSystem!.Emission.Enabled = enable;
        }
    }

    /// <summary>Replaces every destroy listener with one calling the script function, unless its script state is gone.</summary>
    public void RegistOnDestroy(ScriptFunction? callback)
    {
        if (onDestroy == null) return;
        onDestroy.RemoveAllListeners();
        // The behaviour owns the handle it is given: an earlier one is disposed, but registering
        // the same one again must not dispose it.
        if (m_DestroyHandle != null && !ReferenceEquals(m_DestroyHandle, callback)) m_DestroyHandle.Dispose();
        m_DestroyHandle = callback;
        onDestroy.AddListener(effect =>
        {
            if (callback is { IsAlive: true }) callback.Call(effect);
        });
    }

    public void SetPosition(Vector3 position) => Transform.Position = position;

    public void SetPosition(Vector3 bindPos, Vector3 offset) => Transform.Position = bindPos + offset;

    /// <summary>
    /// Turns the offset to face from start to end; when the two points coincide there is no
    /// direction and it is added unturned.
    /// </summary>
    public void SetPosition(Vector3 startPos, Vector3 endPos, Vector3 bindPos, Vector3 offset) =>
        Transform.Position = FlatLook(startPos, endPos) is { } look ? bindPos + Vector3.Transform(offset, look) : bindPos + offset;

    // without a bone the offset is taken as it is
    public void SetPosition(Transform? bindBone, Vector3 bindPos, Vector3 offset) =>
        Transform.Position = Object.IsAlive(bindBone) ? bindPos + Vector3.Transform(offset, bindBone!.Rotation) : bindPos + offset;

    public void SetPosition(Quaternion bindBone, Vector3 bindPos, Vector3 offset) => Transform.Position = bindPos + Vector3.Transform(offset, bindBone);

    public void SetLocalPosition(Vector3 position) => Transform.LocalPosition = position;

    public void SetRotation(Quaternion rot) => Transform.Rotation = rot;

    public void SetRotation(Transform? bone, Quaternion rot)
    {
        // With the bone gone the rotation stays as it was. Here and in the overloads below, rot is
        // applied first, within the bone's or the look's frame.
        if (Object.IsAlive(bone)) Transform.Rotation = bone!.Rotation * rot;
    }

    public void SetRotation(Quaternion boneRot, Quaternion rot) => Transform.Rotation = boneRot * rot;

    public void SetRotation(Vector3 startPos, Vector3 endPos, Quaternion rot)
    {
        if (FlatLook(startPos, endPos) is { } look) Transform.Rotation = look * rot;
    }

    public void SetLocalEulerAngles(Vector3 eulerAngles) => Transform.LocalEulerAngles = eulerAngles;

    public void SetEulerAngles(Vector3 eulerAngles) => Transform.EulerAngles = eulerAngles;

    public void KeepRotation() => keepRotation = true;

    public void CancelKeepRotation() => keepRotation = false;

    public void SetParent(Transform? parent) => Transform.SetParent(parent, true);

    public void SetScale(float newScale)
    {
        // Zero and negative values are ignored, which also keeps the division by the old scale
        // below valid.
        if (newScale <= 0f) return;
        Transform.LocalScale = new Vector3(newScale, newScale, newScale);
        if (!isCreated || newScale == scale || effectInfos == null) return;
        // Sizes change by the ratio to the last scale: from 1 to 2 a trail width of 0.5 becomes 1,
        // and back from 2 to 1 the ratio 0.5 restores it.
        var ratio = newScale / scale;
        foreach (var info in effectInfos)
        {
            // Systems in Hierarchy mode take their size from the transform set above; multiplying
            // them too would scale them twice.
            if (Object.IsAlive(info.particleSystem) && info.particleSystem!.Main.ScalingMode != ParticleSystemScalingMode.Hierarchy)
            {
                var main = info.particleSystem.Main;
                main.StartSizeMultiplier *= ratio;
                main.StartSpeedMultiplier *= ratio;
            }
            if (info.renderer is TrailRenderer trail && Object.IsAlive(trail))
            {
                trail.StartWidth *= ratio;
                trail.EndWidth *= ratio;
            }
        }
        scale = newScale;
    }

    public void SetTransparent(bool transparent)
    {
    }

    public void SetSortingOrder(int sortingOrder) => ForRenderers(static (r, _, order) => r.SortingOrder = order, sortingOrder);

    /// <summary>
    /// Moves the effect to a new base and keeps the spacing of its parts: authored orders 3 and 5
    /// with a base of 10 become 10 and 12.
    /// </summary>
    public void SetSortingOrderRelative(int sortingOrder) =>
        ForRenderers((r, info, order) => r.SortingOrder = order + info.rawSortingOrder - minSortingOrder, sortingOrder);

    public void ResumeSortingOrder() => ForRenderers(static (r, info, _) => r.SortingOrder = info.rawSortingOrder, 0);

    public void SetTintColor(Color color) => Tint(color);

    public void ResumeTintColor() => Tint(null);

    private void ForRenderers(Action<Renderer, EffectInfo, int> action, int value)
    {
        if (effectInfos == null) return;
        foreach (var info in effectInfos)
        {
            if (Object.IsAlive(info.renderer)) action(info.renderer!, info, value);
        }
    }

    private void Tint(Color? color)
    {
        if (effectInfos == null) return;
        foreach (var info in effectInfos)
        {
            if (Object.IsAlive(info.renderer)) TintWith(info.renderer!, color);
        }
    }

    // the shared material is read, never written: the colour goes through the renderer's own property block
    private static void TintWith(Renderer renderer, Color? color)
    {
        var material = renderer.SharedMaterial;
        if (material == null || !material.HasProperty(TINT_COLOR)) return;
        // No colour means resume: the shared material still holds the authored one.
        EngineUtil.ChangeMaterialColor(renderer, TINT_COLOR, color ?? material.GetColor(TINT_COLOR));
    }

    private static Quaternion? FlatLook(Vector3 startPos, Vector3 endPos)
    {
        // The limit is a squared distance, so points closer than 0.00001 count as the same.
        if (Vector3.DistanceSquared(startPos, endPos) < 1e-10f) return null;
        var direction = endPos - startPos;
        // Height is dropped so the effect turns only about the vertical axis: from (0,0,0) to
        // (3,4,0) it looks along (3,0,0).
        direction.Y = 0f;
        return Rotations.LookRotation(direction);
    }

    protected override void Awake()
    {
        base.Awake();
        OnCreate();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Undoes the emission stop of an earlier FadeOut when the object is used again.
        EnableEmission(true);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        // Set again each frame after the updates, so a turning parent does not carry the effect
        // round.
        if (keepRotation) Transform.EulerAngles = Vector3.Zero;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // Listeners are told first, while the parts are still listed and the script handle is not
        // yet disposed.
        onDestroy?.Invoke(this);
        effectInfos = null;
        if (onDestroy != null)
        {
            // Emptied before it goes back, or the next effect to borrow it would call this one's
            // listeners.
            onDestroy.RemoveAllListeners();
            ClassPool<OnDestroyEvent>.Put(onDestroy);
            onDestroy = null;
        }
        m_DestroyHandle?.Dispose();
        m_DestroyHandle = null;
        foreach (var component in effectComponents) component.OnEffectDestroy(this);
    }
}
