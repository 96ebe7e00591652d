using Engine;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Timeline;
using Engine.UI;
using Game.Tests.Platform;

namespace Game.Tests.plot;

/// <summary>
/// Pictures, for a person to look at, of the sample cutscene: at 3.5 s the bubble above the walking hero, the
/// lantern in his hand and the line starting to type; at 5 s the line half typed, the screen fader at half
/// alpha and the video at half alpha behind the scene.
/// </summary>
[Collection(Game.Tests.launcher.LauncherCollection.Name)]
public sealed class SampleCutsceneScreenshotTests
{
    public static string Folder { get; } = Path.Combine(Path.GetTempPath(), "plot-screenshots");

    [NeedsDisplayFact]
    public void The_sample_cutscene_is_drawn_with_its_bubble_follower_dialog_fader_and_video()
    {
        var window = new RaylibBackend(1280, 720, "Plot screenshot");
        Graphics.UseBackend(window);
        var loop = new EngineLoop();
        PlayableDirector.Attach(loop);
        AnimatorSystem.Attach(loop);
        Screen.SetSize(window.ScreenWidth, window.ScreenHeight, 96f);
        Font.Default = null!;
        var renderPass = new RenderPass(loop);
        var uiPass = new UiPass(loop, renderPass);
        try
        {
            var cutscene = SampleCutscene.Build(withVideo: true);
            cutscene.Plot.Play(false);

            Until(loop, renderPass, cutscene.Plot, 3.5);
            Assert.NotNull(GameObject.Find("SpeechBubble(Clone)"));
            Save(loop, renderPass, "plot-bubble-and-lantern");

            Until(loop, renderPass, cutscene.Plot, 5.0);
            Assert.Equal(0.5f, cutscene.Fader.Color.A, 1);
            Assert.Equal(0.5f, cutscene.Video!.TargetCameraAlpha, 1);
            Save(loop, renderPass, "plot-half-faded-video-and-line");
        }
        finally
        {
            uiPass.Dispose();
            renderPass.Dispose();
            loop.Quit();
            Font.Default = null!;
            Graphics.UseBackend(new NullRenderBackend());
            Screen.SetSize(1280, 720, 96f);
        }
    }

    private static void Until(EngineLoop loop, RenderPass renderPass, Game.Plot.PlotDirector plot, double time)
    {
        while (plot.director!.Time < time - 1e-6)
        {
            loop.Tick((float)Math.Min(1d / 30d, time - plot.director.Time));
            renderPass.Present();
            Thread.Sleep(1);
        }
    }

    private static void Save(EngineLoop loop, RenderPass renderPass, string name)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name + ".png");
        File.Delete(path);
        Engine.ScreenCapture.CaptureScreenshot(path);
        loop.Tick(0f);
        renderPass.Present();
        Assert.True(File.Exists(path));
    }
}
