using System.Numerics;
using SharpGLTF.Transforms;
using G = SharpGLTF.Schema2;

namespace ModelSamples;

/// <summary>
/// The sample character's face part: a plate in front of the head, skinned to a bone of its own so that the
/// character's face controller takes it, textured with an expression strip of four cells (eyes open, half
/// shut, shut, open) of which the plate shows one at a time; a blink steps the texture's offset through them.
/// </summary>
public static class SampleFace
{
    public const string Name = "hero_face";
    public const string Bone = "Head";
    private const int Cell = 16;

    public static G.ModelRoot Build()
    {
        var model = G.ModelRoot.CreateModel();
        var root = model.UseScene("Scene").CreateNode(Name);
        var joint = root.CreateNode("FaceBone");
        joint.LocalTransform = new AffineTransform(null, null, Vector3.Zero);

        // in the head bone's space, just out of the head's front
        const float z = 0.124f, y0 = 0.07f, y1 = 0.18f, x = 0.1f;
        Vector3[] positions = [new(x, y0, z), new(-x, y0, z), new(-x, y1, z), new(x, y1, z)];
        Vector3[] normals = [.. Enumerable.Repeat(Vector3.UnitZ, 4)];
        // one cell of the strip across the plate; glTF's v runs down the picture
        Vector2[] uv = [new(0, 1), new(0.25f, 1), new(0.25f, 0), new(0, 0)];
        var mesh = model.CreateMesh(Name);
        var primitive = mesh.CreatePrimitive();
        primitive.Material = Material(model);
        primitive.SetVertexAccessor("POSITION", GltfAccessors.Vec3(model, positions));
        primitive.SetVertexAccessor("NORMAL", GltfAccessors.Vec3(model, normals));
        primitive.SetVertexAccessor("TEXCOORD_0", GltfAccessors.Vec2(model, uv));
        primitive.SetVertexAccessor("JOINTS_0", GltfAccessors.Joints(model, [.. Enumerable.Repeat((0, 0, 0, 0), 4)]));
        primitive.SetVertexAccessor("WEIGHTS_0", GltfAccessors.Vec4(model, [.. Enumerable.Repeat(new Vector4(1, 0, 0, 0), 4)]));
        primitive.SetIndexAccessor(GltfAccessors.Indices(model, [0, 2, 1, 0, 3, 2]));

        var skin = model.CreateSkin("FaceRig");
        skin.BindJoints([(joint, Matrix4x4.Identity)]);
        skin.Skeleton = joint;
        var plate = root.CreateNode("Face");
        plate.Mesh = mesh;
        plate.Skin = skin;
        return model;
    }

    private static G.Material Material(G.ModelRoot model)
    {
        // eye heights per cell, in pixels: open, half shut, shut, open
        int[] eyes = [6, 3, 1, 6];
        var strip = model.UseImage(new SharpGLTF.Memory.MemoryImage(PngWriter.Encode(Cell * 4, Cell, (px, py) =>
        {
            int cell = px / Cell, cx = px % Cell;
            bool eye = (cx is >= 3 and <= 5 || cx is >= 10 and <= 12) && Math.Abs(py - 6) * 2 < eyes[cell];
            bool mouth = cx is >= 5 and <= 10 && py == 12;
            return eye || mouth ? ((byte)25, (byte)20, (byte)20, (byte)255) : ((byte)245, (byte)200, (byte)168, (byte)255);
        })));
        strip.Name = "Expressions";
        var material = model.CreateMaterial("Face");
        material.InitializePBRMetallicRoughness();
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.SetTexture(0, strip, null, G.TextureWrapMode.REPEAT, G.TextureWrapMode.REPEAT, G.TextureMipMapFilter.DEFAULT, G.TextureInterpolationFilter.DEFAULT);
        return material;
    }
}
