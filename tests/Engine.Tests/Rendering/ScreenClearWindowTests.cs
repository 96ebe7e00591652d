using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Tests.Platform;

namespace Engine.Tests.Rendering;

/// <summary>Every frame in a window starts from black, whether its cameras cover the whole screen, part of it or none of it.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public class ScreenClearWindowTests
{
    [NeedsDisplayFact]
    public void Screen_left_alone_by_the_cameras_is_black_and_not_the_last_frames_picture()
    {
        using var window = new RaylibBackend(64, 64, "Screen clear test");
        Graphics.UseBackend(window);
        try
        {
            new EngineLoop();
            var camera = new GameObject("camera").AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Red;

            Assert.Equal([(255, 0), (255, 0)], Frame(window, camera));

            camera.Rect = new Rect(0, 0, 0.5f, 1);
            camera.BackgroundColor = Color.Green;
            Assert.Equal([(0, 255), (0, 0)], Frame(window, camera));

            // a camera that clears only depth over the whole screen leaves the black of the frame's start
            camera.Rect = new Rect(0, 0, 1, 1);
            camera.ClearFlags = CameraClearFlags.Depth;
            Assert.Equal([(0, 0), (0, 0)], Frame(window, camera));

            Assert.Equal([(0, 0), (0, 0)], Frame(window, null));
        }
        finally
        {
            Graphics.UseBackend(new NullRenderBackend());
        }
    }

    // Red and green of a pixel in the left half and one in the right half.
    private static (int Red, int Green)[] Frame(RaylibBackend window, Camera? camera)
    {
        window.BeginFrame();
        if (camera != null) RenderPass.RenderCameras([camera]);
        var pixels = new[] { 16, 48 }.Select(x => window.ReadPixels(null, new RectInt(x, 32, 1, 1))).Select(p => ((int)p[0], (int)p[1])).ToArray();
        window.EndFrame();
        return pixels;
    }
}
