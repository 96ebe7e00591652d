using System.Numerics;

namespace ModelSamples;

/// <summary>
/// The sample character's geometry: one box per body segment, skinned to its bone (the end near the parent
/// shared half with the parent, so joints bend smoothly), grouped by material, plus small eye and mouth boxes
/// that the face's blend shapes move. Two uv sets: each face of a box the whole texture, and each box its own
/// cell of an atlas.
/// </summary>
public sealed class SampleBody
{
    public const int Skin = 0, Shirt = 1, Pants = 2, Dark = 3, Features = 4;
    public static readonly string[] MaterialNames = ["Skin", "Shirt", "Pants", "Dark", "Features"];
    public static readonly string[] ShapeNames = ["Blink", "Smile", "MouthOpen"];

    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Vector2> Uv { get; } = [];
    public List<Vector2> Uv2 { get; } = [];
    public List<(int, int, int, int)> Joints { get; } = [];
    public List<Vector4> Weights { get; } = [];
    public List<int>[] Triangles { get; } = MaterialNames.Select(_ => new List<int>()).ToArray();
    public List<Vector3>[] Shapes { get; } = ShapeNames.Select(_ => new List<Vector3>()).ToArray();
    private int _boxes;

    public static SampleBody Build()
    {
        var body = new SampleBody();
        var p = SampleSkeleton.RestPosition;
        body.Box("Hips", null, p("Hips") - new Vector3(0, 0.1f, 0), p("Spine"), 0.17f, 0.11f, Pants);
        body.Box("Spine", "Hips", p("Spine"), p("Spine1"), 0.16f, 0.1f, Shirt);
        body.Box("Spine1", "Spine", p("Spine1"), p("Chest"), 0.17f, 0.1f, Shirt);
        body.Box("Chest", "Spine1", p("Chest"), p("Neck"), 0.19f, 0.11f, Shirt);
        body.Box("Neck", "Chest", p("Neck"), p("Head"), 0.05f, 0.05f, Skin);
        body.Box("Head", null, p("Head"), p("HeadTop"), 0.11f, 0.12f, Skin);
        body.Box("Head", null, p("HeadTop") - new Vector3(0, 0.04f, 0), p("HeadTop") + new Vector3(0, 0.04f, 0), 0.118f, 0.128f, Dark);
        foreach (var side in new[] { "L", "R" })
        {
            body.Box("Shoulder" + side, "Chest", p("Shoulder" + side), p("UpperArm" + side), 0.055f, 0.055f, Shirt);
            body.Box("UpperArm" + side, "Shoulder" + side, p("UpperArm" + side), p("LowerArm" + side), 0.05f, 0.05f, Shirt);
            body.Box("LowerArm" + side, "UpperArm" + side, p("LowerArm" + side), p("Hand" + side), 0.042f, 0.042f, Skin);
            body.Box("Hand" + side, "LowerArm" + side, p("Hand" + side), p("Fingers" + side), 0.045f, 0.025f, Skin);
            body.Box("Fingers" + side, "Hand" + side, p("Fingers" + side), p("Fingers" + side) - new Vector3(0, 0.06f, 0), 0.04f, 0.02f, Skin);
            body.Box("Thumb" + side, "Hand" + side, p("Thumb" + side), p("Thumb" + side) + new Vector3(0, -0.04f, 0.02f), 0.012f, 0.012f, Skin);
            body.Box("UpperLeg" + side, "Hips", p("UpperLeg" + side), p("LowerLeg" + side), 0.075f, 0.075f, Pants);
            body.Box("LowerLeg" + side, "UpperLeg" + side, p("LowerLeg" + side), p("Foot" + side), 0.06f, 0.06f, Pants);
            body.Box("Foot" + side, null, p("Foot" + side) + new Vector3(0, -0.04f, -0.05f), p("Toe" + side) + new Vector3(0, 0, 0.0f), 0.05f, 0.04f, Dark);
            body.Box("Toe" + side, "Foot" + side, p("Toe" + side), p("Toe" + side) + new Vector3(0, 0, 0.06f), 0.05f, 0.03f, Dark);
        }
        // The face: eyes and mouth stand just out of the head's front (z 0.12).
        var eyeHeight = p("Head").Y + 0.13f;
        foreach (var x in new[] { 0.05f, -0.05f })
            body.Feature(new Vector3(x, eyeHeight, 0.118f), new Vector3(0.022f, 0.014f, 0.008f), "Head", Eye);
        body.Feature(new Vector3(0, p("Head").Y + 0.06f, 0.118f), new Vector3(0.045f, 0.009f, 0.008f), "Jaw", Mouth);
        return body;
    }

    // Blink drops the eye's top to its bottom.
    private static Vector3[] Eye(Vector3 local, Vector3 half) => [local.Y > 0 ? new Vector3(0, -2 * half.Y + 0.002f, 0) : Vector3.Zero, Vector3.Zero, Vector3.Zero];

    // Smile lifts the mouth's corners; MouthOpen drops its lower edge.
    private static Vector3[] Mouth(Vector3 local, Vector3 half) =>
    [
        Vector3.Zero,
        new Vector3(MathF.Sign(local.X) * 0.008f, 0.014f, 0),
        local.Y < 0 ? new Vector3(0, -0.035f, 0) : Vector3.Zero,
    ];

    private void Feature(Vector3 center, Vector3 half, string bone, Func<Vector3, Vector3, Vector3[]> shapes)
    {
        var start = Positions.Count;
        Box(bone, null, center - new Vector3(0, 0, half.Z), center + new Vector3(0, 0, half.Z), half.X, half.Y, Features);
        for (var i = start; i < Positions.Count; i++)
        {
            var offsets = shapes(Positions[i] - center, half);
            for (var s = 0; s < Shapes.Length; s++) Shapes[s][i] = offsets[s];
        }
    }

    /// <summary>A box from <paramref name="from"/> to <paramref name="to"/> with half-widths across; 24 corners so every face is flat.</summary>
    private void Box(string bone, string? blendParent, Vector3 from, Vector3 to, float halfA, float halfB, int material)
    {
        var axis = Vector3.Normalize(to - from);
        // The first half-width runs sideways (along x for upright segments), the second front to back or up.
        var u = Vector3.Normalize(MathF.Abs(axis.Y) > 0.9f ? Vector3.Cross(axis, Vector3.UnitZ) : Vector3.Cross(Vector3.UnitY, axis));
        var v = Vector3.Cross(axis, u);
        Vector3 Corner(int i, int j, int k) => (k == 0 ? from : to) + u * halfA * (2 * i - 1) + v * halfB * (2 * j - 1);
        var faces = new (Vector3 Normal, Vector3[] Corners)[]
        {
            (-axis, [Corner(0, 0, 0), Corner(1, 0, 0), Corner(1, 1, 0), Corner(0, 1, 0)]),
            (axis, [Corner(0, 0, 1), Corner(1, 0, 1), Corner(1, 1, 1), Corner(0, 1, 1)]),
            (-u, [Corner(0, 0, 0), Corner(0, 1, 0), Corner(0, 1, 1), Corner(0, 0, 1)]),
            (u, [Corner(1, 0, 0), Corner(1, 1, 0), Corner(1, 1, 1), Corner(1, 0, 1)]),
            (-v, [Corner(0, 0, 0), Corner(1, 0, 0), Corner(1, 0, 1), Corner(0, 0, 1)]),
            (v, [Corner(0, 1, 0), Corner(1, 1, 0), Corner(1, 1, 1), Corner(0, 1, 1)]),
        };
        var boneIndex = SampleSkeleton.IndexOf(bone);
        var parentIndex = blendParent == null ? -1 : SampleSkeleton.IndexOf(blendParent);
        var cell = new Vector2(_boxes % 8, _boxes / 8) / 8f;
        _boxes++;
        Vector2[] corners = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        foreach (var (normal, quad) in faces)
        {
            var start = Positions.Count;
            for (var c = 0; c < 4; c++)
            {
                Positions.Add(quad[c]);
                Normals.Add(normal);
                Uv.Add(corners[c]);
                Uv2.Add(cell + corners[c] / 8f * 0.9f);
                var nearParent = parentIndex >= 0 && Vector3.Dot(quad[c] - from, axis) < 1e-4f;
                Joints.Add(nearParent ? (boneIndex, parentIndex, 0, 0) : (boneIndex, 0, 0, 0));
                Weights.Add(nearParent ? new Vector4(0.5f, 0.5f, 0, 0) : new Vector4(1, 0, 0, 0));
                foreach (var shape in Shapes) shape.Add(Vector3.Zero);
            }
            // Counter-clockwise seen from outside, as glTF's front faces are.
            var clockwise = Vector3.Dot(Vector3.Cross(quad[1] - quad[0], quad[2] - quad[0]), normal) < 0;
            int[] order = clockwise ? [0, 2, 1, 0, 3, 2] : [0, 1, 2, 0, 2, 3];
            foreach (var o in order) Triangles[material].Add(start + o);
        }
    }
}
