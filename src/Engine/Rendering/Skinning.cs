using System.Numerics;

namespace Engine;

/// <summary>
/// Processor skinning: each vertex moves by the weighted sum of its bones' palette matrices. With fewer
/// influences than the mesh carries, the heaviest ones are kept and scaled back to a sum of one.
/// </summary>
internal static class Skinning
{
    /// <summary>Writes the skinned streams and returns the box around the skinned positions.</summary>
    public static Bounds Skin(
        ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector4> tangents,
        ReadOnlySpan<BoneWeight> weights, ReadOnlySpan<Matrix4x4> palette, int influences,
        Span<Vector3> outPositions, Span<Vector3> outNormals, Span<Vector4> outTangents)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var hasNormals = normals.Length > 0;
        var hasTangents = tangents.Length > 0;
        for (var i = 0; i < positions.Length; i++)
        {
            var m = Blend(weights[i], palette, influences);
            var p = Vector3.Transform(positions[i], m);
            outPositions[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            if (hasNormals) outNormals[i] = SafeNormalize(Vector3.TransformNormal(normals[i], m));
            if (hasTangents)
            {
                var t = tangents[i];
                outTangents[i] = new Vector4(SafeNormalize(Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), m)), t.W);
            }
        }
        var bounds = new Bounds();
        if (positions.Length > 0) bounds.SetMinMax(min, max);
        return bounds;
    }

    private static Matrix4x4 Blend(in BoneWeight w, ReadOnlySpan<Matrix4x4> palette, int influences)
    {
        if (influences >= 4)
        {
            var m = palette[w.BoneIndex0] * w.Weight0;
            if (w.Weight1 > 0f) m += palette[w.BoneIndex1] * w.Weight1;
            if (w.Weight2 > 0f) m += palette[w.BoneIndex2] * w.Weight2;
            if (w.Weight3 > 0f) m += palette[w.BoneIndex3] * w.Weight3;
            return m;
        }
        if (influences == 2 && w.Weight1 > 0f)
        {
            var scale = 1f / (w.Weight0 + w.Weight1);
            return palette[w.BoneIndex0] * (w.Weight0 * scale) + palette[w.BoneIndex1] * (w.Weight1 * scale);
        }
        return palette[w.BoneIndex0];
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        var lengthSquared = v.LengthSquared();
        return lengthSquared > 1e-20f ? v / MathF.Sqrt(lengthSquared) : v;
    }
}
