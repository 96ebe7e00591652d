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
        var upper = 0;
        while (upper < Frames.Count - 1 && Frames[upper].Weight < weight) upper++;
        var hi = Frames[upper];
        if (upper == 0 || weight > hi.Weight)
        {
            // At or before the first frame, or past the last: the nearest frame's offsets scaled by weight over its weight.
            Add(hi, weight / hi.Weight, positions, normals, tangents);
            return;
        }
        var lo = Frames[upper - 1];
        var t = (weight - lo.Weight) / (hi.Weight - lo.Weight);
        Add(lo, 1f - t, positions, normals, tangents);
        Add(hi, t, positions, normals, tangents);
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
