using System.Numerics;

namespace Engine;

/// <summary>
/// One named shape a mesh can blend towards: frames of per-vertex offsets, each reached at its own weight
/// (ascending). Between frames the offsets are interpolated; below the first frame they scale from zero.
/// </summary>
internal sealed class BlendShape(string name)
{
    public string Name { get; } = name;

    public List<BlendShapeFrame> Frames { get; } = [];

    public BlendShape Copy()
    {
        var copy = new BlendShape(Name);
        foreach (var f in Frames) copy.Frames.Add(f);
        return copy;
    }

    /// <summary>Adds the offsets of this shape at <paramref name="weight"/> to the given arrays.</summary>
    public void Accumulate(float weight, Span<Vector3> positions, Span<Vector3> normals, Span<Vector4> tangents)
    {
        if (Frames.Count == 0 || weight == 0f) return;
        var (lo, loScale, hi, hiScale) = Mix(weight);
        if (lo >= 0) Add(Frames[lo], loScale, positions, normals, tangents);
        Add(Frames[hi], hiScale, positions, normals, tangents);
    }

    /// <summary>The farthest <see cref="Accumulate"/> moves a vertex at <paramref name="weight"/>, given each frame's longest offset.</summary>
    public float Reach(float weight, ReadOnlySpan<float> frameReach)
    {
        if (Frames.Count == 0 || weight == 0f) return 0f;
        var (lo, loScale, hi, hiScale) = Mix(weight);
        return (lo >= 0 ? MathF.Abs(loScale) * frameReach[lo] : 0f) + MathF.Abs(hiScale) * frameReach[hi];
    }

    // The frames a weight falls between, with the share of each. At or before the first frame, or past the last, the
    // nearest frame alone (no lower one), scaled by weight over its weight.
    private (int Lo, float LoScale, int Hi, float HiScale) Mix(float weight)
    {
        var upper = 0;
        while (upper < Frames.Count - 1 && Frames[upper].Weight < weight) upper++;
        var hi = Frames[upper];
        if (upper == 0 || weight > hi.Weight) return (-1, 0f, upper, weight / hi.Weight);
        var lo = Frames[upper - 1];
        var t = (weight - lo.Weight) / (hi.Weight - lo.Weight);
        return (upper - 1, 1f - t, upper, t);
    }

    private static void Add(BlendShapeFrame frame, float scale, Span<Vector3> positions, Span<Vector3> normals, Span<Vector4> tangents)
    {
        var dv = frame.DeltaVertices;
        for (var i = 0; i < positions.Length; i++) positions[i] += dv[i] * scale;
        if (frame.DeltaNormals.Length > 0 && normals.Length > 0)
        {
            var dn = frame.DeltaNormals;
            for (var i = 0; i < normals.Length; i++) normals[i] += dn[i] * scale;
        }
        if (frame.DeltaTangents.Length > 0 && tangents.Length > 0)
        {
            var dt = frame.DeltaTangents;
            for (var i = 0; i < tangents.Length; i++) tangents[i] += new Vector4(dt[i] * scale, 0f);
        }
    }
}

/// <summary>The offsets of a blend shape at one weight; normal and tangent offsets may be empty.</summary>
internal readonly record struct BlendShapeFrame(float Weight, Vector3[] DeltaVertices, Vector3[] DeltaNormals, Vector3[] DeltaTangents);
