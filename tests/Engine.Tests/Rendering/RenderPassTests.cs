/*
 * Tests of what reaches a recording backend when cameras, renderers, materials and lights are set
 * up through game objects. Most tests build a small scene with MakeCamera and MakeCube, run Frame,
 * which ticks the loop and then presents, and read the draw lists the backend kept. The rest
 * question cameras, lights, materials or render textures directly, without a frame. The graphics
 * backend is process-wide state, so the constructor installs one of known size, 640 x 360, and
 * Dispose puts a fresh one in its place.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Imaging;

namespace Engine.Tests.Rendering;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because each test
/// swaps the static graphics backend. It also makes a new instance per test, so the loop, backend
/// and pass are not carried over.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class RenderPassTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly NullRenderBackend _backend = new(640, 360);
    private readonly RenderPass _pass;
    private readonly Material _material = new(Shader.Find(BuiltinShaders.UnlitColor)!) { Name = "plain" };

    public RenderPassTests()
    {
        // Field initializers have already run by now, so the material is made before this backend
        // is installed; the pass is made after it.
        Graphics.UseBackend(_backend);
        _pass = new RenderPass(_loop);
    }

    public void Dispose()
    {
        // The pass goes first, while the backend it worked with is still installed.
        _pass.Dispose();
        Graphics.UseBackend(new NullRenderBackend());
    }

    /// <summary>
    /// The default mask of -1 has every bit set, so such a camera accepts all 32 layers. It stands
    /// at z = -10 looking along +z, which puts cubes near the origin in view.
    /// </summary>
    private static Camera MakeCamera(string name, float depth = 0, int mask = -1)
    {
        var go = new GameObject(name);
        var camera = go.AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = mask;
        go.Transform.Position = new Vector3(0, 0, -10);
        return camera;
    }

    /// <summary>
    /// All cubes share _material, so a test that changes one cube's look can check that the shared
    /// material kept its own values.
    /// </summary>
    private MeshRenderer MakeCube(string name, Vector3 position, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = _material;
        go.Transform.Position = position;
        return renderer;
    }

    /// <summary>
    /// Tick must come before Present: the tick runs the behaviours' updates and the present
    /// completes the frame that LastFrame then returns.
    /// </summary>
    private DrawList[] Frame()
    {
        _loop.Tick(1f / 60);
        _pass.Present();
        return _backend.LastFrame.ToArray();
    }

    /// <summary>
    /// Works only for draws whose source is a component; a draw without a source would throw here.
    /// </summary>
    private static string[] Drawn(DrawList list) => list.Items.Select(i => ((Component)i.Source!).GameObject.Name).ToArray();

    [Fact]
    public void Each_camera_draws_the_layers_of_its_mask_in_depth_order()
    {
        // The cameras are made in the reverse of their depth order, so a pass that kept creation
        // order would fail. Mask 1 << 5 accepts layer 5 alone, so the button shows only in the
        // second list.
        MakeCamera("ui camera", depth: 5, mask: 1 << 5);
        MakeCamera("world camera", depth: -1, mask: 1 << 0);
        MakeCube("ground", Vector3.Zero, layer: 0);
        MakeCube("button", new Vector3(1, 0, 0), layer: 5);

        var lists = Frame();

        Assert.Equal(["world camera", "ui camera"], lists.Select(l => ((Camera)l.Camera.Source!).GameObject.Name));
        Assert.Equal(["ground"], Drawn(lists[0]));
        Assert.Equal(["button"], Drawn(lists[1]));
        Assert.Equal(1, _backend.FramesEnded);
    }

    [Fact]
    public void Disabled_and_inactive_things_are_not_drawn()
    {
        var switchedOff = MakeCamera("off");
        switchedOff.Enabled = false;
        MakeCamera("on");
        MakeCube("shown", Vector3.Zero);
        MakeCube("disabled", new Vector3(1, 0, 0)).Enabled = false;
        MakeCube("inactive", new Vector3(-1, 0, 0)).GameObject.SetActive(false);
        var parent = new GameObject("parent");
        // The child stays active itself; only its parent is switched off, so this covers state
        // inherited through the hierarchy.
        MakeCube("child of inactive", new Vector3(0, 1, 0)).Transform.SetParent(parent.Transform);
        parent.SetActive(false);

        var lists = Frame();

        // The disabled camera must yield no list at all, not an empty one.
        var list = Assert.Single(lists);
        Assert.Equal(["shown"], Drawn(list));
    }

    [Fact]
    public void Draws_happen_after_late_update_moves()
    {
        MakeCamera("camera");
        var cube = MakeCube("cube", Vector3.Zero);
        // The cube starts at the origin and is moved during the tick, so a matrix taken before
        // late update would still show (0, 0, 0).
        cube.GameObject.AddComponent<MoveInLateUpdate>();

        var lists = Frame();

        Assert.Equal(new Vector3(0, 2, 0), lists[0].Items[0].LocalToWorld.Translation);
    }

    private sealed class MoveInLateUpdate : Behaviour
    {
        protected internal override void LateUpdate() => Transform.Position = new Vector3(0, 2, 0);
    }

    [Fact]
    public void Submeshes_take_materials_in_order_and_extra_materials_redraw_the_last_submesh()
    {
        MakeCamera("camera");
        var mesh = PrimitiveMeshes.Cube();
        var triangles = mesh.Triangles;
        mesh.SubMeshCount = 2;
        // The index list is cut at 18, a multiple of three, so no triangle is split between the
        // two submeshes.
        mesh.SetTriangles(triangles[..18], 0);
        mesh.SetTriangles(triangles[18..], 1);
        var renderer = MakeCube("cube", Vector3.Zero);
        renderer.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        var a = new Material(_material) { Name = "a" };
        var b = new Material(_material) { Name = "b" };
        var c = new Material(_material) { Name = "c" };
        // Slot 0 draws submesh 0 with a. Slot 1 is null and draws nothing, but still uses up its
        // place. Slots 2 and 3 lie past the last submesh, so b and c both draw submesh 1.
        renderer.SharedMaterials = [a, null, b, c];

        var items = Frame()[0].Items;

        Assert.Equal([("a", 0), ("b", 1), ("c", 1)], items.Select(i => (i.Material.Name, i.SubMesh)));
    }

    [Fact]
    public void Instanced_material_leaves_the_shared_one_alone()
    {
        var first = MakeCube("first", Vector3.Zero);
        var second = MakeCube("second", Vector3.One);

        // The first read of Material gives the renderer its own copy, and later reads return that
        // same copy. Reading SharedMaterial makes none, which is why the second cube is checked
        // through it.
        var own = first.Material!;
        own.Color = Color.Red;

        Assert.NotSame(_material, own);
        Assert.Same(own, first.Material);
        Assert.Equal("plain (Instance)", own.Name);
        Assert.Equal(Color.White, _material.Color);
        Assert.Same(_material, second.SharedMaterial);
    }

    [Fact]
    public void Property_blocks_are_copied_in_and_out()
    {
        var renderer = MakeCube("cube", Vector3.Zero);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Green);
        renderer.SetPropertyBlock(block);
        block.SetColor("_Color", Color.Blue); // not set again: the renderer keeps green

        var read = new MaterialPropertyBlock();
        // A value already in the receiving block shows that reading replaces its contents instead
        // of merging into them.
        read.SetFloat("_Leftover", 1);
        renderer.GetPropertyBlock(read);

        Assert.Equal(Color.Green, read.GetColor("_Color"));
        Assert.False(read.HasProperty("_Leftover"));
        renderer.SetPropertyBlock(null);
        Assert.False(renderer.HasPropertyBlock());
    }

    [Fact]
    public void Property_block_overrides_reach_the_draw_without_touching_the_material()
    {
        MakeCamera("camera");
        var renderer = MakeCube("cube", Vector3.Zero);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        renderer.SetPropertyBlock(block);

        var item = Frame()[0].Items[0];

        Assert.Same(_material, item.Material);
        // The draw carries the material and the block separately; the resolver lets the block's
        // red win over the material's white.
        Assert.Equal(Color.Red, PropertyResolver.Resolve(Shader.PropertyToID("_Color"), item.Material, item.Block).Color);
        Assert.Equal(Color.White, _material.Color);
    }

    [Fact]
    public void Clones_get_their_own_material_list()
    {
        var original = MakeCube("original", Vector3.Zero);

        var clone = Object.Instantiate(original.GameObject).GetComponent<MeshRenderer>()!;
        // If both renderers held the same list, this assignment would also change the original's
        // material.
        clone.SharedMaterial = new Material(_material) { Name = "other" };

        Assert.Same(_material, original.SharedMaterial);
    }

    [Fact]
    public void The_strongest_directional_light_lights_the_scene()
    {
        var weak = new GameObject("weak").AddComponent<Light>();
        weak.Intensity = 0.5f;
        var strong = new GameObject("strong").AddComponent<Light>();
        strong.Intensity = 2f;
        strong.Color = Color.Yellow;
        // A quarter turn about x takes the forward axis +z to -y, the direction expected below.
        strong.Transform.Rotation = Rotations.Euler(90, 0, 0); // pointing straight down
        var point = new GameObject("point").AddComponent<Light>();
        point.Type = LightType.Point;
        // The point light is the brightest of the three, so choosing by intensity alone would
        // return 8 instead of 2.
        point.Intensity = 8f;

        var lighting = RenderPass.CurrentLighting();

        Assert.Equal(2f, lighting.LightIntensity);
        Assert.Equal(Color.Yellow, lighting.LightColor);
        Assert.True(Vector3.Distance(-Vector3.UnitY, lighting.LightDirection) < 1e-5f, lighting.LightDirection.ToString());
    }

    [Fact]
    public void Main_camera_is_the_enabled_camera_tagged_so()
    {
        MakeCamera("plain");
        var main = MakeCamera("main");
        main.GameObject.Tag = Camera.MainCameraTag;

        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        // The other camera is still enabled but has no main tag, so it must not be used as a
        // fallback.
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Camera_screen_points_use_its_pixel_viewport()
    {
        var camera = MakeCamera("camera");
        camera.Rect = new Rect(0.5f, 0, 0.5f, 1); // right half of 640 x 360
        camera.FieldOfView = 90;

        var ahead = camera.WorldToScreenPoint(new Vector3(0, 0, 0));
        // With a 90 degree field of view, half the visible height at distance 10 is 10 * tan 45° =
        // 10. The viewport is 320 x 360, so half the width is 10 * 320 / 360, and this point falls
        // on the top right corner.
        var topRight = camera.WorldToScreenPoint(new Vector3(10 * 320f / 360f, 10, 0));

        // The right half spans x from 320 to 640, so its centre is 480; z holds the distance from
        // the camera, 10.
        Assert.Equal(new Vector3(480, 180, 10), ahead);
        Assert.True(Vector3.Distance(new Vector3(640, 360, 10), topRight) < 1e-3f, topRight.ToString());
        var back = camera.ScreenToWorldPoint(new Vector3(480, 180, 10));
        Assert.True(Vector3.Distance(Vector3.Zero, back) < 1e-4f, back.ToString());
    }

    [Fact]
    public void Screen_rays_start_on_the_near_plane_and_fan_out_only_in_perspective()
    {
        var camera = MakeCamera("camera"); // at (0, 0, -10) looking down +z, 640 x 360
        camera.FieldOfView = 90;
        camera.NearClipPlane = 1;

        var centre = camera.ScreenPointToRay(new Vector3(320, 180, 0));
        var top = camera.ViewportPointToRay(new Vector3(0.5f, 1, 0));
        camera.Orthographic = true;
        camera.OrthographicSize = 2;
        var orthoTop = camera.ViewportPointToRay(new Vector3(0.5f, 1, 0));

        // The near plane is 1 in front of the camera, so rays start at z = -10 + 1 = -9.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -9), centre.Origin) < 1e-4f, centre.ToString());
        Assert.True(Vector3.Distance(Vector3.UnitZ, centre.Direction) < 1e-4f, centre.ToString());
        // At 90 degrees the top edge rises one unit per unit of depth, hence (0, 1, 1) normalized.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, 1, 1)), top.Direction) < 1e-4f, top.ToString());
        // The orthographic size is half the view height, so the top ray starts 2 up and runs
        // parallel to the centre one.
        Assert.True(Vector3.Distance(new Vector3(0, 2, -9), orthoTop.Origin) < 1e-4f, orthoTop.ToString());
        Assert.True(Vector3.Distance(Vector3.UnitZ, orthoTop.Direction) < 1e-4f, orthoTop.ToString());
    }

    [Fact]
    public void Rendering_one_camera_by_hand_draws_into_its_target_only()
    {
        var capture = MakeCamera("capture");
        capture.Enabled = false; // kept out of the frame, drawn on request
        capture.TargetTexture = RenderTexture.GetTemporary(128, 64, 24);
        MakeCube("cube", Vector3.Zero);

        capture.Render();

        // Nothing is presented here, so the list is read from the frame still being built, not
        // from LastFrame.
        var list = Assert.Single(_backend.CurrentFrame);
        Assert.Same(capture.TargetTexture, list.Camera.TargetTexture);
        Assert.Equal(["cube"], Drawn(list));
        // The aspect follows the target, 128 / 64 = 2, not the 640 x 360 screen.
        Assert.Equal(2f, capture.Aspect);
        RenderTexture.ReleaseTemporary(capture.TargetTexture);
    }

    [Fact]
    public void Frames_with_a_camera_drawn_by_hand_in_each_allocate_nothing_once_its_lists_are_made()
    {
        // a reflection's camera: drawn from the frame camera's begin handler, every frame
        var reflection = MakeCamera("reflection");
        reflection.Enabled = false;
        reflection.TargetTexture = RenderTexture.GetTemporary(128, 64, 24);
        MakeCamera("main");
        MakeCube("cube", Vector3.Zero);
        void DrawReflection(Camera camera)
        {
            // Without this check, a begin event raised for the reflection camera would start its
            // render again from inside itself.
            if (camera != reflection) reflection.Render();
        }
        RenderPipelineManager.BeginCameraRendering += DrawReflection;
        try
        {
            // Warm-up frames let the draw lists be made and grow before anything is measured.
            for (var i = 0; i < 3; i++) Frame();
            var allocated = ThreadAllocation.Least(3, () =>
            {
                for (var i = 0; i < 10; i++)
                {
                    // Frame is not used here because its ToArray would allocate and spoil the
                    // count.
                    _loop.Tick(1f / 60);
                    _pass.Present();
                }
            });

            Assert.Equal(0, allocated);
            // The reflection's list has a target texture, so filtering on null leaves the main
            // camera's list alone; Single throws if there is any other number.
            Assert.Equal(["cube"], Drawn(Frame().Single(l => l.Camera.TargetTexture == null)));
        }
        finally
        {
            // The event is static, so a handler left on it would keep drawing this camera in later
            // tests.
            RenderPipelineManager.BeginCameraRendering -= DrawReflection;
            RenderTexture.ReleaseTemporary(reflection.TargetTexture);
        }
    }

    [Fact]
    public void Render_textures_exist_on_the_device_from_creation_until_release()
    {
        var texture = new RenderTexture(32, 32, 16);

        Assert.False(texture.IsCreated());
        // Constructing the texture reserves nothing on the device; Create does, and reports
        // success.
        Assert.True(texture.Create());
        texture.Width = 64; // a new size needs new storage
        Assert.False(texture.IsCreated());
        texture.Create();
        texture.Release();
        Assert.False(texture.IsCreated());
    }

    [Fact]
    public void Requested_screenshots_are_written_when_the_frame_is_shown()
    {
        MakeCamera("camera");
        // The random name keeps test runs that share the temp folder from meeting each other's
        // files.
        var path = Path.Combine(Path.GetTempPath(), $"shot-{Guid.NewGuid():N}.png");
        try
        {
            _loop.Tick(1f / 60);
            ScreenCapture.CaptureScreenshot(path);
            // The call only records the request; the file appears during Present.
            Assert.False(File.Exists(path));

            _pass.Present();

            var image = PngCodec.Decode(File.ReadAllBytes(path));
            Assert.Equal((640, 360), (image.Width, image.Height));
        }
        finally
        {
            // File.Delete accepts a missing file, so this is fine even when the test failed before
            // the image was written.
            File.Delete(path);
        }
    }
}
