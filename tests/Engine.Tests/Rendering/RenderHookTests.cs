/*
 * Checks the ways game code can step into a camera's rendering, by reading the ordered steps,
 * draws and draw lists that the recording backend keeps for a frame. The constructor installs the
 * backend and a camera at z = -10 looking along +z. Tests build a scene with Cube and Plain,
 * attach command buffers, some of them made by Marker, and call Frame to get the steps as strings.
 * Culling, shader globals and the pipeline events are shared by the whole process, so changes to
 * them can reach beyond one test.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Camera events, command buffers, opaque copies and hand-set camera matrices, on the recording backend.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class RenderHookTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly NullRenderBackend _backend = new(640, 360) { RecordDraws = true };
    private readonly RenderPass _pass;
    private readonly Camera _camera;
    private readonly Mesh _quad = PrimitiveMeshes.Quad();

    public RenderHookTests()
    {
        Graphics.UseBackend(_backend);
        _pass = new RenderPass(_loop);
        _camera = new GameObject("main").AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 0, -10);
    }

    public void Dispose()
    {
        _pass.Dispose();
        // The culling switch is static, so a test that turned it on would otherwise flip the faces
        // in whichever test follows.
        GL.InvertCulling = false;
        Graphics.UseBackend(new NullRenderBackend());
    }

    private static Material Plain(string shader = BuiltinShaders.UnlitColor) => new(Shader.Find(shader)!);

    private void Cube(string name, Material material, Vector3 position = default)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        go.Transform.Position = position;
    }

    /// <summary>
    /// Makes a buffer that draws one quad. That draw is reported under the buffer's name, which
    /// shows where in the frame its commands ran.
    /// </summary>
    private CommandBuffer Marker(string name)
    {
        var buffer = new CommandBuffer { Name = name };
        buffer.DrawMesh(_quad, Matrix4x4.Identity, Plain());
        return buffer;
    }

    /// <summary>
    /// Renders a frame and keeps only hook, draw and copy steps, in order. A draw is reduced to its
    /// detail, such as "wall", while the other kinds keep their prefix, such as "hook AfterOpaque:
    /// fine".
    /// </summary>
    private string[] Frame()
    {
        _loop.Tick(1f / 60);
        _pass.Present();
        return _backend.LastFrameSteps.Where(s => s.Kind is "hook" or "draw" or "copy colour" or "copy depth")
            .Select(s => s.Kind == "draw" ? s.Detail : $"{s.Kind} {s.Detail}").ToArray();
    }

    [Fact]
    public void Hooks_run_at_their_points_between_the_opaque_and_transparent_queues()
    {
        Cube("wall", Plain());
        Cube("glass", Plain(BuiltinShaders.UnlitTransparent), new Vector3(0, 0, -2));
        // The points are added out of frame order on purpose: the expected list can only come from
        // the camera sorting them by event, not from the order of adding.
        foreach (var point in new[] { CameraEvent.AfterTransparent, CameraEvent.AfterSkybox, CameraEvent.AfterOpaque, CameraEvent.BeforeOpaque, CameraEvent.AfterClear })
            _camera.AddCommandBuffer(point, Marker(point.ToString()));
        _camera.Hooks.CopyOpaqueColor = true;

        Assert.Equal(
        [
            "hook AfterClear: AfterClear", "AfterClear",
            "hook BeforeOpaque: BeforeOpaque", "BeforeOpaque",
            "wall",
            "hook AfterOpaque: AfterOpaque", "AfterOpaque",
            "hook AfterSkybox: AfterSkybox", "copy colour screen -> Camera opaque colour", "AfterSkybox",
            "glass",
            "hook AfterTransparent: AfterTransparent", "AfterTransparent",
        ], Frame());
        // The copy is made at the AfterSkybox point ahead of that point's buffers, as the list
        // above shows, so those buffers and the transparent objects can already read it through
        // this global.
        var opaque = Assert.IsType<RenderTexture>(Shader.GetGlobalTexture(CameraHooks.OpaqueTextureName));
        Assert.Equal((640, 360), (opaque.Width, opaque.Height));

        _camera.RemoveCommandBuffers(CameraEvent.AfterClear);
        // Removing one event's buffers and then all of them must leave no hook step, and clearing
        // the switch must leave no copy.
        _camera.RemoveAllCommandBuffers();
        _camera.Hooks.CopyOpaqueColor = false;
        Assert.Equal(["wall", "glass"], Frame());
    }

    [Fact]
    public void Begin_and_end_events_surround_each_camera_also_one_drawn_by_hand()
    {
        var log = new List<string>();
        void Begin(Camera c) => log.Add("begin " + c.GameObject.Name);
        void End(Camera c) => log.Add("end " + c.GameObject.Name);
        // The events are static, so the handlers are removed in the finally block; left in place,
        // they would go on logging cameras of later tests.
        RenderPipelineManager.BeginCameraRendering += Begin;
        RenderPipelineManager.EndCameraRendering += End;
        try
        {
            var mirror = new GameObject("mirror").AddComponent<Camera>();
            mirror.Depth = -1;
            // A disabled camera is skipped by the frame, so its events can only come from the
            // explicit Render call. That is why "mirror" is logged after "main" despite its lower
            // depth.
            mirror.Enabled = false;
            Frame();
            mirror.Render();
        }
        finally
        {
            RenderPipelineManager.BeginCameraRendering -= Begin;
            RenderPipelineManager.EndCameraRendering -= End;
        }

        Assert.Equal(["begin main", "end main", "begin mirror", "end mirror"], log);
    }

    [Fact]
    public void A_buffer_draws_into_its_temporary_target_then_blits_it_back_and_sets_globals()
    {
        var id = Shader.PropertyToID("_TestGrab");
        var buffer = new CommandBuffer { Name = "grab" };
        // The target has to exist before it is selected, and it is released only after the blit
        // has read it.
        buffer.GetTemporaryRT(id, 128, 64);
        buffer.SetRenderTarget(RenderTarget.Temporary(id));
        buffer.ClearRenderTarget(true, true, Color.Black);
        buffer.DrawMesh(_quad, Matrix4x4.Identity, Plain());
        buffer.SetGlobalFloat("_TestGrabbed", 1f);
        buffer.Blit(RenderTarget.Temporary(id), RenderTarget.CameraTarget);
        buffer.ReleaseTemporaryRT(id);
        _camera.AddCommandBuffer(CameraEvent.AfterTransparent, buffer);

        Frame();

        var lists = _backend.LastFrame;
        // List 0 is the camera's own drawing. The buffer adds three more in command order: the
        // clear, the mesh and the blit. The clear and the mesh must share the 128 by 64 target,
        // and the blit must read that same texture.
        var temporary = lists[1].Camera.TargetTexture;
        Assert.NotNull(temporary);
        Assert.Equal((128, 64), (temporary.Width, temporary.Height));
        Assert.Equal(CameraClearFlags.SolidColor, lists[1].Camera.ClearFlags);
        Assert.Same(temporary, lists[2].Camera.TargetTexture);
        Assert.Null(lists[3].Camera.TargetTexture); // the blit back to the screen
        Assert.Same(temporary, lists[3].Items.Single().Block!.GetTexture("_MainTex"));
        Assert.Equal(1f, Shader.GetGlobalFloat("_TestGrabbed"));
        Assert.Null(Shader.GetGlobalTexture("_TestGrab")); // handed back at the end
    }

    [Fact]
    public void A_buffer_using_a_temporary_it_never_got_is_reported_and_the_camera_still_draws()
    {
        var buffer = new CommandBuffer { Name = "careless" };
        // Nothing in this buffer creates the target it names, so running it fails. The second
        // buffer at the same event shows that the failure stays within the first.
        buffer.SetRenderTarget(RenderTarget.Temporary("_NeverMade"));
        _camera.AddCommandBuffer(CameraEvent.AfterOpaque, buffer);
        _camera.AddCommandBuffer(CameraEvent.AfterOpaque, Marker("fine"));
        Cube("wall", Plain());
        // The scope is opened before the frame so that it catches the error logged while
        // rendering, which has to name both the buffer and the missing target.
        using var log = new LogScope();
        Assert.Equal(["wall", "hook AfterOpaque: careless, fine", "fine"], Frame());

        var error = Assert.Single(log.Entries).Message;
        Assert.Contains("careless", error);
        Assert.Contains("_NeverMade", error);
    }

    [Fact]
    public void Inverted_culling_swaps_the_faces_each_draw_culls()
    {
        Cube("wall", Plain());
        var shown = Frame();
        Assert.Equal(CullMode.Back, _backend.LastFrameDraws.Single().State.Cull);

        // The material is unchanged, so the move from Back to Front comes from the switch alone,
        // applied when the frame is built.
        GL.InvertCulling = true;
        Frame();

        Assert.Equal(["wall"], shown);
        Assert.Equal(CullMode.Front, _backend.LastFrameDraws.Single().State.Cull);
        Assert.True(_backend.LastFrame.Single().InvertCulling);
    }

    [Fact]
    public void Hand_set_view_and_projection_reach_the_draw_list_until_reset()
    {
        var view = Matrix4x4.CreateTranslation(1, 2, 3);
        var projection = CameraMath.Perspective(40, 2, 1, 50);
        // Neither matrix matches the camera's transform or lens, so finding them in the draw list
        // proves that they replace the computed ones.
        _camera.WorldToCameraMatrix = view;
        _camera.ProjectionMatrix = projection;

        Frame();
        Assert.Equal(view, _backend.LastFrame.Single().View);
        Assert.Equal(projection, _backend.LastFrame.Single().Projection);

        _camera.ResetWorldToCameraMatrix();
        _camera.ResetProjectionMatrix();
        Frame();
        // After the reset the view is again computed from the transform.
        Assert.Equal(CameraMath.View(_camera.Transform.Position, _camera.Transform.Rotation), _backend.LastFrame.Single().View);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, -2f)] // a plane facing the view, 2 in front: the near plane moves out to it
    [InlineData(0f, 0.6f, 0.8f, -3f)]
    public void An_oblique_projection_puts_its_near_plane_on_the_clip_plane(float nx, float ny, float nz, float w)
    {
        // The plane holds the points p where normal · p + w = 0. Both normals have length 1 (0.6²
        // + 0.8² = 1), so -w is the distance from the camera to the plane.
        var plane = new Vector4(nx, ny, nz, w);
        var oblique = _camera.CalculateObliqueMatrix(plane);
        // Points on the plane land on clip depth -1 (the near plane); points beyond it stay inside.
        var normal = new Vector3(nx, ny, nz);
        // Starts at the plane's nearest point and moves 0.1 along a direction perpendicular to the
        // normal, which stays on the plane: for the first case this gives (0, 0.1, 2). The normal
        // must not be parallel to x, or the cross product would be zero and could not be
        // normalised.
        var onPlane = normal * -w + Vector3.Normalize(Vector3.Cross(normal, Vector3.UnitX)) * 0.1f;
        var clip = Vector4.Transform(new Vector4(onPlane, 1), oblique);
        Assert.Equal(-1f, clip.Z / clip.W, 3);
        // One unit further along the normal, at distance 3 in the first case, the depth must still
        // fall within the clip range of -1 to 1.
        var beyond = Vector4.Transform(new Vector4(normal * (-w + 1f), 1), oblique);
        Assert.InRange(beyond.Z / beyond.W, -1f, 1f);
    }
}
