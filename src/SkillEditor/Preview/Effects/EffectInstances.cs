using System.Numerics;
using Engine;

namespace SkillEditor;

/// <summary>
/// The preview of one effect item. Driven by its item (trigger, times, end), or, for an effect a hit started, by
/// its own clock from the moment it was made: it starts after the item's start time, runs for the item's duration,
/// fades for the item's fade-out time and ends.
/// </summary>
public abstract class EffectInstance(PlayEffectItem item) : ActionDurationInstance<PlayEffectItem>(item)
{
    public enum State
    {
        None = 0,
        Running = 1,
        FadeOut = 2,
        End = 3,
    }

    /// <summary>The instance kind of each effect type; a type not listed previews nothing.</summary>
    public static readonly IReadOnlyDictionary<int, Type> InstanceHandler = new Dictionary<int, Type>
    {
        [0] = typeof(StandEffect),
        [1] = typeof(FollowEffect),
        [2] = typeof(TraceEffect),
        [3] = typeof(TraceObjectEffect),
        [4] = typeof(BindToCameraEffect),
        [5] = typeof(UIStandEffect),
        [6] = typeof(StandTargetEffect),
        [7] = typeof(FollowTargetEffect),
        [8] = typeof(StandTargetPosEffect),
        [9] = typeof(WarningEffect),
        [10] = typeof(BuffEffect),
        [11] = typeof(CameraFilterEffect),
        [12] = typeof(CameraMotionBlurEffect),
        [13] = typeof(ChainEffect),
        [15] = typeof(JumpSkyEffect),
        [16] = typeof(StandTraceObjectEffect),
        [17] = typeof(ShadowAvatarEffect),
        [18] = typeof(ShadowAvatarFollowEffect),
        [19] = typeof(CameraLookAtTargetEffect),
        [20] = typeof(CameraLockTargetEffect),
        [21] = typeof(CameraZoomInEffect),
        [22] = typeof(ChangeToDarkEffect),
        [23] = typeof(MassCogonWaveEffect),
    };

    public State curState { get; private set; } = State.None;

    public EffectParams? effectParams { get; set; }

    public float createTime { get; } = Now;

    public float fadeOutTime { get; private set; }

    public GameObject? attacker => effectParams?.attacker;

    public GameObject? defencer => effectParams?.defencer;

    public ITraceObjectItem? traceObjectItem => effectParams?.traceObjectItem;

    public Vector3 targetPos => effectParams?.targetPos ?? Vector3.Zero;

    public bool autoRun => effectParams?.autoRun ?? false;

    public GameObject? effectPrefab => item.effectPrefab;

    /// <summary>The engine's clock, which runs on while the cutscene is paused or scrubbed.</summary>
    protected static float Now => Time.TimeSinceStart;

    public static EffectInstance? GetInstance(PlayEffectItem item)
    {
        if (!InstanceHandler.TryGetValue(item.Data.type, out Type? kind))
            return null;
        var instance = (EffectInstance)Activator.CreateInstance(kind, new object[] { item })!;
        instance.Create();
        return instance;
    }

    public void SetState(State state) => curState = state;

    public bool IsRunning() => curState == State.Running;

    public bool IsFadeOut() => curState == State.FadeOut;

    public void FadeOut()
    {
        fadeOutTime = Now;
        curState = State.FadeOut;
        OnFadeOut();
    }

    public virtual void OnEffectTransformChange()
    {
    }

    protected virtual void OnFadeOut()
    {
    }

    /// <summary>Ends an instance that has started and not yet ended, so that what its start changed is put back.</summary>
    protected void EndIfShown()
    {
        if (curState is State.Running or State.FadeOut)
            End();
    }

    protected override void OnStart() => curState = State.Running;

    protected override void OnEnd() => curState = State.End;

    /// <summary>
    /// One frame of the instance's own clock. An instance running by itself starts once its start time has passed
    /// since it was made; a failing check then ends it, so that its owner can let it go.
    /// </summary>
    public void Tick()
    {
        if (curState == State.None && autoRun)
        {
            if (Now > createTime + item.firetime)
                Start();
            return;
        }
        Update();
    }

    protected override void OnUpdate()
    {
        float start = createTime + item.firetime;
        switch (curState)
        {
            case State.Running when autoRun:
                if (Now > start + item.duration)
                {
                    if (item.Data.fadeouttime > 0f)
                        FadeOut();
                    else
                        End();
                }
                else
                {
                    UpdateTime(Now - start);
                }
                break;
            case State.FadeOut when Now - fadeOutTime > item.Data.fadeouttime:
                End();
                break;
        }
    }
}

/// <summary>The effect kinds that change the camera or the caster's colour: the preview only runs them through their states.</summary>
public sealed class BuffEffect(PlayEffectItem item) : EffectInstance(item);

public sealed class CameraMotionBlurEffect(PlayEffectItem item) : EffectInstance(item);

public sealed class JumpSkyEffect(PlayEffectItem item) : EffectInstance(item);

public sealed class CameraLookAtTargetEffect(PlayEffectItem item) : EffectInstance(item);

public sealed class CameraLockTargetEffect(PlayEffectItem item) : EffectInstance(item);

public sealed class CameraZoomInEffect(PlayEffectItem item) : EffectInstance(item);

/// <summary>Questions about effect kinds.</summary>
public static class EffectInstanceUtil
{
    public static bool IsParticleEffect(int type) =>
        EffectInstance.InstanceHandler.TryGetValue(type, out Type? kind) && kind.IsAssignableTo(typeof(ParticleEffectInstance));

    public static bool IsShadowAvatarEffect(int type) =>
        EffectInstance.InstanceHandler.TryGetValue(type, out Type? kind) && kind.IsAssignableTo(typeof(ShadowAvatarEffectBase));

    /// <summary>Whether the item's group is one that a hit plays on its target.</summary>
    public static bool IsBeAttackEffect(PlayEffectItem item) => item.IsBeAttackEffect;
}
