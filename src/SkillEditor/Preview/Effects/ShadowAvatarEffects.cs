using Engine;
using Object = Engine.Object;

namespace SkillEditor;

/// <summary>
/// After-images of the caster: a hidden copy of the caster's model, made when the effect is, is what the effect's
/// controller copies into its after-images, each playing the state of its entry's action.
/// </summary>
public abstract class ShadowAvatarEffectBase(PlayEffectItem item) : ParticleEffectInstance(item)
{
    public const string NoController = "EffectPrefab need component <ShadowAvatarController> !!!";
    public const string NoEntries = "<ShadowAvatarController>shadowavatars.count = 0 !!!";
    public const string NoClone = "请重新加载！";

    public ActionHostBehaviour? shadowavatar { get; private set; }

    public ShadowAvatarController? controller { get; private set; }

    /// <summary>The look of after-images whose effect asset names no material: the preview shows them rather than nothing.</summary>
    private static Material PlainAfterImage => s_plain is { } plain && Object.IsAlive(plain)
        ? plain
        : s_plain = new Material(AfterImageShader.Get()) { Name = "PreviewAfterImage" };

    private static Material? s_plain;

    protected override void OnCreate()
    {
        base.OnCreate();
        DestroyClone();
        if (item.GetActionGroup()?.AttackerHost is { } host)
        {
            shadowavatar = host.Clone();
            shadowavatar.GameObject.SetActive(false);
            CutsceneRunTimeObjects.AddRunTimeObject(shadowavatar.GameObject, RunTimeObjectType.ParticleSystemPrefabs);
        }
        controller = effectInstance?.GetComponentInChildren<ShadowAvatarController>(true);
        if (controller is null)
            return;
        controller.material ??= PlainAfterImage;
        foreach (ShadowAvatar entry in controller.shadowavatars)
        {
            if (entry.actionname is { } action)
                entry.statename = shadowavatar?.GetStateName(action);
        }
        controller.avatar = shadowavatar?.GameObject;
        controller.caster = item.Actor;
    }

    public override bool Validate()
    {
        if (!base.Validate() || Attacker is null)
            return false;
        string? error = controller is null ? NoController
            : controller.shadowavatars.Length == 0 ? NoEntries
            : !Object.IsAlive(shadowavatar) ? NoClone
            : null;
        if (error is not null)
            Debug.LogError(error);
        return error is null;
    }

    protected override void InitPosition() => effectInstance!.Transform.Position = Attacker!.Transform.Position;

    protected override void InitRotation() => effectInstance!.Transform.Rotation = Attacker!.Transform.Rotation;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyClone();
    }

    private void DestroyClone()
    {
        if (Object.IsAlive(shadowavatar))
            Object.DestroyImmediate(shadowavatar!.GameObject);
        shadowavatar = null;
    }
}

/// <summary>After-images that start where the caster stands.</summary>
public sealed class ShadowAvatarEffect(PlayEffectItem item) : ShadowAvatarEffectBase(item);

/// <summary>After-images whose effect keeps to the caster's place and facing.</summary>
public sealed class ShadowAvatarFollowEffect(PlayEffectItem item) : ShadowAvatarEffectBase(item)
{
    protected override void OnUpdateTransform(float time)
    {
        if (Attacker is not { } attacker || effectBehaviour is null)
            return;
        effectBehaviour.SetPosition(attacker.Transform.Position);
        effectInstance!.Transform.Rotation = attacker.Transform.Rotation;
    }
}
