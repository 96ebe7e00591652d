using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Models;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class SkinnedMeshRendererTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly Model _model = GltfImporter.Import(TestModels.Rigged().WriteGLB().ToArray(), "rigged");

    public void Dispose() => QualitySettings.SkinWeights = SkinWeights.FourBones;

    private GameObject Character() => Object.Instantiate(_model.Template);

    private static SkinnedMeshRenderer Body(GameObject character) =>
        character.Transform.Find("Armature/Body")!.GetComponent<SkinnedMeshRenderer>()!;

    private static Vector3[] Baked(SkinnedMeshRenderer renderer)
    {
        var mesh = new Mesh();
        renderer.BakeMesh(mesh);
        return mesh.Vertices;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // The spine (bind pose at (0, 2, 0)) turns a quarter about y: (1, 0, 0) goes to (0, 0, -1), (0, 0, -1) to (-1, 0, 0).
    // Vertex 1 at (1, 1, -1) hangs 3/4 on the spine: 1/4 (1, 1, -1) + 3/4 (-1, 1, -1); with one bone it follows the spine alone.
    [Theory]
    [InlineData(SkinQuality.Bone4, -0.5f)]
    [InlineData(SkinQuality.Bone2, -0.5f)]
    [InlineData(SkinQuality.Bone1, -1f)]
    public void Skinned_pose_matches_hand_computed_positions(SkinQuality quality, float blendedX)
    {
        var character = Character();
        var body = Body(character);
        body.Quality = quality;
        character.Transform.Find("Armature/Hips/Spine")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        var vertices = Baked(body);

        Near(new Vector3(0, 1, -1), vertices[0]);
        Near(new Vector3(blendedX, 1, -1), vertices[1]);
        Near(new Vector3(-1, 2, -1), vertices[2]);
        Near(new Vector3(-1, 2, 0), vertices[3]);
    }

    [Fact]
    public void Automatic_quality_follows_the_process_setting()
    {
        var character = Character();
        character.Transform.Find("Armature/Hips/Spine")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        QualitySettings.SkinWeights = SkinWeights.OneBone;

        Near(new Vector3(-1, 1, -1), Baked(Body(character))[1]);
    }

    [Fact]
    public void Blend_shape_weights_move_vertices_before_the_bones_do()
    {
        var character = Character();
        var body = Body(character);
        body.SetBlendShapeWeight(0, 50);
        character.Transform.Find("Armature/Hips")!.LocalPosition = new Vector3(0, 1, 1);

        var vertices = Baked(body);

        // Half the smile (z -0.5 at 100) on the top vertex, then the whole skeleton one unit along z.
        Near(new Vector3(0, 2, -0.25f), vertices[3]);
        Near(new Vector3(0, 1, 0), vertices[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.SetBlendShapeWeight(1, 10));
    }

    [Fact]
    public void Bounds_follow_the_pose_unless_given_and_the_copy_goes_with_the_renderer()
    {
        var character = Character();
        var body = Body(character);
        character.Transform.Find("Armature/Hips")!.LocalPosition = new Vector3(0, 3, 0);
        Assert.Equal(new Vector3(1, 4, -1), body.Bounds.Max);

        var box = new Bounds(new Vector3(0, 1, 0), new Vector3(4, 4, 4));
        body.LocalBounds = box;
        Assert.Equal(box, body.LocalBounds);
        Assert.Equal(box, body.Bounds);

        var skinned = body.CurrentMesh()!;
        Object.DestroyImmediate(character);
        Assert.False(skinned);
    }

    [Fact]
    public void A_skin_with_too_few_bones_is_reported_once_and_drawn_in_its_bind_pose()
    {
        var character = Character();
        var body = Body(character);
        body.Bones = [body.Bones[0]];
        character.Transform.Find("Armature/Hips")!.LocalPosition = new Vector3(0, 3, 0);
        using var log = new LogScope();
        var first = Baked(body);
        Baked(body);
        Near(new Vector3(1, 2, -1), first[2]);

        var error = Assert.Single(log.Entries);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains("uses bone 1", error.Message);
    }

    [Fact]
    public void A_part_rebound_by_bone_names_follows_the_other_skeleton()
    {
        var part = Character();
        var skeleton = Character();
        skeleton.Transform.Find("Armature/Hips/Spine")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var body = Body(part);

        body.RebindBones(skeleton.Transform);

        Assert.All(body.Bones, b => Assert.True(b!.IsChildOf(skeleton.Transform)));
        Assert.True(body.RootBone!.IsChildOf(skeleton.Transform));
        Near(new Vector3(-1, 2, -1), Baked(body)[2]);
    }

    [Fact]
    public void Rebinding_to_a_skeleton_that_lacks_a_bone_names_it_and_changes_nothing()
    {
        var part = Character();
        var body = Body(part);
        var before = body.Bones;
        var partial = new GameObject("partial");
        new GameObject("Hips").Transform.SetParent(partial.Transform);

        var error = Assert.Throws<InvalidOperationException>(() => body.RebindBones(partial.Transform));

        Assert.Contains("Spine", error.Message);
        Assert.Equal(before, body.Bones);
    }

    [Fact]
    public void Headless_frames_draw_the_skinned_copy_and_the_bounds_follow_the_pose()
    {
        var backend = new NullRenderBackend(320, 240);
        Graphics.UseBackend(backend);
        using var pass = new RenderPass(_loop);
        try
        {
            var camera = new GameObject("camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 1.5f, 6);
            camera.Transform.LookAt(new Vector3(0, 1.5f, 0));
            var character = Character();
            character.Transform.Find("Armature/Hips")!.LocalPosition = new Vector3(0, 1.5f, 0);

            _loop.Tick(0.02f);

            var item = Assert.Single(pass.LastFrame.Single().Items);
            Assert.NotSame(Body(character).SharedMesh, item.Mesh);
            Near(new Vector3(1, 2.5f, -1), item.Mesh.Vertices[2]);
            Assert.Equal(1.5f, item.Mesh.Bounds.Min.Y, 4);
        }
        finally
        {
            Graphics.UseBackend(new NullRenderBackend());
        }
    }
}
