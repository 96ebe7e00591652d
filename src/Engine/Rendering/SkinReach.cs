using System.Numerics;

namespace Engine;

/// <summary>
/// How far a skin's vertices lie from the bones that move them, measured once per mesh, so the box around any pose is
/// found from the bones alone, without skinning: each bone's origin widened by its farthest vertex. A skinned vertex is
/// a weighted mean of its bones' placements of it, each within that bone's reach of the bone, so the box holds it.
/// </summary>
internal sealed class SkinReach
{
    // per bone slot, in the bone's space (the bind pose applied); -1 for a bone no vertex leans on
    private readonly float[] _bones;
    // per bind pose, how much it can stretch a blend shape's offset on its way into the bone's space
    private readonly float[] _bindStretch;
    // per shape and frame, its longest position offset
    private readonly float[][] _shapes;
    // a vertex without weight ends at the renderer's origin
    private readonly bool _unweighted;
    private readonly Bounds _bindBox;

    private SkinReach(float[] bones, float[] bindStretch, float[][] shapes, bool unweighted, Bounds bindBox)
    {
        _bones = bones;
        _bindStretch = bindStretch;
        _shapes = shapes;
        _unweighted = unweighted;
        _bindBox = bindBox;
    }

    public static SkinReach Measure(Mesh source, int highestBone)
    {
        var positions = source.VertexSpan;
        var weights = source.BoneWeightSpan;
        var bindPoses = source.BindPoseSpan;
        var bones = new float[Math.Max(highestBone + 1, bindPoses.Length)];
        Array.Fill(bones, -1f);
        var unweighted = false;
        for (var i = 0; i < weights.Length && i < positions.Length; i++)
        {
            var w = weights[i];
            if (w.Weight0 <= 0f && w.Weight1 <= 0f && w.Weight2 <= 0f && w.Weight3 <= 0f) unweighted = true;
            Lean(bones, bindPoses, positions[i], w.BoneIndex0, w.Weight0);
            Lean(bones, bindPoses, positions[i], w.BoneIndex1, w.Weight1);
            Lean(bones, bindPoses, positions[i], w.BoneIndex2, w.Weight2);
            Lean(bones, bindPoses, positions[i], w.BoneIndex3, w.Weight3);
        }
        var bindStretch = new float[bindPoses.Length];
        for (var b = 0; b < bindPoses.Length; b++) bindStretch[b] = Stretch(bindPoses[b]);
        var shapes = new float[source.BlendShapeList.Count][];
        for (var s = 0; s < shapes.Length; s++)
        {
            var frames = source.BlendShapeList[s].Frames;
            shapes[s] = new float[frames.Count];
            for (var f = 0; f < frames.Count; f++)
                foreach (var d in frames[f].DeltaVertices) shapes[s][f] = MathF.Max(shapes[s][f], d.Length());
        }
        return new SkinReach(bones, bindStretch, shapes, unweighted, source.Bounds);
    }

    /// <summary>The farthest any vertex moves under the shapes at these weights.</summary>
    public float ShapeReach(Mesh source, ReadOnlySpan<float> weights)
    {
        var reach = 0f;
        var shapes = source.BlendShapeList;
        for (var s = 0; s < shapes.Count && s < weights.Length && s < _shapes.Length; s++)
            reach += shapes[s].Reach(weights[s], _shapes[s]);
        return reach;
    }

    /// <summary>The box, in the space of <paramref name="toLocal"/>, around the skin posed by these bones.</summary>
    public Bounds Around(ReadOnlySpan<Transform?> bones, ReadOnlySpan<Matrix4x4> bindPoses, Matrix4x4 toLocal, float shapeReach)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        if (_unweighted) (min, max) = (Vector3.Zero, Vector3.Zero);
        var bindBoxIn = false;
        for (var i = 0; i < _bones.Length; i++)
        {
            if (_bones[i] < 0f) continue;
            // a missing bone leaves its vertices in the bind pose
            if (i >= bones.Length || bones[i] is not { } bone || !bone || i >= bindPoses.Length)
            {
                if (bindBoxIn) continue;
                bindBoxIn = true;
                var grow = new Vector3(shapeReach);
                min = Vector3.Min(min, _bindBox.Min - grow);
                max = Vector3.Max(max, _bindBox.Max + grow);
                continue;
            }
            var m = bone.LocalToWorldMatrix * toLocal;
            var r = new Vector3((_bones[i] + shapeReach * _bindStretch[i]) * Stretch(m));
            min = Vector3.Min(min, m.Translation - r);
            max = Vector3.Max(max, m.Translation + r);
        }
        var box = new Bounds();
        if (min.X <= max.X) box.SetMinMax(min, max);
        return box;
    }

    private static void Lean(float[] bones, ReadOnlySpan<Matrix4x4> bindPoses, Vector3 position, int bone, float weight)
    {
        if (weight <= 0f) return;
        var reach = bone < bindPoses.Length ? Vector3.Transform(position, bindPoses[bone]).Length() : 0f;
        bones[bone] = MathF.Max(bones[bone], reach);
    }

    // the most a matrix's linear part lengthens a vector: at most the root of the sum of its squares
    private static float Stretch(in Matrix4x4 m) => MathF.Sqrt(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 +
        m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23 +
        m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);
}
