using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Tests.Platform;

namespace Engine.Tests.Rendering;

/// <summary>A pass's colour mask on the window's device: each draw writes only its channels, and setting it costs nothing per draw.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class ColourMaskWindowTests
{
    private const string White = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // Four white quads over black, left to right, each writing only the channels of its mask.
    private static readonly (string Mask, float X, (bool R, bool G, bool B) Written)[] Quads =
    [
        ("0", -3f, (false, false, false)), ("r", -1f, (true, false, false)), ("gb", 1f, (false, true, true)), ("rgba", 3f, (true, true, true)),
    ];

    [NeedsDisplayFact]
    public void Each_draw_writes_only_the_channels_of_its_mask_and_the_frames_allocate_nothing_for_them()
    {
        var backend = new RaylibBackend(200, 60, "Colour masks");
        Graphics.UseBackend(backend);
        var loop = new EngineLoop();
        var renderPass = new RenderPass(loop);
        var objects = new List<GameObject>();
        try
        {
            var camera = ScreenshotWindow.MainCamera(Color.Black);
            objects.Add(camera.GameObject);
            camera.Transform.Position = new Vector3(0, 0, -5);
            foreach (var (mask, x, _) in Quads)
            {
                var material = new Material(Shader.FromAsset(new ShaderAsset("Test/Mask_" + mask, ScreenshotScene.PlacingVertex, White)
                {
                    State = new ShaderStateEntry { cull = "Off", colorMask = mask },
                }));
                objects.Add(ScreenshotScene.Place("Mask " + mask, PrimitiveMeshes.Quad(), material, new Vector3(x, 0, 0)));
            }

            // the first frames compile the programs and grow the frame's lists
            ScreenshotScene.Frames(loop, renderPass, 3);
            var fewest = ThreadAllocation.Least(5, () => ScreenshotScene.Frames(loop, renderPass, 1));

            loop.Tick(1f / 60f);
            // at 5 m a metre is about 10 pixels across this window's 60 rows
            var read = Quads.Select(q => backend.ReadPixels(null, new RectInt(100 + (int)(q.X * 10.4f), 30, 1, 1))).ToArray();
            renderPass.Present();
            Assert.Equal(Quads.Select(q => q.Written), read.Select(p => (p[0] > 200, p[1] > 200, p[2] > 200)));
            Assert.All(read, p => Assert.True(p[0] is < 50 or > 200 && p[1] is < 50 or > 200 && p[2] is < 50 or > 200, $"{p[0]},{p[1]},{p[2]}"));
            Assert.Equal(0, fewest);
        }
        finally
        {
            foreach (var go in objects) Object.DestroyImmediate(go);
            renderPass.Dispose();
            loop.Quit();
            Graphics.UseBackend(new NullRenderBackend());
        }
    }
}
