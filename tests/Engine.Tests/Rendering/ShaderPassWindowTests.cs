/*
 * Draws two quads in a real window to show which shader pass goes where. One material has an extra
 * pass named Effects and the other has none; a command buffer on the camera draws that pass into a
 * small texture while the camera draws first passes to the screen. Single pixels are then read
 * from both targets, and each possible source has its own colour, so a reading tells which pass
 * produced it.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Tests.Platform;

namespace Engine.Tests.Rendering;

/// <summary>A shader's named pass on the window's device: drawn only by a command buffer that asks for it, into its target.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class ShaderPassWindowTests
{
    /// <summary>
    /// Builds a fragment stage that paints one flat colour; the argument is pasted into vec4(), so
    /// it must be four comma-separated GLSL numbers.
    /// </summary>
    private static string Fragment(string colour) => $$"""
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4({{colour}}); }
        """;

    [NeedsDisplayFact]
    public void The_named_pass_draws_into_the_buffer_target_and_the_camera_draws_the_first_pass()
    {
        var window = new RaylibBackend(160, 120, "Shader passes");
        Graphics.UseBackend(window);
        var objects = new List<GameObject>();
        // Half the window's size in both directions, so the aspect ratio matches and a screen
        // position halves to give the position in the texture.
        var effects = new RenderTexture(80, 60, 0) { Name = "effects" };
        try
        {
            var camera = new GameObject("Camera").AddComponent<Camera>();
            objects.Add(camera.GameObject);
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Black;
            camera.Transform.Position = new Vector3(0, 0, -5);

            var state = new ShaderStateEntry { cull = "Off", zWrite = "Off" };
            var withPass = new Material(Shader.FromAsset(new ShaderAsset("Test/WithPass", ScreenshotScene.PlacingVertex, Fragment("0.0, 0.0, 1.0, 1.0"))
            {
                RenderQueue = RenderQueues.Transparent,
                State = state,
                Passes = [new ShaderPassEntry { name = "Effects", vertex = ScreenshotScene.PlacingVertex, fragment = Fragment("1.0, 0.0, 0.0, 1.0"), state = state }],
            }));
            var without = new Material(Shader.FromAsset(new ShaderAsset("Test/WithoutPass", ScreenshotScene.PlacingVertex, Fragment("1.0, 1.0, 1.0, 1.0"))
            {
                RenderQueue = RenderQueues.Transparent,
                State = state,
            }));
            // The quad on the left carries the pass, the one on the right does not; at 5 m a metre is about 21 pixels.
            objects.Add(ScreenshotScene.Place("With pass", PrimitiveMeshes.Quad(), withPass, new Vector3(-1.5f, 0, 0)));
            objects.Add(ScreenshotScene.Place("Without pass", PrimitiveMeshes.Quad(), without, new Vector3(1.5f, 0, 0)));

            var buffer = new CommandBuffer { Name = "effects" };
            buffer.SetRenderTarget(effects);
            // Green marks texels no quad touched. Had the quad without the pass been drawn by its
            // first pass, it would have left white here.
            buffer.ClearRenderTarget(false, true, Color.Green);
            buffer.DrawRenderers("Effects", RenderQueueRange.Transparent);
            camera.AddCommandBuffer(CameraEvent.BeforeOpaque, buffer);

            window.BeginFrame();
            RenderPass.RenderCameras([camera]);
            // The quads sit 1.5 m off centre. On screen that is about 31 pixels, so the left one
            // is near 80 - 31 = 49; in the half-size texture it is about 16, giving 40 - 16 = 24
            // and 40 + 16 = 56.
            var effectLeft = window.ReadPixels(effects, new RectInt(24, 30, 1, 1));
            var effectRight = window.ReadPixels(effects, new RectInt(56, 30, 1, 1));
            var screenLeft = window.ReadPixels(null, new RectInt(49, 60, 1, 1));
            window.EndFrame();

            Assert.True(effectLeft[0] > 200 && effectLeft[1] < 50 && effectLeft[2] < 50, $"the pass in the target read {effectLeft[0]},{effectLeft[1]},{effectLeft[2]}");
            // The low red limit matters: white also has a green above 200, and only red tells it
            // from the clear colour.
            Assert.True(effectRight[1] > 200 && effectRight[0] < 50, $"no pass in the target read {effectRight[0]},{effectRight[1]},{effectRight[2]}");
            Assert.True(screenLeft[2] > 200 && screenLeft[0] < 50, $"the first pass on the screen read {screenLeft[0]},{screenLeft[1]},{screenLeft[2]}");
        }
        finally
        {
            foreach (var go in objects) Object.DestroyImmediate(go);
            effects.Release();
            Graphics.UseBackend(new NullRenderBackend());
        }
    }
}
