using System.Numerics;
using Engine;

namespace SkillEditor;

/// <summary>Who plays one running effect on whom, and where its target point is.</summary>
public sealed class EffectParams
{
    /// <summary>The model radius and height at which a hit's random offset is used at full size.</summary>
    public const float BASE_BODY_RADIUS = 5f;
    public const float BASE_BODY_HEIGHT = 3f;

    private static readonly Random s_random = new();

    public EffectParams(PlayEffectItem item)
    {
        this.item = item;
        attacker = item.Actor;
        defencer = item.Enemy;
        traceObjectItem = item.traceObjectItem;
        targetPos = traceObjectItem?.Flight?.GetPos() ?? defencer?.Transform.Position ?? Vector3.Zero;
    }

    public bool autoRun { get; set; } = true;

    public Vector3 targetPos { get; set; }

    public PlayEffectItem item { get; }

    public ITraceObjectItem? traceObjectItem { get; }

    public BeAttackEffectItem? beAttackEffectItem { get; private set; }

    public GameObject? attacker { get; }

    public GameObject? defencer { get; }

    public ActionHostBehaviour? attackerHost => attacker?.GetComponent<ActionHostBehaviour>();

    public ActionHostBehaviour? defencerHost => defencer?.GetComponent<ActionHostBehaviour>();

    public void SetBeAttackEffectItem(BeAttackEffectItem be)
    {
        beAttackEffectItem = be;
        targetPos = GetBeAttackTargetPos();
    }

    /// <summary>Where the hit lands: by the hit's centre kind, at the caster's offset point, or on the target's bind point.</summary>
    public Vector3 GetBeAttackTargetPos() => beAttackEffectItem is { } hit && hit.ValidateOffset()
        ? hit.centertype == cfg.skill.HitPointCenterType.TraceObject ? GetTargetPos_TraceObject() : GetTargetPos_Caster()
        : defencer is null ? Vector3.Zero : ActionHelper.GetBindPos(defencer, TargetBind, (item.Data as xml.cfg.skill.ParticleEffectBase)?.bonename);

    public Vector3 GetTargetPos_TraceObject() => Vector3.Zero;

    /// <summary>
    /// The caster's offset point pulled onto the target's smallest radius: from outside it the point on the rim
    /// facing it, from inside it the point itself when the two bodies touch, else the rim point facing the caster.
    /// </summary>
    public Vector3 GetTargetPos_Caster()
    {
        if (attacker is null || defencer is null)
            return Vector3.Zero;
        Vector3 offset = ActionHelper.ToEngineVector3(beAttackEffectItem?.Data.offset);
        Vector3 p = attacker.Transform.Position + Vector3.Transform(offset, attacker.Transform.Rotation);
        Vector3 target = defencer.Transform.Position;
        float r = DefencerRadius;
        Vector3 at;
        if (Game.MathUtil.DistanceOfXoZ(p, target) >= r)
            at = target + r * Flat(target, p);
        else if (attackerHost is { } self && defencerHost is { } other && self.RealDistanceOfMin(other) <= 0f)
            at = p;
        else
            at = target + r * Flat(target, attacker.Transform.Position);
        return at + GetHitPosOffset();
    }

    /// <summary>A random offset within the hit's range, shrunk for bodies smaller than the base size and turned with the caster.</summary>
    public Vector3 GetHitPosOffset()
    {
        if (beAttackEffectItem is null || attacker is null)
            return Vector3.Zero;
        float rx = Math.Min(DefencerRadius / BASE_BODY_RADIUS, 1f);
        float ry = Math.Min((defencerHost?.Host?.ModelHeight ?? 0f) / BASE_BODY_HEIGHT, 1f);
        Vector3 min = ActionHelper.ToEngineVector3(beAttackEffectItem.Data.offsetmin), max = ActionHelper.ToEngineVector3(beAttackEffectItem.Data.offsetmax);
        var v = new Vector3(rx * Between(min.X, max.X), ry * Between(min.Y, max.Y), rx * Between(min.Z, max.Z));
        return Vector3.Transform(v, attacker.Transform.Rotation);
    }

    private int TargetBind => (item.Data as xml.cfg.skill.ParticleEffectBase)?.targetbindtype ?? 0;

    private float DefencerRadius => defencerHost?.Host?.ModelRaidusMin ?? 0f;

    private static float Between(float a, float b) => a + (float)s_random.NextDouble() * (b - a);

    /// <summary>The ground-plane direction from <paramref name="from"/> to <paramref name="to"/>; none when they stand on one spot.</summary>
    private static Vector3 Flat(Vector3 from, Vector3 to)
    {
        Vector3 d = (to - from) with { Y = 0f };
        return d.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(d);
    }
}
