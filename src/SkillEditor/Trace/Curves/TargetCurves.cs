using System.Numerics;

namespace SkillEditor;

/// <summary>Flies straight at the defender's bind point, taken once at the start, and stops there.</summary>
public sealed class TraceToTarget(xml.cfg.skill.TraceToTarget traceCurve, TraceFlight traceObject) : TraceCurve<xml.cfg.skill.TraceToTarget>(traceCurve, traceObject)
{
    private Vector3 targetPos;
    private float distance;

    protected override void OnStart()
    {
        base.OnStart();
        targetPos = DefenderAim(traceCurve.targetbindtype, traceCurve.offset);
        forward = Normalized(targetPos - startPos);
        distance = Vector3.Distance(targetPos, startPos);
    }

    protected override void OnUpdate(float runningTime, float deltaTime) =>
        traceObject.SetPos(startPos + forward * Math.Min(distance, traceCurve.velocity * runningTime));
}

/// <summary>
/// Reaches the defender in the flight time along a bent path: its middle point is moved by random offsets, the
/// more the further the defender stands, up to the action's attack range.
/// </summary>
public sealed class TraceToTargetFixTime(xml.cfg.skill.TraceToTargetFixTime traceCurve, TraceFlight traceObject)
    : TraceCurve<xml.cfg.skill.TraceToTargetFixTime>(traceCurve, traceObject)
{
    private Vector3 targetPos, middlePos;

    protected override void OnStart()
    {
        base.OnStart();
        targetPos = DefenderAim(traceCurve.targetbindtype, traceCurve.offset);
        forward = Normalized(targetPos - startPos);
        float apart = traceObject.attacker is { } a && traceObject.defencer is { } d ? Vector3.Distance(a.Transform.Position, d.Transform.Position) : 0f;
        float k = traceObject.AttackRange > 0f ? Math.Clamp(apart / traceObject.AttackRange, 0f, 1f) : apart > 0f ? 1f : 0f;
        float rx = traceObject.RandomRange(traceCurve.xoffsetmin, traceCurve.xoffsetmax);
        float ry = traceObject.RandomRange(traceCurve.yoffsetmin, traceCurve.yoffsetmax);
        float rz = traceObject.RandomRange(traceCurve.zoffsetmin, traceCurve.zoffsetmax);
        middlePos = (startPos + targetPos) / 2 + new Vector3(k * rx, k * ry, k * rz);
        traceObject.SetPos(startPos);
        traceObject.SetForward(forward);
    }

    protected override void OnUpdate(float runningTime, float deltaTime)
    {
        float e = Ease(totalFlyTime > 0f ? runningTime / totalFlyTime : 1f, traceCurve.ease, traceObject.animationcurve);
        Vector3 p = Quadratic(startPos, middlePos, targetPos, e);
        Vector3 c = traceObject.GetPos();
        if (p == c)
            return;
        forward = Normalized(p - c);
        traceObject.SetPos(p);
        traceObject.SetForward(forward);
    }
}

/// <summary>Arcs to a point on the ground beside the aimed position, turned into the attacker's frame.</summary>
public sealed class TraceToTargetPos(xml.cfg.skill.TraceToTargetPos traceCurve, TraceFlight traceObject)
    : TraceCurve<xml.cfg.skill.TraceToTargetPos>(traceCurve, traceObject)
{
    private Vector3 targetPos, middlePos;

    protected override void OnStart()
    {
        base.OnStart();
        Vector3 aim = new(traceObject.targetPos.X, 0f, traceObject.targetPos.Z);
        Quaternion facing = traceObject.attacker?.Transform.Rotation ?? Quaternion.Identity;
        targetPos = aim + Vector3.Transform(new Vector3(traceCurve.xoffset, 0f, traceCurve.zoffset), facing);
        middlePos = Game.MathUtil.GetMiddleOffset(startPos, targetPos, new Vector3(traceCurve.middlexoffset, traceCurve.middleyoffset, traceCurve.middlezoffset));
    }

    protected override void OnUpdate(float runningTime, float deltaTime)
    {
        float e = Ease(totalFlyTime > 0f ? runningTime / totalFlyTime : 1f, traceCurve.ease, traceObject.animationcurve);
        traceObject.SetPos(Quadratic(startPos, middlePos, targetPos, e));
    }
}

/// <summary>Falls to a random point on the ground near the attacker.</summary>
public sealed class TraceToGround(xml.cfg.skill.TraceToGround traceCurve, TraceFlight traceObject) : TraceCurve<xml.cfg.skill.TraceToGround>(traceCurve, traceObject)
{
    private Vector3 targetPos;

    protected override void OnStart()
    {
        base.OnStart();
        float rx = traceObject.RandomRange(traceCurve.xoffsetmin, traceCurve.xoffsetmax);
        float rz = traceObject.RandomRange(traceCurve.zoffsetmin, traceCurve.zoffsetmax);
        Vector3 a = traceObject.attacker?.Transform.Position ?? Vector3.Zero;
        targetPos = new Vector3(a.X + traceCurve.offsetx + rx, 0f, a.Z + traceCurve.offsetz + rz);
        traceObject.SetForward(Normalized(targetPos - startPos));
    }

    protected override void OnUpdate(float runningTime, float deltaTime)
    {
        float e = Ease(totalFlyTime > 0f ? runningTime / totalFlyTime : 1f, traceCurve.ease, traceObject.animationcurve);
        traceObject.SetPos(startPos * (1 - e) + targetPos * e);
    }

    protected override void OnEnd() => traceObject.SetPos(targetPos);
}
