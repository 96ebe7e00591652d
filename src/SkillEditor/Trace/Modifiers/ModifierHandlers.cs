using xml.cfg.skill;

namespace SkillEditor;

public sealed class CurveParamsModifierHandler(CurveParamsModifier data, TraceFlight? host) : EventModifierHandler<CurveParamsModifier>(data, host)
{
    public override bool Validate(out string info) => ValidateWithCurve(out info);

    protected override void onEvent() => host!.traceCurveHandler!.OnModify(this);
}

public sealed class RandomAngleModifierHandler(RandomAngleModifier data, TraceFlight? host) : EventModifierHandler<RandomAngleModifier>(data, host)
{
    public override bool Validate(out string info) => ValidateWithCurve(out info);

    protected override void onEvent()
    {
        host!.ChangeDirection(host.RandomRange(data.minangle, data.maxangle));
        host.traceCurveHandler!.OnModify(this);
    }
}

public sealed class RandomAdditiveAccModifierHandler(RandomAdditiveAccModifier data, TraceFlight? host) : EventModifierHandler<RandomAdditiveAccModifier>(data, host)
{
    public float angle;

    public override bool Validate(out string info) => ValidateWithCurve(out info);

    protected override void onEvent()
    {
        angle = host!.RandomRange(data.minangle, data.maxangle);
        host.traceCurveHandler!.OnModify(this);
    }
}

/// <summary>Grows or shrinks the object from its scale at the start to the target scale.</summary>
public sealed class ScaleModifierHandler(ScaleModifier data, TraceFlight? host) : StateModifierHandler<ScaleModifier>(data, host)
{
    private float startScale;

    protected override void OnStart() => startScale = host!.GetScale();

    protected override void OnUpdate(float runningTime)
    {
        float u = Fraction(runningTime);
        host!.SetScale(startScale * (1 - u) + data.targetscale * u);
    }

    protected override void OnEnd() => host!.SetScale(data.targetscale);
}

/// <summary>Widens or narrows an orbit from its distance at the start to the target distance.</summary>
public sealed class SurroundDistanceModifierHandler(SurroundDistanceModifier data, TraceFlight? host) : StateModifierHandler<SurroundDistanceModifier>(data, host)
{
    private float startDistance;

    private Surround Orbit => (Surround)host!.traceCurveHandler!;

    public override bool Validate(out string info)
    {
        if (!ValidateWithCurve(out info))
            return false;
        if (host!.traceCurveHandler is Surround)
            return true;
        info = "曲线必须是环绕";
        return false;
    }

    protected override void OnStart() => startDistance = Orbit.distance;

    protected override void OnUpdate(float runningTime)
    {
        float u = Fraction(runningTime);
        Orbit.ModifyDistance(startDistance * (1 - u) + data.targetdistance * u);
    }

    protected override void OnEnd() => Orbit.ModifyDistance(data.targetdistance);
}
