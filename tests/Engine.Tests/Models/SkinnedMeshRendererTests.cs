/*
 * Checks how a skinned mesh is posed, bounded, rebound and drawn, using the small rig from
 * TestModels. Each test instantiates the imported template through Character, moves bones or blend
 * shapes, and compares baked vertices with positions worked out by hand. The last two tests go
 * through whole frames instead, with the nested Frames helper tying the loop, a null backend and a
 * render pass together. Skin quality, the graphics backend and the camera event are static, so
 * each test that changes one relies on a Dispose or finally to restore it.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Models;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class SkinnedMeshRendererTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    /// <summary>
    /// Imported anew for each test, as xUnit constructs the class per test. Bind-pose vertices in
    /// engine space are 0 (0, 1, -1), 1 (1, 1, -1), 2 (1, 2, -1) and 3 (0, 2, -1).
    /// </summary>
    private readonly Model _model = GltfImporter.Import(TestModels.Rigged().WriteGLB().ToArray(), "rigged");

    /// <summary>
    /// The setting is static, so it goes back to four bones after each test, or the one-bone test
    /// would change the poses of later ones.
    /// </summary>
    public void Dispose() => QualitySettings.SkinWeights = SkinWeights.FourBones;

    private GameObject Character() => Object.Instantiate(_model.Template);

    private static SkinnedMeshRenderer Body(GameObject character) =>
        character.Transform.Find("Armature/Body")!.GetComponent<SkinnedMeshRenderer>()!;

    /// <summary>
    /// The vertices come back in the renderer's local space; a caller that needs world positions
    /// applies LocalToWorldMatrix itself.
    /// </summary>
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

        // Vertex 0 hangs wholly on Hips, which did not move, so it keeps its bind position at
        // every quality. Vertices 2 and 3 hang wholly on Spine and take the full turn.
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
        // The body's own Quality is left alone, so the static setting decides. With one bone,
        // vertex 1 follows Spine fully and lands at x -1, not at the blended -0.5.
        QualitySettings.SkinWeights = SkinWeights.OneBone;

        Near(new Vector3(-1, 1, -1), Baked(Body(character))[1]);
    }

    [Fact]
    public void Blend_shape_weights_move_vertices_before_the_bones_do()
    {
        var character = Character();
        var body = Body(character);
        body.SetBlendShapeWeight(0, 50);
        // Hips rests at (0, 1, 0), so this is a shift of one along z. Vertex 3 goes from z -1 to
        // -1.25 by the half smile and then to -0.25.
        character.Transform.Find("Armature/Hips")!.LocalPosition = new Vector3(0, 1, 1);

        var vertices = Baked(body);

        // Half the smile (z -0.5 at 100) on the top vertex, then the whole skeleton one unit along z.
        Near(new Vector3(0, 2, -0.25f), vertices[3]);
        Near(new Vector3(0, 1, 0), vertices[0]);
        // The rig has a single blend shape, so index 1 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => body.SetBlendShapeWeight(1, 10));
    }

    [Fact]
    public void Bounds_follow_the_pose_unless_given_and_the_copy_goes_with_the_renderer()
    {
        var character = Character();
        var body = Body(character);
        // Hips goes from height 1 to 3 and carries Spine along, so the top of the box rises from 2
        // to 4.
        character.Transform.Find("Armature/Hips")!.LocalPosition = new Vector3(0, 3, 0);
        Assert.Equal(new Vector3(1, 4, -1), body.Bounds.Max);

        var box = new Bounds(new Vector3(0, 1, 0), new Vector3(4, 4, 4));
        body.LocalBounds = box;
        Assert.Equal(box, body.LocalBounds);
        // The given box is in local space. It equals the world box here because neither Armature
        // nor Body is moved from the origin.
        Assert.Equal(box, body.Bounds);

        var skinned = body.CurrentMesh()!;
        Object.DestroyImmediate(character);
        // A destroyed engine object converts to false, which shows that the skinned copy went with
        // its renderer.
        Assert.False(skinned);
    }

    [Fact]
    public void A_skin_with_too_few_bones_is_reported_once_and_drawn_in_its_bind_pose()
    {
        var character = Character();
        var body = Body(character);
        // One bone is left while the weights still refer to bone index 1, so the skin cannot be
        // posed.
        body.Bones = [body.Bones[0]];
        character.Transform.Find("Armature/Hips")!.LocalPosition = new Vector3(0, 3, 0);
        using var log = new LogScope();
        var first = Baked(body);
        // A second bake of the same broken skin, so that Assert.Single below proves the error is
        // not logged again.
        Baked(body);
        // Hips was raised by two, yet vertex 2 stays at its bind position.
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
        // Only the other skeleton is turned. The part's own bones stay in the bind pose, so a
        // turned vertex can come only from the new binding.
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
        // This skeleton has Hips but no Spine, so one name resolves and the other does not; the
        // bones must still be left as they were.
        var partial = new GameObject("partial");
        new GameObject("Hips").Transform.SetParent(partial.Transform);

        var error = Assert.Throws<InvalidOperationException>(() => body.RebindBones(partial.Transform));

        Assert.Contains("Spine", error.Message);
        Assert.Equal(before, body.Bones);
    }

    // Posed any way, the box a frame culls the skin by holds every vertex it is skinned to, and was found without
    // skinning: a headless frame, which draws nothing, skins nothing.
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(90f, 0f, 1f, 0f)]
    [InlineData(-135f, 2.5f, 1f, 0f)]
    [InlineData(45f, -1f, 3f, 0f)]
    [InlineData(30f, 0f, 0.5f, 100f)]
    [InlineData(0f, 1f, 1f, 250f)]
    public void A_headless_frame_culls_the_skin_by_a_box_that_holds_its_pose_and_skins_nothing(float spineTurn, float hipsX, float spineScale, float smile)
    {
        using var frames = new Frames(_loop, record: false);
        frames.Camera(new Vector3(0, 1.5f, 6), new Vector3(0, 1.5f, 0));
        var character = Character();
        var body = Body(character);
        // The cases include 250, well past the full weight of 100, so the box has to cover an
        // overdriven shape as well.
        body.SetBlendShapeWeight(0, smile);
        character.Transform.Find("Armature/Hips")!.LocalPosition = new Vector3(hipsX, 1f, 0);
        var spine = character.Transform.Find("Armature/Hips/Spine")!;
        // The axis is tilted off y, so the turned quad is not aligned with the box's sides.
        spine.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f)), spineTurn * MathF.PI / 180f);
        spine.LocalScale = new Vector3(spineScale);

        frames.Tick();

        var item = Assert.Single(frames.Pass.LastFrame.Single().Items);
        // The frame's item already refers to the renderer's own copy, although nothing has been
        // skinned into it yet.
        Assert.NotSame(body.SharedMesh, item.Mesh);
        // Read ahead of the Baked call below, so that the frame alone can be what counted.
        Assert.Equal(0, body.TimesPosed);
        var box = item.WorldBounds;
        foreach (var vertex in Baked(body))
        {
            var world = Vector3.Transform(vertex, body.Transform.LocalToWorldMatrix);
            // Rounding may put a vertex just outside a face. Clamping it to the box and measuring
            // the shift lets through less than 1e-4.
            Assert.True(box.Contains(world) || Vector3.Distance(Vector3.Clamp(world, box.Min, box.Max), world) < 1e-4f, $"{world} outside {box}");
        }
    }

    // A frame whose passes draw the character (two cameras and a reflection's drawn by hand from inside the first)
    // skins it once and writes its copy once; a frame in which every camera looks away skins nothing.
    [Fact]
    public void A_frame_skins_a_character_once_for_all_the_passes_that_draw_it_and_not_at_all_when_none_does()
    {
        using var frames = new Frames(_loop, record: true);
        var main = frames.Camera(new Vector3(0, 1.5f, 6), new Vector3(0, 1.5f, 0));
        var second = frames.Camera(new Vector3(6, 1.5f, 0), new Vector3(0, 1.5f, 0));
        second.TargetTexture = new RenderTexture(64, 64, 24);
        var reflection = frames.Camera(new Vector3(0, -1.5f, 6), new Vector3(0, 1.5f, 0));
        // Switched off so that the loop's frame does not draw it by itself; the handler below
        // renders it by hand.
        reflection.Enabled = false;
        // The test for main also ends the recursion, since a camera rendered inside the handler
        // may raise the same event.
        Action<Camera> reflect = c => { if (c == main) reflection.Render(); };
        RenderPipelineManager.BeginCameraRendering += reflect;
        try
        {
            var character = Character();
            var body = Body(character);
            character.Transform.Find("Armature/Hips")!.LocalPosition = new Vector3(0, 1.5f, 0);

            frames.Tick();
            // Held from the first frame on, so the version and the draws of later frames are
            // compared on the same mesh.
            var copy = frames.Pass.LastFrame[0].Items.Single().Mesh;
            var version = copy.ContentVersion;
            frames.Tick();

            // One posing for each of the two frames, however many cameras drew the character.
            Assert.Equal(2, body.TimesPosed);
            Assert.Equal(version + 1, copy.ContentVersion);
            var drawn = frames.Backend.LastFrameDraws.Where(d => ReferenceEquals(d.Item.Mesh, copy)).ToArray();
            // One draw each for the main camera, the one with a target texture and the reflection.
            Assert.Equal(3, drawn.Length);
            // Hips is half a unit above its rest height of 1, so vertex 2 rises from 2 to 2.5.
            Near(new Vector3(1, 2.5f, -1), copy.Vertices[2]);

            // Looking at twice its own position turns each camera straight away from the origin:
            // the main one at (0, 1.5, 6) now faces (0, 3, 12).
            foreach (var camera in new[] { main, second, reflection }) camera.Transform.LookAt(camera.Transform.Position * 2f);
            frames.Tick();

            Assert.Equal(2, body.TimesPosed);
            Assert.Equal(version + 1, copy.ContentVersion);
            Assert.DoesNotContain(frames.Backend.LastFrameDraws, d => ReferenceEquals(d.Item.Mesh, copy));
        }
        finally
        {
            // The event is static, so a handler left behind would go on rendering this test's
            // camera during other tests.
            RenderPipelineManager.BeginCameraRendering -= reflect;
        }
    }

    /// <summary>The loop's frames drawn by a null backend, recording its draws as a device would or not.</summary>
    private sealed class Frames : IDisposable
    {
        private readonly EngineLoop _loop;

        /// <summary>
        /// Puts the backend in use before the render pass is created, and keeps both reachable so
        /// tests can read the last frame.
        /// </summary>
        public Frames(EngineLoop loop, bool record)
        {
            _loop = loop;
            Backend = new NullRenderBackend(320, 240) { RecordDraws = record };
            Graphics.UseBackend(Backend);
            Pass = new RenderPass(loop);
        }

        public NullRenderBackend Backend { get; }

        public RenderPass Pass { get; }

        /// <summary>
        /// The loop runs first, so that Present shows the state this tick has produced.
        /// </summary>
        public void Tick()
        {
            _loop.Tick(0.02f);
            Pass.Present();
        }

        public Camera Camera(Vector3 at, Vector3 lookAt)
        {
            var camera = new GameObject("camera").AddComponent<Camera>();
            camera.Transform.Position = at;
            camera.Transform.LookAt(lookAt);
            return camera;
        }

        /// <summary>
        /// Ends the pass while its backend is still in use, then leaves a fresh null backend for
        /// the next test.
        /// </summary>
        public void Dispose()
        {
            Pass.Dispose();
            Graphics.UseBackend(new NullRenderBackend());
        }
    }
}
