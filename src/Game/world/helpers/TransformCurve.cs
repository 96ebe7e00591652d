/*
 * Plays a set of curves on one transform. Awake records the starting local pose, OnEnable restores
 * it and rewinds the clock and curves, and LateUpdate turns elapsed time into a rate that Apply
 * uses for each curve. An object deactivated at the end therefore replays from its starting pose
 * when it is activated again.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Moves, turns or scales its object along authored curves after a delay. Each curve adds only its change since the
/// last frame, so whatever else moves the object in between is kept.
/// </summary>
public class TransformCurve : Behaviour
{
    public enum CurveType
    {
        LocalPosition = 0,
        Position = 1,
        LocalRotation = 2,
        Rotation = 3,
        Scale = 4,
    }

    [Serializable]
    public class CurveData
    {
        public AnimationCurve curve = new();
        public Vector3 scale;
        public CurveType type;
        public float lastValue;
    }

    public float delay;
    public float duaration = 1f;
    public bool autoDestruct = true;
    public List<CurveData> curves = [];
    public Vector3 originalPosition;
    public Vector3 originalEulerAngles;
    public Vector3 originalScale;
    public float elapsedTime;

    protected override void Awake()
    {
        originalPosition = Transform.LocalPosition;
        originalEulerAngles = Transform.LocalEulerAngles;
        originalScale = Transform.LocalScale;
    }

    protected override void OnEnable()
    {
        Transform.LocalPosition = originalPosition;
        Transform.LocalEulerAngles = originalEulerAngles;
        Transform.LocalScale = originalScale;
        elapsedTime = 0f;
        foreach (var data in curves) data.lastValue = 0f;
    }

    protected override void LateUpdate()
    {
        // Stops before the division below; such an object neither moves nor deactivates itself.
        if (duaration <= 0f) return;
        elapsedTime += Time.DeltaTime;
        if (elapsedTime <= delay) return;
        // With delay 0.5 and duaration 2, an elapsed time of 1.5 gives 0.5. The rate is not
        // clamped, so without autoDestruct the curves are still evaluated beyond 1.
        float rate = (elapsedTime - delay) / duaration;
        foreach (var data in curves) Apply(data, rate);
        if (rate > 1f && autoDestruct) GameObject.SetActive(false);
    }

    private void Apply(CurveData data, float rate)
    {
        float value = data.curve.Evaluate(rate);
        // Values of 0.2 and then 0.5 with a scale of 10 add 3. After a rewind lastValue is 0, so
        // the first step adds the curve's whole value.
        var d = (value - data.lastValue) * data.scale;
        data.lastValue = value;
        var t = Transform;
        switch (data.type)
        {
            case CurveType.LocalPosition: t.LocalPosition += d; break;
            case CurveType.Position: t.Position += d; break;
            // The change is composed onto the current rotation as a quaternion, not added to its
            // angles.
            case CurveType.LocalRotation: t.LocalRotation *= Rotations.Euler(d); break;
            case CurveType.Rotation: t.Rotation *= Rotations.Euler(d); break;
            case CurveType.Scale: t.LocalScale += d; break;
        }
    }
}
