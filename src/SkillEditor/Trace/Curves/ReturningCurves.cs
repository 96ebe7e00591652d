using System.Numerics;
using Engine;

namespace SkillEditor;

/// <summary>A boomerang: flies out, stays, flies back to where it was thrown from.</summary>
public sealed class Cyclotron(xml.cfg.skill.Cyclotron traceCurve, TraceFlight traceObject) : TraceCurve<xml.cfg.skill.Cyclotron>(traceCurve, traceObject)
{
    public enum Phase
    {
        Fly = 0,
        Stay = 1,
        Return = 2,
        Arrive = 3,
    }

    private Vector3 targetPos;
    private float returnduration;

    protected override void OnStart()
    {
        base.OnStart();
        float d = Line.Distance(traceCurve.velocity, traceCurve.hacc, traceCurve.returntime);
        returnduration = traceCurve.returnvelocity > 0f ? d / traceCurve.returnvelocity : 0f;
        targetPos = startPos + forward * d;
    }

    public Phase PhaseAt(float t) =>
        t <= traceCurve.returntime ? Phase.Fly
        : t <= traceCurve.returntime + traceCurve.staytime ? Phase.Stay
        : returnduration <= 0f || t > traceCurve.returntime + traceCurve.staytime + returnduration ? Phase.Arrive
        : Phase.Return;

    protected override void OnUpdate(float runningTime, float deltaTime)
    {
        float t = runningTime;
        switch (PhaseAt(t))
        {
            case Phase.Fly:
                traceObject.SetPos(startPos + forward * Line.Distance(traceCurve.velocity, traceCurve.hacc, t));
                break;
            case Phase.Stay:
                traceObject.SetPos(targetPos);
                break;
            case Phase.Arrive:
                traceObject.SetPos(startPos);
                break;
            default:
                float u = (t - traceCurve.returntime - traceCurve.staytime) / returnduration;
                traceObject.SetPos(startPos * u + targetPos * (1 - u));
                ActionHelper.Log(string.Concat("runningTime", t, "returnduration", returnduration, "t", u));
                ActionHelper.Log(string.Concat("startPos", startPos, "targetPos", targetPos, "curPos", traceObject.GetPos()));
                break;
        }
    }
}
