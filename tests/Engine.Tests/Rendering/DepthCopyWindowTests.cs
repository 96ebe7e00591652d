/*
 * Checks that a camera told to copy its opaque depth gives later transparent draws a depth texture
 * that holds the opaque geometry. A blue quad is drawn, then a probe covering the view samples the
 * copy and answers in red or green, and two pixels are read back. This runs once to the screen and
 * once into a render texture, each time with its own window.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Tests.Platform;

namespace Engine.Tests.Rendering;

/// <summary>The camera's opaque depth copy on the window's device, read back through a transparent pass.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class DepthCopyWindowTests
{
    // Red where the copied depth holds something nearer than the far plane, green where it was cleared.
    private const string Fragment = """
        #version 330
        uniform sampler2D _CameraDepthTexture;
        uniform vec4 _ScreenParams;
        out vec4 finalColor;
        void main()
        {
            float depth = texture(_CameraDepthTexture, gl_FragCoord.xy / _ScreenParams.xy).r;
            finalColor = depth < 0.999 ? vec4(1.0, 0.0, 0.0, 1.0) : vec4(0.0, 1.0, 0.0, 1.0);
        }
        """;

    [NeedsDisplayFact]
    public void The_depth_of_the_opaque_queues_is_copied_from_the_screen_and_from_a_render_texture()
    {
        foreach (var toTexture in new[] { false, true }) DrawAndCheck(toTexture);
    }

    private static void DrawAndCheck(bool toTexture)
    {
        var window = new RaylibBackend(160, 120, "Depth copy");
        Graphics.UseBackend(window);
        var objects = new List<GameObject>();
        try
        {
            var camera = new GameObject("Camera").AddComponent<Camera>();
            objects.Add(camera.GameObject);
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Black;
            camera.Transform.Position = new Vector3(0, 0, -5);
            camera.Hooks.CopyOpaqueDepth = true;
            var target = toTexture ? new RenderTexture(160, 120, 24) : null;
            camera.TargetTexture = target;

            // Blue is neither of the probe's answers: if the probe did not draw, the centre would
            // read blue and the corner black, and both checks would fail.
            var opaque = new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { Color = Color.Blue };
            objects.Add(ScreenshotScene.Place("Near quad", PrimitiveMeshes.Quad(), opaque, Vector3.Zero));

            // The transparent queue draws the probe after the opaque quad, so the copy exists when
            // it samples. With zTest Always it is drawn whatever depth the quad left.
            var probe = new Material(Shader.FromAsset(new ShaderAsset("Test/DepthProbe", ScreenshotScene.PlacingVertex, Fragment)
            {
                RenderQueue = RenderQueues.Transparent,
                State = new ShaderStateEntry { zTest = "Always", zWrite = "Off", cull = "Off" },
            }));
            var cover = ScreenshotScene.Place("Probe", PrimitiveMeshes.Quad(), probe, new Vector3(0, 0, -1));
            cover.Transform.LocalScale = new Vector3(20f);
            objects.Add(cover);

            window.BeginFrame();
            RenderPass.RenderCameras([camera]);
            // Pixel 80,60 is the middle of 160 by 120, over the quad, and 2,2 lies clear of it. A
            // null target reads the screen, and both reads come before EndFrame.
            var centre = window.ReadPixels(target, new RectInt(80, 60, 1, 1));
            var corner = window.ReadPixels(target, new RectInt(2, 2, 1, 1));
            window.EndFrame();

            Assert.True(centre[0] > 200 && centre[1] < 50, $"behind the opaque quad ({(toTexture ? "texture" : "screen")}) read {centre[0]},{centre[1]}");
            Assert.True(corner[1] > 200 && corner[0] < 50, $"the cleared corner ({(toTexture ? "texture" : "screen")}) read {corner[0]},{corner[1]}");
        }
        finally
        {
            foreach (var go in objects) Object.DestroyImmediate(go);
            Graphics.UseBackend(new NullRenderBackend());
        }
    }
}
