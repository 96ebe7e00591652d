/*
 * Builds in memory the glTF model that the skinning tests import, with numbers simple enough to
 * work out poses by hand. Rigged creates the node tree first, then material, mesh, skin and
 * animation, since each later step refers to objects made earlier. Joint indices in the mesh, the
 * order of the bound joints and the inverse bind matrices have to agree with one another. Tests
 * rely on the exact positions, weights and node names, so a change here alters their expected
 * values.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using ModelSamples;
using SharpGLTF.Transforms;
using G = SharpGLTF.Schema2;

namespace Engine.Tests.Models;

/// <summary>
/// A small rigged model written with the glTF library's own writer: Armature / Hips / Spine / Head, a skinned
/// "Body" (a quad, lower half on Hips, upper half on Spine, two uv sets, a "Smile" blend shape) and a "walk"
/// animation that moves Hips, turns Spine and keys the smile.
/// </summary>
internal static class TestModels
{
    public static G.ModelRoot Rigged()
    {
        var model = G.ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var armature = scene.CreateNode("Armature");
        var hips = armature.CreateNode("Hips");
        hips.LocalTransform = new AffineTransform(null, null, new Vector3(0, 1, 0));
        var spine = hips.CreateNode("Spine");
        // Relative to Hips, so Spine stands at (0, 2, 0) in the world, the point its bind matrix
        // below undoes.
        spine.LocalTransform = new AffineTransform(null, null, new Vector3(0, 1, 0));
        var head = spine.CreateNode("Head");
        head.LocalTransform = new AffineTransform(null, null, new Vector3(0, 0.5f, 0.25f));

        var material = model.CreateMaterial("Skin");
        material.InitializePBRMetallicRoughness();
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.Color = new Vector4(0.5f, 0.25f, 1f, 1f);

        var mesh = model.CreateMesh("Body");
        var primitive = mesh.CreatePrimitive();
        primitive.Material = material;
        // glTF is right-handed: z here is -z in the engine.
        primitive.SetVertexAccessor("POSITION", GltfAccessors.Vec3(model, [new(0, 1, 1), new(1, 1, 1), new(1, 2, 1), new(0, 2, 1)]));
        primitive.SetVertexAccessor("NORMAL", GltfAccessors.Vec3(model, [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]));
        primitive.SetVertexAccessor("TEXCOORD_0", GltfAccessors.Vec2(model, [new(0, 1), new(1, 1), new(1, 0), new(0, 0)]));
        // The first set halved, so the two sets differ and a mix-up can be noticed.
        primitive.SetVertexAccessor("TEXCOORD_1", GltfAccessors.Vec2(model, [new(0, 0.5f), new(0.5f, 0.5f), new(0.5f, 0), new(0, 0)]));
        // Indices into the joint list bound below: 0 is Hips, 1 is Spine. Vertex 1 names Spine
        // second but with the larger weight, so one-bone skinning has to choose by weight and not
        // by position.
        primitive.SetVertexAccessor("JOINTS_0", GltfAccessors.Joints(model, [(0, 0, 0, 0), (0, 1, 0, 0), (1, 0, 0, 0), (1, 0, 0, 0)]));
        primitive.SetVertexAccessor("WEIGHTS_0", GltfAccessors.Vec4(model, [new(1, 0, 0, 0), new(0.25f, 0.75f, 0, 0), new(1, 0, 0, 0), new(1, 0, 0, 0)]));
        primitive.SetIndexAccessor(GltfAccessors.Indices(model, [0, 1, 2, 0, 2, 3]));
        // Offsets from the base positions: the lower two vertices stay and the upper two move 0.5
        // along glTF z, which is -0.5 in the engine.
        primitive.SetMorphTargetAccessors(0, new Dictionary<string, G.Accessor>
        {
            ["POSITION"] = GltfAccessors.Vec3(model, [Vector3.Zero, Vector3.Zero, new(0, 0, 0.5f), new(0, 0, 0.5f)]),
        });
        mesh.SetMorphWeights([0f]);
        // Morph targets have no name of their own in core glTF; by convention the names sit in the
        // mesh's extras, in target order.
        mesh.Extras = new JsonObject { ["targetNames"] = new JsonArray("Smile") };

        var skin = model.CreateSkin("Rig");
        // The order fixes the joint indices used above. Head is left out, so it is a plain node
        // that no vertex follows.
        skin.BindJoints([(hips, InverseWorld(0, 1, 0)), (spine, InverseWorld(0, 2, 0))]);
        var body = armature.CreateNode("Body");
        body.Mesh = mesh;
        body.Skin = skin;

        var walk = model.CreateAnimation("walk");
        // Two units along glTF z in one second, so linear keys put Hips at z 1 after half a
        // second.
        walk.CreateTranslationChannel(hips, new Dictionary<float, Vector3> { [0] = new(0, 1, 0), [1] = new(0, 1, 2) }, true);
        walk.CreateRotationChannel(spine, new Dictionary<float, Quaternion>
        {
            [0] = Quaternion.Identity,
            [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2),
        }, true);
        // The smile is full at 0.5, half way through the other two channels; the 1 is the number
        // of morph targets.
        walk.CreateMorphChannel(body, new Dictionary<float, SparseWeight8> { [0] = SparseWeight8.Create(0f), [0.5f] = SparseWeight8.Create(1f) }, 1, true);
        return model;
    }

    /// <summary>
    /// Negating the offset inverts a pure translation, which is enough while no joint is turned or
    /// scaled at rest.
    /// </summary>
    private static Matrix4x4 InverseWorld(float x, float y, float z) => Matrix4x4.CreateTranslation(-x, -y, -z);
}
