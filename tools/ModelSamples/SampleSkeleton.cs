/*
 * Describes the character's skeleton as a flat list of named bones, each pointing to its parent by
 * name. Build fills Bones once when the class is first used, and the lookups search that list.
 * RestPosition and IndexOf derive a bone's place in space and its place in the list from it.
 */
using System.Numerics;

namespace ModelSamples;

/// <summary>
/// The sample character's bones in glTF's space (y up, facing +z), with arms hanging in the rest pose. Offsets
/// are from the parent; the rest pose has no rotations, so a bone's rest position is the sum along its chain.
/// </summary>
public static class SampleSkeleton
{
    /// <summary>
    /// Parent is null for the root alone; any other value must be the name of a bone in the list.
    /// </summary>
    public sealed record Bone(string Name, string? Parent, Vector3 Offset);

    /// <summary>
    /// Every parent stands before its children, so one forward pass can build the hierarchy.
    /// Inserting or reordering bones shifts the numbers IndexOf returns.
    /// </summary>
    public static IReadOnlyList<Bone> Bones { get; } = Build();

    public static Vector3 RestPosition(string name)
    {
        var position = Vector3.Zero;
        // Walks up to the root, adding offsets: HandR comes to (-0.2, 0.94, 0). An unknown name
        // skips the loop and yields zero, with no error.
        for (var bone = Find(name); bone != null; bone = bone.Parent == null ? null : Find(bone.Parent)) position += bone.Offset;
        return position;
    }

    /// <summary>
    /// Gives -1 for an unknown name.
    /// </summary>
    public static int IndexOf(string name) => Bones.ToList().FindIndex(b => b.Name == name);

    private static Bone? Find(string name) => Bones.FirstOrDefault(b => b.Name == name);

    private static List<Bone> Build()
    {
        var bones = new List<Bone>
        {
            new("Root", null, Vector3.Zero),
            new("Hips", "Root", new(0, 0.95f, 0)),
            new("Spine", "Hips", new(0, 0.1f, 0)),
            new("Spine1", "Spine", new(0, 0.15f, 0)),
            new("Chest", "Spine1", new(0, 0.15f, 0)),
            new("Neck", "Chest", new(0, 0.17f, 0)),
            new("Head", "Neck", new(0, 0.08f, 0)),
            new("HeadTop", "Head", new(0, 0.26f, 0)),
            new("Jaw", "Head", new(0, 0.03f, 0.06f)),
            new("EyeL", "Head", new(0.05f, 0.12f, 0.1f)),
            new("EyeR", "Head", new(-0.05f, 0.12f, 0.1f)),
        };
        // Left is +x because the character faces +z, so x mirrors the sideways offsets.
        foreach (var (side, x) in new[] { ("L", 1f), ("R", -1f) })
        {
            bones.Add(new("Shoulder" + side, "Chest", new(0.06f * x, 0.12f, 0)));
            bones.Add(new("UpperArm" + side, "Shoulder" + side, new(0.14f * x, 0, 0)));
            bones.Add(new("LowerArm" + side, "UpperArm" + side, new(0, -0.28f, 0)));
            bones.Add(new("Hand" + side, "LowerArm" + side, new(0, -0.25f, 0)));
            bones.Add(new("Fingers" + side, "Hand" + side, new(0, -0.08f, 0)));
            bones.Add(new("Thumb" + side, "Hand" + side, new(0, -0.03f, 0.04f)));
        }
        foreach (var (side, x) in new[] { ("L", 1f), ("R", -1f) })
        {
            // The leg offsets bring the foot to 0.95 - 0.05 - 0.42 - 0.4 = 0.08 above the ground.
            bones.Add(new("UpperLeg" + side, "Hips", new(0.1f * x, -0.05f, 0)));
            bones.Add(new("LowerLeg" + side, "UpperLeg" + side, new(0, -0.42f, 0)));
            bones.Add(new("Foot" + side, "LowerLeg" + side, new(0, -0.4f, 0)));
            bones.Add(new("Toe" + side, "Foot" + side, new(0, -0.04f, 0.1f)));
        }
        return bones;
    }
}
