using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Timeline;

namespace Game.Plot.Model;

public enum TweenType
{
    Linear = 0,
    Deceleration = 1,
    Harmonic = 2,
    Custom = 3,
}

/// <summary>One tween clip: towards an end object along a straight line, or along a camera path, eased by a curve.</summary>
[Serializable]
public sealed class TransformTweenBehaviour : PlayableBehaviour
{
    public const float k_RightAngleInRads = MathF.PI * 0.5f;

    public bool isAlongPath;
    [NonSerialized] public CameraPath? path;
    /// <summary>Along a path: face the direction of travel rather than the path's own orientation.</summary>
    public bool lookForward = true;
    /// <summary>Along a path: cover equal distances in equal times.</summary>
    public bool uniformSpeed = true;
    /// <summary>The start pose; without one, the bound object's pose when the graph's first frame ran.</summary>
    [NonSerialized] public Transform? startLocation;
    [NonSerialized] public Transform? endLocation;
    public bool tweenPosition = true;
    public bool tweenRotation = true;
    public TweenType tweenType = TweenType.Linear;
    public AnimationCurve customCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public Vector3 startingPosition;
    public Quaternion startingRotation = Quaternion.Identity;

    private AnimationCurve m_LinearCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    private AnimationCurve m_DecelerationCurve = new(
        new Keyframe(0f, 0f, -k_RightAngleInRads, k_RightAngleInRads),
        new Keyframe(1f, 1f, 0f, 0f));
    private AnimationCurve m_HarmonicCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>The eased progress at <paramref name="time"/> (0..1); 0, with an error line, for a custom curve that does not run from (0, 0) to (1, 1).</summary>
    public float EvaluateCurrentCurve(float time)
    {
        if (tweenType == TweenType.Custom && !IsCustomCurveNormalised())
        {
            Debug.LogError("Custom Curve is not normalised.  Curve must start at 0,0 and end at 1,1.");
            return 0f;
        }
        return tweenType switch
        {
            TweenType.Deceleration => m_DecelerationCurve.Evaluate(time),
            TweenType.Harmonic => m_HarmonicCurve.Evaluate(time),
            TweenType.Custom => customCurve.Evaluate(time),
            _ => m_LinearCurve.Evaluate(time),
        };
    }

    public bool IsCustomCurveNormalised()
    {
        if (customCurve.Length == 0) return false;
        var first = customCurve[0];
        var last = customCurve[customCurve.Length - 1];
        return Mathf.Approximately(first.Time, 0f) && Mathf.Approximately(first.Value, 0f)
            && Mathf.Approximately(last.Time, 1f) && Mathf.Approximately(last.Value, 1f);
    }

    public override void PrepareFrame(Playable playable, FrameData info)
    {
        if (startLocation == null) return;
        startingPosition = startLocation.Position;
        startingRotation = startLocation.Rotation;
    }

    /// <summary>Copies share no curve with the template, so editing one clip's curve changes no other.</summary>
    public override PlayableBehaviour Clone()
    {
        var copy = (TransformTweenBehaviour)base.Clone();
        copy.customCurve = customCurve.Clone();
        copy.m_LinearCurve = m_LinearCurve.Clone();
        copy.m_DecelerationCurve = m_DecelerationCurve.Clone();
        copy.m_HarmonicCurve = m_HarmonicCurve.Clone();
        return copy;
    }
}
