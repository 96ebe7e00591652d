using System.Numerics;

namespace SkillEditor;

/// <summary>Flies straight on with a constant acceleration.</summary>
public sealed class Line(xml.cfg.skill.Line traceCurve, TraceFlight traceObject) : TraceCurve<xml.cfg.skill.Line>(traceCurve, traceObject)
{
    protected override void OnUpdate(float runningTime, float deltaTime) =>
        traceObject.SetPos(startPos + forward * Distance(traceCurve.velocity, traceCurve.hacc, runningTime));

    internal static float Distance(float velocity, float acceleration, float t) => velocity * t + 0.5f * acceleration * t * t;
}

/// <summary>Slides along the ground at a fixed height.</summary>
public sealed class OnGround(xml.cfg.skill.OnGround traceCurve, TraceFlight traceObject) : TraceCurve<xml.cfg.skill.OnGround>(traceCurve, traceObject)
{
    protected override void OnUpdate(float runningTime, float deltaTime) =>
        traceObject.SetPosOnGround(startPos + forward * Line.Distance(traceCurve.velocity, traceCurve.hacc, runningTime), traceCurve.offsety);
}

/// <summary>Flies on in arcs that fall from the birth height and bounce lower and shorter each time.</summary>
public sealed class Bounce(xml.cfg.skill.Bounce traceCurve, TraceFlight traceObject) : TraceCurve<xml.cfg.skill.Bounce>(traceCurve, traceObject)
{
    public const float MIN_OFFSET = 0.1f;

    private bool endBounce;

    protected override void OnStart()
    {
        base.OnStart();
        endBounce = false;
    }

    protected override void OnUpdate(float runningTime, float deltaTime)
    {
        Vector3 q = startPos + forward * Line.Distance(traceCurve.velocity, traceCurve.hacc, runningTime);
        traceObject.SetPos(new Vector3(q.X, Height(runningTime), q.Z));
    }

    private float Height(float t)
    {
        float cycle = traceCurve.cycle;
        if (endBounce || cycle <= 0f)
            return 0f;
        if (t <= cycle)
        {
            float u = t / cycle;
            return startPos.Y * (1 - u) * (1 - u) + traceCurve.middleyoffset * 2 * u * (1 - u);
        }
        float tau = t, c = cycle, h = traceCurve.middleyoffset;
        int n = 1;
        do
        {
            if (n > traceCurve.bouncemaxtime || h <= MIN_OFFSET || traceCurve.bouncecoe == 0f)
            {
                endBounce = true;
                return 0f;
            }
            tau -= c;
            c *= traceCurve.bouncecoe;
            h *= traceCurve.bouncecoe;
            n++;
        }
        while (tau > c);
        float v = tau / c;
        return h * 2 * v * (1 - v);
    }
}

/// <summary>
/// Accelerates along its direction and along a second, turned direction; modifiers may change the acceleration or
/// turn the second direction, and the motion then goes on from where it is.
/// </summary>
public sealed class AdditiveAcc(xml.cfg.skill.AdditiveAcc traceCurve, TraceFlight traceObject) : TraceCurve<xml.cfg.skill.AdditiveAcc>(traceCurve, traceObject)
{
    private Vector3 startForward, startVelocity, baseAcc, additiveAcc, addtiveAccForward;

    protected override void OnStart()
    {
        base.OnStart();
        startForward = traceObject.bornForward;
        startVelocity = startForward * traceCurve.velocity;
        baseAcc = startForward * traceCurve.acc;
        addtiveAccForward = TurnAboutUp(startForward, traceCurve.accadditiveangle);
        additiveAcc = addtiveAccForward * traceCurve.accadditive;
    }

    protected override void OnUpdate(float runningTime, float deltaTime)
    {
        float t = runningTime;
        Vector3 a = baseAcc + additiveAcc;
        float x = startPos.X + startVelocity.X * t + 0.5f * a.X * t * t;
        float z = startPos.Z + startVelocity.Z * t + 0.5f * a.Z * t * t;
        float y = traceCurve.onground ? traceCurve.offsety : startPos.Y + traceCurve.offsety;
        traceObject.SetPos(new Vector3(x, y, z));
    }

    public override void OnModify(CurveParamsModifierHandler handler) =>
        Rebase(handler.data.timeline, () =>
        {
            foreach (xml.cfg.skill.CurveFloatParam p in handler.data.curveparams.OfType<xml.cfg.skill.CurveFloatParam>().Where(p => p.paramType == "Acceleration"))
                baseAcc = startForward * p.value;
        });

    public override void OnModify(RandomAdditiveAccModifierHandler handler)
    {
        Rebase(handler.data.timeline, () => { });
        addtiveAccForward = TurnAboutUp(addtiveAccForward, handler.angle);
        additiveAcc = addtiveAccForward * handler.data.accadditive;
    }

    /// <summary>Puts the object where the motion has it at <paramref name="time"/> and restarts the motion from there.</summary>
    private void Rebase(float time, System.Action change)
    {
        float t = time - startTime;
        OnUpdate(t, 0f);
        Vector3 velocity = startVelocity + (baseAcc + additiveAcc) * t;
        change();
        startVelocity = velocity;
        startTime = time;
        startPos = traceObject.GetPos();
    }
}
