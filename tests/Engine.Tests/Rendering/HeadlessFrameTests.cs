using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// A null backend that keeps nothing (a headless run's) is handed its cameras' lists without items: no renderer is asked
/// for any and no draw is queued for it, while the cameras' events, a camera drawn by hand inside them and visibility go
/// on as ever. Kept or recorded, the frame gathers as before.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class HeadlessFrameTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly Material _material = new(Shader.Find(BuiltinShaders.UnlitColor)!) { Name = "plain" };
    private RenderPass? _pass;

    public void Dispose()
    {
        _pass?.Dispose();
        Graphics.UseBackend(new NullRenderBackend());
    }

    private sealed class CountingRenderer : Renderer
    {
        public int Asked { get; private set; }

        public override Bounds Bounds => new(Transform.Position, Vector3.One);

        protected internal override void CollectDrawItems(List<DrawItem> items) => Asked++;
    }

    [Theory]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, true, true)]
    [InlineData(false, false, false, false)]
    public void A_frame_gathers_what_its_cameras_see_only_for_a_backend_that_keeps_or_records_it(bool keeps, bool records, bool gathers, bool visible)
    {
        var backend = new NullRenderBackend(320, 240) { KeepsFrames = keeps, RecordDraws = records };
        Graphics.UseBackend(backend);
        _pass = new RenderPass(_loop);
        var main = new GameObject("main").AddComponent<Camera>();
        main.Transform.Position = new Vector3(0, 0, -10);
        // a mirror's camera, drawn by hand from inside the main one's begin, as a reflection is
        var mirror = new GameObject("mirror").AddComponent<Camera>();
        mirror.Transform.Position = new Vector3(0, 0, -10);
        mirror.Enabled = false;
        var cube = new GameObject("cube");
        cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = _material;
        var counting = new GameObject("counted").AddComponent<CountingRenderer>();
        var begun = new List<string>();
        var queued = new List<int>();
        void Begin(Camera camera)
        {
            begun.Add(camera.Name);
            if (camera != main) return;
            Graphics.DrawMeshInstanced(PrimitiveMeshes.Cube(), 0, _material, [Matrix4x4.Identity], camera: camera);
            queued.Add(Graphics.QueuedDraws.Count);
            mirror.Render();
        }
        RenderPipelineManager.BeginCameraRendering += Begin;
        try
        {
            _loop.Tick(1f / 60);
            _pass.Present();
        }
        finally
        {
            RenderPipelineManager.BeginCameraRendering -= Begin;
        }

        Assert.Equal(["main", "mirror"], begun);
        Assert.Equal([gathers ? 1 : 0], queued);
        Assert.Equal(gathers ? 2 : 0, counting.Asked);
        var drawn = _pass.LastFrame.Single();
        Assert.Same(main, drawn.Camera.Source);
        Assert.Equal(gathers ? 2 : 0, drawn.Items.Count);
        Assert.Equal(gathers ? 2 : 0, backend.LastFrame.Count);
        Assert.Equal(gathers, backend.DrawCalls > 0);
        Assert.Equal(visible, renderer.IsVisible);
    }
}
