using System.Numerics;
using Engine;
using xml.cfg.skill;

namespace SkillEditor;

/// <summary>The placements of the particle kinds: on a bone of the caster or the target, at the hit point, on a flying object, on the camera.</summary>
public abstract class BoundEffect(PlayEffectItem item) : ParticleEffectInstance(item)
{
    protected ParticleEffectBase? Record => item.Data as ParticleEffectBase;

    protected int CasterBind => Record?.casterbindtype ?? 0;

    protected int TargetBind => Record?.targetbindtype ?? 0;

    protected string? BoneName => Record?.bonename;

    protected string? TargetBoneName => Record?.targetbonename;

    /// <summary>The target: the hit's when a hit started the effect, else the preview's.</summary>
    protected GameObject? Defencer => defencer ?? item.Enemy;

    /// <summary>The flight of the object that carries the effect's group.</summary>
    protected TraceFlight? Flight => (traceObjectItem ?? item.traceObjectItem)?.Flight;

    /// <summary>The rotation of the bind bone, or of <paramref name="fallback"/> when the owner has no such bone.</summary>
    protected static Quaternion BoneRotation(GameObject? owner, int type, string? bone, GameObject? fallback) =>
        ActionHelper.GetBindBone(owner, type, bone)?.Rotation ?? fallback?.Transform.Rotation ?? Quaternion.Identity;

    /// <summary>Stands at the owner's bind point, the item's offset turned with the bone.</summary>
    protected void StandAt(GameObject? owner, int type, string? bone)
    {
        if (owner is null)
            return;
        Quaternion r = BoneRotation(owner, type, bone, Attacker);
        effectInstance!.Transform.Position = ActionHelper.GetBindPos(owner, type, bone) + Vector3.Transform(item.worldOffset, r);
        effectInstance.Transform.Rotation = r * Euler(item.worldEularAngles);
    }

    /// <summary>Rides on the owner's bind bone (or the owner itself) at the item's bound offset.</summary>
    protected void FollowOn(GameObject? owner, int type, string? bone)
    {
        if (owner is null)
            return;
        Transform parent = ActionHelper.GetBindTransform(owner, type, bone) ?? owner.Transform;
        effectInstance!.Transform.SetParent(parent, true);
        effectInstance.Transform.LocalRotation = Euler(item.worldEularAngles);
        effectInstance.Transform.LocalPosition = ActionHelper.GetLocalOffset(owner, type, bone, item.worldOffset);
    }

    protected void RideOn(Transform parent)
    {
        effectInstance!.Transform.SetParent(parent, true);
        effectInstance.Transform.LocalPosition = item.worldOffset;
        effectInstance.Transform.LocalRotation = Euler(item.worldEularAngles);
    }

    protected override void InitRotation()
    {
    }
}

public sealed class StandEffect(PlayEffectItem item) : BoundEffect(item)
{
    public override bool Validate() => base.Validate() && Attacker is not null;

    protected override void InitPosition() => StandAt(Attacker, CasterBind, BoneName);
}

public sealed class StandTargetEffect(PlayEffectItem item) : BoundEffect(item)
{
    public override bool Validate() => base.Validate() && Defencer is not null;

    protected override void InitPosition() => StandAt(Defencer, TargetBind, BoneName);
}

/// <summary>At the hit point (or the target's place), the offset turned with the caster.</summary>
public sealed class StandTargetPosEffect(PlayEffectItem item) : BoundEffect(item)
{
    public override bool Validate() => base.Validate() && Attacker is not null;

    protected override void InitPosition()
    {
        Vector3 at = effectParams is null ? item.Enemy?.Transform.Position ?? Vector3.Zero : targetPos;
        effectInstance!.Transform.Position = at + Vector3.Transform(item.worldOffset, Attacker!.Transform.Rotation);
    }

    protected override void InitRotation() => effectInstance!.Transform.Rotation = Euler(item.worldEularAngles);
}

public sealed class FollowEffect(PlayEffectItem item) : BoundEffect(item)
{
    public override bool Validate() => base.Validate() && Attacker is not null;

    protected override void InitPosition() => FollowOn(Attacker, CasterBind, BoneName);
}

public sealed class FollowTargetEffect(PlayEffectItem item) : BoundEffect(item)
{
    public override bool Validate() => base.Validate() && Defencer is not null;

    protected override void InitPosition() => FollowOn(Defencer, TargetBind, BoneName);
}

/// <summary>A trail: it stays where it was made, facing the world's way.</summary>
public sealed class TraceEffect(PlayEffectItem item) : BoundEffect(item)
{
    public override bool Validate() => base.Validate() && Attacker is not null;

    protected override void InitPosition()
    {
    }

    protected override void InitRotation() => effectInstance!.Transform.Rotation = Quaternion.Identity;
}

/// <summary>Rides on the flying object that carries the effect's group.</summary>
public class TraceObjectEffect(PlayEffectItem item) : BoundEffect(item)
{
    public override bool Validate() => base.Validate() && Flight is not null;

    protected override void InitPosition() => RideOn(Flight!.Body.Transform);
}

/// <summary>Made where the flying object is at the start, and left there.</summary>
public sealed class StandTraceObjectEffect(PlayEffectItem item) : TraceObjectEffect(item)
{
    protected override void InitPosition()
    {
        base.InitPosition();
        if (CutsceneRunTimeObjects.GetRootObjectByType(RunTimeObjectType.Effects) is { } root)
            effectInstance!.Transform.SetParent(root.Transform, true);
    }
}

/// <summary>Rides in front of the main camera.</summary>
public sealed class CameraFilterEffect(PlayEffectItem item) : BoundEffect(item)
{
    public override bool Validate() => base.Validate() && Camera.Main is not null;

    protected override void InitPosition() => RideOn(Camera.Main!.Transform);
}
