using System.Diagnostics;
using Engine;
using Engine.Rendering;

namespace Player;

/// <summary>Drives the engine's frames at the target rate until the frame limit or the window's close.</summary>
internal sealed class FrameRunner(EngineLoop loop, RenderPass renderPass, PlayerOptions options, int targetFrameRate)
{
    public int FramesRun { get; private set; }

    public void Run()
    {
        var clock = Stopwatch.StartNew();
        var frameLength = TimeSpan.FromSeconds(1.0 / Math.Max(1, targetFrameRate));
        var last = clock.Elapsed;
        while (options.Frames == null || FramesRun < options.Frames)
        {
            if (Graphics.Backend.CloseRequested) break;
            var now = clock.Elapsed;
            loop.Tick((float)(now - last).TotalSeconds);
            last = now;
            FramesRun++;
            if (options.ScreenshotPath != null && FramesRun == options.Frames) ScreenCapture.CaptureScreenshot(options.ScreenshotPath);
            renderPass.Present();
            // The window backend waits for the frame rate itself; headless runs keep the same pace here.
            if (!Graphics.Backend.HasWindow)
            {
                var spare = frameLength - (clock.Elapsed - now);
                if (spare > TimeSpan.Zero) Thread.Sleep(spare);
            }
        }
        if (options.ScreenshotPath != null && options.Frames == null) ScreenCapture.CaptureScreenshot(options.ScreenshotPath);
    }
}
