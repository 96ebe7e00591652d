using System.Numerics;

namespace SkillEditor;

/// <summary>
/// Moves a trace object along its curve in the preview. <see cref="Update"/> takes the object's local flight time;
/// past the flight time the object is put on the curve's last point once and later updates do nothing.
/// </summary>
public abstract class TraceCurveBase
{
    public static readonly Dictionary<Type, Type> Handlers = new()
    {
        [typeof(xml.cfg.skill.Line)] = typeof(Line),
        [typeof(xml.cfg.skill.OnGround)] = typeof(OnGround),
        [typeof(xml.cfg.skill.TraceToTargetPos)] = typeof(TraceToTargetPos),
        [typeof(xml.cfg.skill.TraceToTarget)] = typeof(TraceToTarget),
        [typeof(xml.cfg.skill.FollowCaster)] = typeof(FollowCaster),
        [typeof(xml.cfg.skill.FollowTarget)] = typeof(FollowTarget),
        [typeof(xml.cfg.skill.Surround)] = typeof(Surround),
        [typeof(xml.cfg.skill.Cyclotron)] = typeof(Cyclotron),
        [typeof(xml.cfg.skill.AdditiveAcc)] = typeof(AdditiveAcc),
        [typeof(xml.cfg.skill.Bounce)] = typeof(Bounce),
        [typeof(xml.cfg.skill.TraceToTargetFixTime)] = typeof(TraceToTargetFixTime),
        [typeof(xml.cfg.skill.TraceToGround)] = typeof(TraceToGround),
    };

    protected TraceCurveBase(float totalFlyTime) => this.totalFlyTime = totalFlyTime;

    public readonly float totalFlyTime;
    public float startTime;
    public bool isEnd;

    /// <summary>The evaluator of the record's kind, or none for a kind the preview does not fly.</summary>
    public static TraceCurveBase? GetTraceCurve(xml.cfg.skill.TraceCurve data, TraceFlight item) =>
        Handlers.TryGetValue(data.GetType(), out Type? evaluator) ? (TraceCurveBase)Activator.CreateInstance(evaluator, data, item)! : null;

    public void Start()
    {
        isEnd = false;
        startTime = 0f;
        OnStart();
        Update(0f, 0f);
    }

    public void Update(float runningTime, float deltaTime)
    {
        if (isEnd)
            return;
        if (runningTime < totalFlyTime)
        {
            OnUpdate(runningTime - startTime, deltaTime);
            return;
        }
        isEnd = true;
        OnUpdate(totalFlyTime - startTime, deltaTime);
    }

    public void End()
    {
        if (isEnd)
            return;
        isEnd = true;
        OnEnd();
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate(float runningTime, float deltaTime)
    {
    }

    protected virtual void OnEnd()
    {
    }

    public virtual void OnModify(CurveParamsModifierHandler handler)
    {
    }

    public virtual void OnModify(RandomAngleModifierHandler handler)
    {
    }

    public virtual void OnModify(RandomAdditiveAccModifierHandler handler)
    {
    }

    public virtual void OnModify(SurroundDistanceModifierHandler handler)
    {
    }

    /// <summary>Turns a direction about the vertical axis by degrees.</summary>
    protected static Vector3 TurnAboutUp(Vector3 direction, float degrees) =>
        Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));
}

/// <summary>The evaluator of one curve record kind.</summary>
public abstract class TraceCurve<T> : TraceCurveBase where T : xml.cfg.skill.TraceCurve
{
    protected TraceCurve(T traceCurve, TraceFlight traceObject)
        : base(traceObject.flytime > 0f ? traceObject.flytime : traceObject.Duration)
    {
        this.traceCurve = traceCurve;
        this.traceObject = traceObject;
    }

    public readonly TraceFlight traceObject;
    public readonly T traceCurve;

    protected Vector3 startPos;
    protected Vector3 forward;

    protected override void OnStart()
    {
        startPos = traceObject.bornPos;
        forward = traceObject.bornForward;
    }

    /// <summary>The eased progress: index 37 reads the item's own curve, the others the shared ease functions.</summary>
    protected float Ease(float t, int ease, Engine.AnimationCurve curve)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease == CustomCurveEase ? curve.Evaluate(t) : Game.MathUtil.EaseEvaluate((Engine.Tweens.Ease)ease, t, 1f);
    }

    private const int CustomCurveEase = 37;

    /// <summary>Where the defender is hit: its bind point for the bind type, plus the offset in the defender's frame.</summary>
    protected Vector3 DefenderAim(int targetbindtype, xml.cfg.common.Vector3? offset)
    {
        if (traceObject.defencer is not { } defencer)
            return traceObject.targetPos;
        return ActionHelper.GetBindPos(defencer, targetbindtype)
            + Vector3.Transform(ActionHelper.ToEngineVector3(offset), defencer.Transform.Rotation);
    }

    protected static Vector3 Normalized(Vector3 v) => v == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(v);

    protected static Vector3 Quadratic(Vector3 a, Vector3 b, Vector3 c, float e) => (1 - e) * (1 - e) * a + 2 * e * (1 - e) * b + e * e * c;
}
