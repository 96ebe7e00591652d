using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// One key of a curve: a value at a time, with the slopes on either side. The tangent mode is the authoring
/// tools' note of how the slopes were chosen; evaluation uses the slopes alone.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f, int TangentMode = 0);

public enum CurveWrapMode
{
    Clamp,
    Loop,
    PingPong,
}

/// <summary>
/// A curve through keys with cubic Hermite segments (the tangents are slopes). Used for audio
/// attenuation, ease curves and tweens. Keys stay sorted by time.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var key in keys) AddKey(key);
    }

    public CurveWrapMode PreWrapMode { get; set; } = CurveWrapMode.Clamp;

    public CurveWrapMode PostWrapMode { get; set; } = CurveWrapMode.Clamp;

    public int Length => _keys.Count;

    public Keyframe this[int index] => _keys[index];

    public Keyframe[] Keys
    {
        get => [.. _keys];
        set
        {
            _keys.Clear();
            foreach (var key in value) AddKey(key);
        }
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1), flat outside.</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>A smooth step from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Inserts a key in time order; returns its index, or -1 when a key already stands at that time.</summary>
    public int AddKey(Keyframe key)
    {
        int index = _keys.FindIndex(k => k.Time >= key.Time);
        if (index >= 0 && _keys[index].Time == key.Time) return -1;
        if (index < 0) index = _keys.Count;
        _keys.Insert(index, key);
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index) => _keys.RemoveAt(index);

    /// <summary>Replaces the key at <paramref name="index"/>; returns its new index after re-sorting.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        _keys.RemoveAt(index);
        int placed = AddKey(key);
        return placed;
    }

    public float Evaluate(float time)
    {
        var segment = 0;
        return Evaluate(time, ref segment);
    }

    /// <summary>
    /// <see cref="Evaluate(float)"/> that starts its key search at <paramref name="segment"/>, the later key of the pair
    /// a caller's last evaluation fell between, and leaves there the pair this one falls between: a clip played on
    /// finds its keys in that pair or the next, with no search.
    /// </summary>
    internal float Evaluate(float time, ref int segment)
    {
        var keys = CollectionsMarshal.AsSpan(_keys);
        int count = keys.Length;
        if (count == 0) return 0f;
        if (count == 1) return keys[0].Value;
        float start = keys[0].Time, end = keys[count - 1].Time;
        time = Wrap(time, start, end);
        if (time <= start) return keys[0].Value;
        if (time >= end) return keys[count - 1].Value;

        int hi = segment;
        if (!Between(keys, hi, time) && !Between(keys, ++hi, time)) hi = FirstKeyNotBefore(keys, time);
        segment = hi;
        var a = keys[hi - 1];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        float s = (time - a.Time) / dt;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value; // stepped key
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    // Whether the time lies after key hi - 1 and no later than key hi: the pair the search below would find.
    private static bool Between(ReadOnlySpan<Keyframe> keys, int hi, float time) =>
        (uint)(hi - 1) < (uint)(keys.Length - 1) && keys[hi - 1].Time < time && time <= keys[hi].Time;

    // The first key at or after the time, by binary search; the time lies strictly inside the keys' span.
    private static int FirstKeyNotBefore(ReadOnlySpan<Keyframe> keys, float time)
    {
        int lo = 1, hi = keys.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid].Time < time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>Multiplies the time of every key by <paramref name="factor"/>, keeping values and the shape.</summary>
    public void ScaleTime(float factor)
    {
        if (factor <= 0f) throw new ArgumentOutOfRangeException(nameof(factor), factor, "A curve's time scale must be positive.");
        for (int i = 0; i < _keys.Count; i++)
        {
            var k = _keys[i];
            _keys[i] = k with { Time = k.Time * factor, InTangent = k.InTangent / factor, OutTangent = k.OutTangent / factor };
        }
    }

    public AnimationCurve Clone() => new(Keys) { PreWrapMode = PreWrapMode, PostWrapMode = PostWrapMode };

    private float Wrap(float time, float start, float end)
    {
        float span = end - start;
        if (span <= 0f) return start;
        var mode = time < start ? PreWrapMode : time > end ? PostWrapMode : CurveWrapMode.Clamp;
        switch (mode)
        {
            case CurveWrapMode.Loop:
                return start + Repeat(time - start, span);
            case CurveWrapMode.PingPong:
                float t = Repeat(time - start, span * 2);
                return start + (t > span ? span * 2 - t : t);
            default:
                return time;
        }
    }

    private static float Repeat(float t, float length) => t - MathF.Floor(t / length) * length;
}
