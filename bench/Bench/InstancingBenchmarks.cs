using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Raylib;

namespace Bench;

/// <summary>
/// One frame of 10,000 quads in the window backend (run under xvfb-run): one instanced call against 10,000
/// mesh renderers each drawn on its own, same mesh, material and places. The window and quads are small so that
/// the software rasteriser of a headless display does not hide the cost of the calls behind the cost of pixels.
/// </summary>
public class InstancingBenchmarks
{
    private const int Side = 100;

    private IRenderBackend _window = null!;

    /// <summary>"window" draws for real; "null" leaves only the engine's own work of submitting the draws.</summary>
    [Params("window", "null")]
    public string Backend { get; set; } = "window";
    private EngineLoop _loop = null!;
    private RenderPass _pass = null!;
    private Material _material = null!;
    private Mesh _quad = null!;
    private Matrix4x4[] _matrices = null!;

    private void Common()
    {
        if (Backend == "window")
        {
            var window = new RaylibBackend(320, 180, "Instancing benchmark");
            window.SetTargetFrameRate(0);
            _window = window;
        }
        else
        {
            _window = new NullRenderBackend(320, 180);
        }
        Graphics.UseBackend(_window);
        _loop = new EngineLoop();
        _pass = new RenderPass(_loop);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -Side * 0.6f);
        _material = new Material(Shader.Find(BuiltinShaders.UnlitColor)!);
        _quad = PrimitiveMeshes.Quad();
        _matrices = new Matrix4x4[Side * Side];
        for (var i = 0; i < _matrices.Length; i++)
            _matrices[i] = Matrix4x4.CreateScale(0.25f) * Matrix4x4.CreateTranslation(i % Side - Side / 2f, i / Side - Side / 2f, 0);
    }

    [GlobalSetup(Target = nameof(SeparateDraws))]
    public void SetupSeparate()
    {
        Common();
        foreach (var m in _matrices)
        {
            var go = new GameObject("quad");
            go.Transform.Position = m.Translation;
            go.Transform.LocalScale = new Vector3(0.25f);
            go.AddComponent<MeshFilter>().SharedMesh = _quad;
            go.AddComponent<MeshRenderer>().SharedMaterial = _material;
        }
    }

    [GlobalSetup(Target = nameof(OneInstancedCall))]
    public void SetupInstanced() => Common();

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => Common();

    [Benchmark]
    public void EmptyFrame()
    {
        _loop.Tick(1f / 60f);
        _pass.Present();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _pass.Dispose();
        Graphics.UseBackend(new NullRenderBackend());
    }

    [Benchmark(Baseline = true)]
    public void SeparateDraws()
    {
        _loop.Tick(1f / 60f);
        _pass.Present();
    }

    [Benchmark]
    public void OneInstancedCall()
    {
        Graphics.DrawMeshInstanced(_quad, 0, _material, _matrices);
        _loop.Tick(1f / 60f);
        _pass.Present();
    }
}
