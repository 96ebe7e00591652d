/*
 * Imports a small rigged model built by TestModels and checks what the engine makes of it: node
 * tree, mesh, skin, material and animation. The model goes in as GLB bytes, as a text glTF file on
 * disk and as a bundle entry. Most expected numbers depend on one rule, that the z axis is
 * mirrored on import, which also affects triangle order and rotations. The remaining tests check
 * that unreadable data and buffers outside the model's folder are refused.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Models;

public sealed class GltfImportTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own folder, which
    /// Dispose deletes with its contents.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("gltf-import-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Goes through bytes in memory, with no file involved; the name passed here becomes the name
    /// of the template's root.
    /// </summary>
    private static Model ImportRigged() => GltfImporter.Import(TestModels.Rigged().WriteGLB().ToArray(), "rigged");

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Node_tree_becomes_a_template_with_mirrored_placements()
    {
        var model = ImportRigged();

        var root = model.Template;
        // The template belongs to no scene.
        Assert.Null(root.Scene);
        Assert.Equal("rigged", root.Name);
        // The path starts below the root, so the root's own name is not part of it.
        var head = root.Transform.Find("Armature/Hips/Spine/Head");
        Assert.NotNull(head);
        // glTF's +z is the engine's -z.
        Near(new Vector3(0, 0.5f, -0.25f), head.LocalPosition);
        Assert.NotNull(root.Transform.Find("Armature/Body")!.GetComponent<SkinnedMeshRenderer>());
    }

    [Fact]
    public void Mesh_streams_weights_skin_and_blend_shapes_are_read()
    {
        var model = ImportRigged();
        var renderer = model.Template.Transform.Find("Armature/Body")!.GetComponent<SkinnedMeshRenderer>()!;
        var mesh = renderer.SharedMesh!;

        Near(new Vector3(1, 2, -1), mesh.Vertices[2]);
        Near(new Vector3(0, 0, -1), mesh.Normals[0]);
        Assert.Equal(new Vector2(0, 0), mesh.Uv[0]);
        Assert.Equal(new Vector2(0, 0.5f), mesh.Uv2[0]);
        // Counter-clockwise in glTF; after mirroring, the engine's front needs the other turn.
        Assert.Equal([0, 2, 1, 0, 3, 2], mesh.Triangles);
        // Takes the corners in the order of the first triangle (0, 2, 1). The cross product of its
        // edges must point the same way as the stored normal, which ties the winding to the
        // normals and not just to a list of indices.
        var (a, b, c) = (mesh.Vertices[0], mesh.Vertices[2], mesh.Vertices[1]);
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mesh.Normals[0]) > 0);
        // Pairs of bone index and weight: 0.75 on bone 1 (Spine) and 0.25 on bone 0 (Hips), adding
        // up to 1. The indices refer to the renderer's Bones list, so its order matters too.
        Assert.Equal(new BoneWeight(1, 0.75f, 0, 0.25f), mesh.BoneWeights[1]);

        Assert.Equal(["Hips", "Spine"], renderer.Bones.Select(b => b!.Name));
        Assert.Equal("Hips", renderer.RootBone!.Name);
        // A bind pose takes a vertex from mesh space into the bone's space, so it is the inverse
        // of the bone's placement: -1 for hips at height 1, and -2 for a spine at height 2.
        Assert.Equal(Matrix4x4.CreateTranslation(0, -1, 0), mesh.BindPoses[0]);
        Assert.Equal(Matrix4x4.CreateTranslation(0, -2, 0), mesh.BindPoses[1]);

        Assert.Equal(1, mesh.BlendShapeCount);
        Assert.Equal("Smile", mesh.GetBlendShapeName(0));
        var offsets = new Vector3[4];
        mesh.GetBlendShapeFrameVertices(0, 0, offsets, null, null);
        // Blend shape data are offsets from the base vertices, not positions, yet their z is
        // mirrored in the same way.
        Near(new Vector3(0, 0, -0.5f), offsets[3]);

        var material = Assert.Single(model.Materials);
        Assert.Equal("Skin", material.Name);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), material.Color);
        // The renderer must share the model's own material instance, not hold an equal copy.
        Assert.Same(material, renderer.SharedMaterial);
    }

    [Fact]
    public void Animations_become_clips_with_curves_by_path()
    {
        var clip = ImportRigged().GetClip("walk")!;

        // The last argument is a number of decimal places, not a tolerance.
        Assert.Equal(1f, clip.Length, 4);
        Assert.Equal(-1f, clip.GetCurve("Armature/Hips", "localPosition.z")!.Evaluate(0.5f), 4);
        // Blend shape weights are in percent here: 100 at half a second and 50 at half that time.
        Assert.Equal(100f, clip.GetCurve("Armature/Body", "blendShape.Smile")!.Evaluate(0.5f), 3);
        Assert.Equal(50f, clip.GetCurve("Armature/Body", "blendShape.Smile")!.Evaluate(0.25f), 3);
        // Each quaternion component has its own curve, so the rotation is put together from four
        // reads at the same time, the end of the clip.
        var turn = new Quaternion(
            clip.GetCurve("Armature/Hips/Spine", "localRotation.x")!.Evaluate(1),
            clip.GetCurve("Armature/Hips/Spine", "localRotation.y")!.Evaluate(1),
            clip.GetCurve("Armature/Hips/Spine", "localRotation.z")!.Evaluate(1),
            clip.GetCurve("Armature/Hips/Spine", "localRotation.w")!.Evaluate(1));
        // glTF's quarter turn about +y takes its +z (the engine's -z) to +x, which mirroring leaves alone.
        Near(new Vector3(1, 0, 0), Vector3.Transform(new Vector3(0, 0, -1), turn));
    }

    [Fact]
    public void Text_gltf_beside_its_buffer_loads_from_a_file()
    {
        var path = Path.Combine(_folder, "rig.gltf");
        TestModels.Rigged().SaveGLTF(path);

        var model = GltfImporter.Load(path);

        // The model is named after the file without its extension.
        Assert.Equal("rig", model.Name);
        Assert.Equal(4, model.Meshes.Single().VertexCount);
    }

    /// <summary>
    /// The first text is not glTF at all; the second is, but its buffer lies outside and only bytes
    /// were given. Both must end in the same exception type, with the model's name in the message.
    /// </summary>
    [Theory]
    [InlineData("not a model at all")]
    [InlineData("{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"uri\":\"../../secret.bin\",\"byteLength\":4}]}")]
    public void Unreadable_or_outside_referring_data_is_a_clear_error(string text)
    {
        var error = Assert.Throws<InvalidDataException>(() => GltfImporter.Import(Encoding.UTF8.GetBytes(text), "broken"));
        Assert.Contains("broken", error.Message);
    }

    [Fact]
    public void A_file_that_refers_outside_its_folder_is_refused()
    {
        var inner = Directory.CreateDirectory(Path.Combine(_folder, "inner")).FullName;
        // The file referred to exists and has exactly the four bytes declared, so a missing or
        // short buffer cannot be the cause of the error; the message must say that it lies
        // outside.
        File.WriteAllBytes(Path.Combine(_folder, "secret.bin"), new byte[4]);
        var path = Path.Combine(inner, "escape.gltf");
        File.WriteAllText(path, "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"uri\":\"../secret.bin\",\"byteLength\":4}]}");

        var error = Assert.Throws<InvalidDataException>(() => GltfImporter.Load(path));
        Assert.Contains("outside", error.Message);
    }

    [Fact]
    public void Bundles_hand_out_glb_entries_as_models()
    {
        // The kind follows from the entry's path alone, as no data is passed.
        Assert.Equal(AssetKind.Model, AssetBundleBuilder.KindOf("models/hero.glb"));

        var decoded = AssetDecoders.Decode(AssetKind.Model, "models/hero.glb", TestModels.Rigged().WriteGLB().ToArray());

        var model = Assert.IsType<Model>(decoded);
        // Both the folder and the extension are dropped from the entry's path to form the name.
        Assert.Equal("hero", model.Name);
        Assert.Single(model.Clips);
    }
}
