using System.Numerics;
using Engine;
using Game.Tools;
using GameCommon.Res;

namespace SkillEditor;

/// <summary>
/// An effect shown as a copy of its asset under the scene's effect root. It is made hidden; its start places,
/// turns and sizes it and shows it; its fade-out stops its emission; its end hides it and its destruction removes it.
/// </summary>
public abstract class ParticleEffectInstance(PlayEffectItem item) : EffectInstance(item)
{
    public GameObject? effectInstance { get; private set; }

    public EffectBehaviour? effectBehaviour { get; private set; }

    /// <summary>The look of particles whose asset names no material: the preview shows them rather than nothing.</summary>
    private static Material PlainParticles => s_plain is { } plain && Engine.Object.IsAlive(plain)
        ? plain
        : s_plain = PlainMaterial();

    private static Material PlainMaterial()
    {
        var material = new Material(Shader.Find(BuiltinShaders.ParticlesAdditive)!) { Name = "PreviewParticles" };
        material.SetColor(GameCommon.Res.EffectBehaviour.TINT_COLOR, new Color(1f, 0.65f, 0.3f, 0.45f));
        return material;
    }

    private static Material? s_plain;

    protected GameObject? Attacker => attacker ?? item.Actor;

    public override bool Validate() => base.Validate() && Engine.Object.IsAlive(effectBehaviour);

    protected override void OnCreate()
    {
        DestroyEffect();
        if (effectPrefab is not { } prefab)
            return;
        GameObject effect = Engine.Object.Instantiate(prefab);
        effect.Name = prefab.Name;
        foreach (ParticleSystemRenderer renderer in effect.GetComponentsInChildren<ParticleSystemRenderer>(true))
            renderer.SharedMaterial ??= PlainParticles;
        effectInstance = effect;
        CutsceneRunTimeObjects.AddRunTimeObject(effect, RunTimeObjectType.Effects);
        effect.SetActiveRecursely(true);
        effectBehaviour = effect.GetComponent<EffectBehaviour>() ?? effect.AddComponent<EffectBehaviour>();
        effectBehaviour.OnCreate();
        foreach (Animator animator in effect.GetComponentsInChildren<Animator>(true))
            ExtendedAnimator.BakeDefaultState(animator);
        effectBehaviour.SetActive(false);
        effect.Tag = "Player";
    }

    protected override void OnDestroy() => DestroyEffect();

    private void DestroyEffect()
    {
        if (Engine.Object.IsAlive(effectInstance))
            Engine.Object.DestroyImmediate(effectInstance);
        effectInstance = null;
        effectBehaviour = null;
    }

    protected override void OnStart()
    {
        base.OnStart();
        effectBehaviour!.SetActive(false);
        OnInitEffect();
        InitPosition();
        InitRotation();
        InitScale();
        OnInitEffectDone();
        effectBehaviour.SetActive(true);
    }

    protected override void OnUpdateTime(float time)
    {
        if (ActionSettings.SampleParticleSystem)
            OnSample(time);
        OnUpdateTransform(time);
    }

    /// <summary>Poses the effect at <paramref name="time"/>, so that scrubbing shows it as it would be then.</summary>
    protected virtual void OnSample(float time)
    {
        if (effectInstance is null)
            return;
        foreach (Animator animator in effectInstance.GetComponentsInChildren<Animator>(true))
            ExtendedAnimator.Sample(animator, time);
        foreach (ParticleSystem system in effectInstance.GetComponentsInChildren<ParticleSystem>(true))
            system.Simulate(time, true, true);
    }

    protected override void OnEnd()
    {
        base.OnEnd();
        if (Engine.Object.IsAlive(effectBehaviour))
            effectBehaviour!.SetActive(false);
    }

    protected override void OnFadeOut() => effectBehaviour?.FadeOut();

    public override void OnEffectTransformChange()
    {
        if (!Engine.Object.IsAlive(effectBehaviour))
            return;
        InitPosition();
        InitRotation();
        InitScale();
    }

    protected virtual void OnInitEffect()
    {
    }

    protected virtual void OnInitEffectDone()
    {
    }

    protected virtual void OnUpdateTransform(float time)
    {
    }

    /// <summary>The item's size; the effect's own bookkeeping scales its particles and trails only by the change.</summary>
    protected virtual void InitScale()
    {
        if (item.scale > 0f)
            effectBehaviour!.SetScale(item.scale);
    }

    protected virtual void InitRotation() => effectInstance!.Transform.Rotation = Euler(item.worldEularAngles);

    protected virtual void InitPosition() => effectInstance!.Transform.Position = item.worldOffset;

    protected static Quaternion Euler(Vector3 degrees) => Rotations.Euler(degrees);
}
