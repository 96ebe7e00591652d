using System.Diagnostics;
using Engine;
using Engine.Rendering;

namespace Player;

/// <summary>
/// Drives the engine's frames at the target rate until the frame limit or the window's close. Closing the
/// window runs one last frame, so that a requested screenshot still shows a finished picture. Frames named by
/// the input script are saved as they are drawn.
/// </summary>
internal sealed class FrameRunner(EngineLoop loop, RenderPass renderPass, PlayerOptions options, int targetFrameRate,
    IReadOnlyDictionary<int, string>? screenshots = null)
{
    public int FramesRun { get; private set; }

    public void Run()
    {
        var clock = Stopwatch.StartNew();
        var frameLength = TimeSpan.FromSeconds(1.0 / Math.Max(1, targetFrameRate));
        var previous = clock.Elapsed;
        var last = false;
        while (!last)
        {
            last = Graphics.Backend.CloseRequested || Application.IsQuitRequested || FramesRun + 1 == options.Frames;
            var now = clock.Elapsed;
            loop.Tick((float)(now - previous).TotalSeconds);
            previous = now;
            FramesRun++;
            if (last && options.ScreenshotPath != null) ScreenCapture.CaptureScreenshot(options.ScreenshotPath);
            else if (screenshots != null && screenshots.TryGetValue(FramesRun, out var named)) ScreenCapture.CaptureScreenshot(named);
            renderPass.Present();
            // The window backend waits for the frame rate itself; headless runs keep the same pace here.
            if (!Graphics.Backend.HasWindow)
            {
                var spare = frameLength - (clock.Elapsed - now);
                if (spare > TimeSpan.Zero) Thread.Sleep(spare);
            }
        }
    }
}
