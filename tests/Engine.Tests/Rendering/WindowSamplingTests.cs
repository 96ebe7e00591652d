/*
 * Draws a tilted white square on black in a real 640 x 360 window and reads the pixels back, to
 * show that no shade between the two appears. The backend is set for the whole process, so the
 * class joins the shared-state collection and a null backend is put in at the end.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Tests.Platform;

namespace Engine.Tests.Rendering;

/// <summary>The window draws one sample a pixel: edges are smoothed only by a camera's own antialiasing step.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public class WindowSamplingTests
{
    [NeedsDisplayFact]
    public void A_slanted_edge_leaves_only_the_shapes_colour_and_the_background()
    {
        using var window = new RaylibBackend(640, 360, "Sampling test");
        Graphics.UseBackend(window);
        try
        {
            new EngineLoop();
            var camera = new GameObject("camera").AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Black;
            camera.Orthographic = true;
            camera.OrthographicSize = 1f;
            camera.Transform.Position = new Vector3(0, 0, -5);
            var white = new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { Color = Color.White };
            var quad = ScreenshotScene.Place("slanted quad", PrimitiveMeshes.Quad(), white, Vector3.Zero);
            // 0.4 radians is about 23 degrees, so the edges cut through pixels; upright edges
            // could hide smoothing.
            quad.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);

            window.BeginFrame();
            RenderPass.RenderCameras([camera]);
            var pixels = window.ReadPixels(null, new RectInt(0, 0, 640, 360));
            window.EndFrame();

            // Red alone tells black, white and greys apart. Needing both values also proves that
            // the square was drawn without filling the window.
            var reds = Enumerable.Range(0, 640 * 360).Select(i => (int)pixels[i * 4]).Distinct().Order().ToArray();
            Assert.Equal([0, 255], reds);
        }
        finally
        {
            // Runs before the using declaration disposes the window, so Graphics is not left
            // pointing at a closed one.
            Graphics.UseBackend(new NullRenderBackend());
        }
    }
}
