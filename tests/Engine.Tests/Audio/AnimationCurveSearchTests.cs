namespace Engine.Tests.Audio;

/// <summary>
/// Evaluation finds its segment by search, or from the segment a clip's track kept from its last sample; either way it
/// must give what a walk through the keys from the start gives, whatever order the times come in.
/// </summary>
public sealed class AnimationCurveSearchTests
{
    public static TheoryData<int, CurveWrapMode> Curves() => new()
    {
        { 2, CurveWrapMode.Clamp },
        { 3, CurveWrapMode.Loop },
        { 17, CurveWrapMode.PingPong },
        { 64, CurveWrapMode.Clamp },
        { 257, CurveWrapMode.Loop },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Evaluation_matches_a_walk_through_the_keys(int keyCount, CurveWrapMode wrap)
    {
        var random = new Random(keyCount);
        var curve = new AnimationCurve { PreWrapMode = wrap, PostWrapMode = wrap };
        var time = -3f;
        for (var i = 0; i < keyCount; i++)
        {
            time += 0.01f + random.NextSingle();
            // Every fifth key is stepped, to take the held-value path too.
            var outTangent = i % 5 == 4 ? float.PositiveInfinity : random.NextSingle() * 4 - 2;
            curve.AddKey(new Keyframe(time, random.NextSingle() * 10 - 5, random.NextSingle() * 4 - 2, outTangent));
        }

        var keys = curve.Keys;
        var span = keys[^1].Time - keys[0].Time;
        int forward = 0, backward = int.MaxValue, jumping = 0;
        for (var i = 0; i <= 4000; i++)
        {
            var t = keys[0].Time - span + i * (3 * span / 4000);
            var back = keys[0].Time + 2 * span - i * (3 * span / 4000);
            var jump = keys[0].Time - span + random.NextSingle() * 3 * span;
            Assert.Equal(WalkedValue(curve, keys, t), curve.Evaluate(t));
            Assert.Equal(WalkedValue(curve, keys, t), curve.Evaluate(t, ref forward));
            Assert.Equal(WalkedValue(curve, keys, back), curve.Evaluate(back, ref backward));
            Assert.Equal(WalkedValue(curve, keys, jump), curve.Evaluate(jump, ref jumping));
        }
        foreach (var key in keys)
        {
            Assert.Equal(WalkedValue(curve, keys, key.Time), curve.Evaluate(key.Time));
            Assert.Equal(WalkedValue(curve, keys, MathF.BitIncrement(key.Time)), curve.Evaluate(MathF.BitIncrement(key.Time)));
        }
        Assert.Equal(WalkedValue(curve, keys, float.NaN), curve.Evaluate(float.NaN));

        // a segment kept from before the keys were taken away is no longer one of them
        var kept = keys.Length - 1;
        while (curve.Length > 2) curve.RemoveKey(curve.Length - 1);
        var fewer = curve.Keys;
        var middle = (fewer[0].Time + fewer[1].Time) / 2;
        Assert.Equal(WalkedValue(curve, fewer, middle), curve.Evaluate(middle, ref kept));
    }

    // Evaluation as it was before the search: the wrapped time's segment found by walking from the first key.
    private static float WalkedValue(AnimationCurve curve, Keyframe[] keys, float time)
    {
        float start = keys[0].Time, end = keys[^1].Time, span = end - start;
        var mode = time < start ? curve.PreWrapMode : time > end ? curve.PostWrapMode : CurveWrapMode.Clamp;
        if (mode == CurveWrapMode.Loop) time = start + Repeat(time - start, span);
        else if (mode == CurveWrapMode.PingPong)
        {
            var t = Repeat(time - start, span * 2);
            time = start + (t > span ? span * 2 - t : t);
        }
        if (time <= start) return keys[0].Value;
        if (time >= end) return keys[^1].Value;
        var hi = 1;
        while (keys[hi].Time < time) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        var dt = b.Time - a.Time;
        var s = (time - a.Time) / dt;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private static float Repeat(float t, float length) => t - MathF.Floor(t / length) * length;
}
