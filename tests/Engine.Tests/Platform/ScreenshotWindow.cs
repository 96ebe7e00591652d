using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.UI;

namespace Engine.Tests.Platform;

/// <summary>
/// A real window with a fresh loop and its render (and optionally UI) pass, for tests that save pictures for a
/// person to look at. Disposing quits the loop and puts the null backend back.
/// </summary>
public sealed class ScreenshotWindow : IDisposable
{
    public static string Folder { get; } = Path.Combine(Path.GetTempPath(), "shader-screenshots");

    private readonly RenderPass _renderPass;
    private readonly UiPass? _uiPass;

    public ScreenshotWindow(int width, int height, string title, bool withUi = false)
    {
        Graphics.UseBackend(new RaylibBackend(width, height, title));
        Loop = new EngineLoop();
        _renderPass = new RenderPass(Loop);
        if (withUi) _uiPass = new UiPass(Loop);
    }

    public EngineLoop Loop { get; }

    /// <summary>The main camera, clearing to <paramref name="background"/>.</summary>
    public static Camera MainCamera(Color background)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        return camera;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Loop.Tick(1f / 60f);
            _renderPass.Present();
        }
    }

    /// <summary>Draws one more frame and saves it as "name.png" in <see cref="Folder"/>.</summary>
    public void Save(string name)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name + ".png");
        File.Delete(path);
        ScreenCapture.CaptureScreenshot(path);
        Frames(1);
        Assert.True(File.Exists(path));
    }

    public void Dispose()
    {
        _uiPass?.Dispose();
        _renderPass.Dispose();
        Loop.Quit();
        Graphics.UseBackend(new NullRenderBackend());
    }
}
