using Engine.Rendering;
using Engine.Rendering.Raylib;

namespace Engine.Tests;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class ScreenResolutionTests : IDisposable
{
    public void Dispose()
    {
        Graphics.UseBackend(new NullRenderBackend());
        Screen.SetSize(1280, 720, 96f);
    }

    [Fact]
    public void A_headless_run_takes_the_new_size_at_once_and_keeps_it_across_frames()
    {
        var backend = new NullRenderBackend(1280, 720);
        Graphics.UseBackend(backend);

        Screen.SetResolution(854, 480, fullScreen: false);
        Assert.Equal((854, 480, false), (Screen.Width, Screen.Height, Screen.FullScreen));
        Assert.Equal((854, 480), (backend.ScreenWidth, backend.ScreenHeight));

        Screen.FullScreen = true;
        Assert.Equal((854, 480, true), (Screen.Width, Screen.Height, backend.FullScreen));
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 480, false));
        Assert.Equal(854, Screen.Width);
    }

    [Fact]
    public void The_size_told_every_frame_changes_only_what_changed_and_costs_nothing_when_the_same()
    {
        Screen.SetSize(800, 600, 96f);
        Assert.Equal(0, ThreadAllocation.Least(3, () =>
        {
            for (var i = 0; i < 10; i++) Screen.SetSize(800, 600, 96f);
        }));

        Screen.SetSize(800, 600, 144f);
        Assert.Equal((800, 600, 144f), (Screen.Width, Screen.Height, Screen.Dpi));
        Screen.SetSize(1024, 600, 144f);
        Assert.Equal((1024, 600, 144f), (Screen.Width, Screen.Height, Screen.Dpi));
    }

    [NeedsDisplayFact]
    public void The_window_takes_the_new_size_and_goes_back()
    {
        var window = new RaylibBackend(641, 361, "Resolution test");
        Graphics.UseBackend(window);
        Screen.SetResolution(854, 480, fullScreen: false);
        Assert.Equal((854, 480), (Screen.Width, Screen.Height));
        ShowFramesUntil(window, () => Raylib_cs.Raylib.GetRenderWidth() == 854);
        Assert.Equal((854, 480, false), (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight(), window.FullScreen));
        Assert.Equal((854, 480), (window.ScreenWidth, window.ScreenHeight));

        Screen.SetResolution(641, 361, fullScreen: false);
        ShowFramesUntil(window, () => Raylib_cs.Raylib.GetRenderWidth() == 641);
        Assert.Equal((641, 361), (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight()));
    }

    /// <summary>The window system answers a resize between frames.</summary>
    private static void ShowFramesUntil(RaylibBackend window, Func<bool> done)
    {
        for (var i = 0; i < 60 && !done(); i++)
        {
            window.BeginFrame();
            window.EndFrame();
        }
    }
}
