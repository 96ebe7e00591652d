using System.Numerics;
using Engine;

namespace SkillEditor;

/// <summary>
/// One flight of a spawned object in the preview: where and which way it was born, who cast it at whom, how long it
/// flies, and the curve evaluator and modifier handlers that move its scene object, driven by its local time.
/// </summary>
public sealed class TraceFlight
{
    private static readonly HashSet<Type> s_kindsReported = [];

    private readonly Random _random;
    private List<ModifierHandler> _modifiers = [];

    /// <param name="body">The flying object.</param>
    /// <param name="seed">Seeds the random bends and angles, so a preview repeats.</param>
    public TraceFlight(GameObject body, int seed = 0)
    {
        Body = body;
        _random = new Random(seed);
    }

    public GameObject Body { get; }
    public Vector3 bornPos { get; set; }
    public Vector3 bornForward { get; set; } = Vector3.UnitZ;
    public GameObject? attacker { get; set; }
    public GameObject? defencer { get; set; }
    public Vector3 targetPos { get; set; }

    /// <summary>The record's flight time; 0 or less means the item's duration on the time line.</summary>
    public float flytime { get; set; }

    /// <summary>The item's duration on the action's time line, in seconds.</summary>
    public float Duration { get; set; }

    /// <summary>The engine curve built from the record's custom ease curve.</summary>
    public AnimationCurve animationcurve { get; set; } = new();

    /// <summary>The attack range of the action's animation, which scales the random bend of some curves.</summary>
    public float AttackRange { get; set; }

    /// <summary>The evaluator moving the object, or none.</summary>
    public TraceCurveBase? traceCurveHandler { get; private set; }

    public IReadOnlyList<ModifierHandler> Modifiers => _modifiers;

    public Vector3 GetPos() => Body.Transform.Position;

    public void SetPos(Vector3 position) => Body.Transform.Position = position;

    /// <summary>Places the object at <paramref name="position"/> with its height replaced by <paramref name="groundHeight"/>.</summary>
    public void SetPosOnGround(Vector3 position, float groundHeight) => SetPos(position with { Y = groundHeight });

    public Vector3 GetForward() => Body.Transform.Forward;

    /// <summary>Looks along <paramref name="forward"/>; a zero direction leaves the object as it is.</summary>
    public void SetForward(Vector3 forward)
    {
        if (forward != Vector3.Zero)
            Body.Transform.LookAt(Body.Transform.Position + forward);
    }

    public float GetScale() => Body.Transform.LocalScale.X;

    /// <summary>A uniform local scale.</summary>
    public void SetScale(float scale) => Body.Transform.LocalScale = new Vector3(scale);

    /// <summary>Turns the flight direction by <paramref name="degrees"/> about the object's own up axis.</summary>
    public void ChangeDirection(float degrees)
    {
        Vector3 up = Body.Transform.Up;
        bornForward = Vector3.Transform(bornForward, Quaternion.CreateFromAxisAngle(up == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(up), degrees * MathF.PI / 180f));
        SetForward(bornForward);
    }

    /// <summary>A uniform random number in [min, max], bounds included.</summary>
    public float RandomRange(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>
    /// Starts flying along <paramref name="curve"/>. A curve kind the preview cannot fly leaves the object where it is,
    /// and is reported once per kind, not on every flight.
    /// </summary>
    public void Start(xml.cfg.skill.TraceCurve? curve, List<xml.cfg.skill.ActionModifier>? modifiers)
    {
        SetPos(bornPos);
        traceCurveHandler = curve is null ? null : TraceCurveBase.GetTraceCurve(curve, this);
        if (traceCurveHandler is null && curve is not null && s_kindsReported.Add(curve.GetType()))
            Debug.LogWarning("TraceCurve is null ! tracecurve:" + curve.GetType().Name);
        traceCurveHandler?.Start();
        _modifiers = ModifierHandler.GetHandlers(modifiers, this);
    }

    /// <summary>Moves the object to its place at <paramref name="runningTime"/> seconds into the flight.</summary>
    public void Update(float runningTime, float deltaTime)
    {
        traceCurveHandler?.Update(runningTime, deltaTime);
        foreach (ModifierHandler handler in _modifiers)
            handler.Update(runningTime);
    }

    public void End() => traceCurveHandler?.End();
}
