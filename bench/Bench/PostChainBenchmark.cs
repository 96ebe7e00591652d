using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Raylib;

namespace Bench;

/// <summary>
/// The whole post-processing chain (blur, radial blur, depth of field, bloom, and the final pass with colour
/// adjustments, vignette and grey-scale) over a 1280 x 720 picture, against a plain copy of the same picture.
/// Runs on the window backend, so it needs a display (run under xvfb-run); each operation ends by reading one
/// pixel, so the device has finished the work being timed.
/// </summary>
public class PostChainBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;

    private RaylibBackend _window = null!;
    private RenderTexture _picture = null!;
    private RenderTexture _target = null!;
    private RenderTexture _probe = null!;
    private VolumeStack _stack = null!;
    private readonly CameraView _camera = new() { NearClipPlane = 0.3f, FarClipPlane = 200f };

    [GlobalSetup]
    public void Setup()
    {
        _window = new RaylibBackend(Width, Height, "Post chain benchmark");
        Graphics.UseBackend(_window);
        new EngineLoop();
        _picture = new RenderTexture(Width, Height, 24) { Name = "picture" };
        _target = new RenderTexture(Width, Height, 0) { Name = "target" };
        _probe = new RenderTexture(1, 1, 0) { Name = "probe" };
        var profile = new VolumeProfile { Name = "all" };
        var blur = profile.Add<Blur>();
        blur.BlurPasses.Override(3);
        blur.Downsample.Override(2);
        var radial = profile.Add<RadialBlurPPS>();
        radial.SampleDist.Override(0.3f);
        radial.SampleStrength.Override(0.5f);
        var dof = profile.Add<DepthOfField>();
        dof.Mode.Override(DepthOfFieldMode.Gaussian);
        dof.GaussianStart.Override(10f);
        dof.GaussianEnd.Override(40f);
        profile.Add<Bloom>().Intensity.Override(1.5f);
        profile.Add<Vignette>().Intensity.Override(0.4f);
        profile.Add<ColorAdjustments>().Saturation.Override(-20f);
        profile.Add<Grayscale>().Blend.Override(0.3f);
        new GameObject("volume").AddComponent<Volume>().SharedProfile = profile;
        _stack = VolumeManager.Update(Vector3.Zero);
        Graphics.Blit(Texture2D.WhiteTexture, _picture);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Graphics.UseBackend(new NullRenderBackend());
    }

    [Benchmark(Baseline = true)]
    public byte PlainBlit()
    {
        Graphics.Blit(_picture, _target);
        return Finish();
    }

    [Benchmark]
    public byte WholeChain()
    {
        PostProcessChain.Run(_picture, _target, _stack, _camera);
        return Finish();
    }

    private byte Finish()
    {
        Graphics.Blit(_target, _probe);
        return _window.ReadPixels(_probe, new RectInt(0, 0, 1, 1))[0];
    }
}
