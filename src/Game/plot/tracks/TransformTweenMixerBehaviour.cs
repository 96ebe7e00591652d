/*
 * Moves and turns a bound transform by mixing the poses its tween clips give for the current
 * frame. ProcessFrame turns each weighing clip's time into a fraction of its length, and the line
 * or path helper adds the resulting pose to a Blend. Position and rotation keep separate weight
 * sums, because a clip may tween only one of them. What each sum lacks to 1 is filled with the
 * object's present pose, and the summed quaternion is normalised before it is written.
 */
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Timeline;

namespace Game.Plot.Model;

/// <summary>
/// Blends the weighing tween clips with the bound object's own pose; with no clip active the object sits at
/// its local origin. Clips without a start object start from the pose the object had on the graph's first frame.
/// </summary>
public sealed class TransformTweenMixerBehaviour : PlayableBehaviour
{
    private bool m_FirstFrameHappened;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (playerData is not Transform bound || bound == null) return;
        // Read anew each frame, so the unfilled weight goes to the pose the object has now, not to
        // its first-frame pose.
        var defaultPosition = bound.Position;
        var defaultRotation = bound.Rotation;
        var blend = new Blend();
        bool any = false;
        for (int i = 0; i < playable.InputCount; i++)
        {
            if (PlotClips.Of<TransformTweenBehaviour>(playable, i) is not { } input) continue;
            // A clip without its path or end object is passed over and does not count as active.
            if (input.isAlongPath ? input.path == null : input.endLocation == null) continue;
            // Runs before the weight test, so clips that only begin later also receive the
            // first-frame pose; clips with a start object take theirs in PrepareFrame.
            if (!m_FirstFrameHappened && input.startLocation == null)
            {
                input.startingPosition = defaultPosition;
                input.startingRotation = defaultRotation;
            }
            float weight = playable.GetInputWeight(i);
            if (weight <= 0f) continue;
            var clip = playable.GetInput(i)!;
            float t = (float)(clip.Time / clip.Duration);
            if (input.isAlongPath) CalculateAlongPath(input, t, weight, ref blend);
            else CalculateAlongLine(input, t, weight, ref blend);
            any = true;
        }
        if (any)
        {
            // A clip at x = 4 with weight 0.25 moves an object at x = 0 to x = 1. If no clip
            // tweens position, the weight is 0 and the object stays where it is.
            var position = blend.Position + defaultPosition * (1f - blend.PositionWeight);
            var rotation = AddQuaternions(blend.Rotation, ScaleQuaternion(SameHemisphere(blend.Rotation, defaultRotation), 1f - blend.RotationWeight));
            bound.Position = position;
            bound.Rotation = NormalizeQuaternion(rotation);
        }
        else
        {
            bound.LocalPosition = Vector3.Zero;
            bound.LocalRotation = Quaternion.Identity;
        }
        // Set only after the loop, so that every input is handled under the same first-frame
        // condition.
        m_FirstFrameHappened = true;
    }

    public override void OnPlayableDestroy(Playable playable) => m_FirstFrameHappened = false;

    public static float QuaternionMagnitude(Quaternion q) => MathF.Sqrt(Quaternion.Dot(q, q));

    /// <summary>The unit quaternion of <paramref name="q"/>; the identity, with a warning, for a zero quaternion.</summary>
    public static Quaternion NormalizeQuaternion(Quaternion q)
    {
        float magnitude = QuaternionMagnitude(q);
        if (magnitude > 0f) return new Quaternion(q.X / magnitude, q.Y / magnitude, q.Z / magnitude, q.W / magnitude);
        Debug.LogWarning("Cannot normalize a quaternion with zero magnitude.");
        return Quaternion.Identity;
    }

    public static Quaternion ScaleQuaternion(Quaternion q, float scale) => new(q.X * scale, q.Y * scale, q.Z * scale, q.W * scale);

    public static Quaternion AddQuaternions(Quaternion a, Quaternion b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);

    private static void CalculateAlongLine(TransformTweenBehaviour input, float t, float weight, ref Blend blend)
    {
        float progress = input.EvaluateCurrentCurve(t);
        var end = input.endLocation!;
        if (input.tweenPosition)
        {
            blend.PositionWeight += weight;
            // A curve value of 1.2 is held to 1, so the position stops at the end object; the
            // rotation below receives the value unclamped.
            blend.Position += Vector3.Lerp(input.startingPosition, end.Position, Mathf.Clamp01(progress)) * weight;
        }
        if (input.tweenRotation)
        {
            // Unit length makes the clip's share of the rotation sum depend on its weight alone.
            var q = NormalizeQuaternion(Rotations.Lerp(input.startingRotation, end.Rotation, progress));
            blend.AddRotation(q, weight);
        }
    }

    private static void CalculateAlongPath(TransformTweenBehaviour input, float t, float weight, ref Blend blend)
    {
        var path = input.path!;
        float range = path.MaxPosition - path.MinPosition;
        float progress = input.EvaluateCurrentCurve(t);
        if (input.tweenPosition)
        {
            blend.PositionWeight += weight;
            // Uniform speed measures distance from the raw time fraction and bypasses the curve: a
            // path of length 20 at t = 0.25 gives the point at distance 5.
            var point = input.uniformSpeed
                ? path.EvaluatePositionAtDistance(path.PathLength * t)
                : path.EvaluatePosition(progress * range);
            blend.Position += point * weight;
        }
        if (!input.tweenRotation) return;
        if (input.lookForward)
        {
            // The heading is the chord between two path points, both passed through the curve so
            // that they follow the eased motion.
            var (from, to) = HeadingSpan(t, path.Resolution);
            var a = path.EvaluatePosition(input.EvaluateCurrentCurve(from) * range);
            var c = path.EvaluatePosition(input.EvaluateCurrentCurve(to) * range);
            blend.AddRotation(Rotations.LookRotation(c - a, Vectors.Up), weight);
        }
        else
        {
            blend.AddRotation(NormalizeQuaternion(path.EvaluateOrientation(progress)), weight);
        }
    }

    /// <summary>The progress span whose path points give the heading at <paramref name="t"/>: two samples of the path back.</summary>
    internal static (float From, float To) HeadingSpan(float t, int resolution)
    {
        // With resolution 20 the span is 0.1: t = 0.5 gives 0.4 to 0.5, while t = 0.05 gives 0 to
        // 0.1, looking ahead because there is too little path behind.
        float d = 2f / resolution;
        return d < t ? (Mathf.Clamp01(t - d), t) : (0f, d);
    }

    /// <summary>A sum of weighted quaternions only averages rotations when they lie on one side of the sphere.</summary>
    private static Quaternion SameHemisphere(Quaternion reference, Quaternion q) =>
        Quaternion.Dot(reference, q) < 0f ? ScaleQuaternion(q, -1f) : q;

    /// <summary>
    /// Must start all zero, the rotation included: an identity start would add a rotation that no
    /// weight accounts for.
    /// </summary>
    private struct Blend
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;

        public void AddRotation(Quaternion q, float weight)
        {
            RotationWeight += weight;
            // q and -q are the same rotation, yet at equal weights they would cancel to zero, so q
            // is flipped to the side of the running sum. The first rotation meets a zero sum,
            // whose dot product is 0, and is added unflipped.
            Rotation = AddQuaternions(Rotation, ScaleQuaternion(SameHemisphere(Rotation, q), weight));
        }
    }
}
