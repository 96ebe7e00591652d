/*
 * Computes the sample character's motion from formulas: a caller takes a Clip from All and passes
 * its At a time between 0 and Length. Idle and Gait are built on sines that complete whole turns
 * over the clip, so the last pose meets the first and the clip can loop. Attack and Hit are built
 * on Ramp, with curves that start and end at 0. No state is kept between calls, so times can be
 * sampled in any order.
 */
using System.Numerics;

namespace ModelSamples;

/// <summary>
/// The sample character's clips as functions of time: joint turns in degrees about x (forward swing is
/// negative for a limb hanging down), y and z, the hips' height and forward shift, and the face's blend weights.
/// </summary>
public static class SampleClips
{
    /// <summary>
    /// Turns holds entries just for the joints a clip moves, so a reader must expect names from
    /// Animated to be absent. Shapes is positional: three weights in the same order in every clip,
    /// the first being the blink.
    /// </summary>
    public sealed record Pose(Dictionary<string, Vector3> Turns, Vector3 HipsOffset, float[] Shapes);

    public sealed record Clip(string Name, float Length, Func<float, Pose> At, bool Loop);

    /// <summary>The joints every clip keys, so that a cross-fade always has both ends for each of them.</summary>
    public static readonly string[] Animated =
    [
        "Hips", "Spine", "Spine1", "Chest", "Neck", "Head", "Jaw",
        "UpperArmL", "LowerArmL", "UpperArmR", "LowerArmR",
        "UpperLegL", "LowerLegL", "FootL", "UpperLegR", "LowerLegR", "FootR",
    ];

    /// <summary>
    /// The length given to Gait has to equal the clip's own Length, or the stride would not close
    /// at the loop point.
    /// </summary>
    public static IReadOnlyList<Clip> All { get; } =
    [
        new("idle", 2f, Idle, Loop: true),
        new("walk", 1f, t => Gait(t, 1f, legs: 28, knees: 35, arms: 22, elbows: 15, lean: 2, bob: 0.02f), Loop: true),
        new("run", 0.6f, t => Gait(t, 0.6f, legs: 48, knees: 70, arms: 45, elbows: 80, lean: 12, bob: 0.04f), Loop: true),
        new("attack", 0.8f, Attack, Loop: false),
        new("hit", 0.5f, Hit, Loop: false),
    ];

    private static Pose Idle(float t)
    {
        var p = 2 * MathF.PI * t / 2f;
        // A triangle 0.2 wide that peaks at t = 1.3: t = 1.25 gives 1 - 0.05 / 0.1 = 0.5. It is 0
        // at both ends of the clip, so looping never cuts a blink.
        var blink = t is > 1.2f and < 1.4f ? 1f - MathF.Abs(t - 1.3f) / 0.1f : 0f;
        return new Pose(new()
        {
            ["Chest"] = new(2 * MathF.Sin(p), 0, 0),
            ["Head"] = new(0, 6 * MathF.Sin(p), 0),
            ["UpperArmL"] = new(0, 0, 6 + 2 * MathF.Sin(p)),
            ["UpperArmR"] = new(0, 0, -6 - 2 * MathF.Sin(p)),
            ["LowerArmL"] = new(-10, 0, 0),
            ["LowerArmR"] = new(-10, 0, 0),
        }, new Vector3(0, -0.005f * (1 - MathF.Cos(p)), 0), [blink, 0.3f, 0f]);
    }

    private static Pose Gait(float t, float length, float legs, float knees, float arms, float elbows, float lean, float bob)
    {
        // One turn of p is one full stride, two steps. The left leg is furthest forward at a
        // quarter turn, and the right side runs half a turn behind.
        var p = 2 * MathF.PI * t / length;
        var s = MathF.Sin(p);
        // A knee bends while its leg swings forward.
        float Knee(float phase) => knees * MathF.Max(0f, MathF.Sin(phase + MathF.PI / 3));
        // Each arm swings against the leg on its side, and Spine1 twists against the hips. The
        // head takes back half the lean: 12 degrees in the run leaves 6. The bob uses 2 * p, so
        // the hips rise twice per stride, highest as the legs pass each other. The left knee bends
        // most at p = 30 degrees, where its sine reaches 1.
        return new Pose(new()
        {
            ["Hips"] = new(0, 6 * s, 0),
            ["Spine"] = new(lean, 0, 0),
            ["Spine1"] = new(0, -8 * s, 0),
            ["Head"] = new(-lean * 0.5f, 2 * s, 0),
            ["UpperLegL"] = new(-legs * s, 0, 0),
            ["UpperLegR"] = new(legs * s, 0, 0),
            ["LowerLegL"] = new(Knee(p), 0, 0),
            ["LowerLegR"] = new(Knee(p + MathF.PI), 0, 0),
            ["FootL"] = new(-10 * s, 0, 0),
            ["FootR"] = new(10 * s, 0, 0),
            ["UpperArmL"] = new(arms * s, 0, 8),
            ["UpperArmR"] = new(-arms * s, 0, -8),
            ["LowerArmL"] = new(-elbows, 0, 0),
            ["LowerArmR"] = new(-elbows, 0, 0),
        }, new Vector3(0, bob * MathF.Cos(2 * p), 0), [0f, 0f, 0f]);
    }

    private static Pose Attack(float t)
    {
        // The arm winds up until 0.3, strikes by 0.42 and recovers until 0.8. Halfway through the
        // strike, at t = 0.36, it is at -165 + 135 * 0.5 = -97.5 degrees. The other curves share
        // these times, so retiming the blow means changing them together.
        var raise = Ramp(t, (0, 0), (0.3f, -165), (0.42f, -30), (0.8f, 0));
        var twist = Ramp(t, (0, 0), (0.3f, 25), (0.42f, -20), (0.8f, 0));
        return new Pose(new()
        {
            ["Spine1"] = new(0, twist, 0),
            ["Chest"] = new(Ramp(t, (0, 0), (0.3f, -8), (0.42f, 10), (0.8f, 0)), 0, 0),
            ["UpperArmR"] = new(raise, 0, -10),
            ["LowerArmR"] = new(Ramp(t, (0, 0), (0.3f, -40), (0.42f, -5), (0.8f, 0)), 0, 0),
            ["UpperArmL"] = new(Ramp(t, (0, 0), (0.3f, 20), (0.42f, -25), (0.8f, 0)), 0, 15),
            ["UpperLegL"] = new(Ramp(t, (0, 0), (0.3f, -10), (0.42f, -30), (0.8f, 0)), 0, 0),
            ["LowerLegL"] = new(Ramp(t, (0, 0), (0.42f, 25), (0.8f, 0)), 0, 0),
            ["Jaw"] = new(Ramp(t, (0, 0), (0.42f, 12), (0.8f, 0)), 0, 0),
        }, new Vector3(0, 0, Ramp(t, (0, 0), (0.42f, 0.08f), (0.8f, 0))), [0f, 0f, Ramp(t, (0, 0), (0.42f, 1), (0.8f, 0))]);
    }

    private static Pose Hit(float t)
    {
        // Negative x tips the upright spine backwards; the chest adds half as much again, 27
        // degrees in all at t = 0.1.
        var back = Ramp(t, (0, 0), (0.1f, -18), (0.5f, 0));
        return new Pose(new()
        {
            ["Spine"] = new(back, 0, 0),
            ["Chest"] = new(back * 0.5f, 0, 0),
            ["Head"] = new(Ramp(t, (0, 0), (0.12f, -20), (0.5f, 0)), 0, Ramp(t, (0, 0), (0.12f, 8), (0.5f, 0))),
            ["UpperArmL"] = new(Ramp(t, (0, 0), (0.1f, 20), (0.5f, 0)), 0, Ramp(t, (0, 0), (0.1f, 30), (0.5f, 0))),
            ["UpperArmR"] = new(Ramp(t, (0, 0), (0.1f, 20), (0.5f, 0)), 0, Ramp(t, (0, 0), (0.1f, -30), (0.5f, 0))),
        }, new Vector3(0, 0, Ramp(t, (0, 0), (0.1f, -0.06f), (0.5f, 0))),
            [Ramp(t, (0, 0), (0.05f, 1), (0.3f, 1), (0.4f, 0)), 0f, Ramp(t, (0, 0), (0.1f, 0.8f), (0.5f, 0))]);
    }

    /// <summary>Straight lines between (time, value) points, flat outside them.</summary>
    private static float Ramp(float t, params (float T, float V)[] points)
    {
        // Needs at least one point, and points in ascending time order.
        if (t <= points[0].T) return points[0].V;
        for (var i = 1; i < points.Length; i++)
        {
            // Stops at the first point not before t. The previous point is then strictly earlier
            // than t, so t1 - t0 is above zero and the division holds even if two points share a
            // time.
            if (t > points[i].T) continue;
            var (t0, v0) = points[i - 1];
            var (t1, v1) = points[i];
            return v0 + (v1 - v0) * (t - t0) / (t1 - t0);
        }
        return points[^1].V;
    }
}
