using Engine;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.UI;

namespace Game.Tests.Platform;

/// <summary>A test that draws in a real window, on the run's test display; skipped, saying why, where there is none.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (Engine.Tests.Platform.TestDisplay.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>A 1280 × 720 window drawing the canvases of a test's loop with the machine's fonts, for screenshots.</summary>
public sealed class WindowScreen : IDisposable
{
    private readonly EngineLoop _loop;
    private readonly RenderPass _renderPass;
    private readonly UiPass _uiPass;

    public WindowScreen(EngineLoop loop)
    {
        _loop = loop;
        var window = new RaylibBackend(1280, 720, "UI screenshot");
        Graphics.UseBackend(window);
        Screen.SetSize(window.ScreenWidth, window.ScreenHeight, 96f);
        Font.Default = null!;
        _renderPass = new RenderPass(loop);
        _uiPass = new UiPass(loop, _renderPass);
        Camera = new GameObject("Main Camera").AddComponent<Camera>();
        Camera.ClearFlags = CameraClearFlags.SolidColor;
        Camera.BackgroundColor = new Color(0.3f, 0.32f, 0.36f);
    }

    /// <summary>The scene camera that clears the window.</summary>
    public Camera Camera { get; }

    public static string Folder { get; } = Path.Combine(Path.GetTempPath(), "ui-screenshots");

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _loop.Tick(1f / 60f);
            _renderPass.Present();
        }
    }

    /// <summary>Draws a few frames, then saves the next one as "{name}.png" in <see cref="Folder"/>.</summary>
    public string Save(string name)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name + ".png");
        File.Delete(path);
        Frames(3);
        Engine.ScreenCapture.CaptureScreenshot(path);
        Frames(1);
        return path;
    }

    public void Dispose()
    {
        _uiPass.Dispose();
        _renderPass.Dispose();
        _loop.Quit();
        Font.Default = null!;
        Graphics.UseBackend(new NullRenderBackend());
        Screen.SetSize(1280, 720, 96f);
    }
}
