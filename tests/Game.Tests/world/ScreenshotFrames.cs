using Engine;
using Engine.Rendering;

namespace Game.Tests.world;

/// <summary>Frames drawn in a real window, and screenshots of them saved for a person to look at.</summary>
internal static class ScreenshotFrames
{
    public static void Frames(EngineLoop loop, RenderPass renderPass, int count, float step = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            loop.Tick(step);
            renderPass.Present();
        }
    }

    public static void Save(EngineLoop loop, RenderPass renderPass, string folder, string name)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name + ".png");
        File.Delete(path);
        Engine.ScreenCapture.CaptureScreenshot(path);
        Frames(loop, renderPass, 1);
        Assert.True(File.Exists(path));
    }
}
