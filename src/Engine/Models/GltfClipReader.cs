/*
 * Each animation channel becomes curves on one clip. Read finds the object built for the channel's
 * node, works out its path and hands the sampler to AddVector, AddRotation or AddWeights. These
 * share two steps: Keys brings both key layouts into one list of converted values and tangents,
 * and Curve picks a single component from that list and sets its slopes. The objects must already
 * be built and parented, because paths and blend-shape names are read from them.
 */
using System.Numerics;
using G = SharpGLTF.Schema2;

namespace Engine;

/// <summary>
/// Turns a glTF animation into a clip whose curves are bound by path from the model's root. Linear keys get
/// the slopes of their segments, step keys infinite slopes, cubic keys their own tangents; morph weights
/// (0..1) become blend-shape weights (0..100). An animation whose extras say "loop": true wraps.
/// </summary>
internal static class GltfClipReader
{
    /// <summary>
    /// Objects are looked up by their node's logical index; a channel whose node has no entry, such
    /// as one outside the scene that was built, adds no curve.
    /// </summary>
    public static AnimationClip Read(G.Animation source, int index, IReadOnlyDictionary<int, GameObject> objects, Transform root)
    {
        var clip = new AnimationClip(string.IsNullOrEmpty(source.Name) ? $"Animation{index}" : source.Name);
        if (source.Extras is System.Text.Json.Nodes.JsonObject extras && extras["loop"] is System.Text.Json.Nodes.JsonValue loop &&
            loop.TryGetValue(out bool loops) && loops)
            clip.WrapMode = WrapMode.Loop;
        foreach (var channel in source.Channels)
        {
            var node = channel.TargetNode;
            if (node == null || !objects.TryGetValue(node.LogicalIndex, out var go)) continue;
            var path = PathOf(go.Transform, root);
            switch (channel.TargetNodePath)
            {
                case G.PropertyPath.translation:
                    AddVector(clip, path, "localPosition", channel.GetTranslationSampler(), GltfSpace.Point);
                    break;
                case G.PropertyPath.scale:
                    AddVector(clip, path, "localScale", channel.GetScaleSampler(), v => v);
                    break;
                case G.PropertyPath.rotation:
                    AddRotation(clip, path, channel.GetRotationSampler());
                    break;
                case G.PropertyPath.weights:
                    AddWeights(clip, path, go, channel.GetMorphSampler());
                    break;
            }
        }
        return clip;
    }

    /// <summary>
    /// Climbs to the root, then reverses the names: Spine under Hips is gathered as Spine, Hips and
    /// becomes "Hips/Spine". The root's own name is left out, so the root itself gives an empty
    /// path.
    /// </summary>
    private static string PathOf(Transform t, Transform root)
    {
        var names = new List<string>();
        for (var x = t; x != null && x != root; x = x.Parent) names.Add(x.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static void AddVector(AnimationClip clip, string path, string property, G.IAnimationSampler<Vector3> sampler, Func<Vector3, Vector3> convert)
    {
        var keys = Keys(sampler, convert, v => [v.X, v.Y, v.Z]);
        for (var c = 0; c < 3; c++) clip.SetCurve(path, $"{property}.{"xyz"[c]}", Curve(keys, sampler.InterpolationMode, c));
    }

    private static void AddRotation(AnimationClip clip, string path, G.IAnimationSampler<Quaternion> sampler)
    {
        var keys = Keys(sampler, GltfSpace.Rotation, q => [q.X, q.Y, q.Z, q.W]);
        // Per-component curves need neighbouring keys on the same side of the sphere.
        for (var k = 1; k < keys.Count; k++)
        {
            // Read back from the list, so it already holds any flip made in the step before. With
            // w alone going 1, -0.9, -0.8, the second key flips to 0.9 and the third, now compared
            // with 0.9, flips to 0.8.
            var prev = keys[k - 1].Value;
            var (time, value, inT, outT) = keys[k];
            var dot = prev.Zip(value, (a, b) => a * b).Sum();
            // A quaternion and its negation are the same rotation, so the pose is kept; the
            // tangents have to change sign with their value.
            if (dot < 0) keys[k] = (time, Negate(value), Negate(inT), Negate(outT));
        }
        for (var c = 0; c < 4; c++) clip.SetCurve(path, $"localRotation.{"xyzw"[c]}", Curve(keys, sampler.InterpolationMode, c));
    }

    private static void AddWeights(AnimationClip clip, string path, GameObject go, G.IAnimationSampler<float[]> sampler)
    {
        var mesh = go.GetComponent<SkinnedMeshRenderer>()?.SharedMesh;
        if (mesh == null) return;
        // Scaling inside split reaches the tangents as well as the values, so a weight of 0.25
        // becomes 25 and its slope grows by the same factor.
        var keys = Keys(sampler, w => w, w => w.Select(x => x * 100f).ToArray());
        for (var s = 0; s < mesh.BlendShapeCount; s++)
        {
            // Stops at the shorter of the two: four shapes with two weights per key give curves
            // for the first two shapes.
            if (keys.Count == 0 || keys[0].Value.Length <= s) break;
            clip.SetCurve(path, "blendShape." + mesh.GetBlendShapeName(s), Curve(keys, sampler.InterpolationMode, s));
        }
    }

    private static float[] Negate(float[] v) => v.Select(x => -x).ToArray();

    /// <summary>
    /// In and Out stay empty unless the sampler is cubic, and Curve reads them in that mode alone.
    /// Tangents pass through the same convert as values, so it must suit both.
    /// </summary>
    private static List<(float Time, float[] Value, float[] In, float[] Out)> Keys<T>(G.IAnimationSampler<T> sampler, Func<T, T> convert, Func<T, float[]> split)
    {
        if (sampler.InterpolationMode == G.AnimationInterpolationMode.CUBICSPLINE)
            return sampler.GetCubicKeys().Select(k => (k.Key, split(convert(k.Value.Value)), split(convert(k.Value.TangentIn)), split(convert(k.Value.TangentOut)))).ToList();
        return sampler.GetLinearKeys().Select(k => (k.Key, split(convert(k.Value)), Array.Empty<float>(), Array.Empty<float>())).ToList();
    }

    private static AnimationCurve Curve(List<(float Time, float[] Value, float[] In, float[] Out)> keys, G.AnimationInterpolationMode mode, int c)
    {
        var frames = new Keyframe[keys.Count];
        for (var k = 0; k < keys.Count; k++)
        {
            var (time, value, inT, outT) = keys[k];
            float inSlope, outSlope;
            switch (mode)
            {
                case G.AnimationInterpolationMode.CUBICSPLINE:
                    (inSlope, outSlope) = (inT[c], outT[c]);
                    break;
                case G.AnimationInterpolationMode.STEP:
                    (inSlope, outSlope) = (float.PositiveInfinity, float.PositiveInfinity);
                    break;
                default:
                    // The outer ends of the first and last keys have no segment and stay flat.
                    inSlope = k > 0 ? Slope(keys[k - 1], keys[k], c) : 0f;
                    outSlope = k + 1 < keys.Count ? Slope(keys[k], keys[k + 1], c) : 0f;
                    break;
            }
            frames[k] = new Keyframe(time, value[c], inSlope, outSlope);
        }
        return new AnimationCurve(frames);
    }

    /// <summary>
    /// Values 2 and 6 at times 1 and 3 give a slope of 2. Keys that share a time give 0 instead of
    /// a division by zero.
    /// </summary>
    private static float Slope((float Time, float[] Value, float[] In, float[] Out) a, (float Time, float[] Value, float[] In, float[] Out) b, int c) =>
        b.Time > a.Time ? (b.Value[c] - a.Value[c]) / (b.Time - a.Time) : 0f;
}
