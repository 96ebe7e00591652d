using System.Diagnostics;
using Engine;
using Engine.Rendering;

namespace Player;

/// <summary>
/// Drives the engine's frames at the target rate until the frame limit or the window's close. Closing the
/// window runs one last frame, so that a requested screenshot still shows a finished picture. The input script
/// meets its waits before each frame, and the pictures it names are saved as their frames are drawn. A script that
/// hangs gives the frame back at its time limit, so the frame limit and the window's close still end the run.
/// </summary>
internal sealed class FrameRunner(EngineLoop loop, RenderPass renderPass, PlayerOptions options, int targetFrameRate,
    InputScript? script = null, FrameStats? stats = null)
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
            script?.BeforeFrame(FramesRun + 1);
            last = Graphics.Backend.CloseRequested || Application.IsQuitRequested || FramesRun + 1 == options.Frames;
            // the run ends with this frame: a script that hangs in it is stopped, as on Ctrl-C
            if (last) Application.Quit();
            var now = clock.Elapsed;
            stats?.BeginFrame();
            loop.Tick((float)(now - previous).TotalSeconds);
            previous = now;
            FramesRun++;
            if (last && options.ScreenshotPath != null) ScreenCapture.CaptureScreenshot(options.ScreenshotPath);
            else if (script != null)
                foreach (var picture in script.PicturesOf(FramesRun)) ScreenCapture.CaptureScreenshot(picture);
            stats?.TickDone();
            renderPass.Present();
            // The window backend waits for the frame rate itself; headless runs keep the same pace here.
            if (!Graphics.Backend.HasWindow)
            {
                var spare = frameLength - (clock.Elapsed - now);
                if (spare > TimeSpan.Zero) Thread.Sleep(spare);
            }
            stats?.EndFrame(FramesRun, Graphics.Backend.DrawCalls);
        }
        script?.Finish(FramesRun);
    }
}
