using System.Numerics;
using Engine;

namespace SkillEditor;

/// <summary>Stays on the attacker.</summary>
public sealed class FollowCaster(xml.cfg.skill.FollowCaster traceCurve, TraceFlight traceObject) : TraceCurve<xml.cfg.skill.FollowCaster>(traceCurve, traceObject)
{
    private GameObject? followed;

    protected override void OnStart()
    {
        base.OnStart();
        followed = traceObject.attacker;
    }

    protected override void OnUpdate(float runningTime, float deltaTime) => Follow(traceObject, followed);

    internal static void Follow(TraceFlight traceObject, GameObject? followed)
    {
        if (followed is null)
            return;
        traceObject.SetPos(followed.Transform.Position);
        traceObject.SetForward(followed.Transform.Forward);
    }
}

/// <summary>Stays on the defender, wherever it moves.</summary>
public sealed class FollowTarget(xml.cfg.skill.FollowTarget traceCurve, TraceFlight traceObject) : TraceCurve<xml.cfg.skill.FollowTarget>(traceCurve, traceObject)
{
    private GameObject? followed;

    protected override void OnStart()
    {
        base.OnStart();
        followed = traceObject.defencer;
    }

    protected override void OnUpdate(float runningTime, float deltaTime) => FollowCaster.Follow(traceObject, followed);
}

/// <summary>Circles the attacker at its body radius plus a distance, at a share of its height, facing outwards.</summary>
public sealed class Surround(xml.cfg.skill.Surround traceCurve, TraceFlight traceObject) : TraceCurve<xml.cfg.skill.Surround>(traceCurve, traceObject)
{
    private const float DegreesToRadians = 0.01745329f;

    private GameObject? caster;
    private float bodyRadius, height;

    public float distance { get; private set; }

    public void ModifyDistance(float distance) => this.distance = distance;

    protected override void OnStart()
    {
        base.OnStart();
        caster = traceObject.attacker;
        cfg.res.ObjectCollider? collider = caster?.GetComponent<ActionHostBehaviour>()?.Host?.Model.collider;
        bodyRadius = collider?.radius ?? 0f;
        distance = traceCurve.distance;
        height = traceCurve.height * (collider?.height ?? 1f);
    }

    protected override void OnUpdate(float runningTime, float deltaTime)
    {
        if (caster is null)
            return;
        float alpha = (traceCurve.angle + traceCurve.angularvelocity * runningTime) * DegreesToRadians;
        var dir = new Vector3(MathF.Sin(alpha), 0f, MathF.Cos(alpha));
        Vector3 c = caster.Transform.Position;
        Vector3 p = c + dir * (bodyRadius + distance) + new Vector3(0f, height, 0f);
        traceObject.SetPos(p);
        traceObject.SetForward(Normalized(p - new Vector3(c.X, p.Y, c.Z)));
    }
}
