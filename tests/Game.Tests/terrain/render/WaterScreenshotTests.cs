/*
 * Draws the sample water in a real window, saves pictures to a temporary folder and checks them by
 * counting pixels. SceneWithCube sets up the camera, sun and cube; Shoot then runs the loop,
 * captures the last frame and reads the saved file back for At, Count and Edges to measure. A test
 * installs the window backend before it makes the loop and render pass, and quits the loop and
 * disposes the pass before the window. The backend and the blur switch are static, so Dispose
 * resets both.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Game.Tests.Platform;
using Game.Tests.Util;

namespace Game.Tests.terrain.render;

/// <summary>The sample water with a mirrored cube, the blur switch and the bloom, drawn in a real window for a person to look at.</summary>
[Collection(EngineLoopCollection.Name)]
public sealed class WaterScreenshotTests : IDisposable
{
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "water-screenshots");

    /// <summary>
    /// Runs after a failed assert too, when a test may have left the blur on and its window
    /// installed as the backend.
    /// </summary>
    public void Dispose()
    {
        PostProcessBlur.Enable(false, 3, 3);
        Graphics.UseBackend(new NullRenderBackend());
    }

    private static Camera SceneWithCube(Color cubeColour, Color sky)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = sky;
        camera.Transform.Position = new Vector3(0f, 2.2f, -9f);
        camera.Transform.LookAt(new Vector3(0f, 0.6f, 4f));
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Rotations.Euler(45, -30, 0);
        var cube = new GameObject("cube");
        cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = "cube", Color = cubeColour };
        cube.AddComponent<MeshRenderer>().SharedMaterial = material;
        // The cube's centre is 1.4 up and half its side is 0.8, so it hovers 0.6 above water
        // placed at height zero, and its mirror image appears apart from it.
        cube.Transform.Position = new Vector3(0f, 1.4f, 4f);
        cube.Transform.LocalScale = new Vector3(1.6f);
        cube.Transform.Rotation = Rotations.Euler(0, 35, 0);
        return camera;
    }

    /// <summary>
    /// The default 30 frames of 1/60 give the scene half a second to run before the picture is
    /// taken. At least one frame is needed, or no file is written and the read throws.
    /// </summary>
    private static Texture2D Shoot(EngineLoop loop, RenderPass pass, string name, int frames = 30)
    {
        // The folder must exist first, since File.Delete throws on a missing directory but not on
        // a missing file. Deleting the old picture keeps an earlier run's result from being read
        // as this one's.
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name + ".png");
        File.Delete(path);
        for (var i = 0; i < frames; i++)
        {
            // The capture is requested before the tick and Present of the last frame, so that
            // frame is the one saved.
            if (i == frames - 1) Engine.ScreenCapture.CaptureScreenshot(path);
            loop.Tick(1f / 60f);
            pass.Present();
        }
        var image = new Texture2D(2, 2);
        Assert.True(image.LoadImage(File.ReadAllBytes(path)));
        return image;
    }

    // In picture rows from the top, as an image viewer shows them; channels 0..255.
    private static (int R, int G, int B) At(Texture2D image, int x, int y)
    {
        // GetPixel counts rows from the bottom, so row 0 of a picture 720 high is read from 719.
        var c = image.GetPixel(x, image.Height - 1 - y);
        return ((int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255));
    }

    /// <summary>
    /// The far edges are left out: x0 = 500 with w = 280 covers columns 500 to 779.
    /// </summary>
    private static int Count(Texture2D image, int x0, int y0, int w, int h, Func<int, int, int, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
        for (var x = x0; x < x0 + w; x++)
        {
            var (r, g, b) = At(image, x, y);
            if (test(r, g, b)) n++;
        }
        return n;
    }

    [NeedsDisplayFact]
    public void The_sample_water_waves_and_mirrors_the_cube_below_the_line()
    {
        var window = new RaylibBackend(1280, 720, "Water");
        Graphics.UseBackend(window);
        var loop = new EngineLoop();
        using (var pass = new RenderPass(loop))
        {
            var sky = new Color(0.55f, 0.7f, 0.9f);
            SceneWithCube(new Color(0.9f, 0.2f, 0.15f), sky);
            WaterSample.Place(Vector3.Zero, sky);
            var image = Shoot(loop, pass, "water-waves-reflection");
            // Red of the cube above the horizon line and its mirror image below it, in the water.
            Assert.True(Count(image, 500, 120, 280, 200, (r, g, b) => r > 120 && r > g + 50) > 500);
            // The sky colour has more blue than red, so mirrored sky fails this test. The limits
            // are lower than for the cube itself because its image in the water is weaker.
            Assert.True(Count(image, 500, 420, 280, 200, (r, g, b) => r > 70 && r > b + 20) > 200);
            loop.Quit();
        }
        window.Dispose();
    }

    [NeedsDisplayFact]
    public void The_blur_switch_softens_the_picture_and_bloom_brightens_round_a_bright_cube()
    {
        var window = new RaylibBackend(1280, 720, "Blur and bloom");
        Graphics.UseBackend(window);
        var loop = new EngineLoop();
        using (var pass = new RenderPass(loop))
        {
            var sky = new Color(0.12f, 0.16f, 0.3f);
            // Components above 1 make the cube brighter than plain white, against a dark sky on
            // which a glow can be measured.
            var camera = SceneWithCube(new Color(2.5f, 2.5f, 2.2f), sky);
            camera.RenderPostProcessing = true;
            var root = new GameObject("SceneRoot");
            var volumeObject = new GameObject("s_postprocessvolume");
            volumeObject.Transform.SetParent(root.Transform);
            var profile = new VolumeProfile { Name = "scene" };
            // The blur effect is in the profile before the first picture, so the sharp and blurred
            // shots differ by the switch and not by the scene.
            profile.Add<Blur>(overrides: true);
            volumeObject.AddComponent<Volume>().SharedProfile = profile;
            WaterSample.Place(Vector3.Zero, sky);

            // This picture is the baseline for both the blur and the bloom comparison.
            var sharp = Shoot(loop, pass, "blur-off");
            LuaHelper.EnablePostProcessBlur(true, 4, 2);
            var blurred = Shoot(loop, pass, "blur-on");
            // Edges: neighbouring pixels that differ a lot are far fewer once blurred.
            Assert.True(Edges(blurred) * 2 < Edges(sharp), $"{Edges(blurred)} edges blurred, {Edges(sharp)} sharp");
            // Blur has to be off again before the bloom shot, which is compared with the sharp
            // picture.
            LuaHelper.EnablePostProcessBlur(false);

            var bloom = camera.GameObject.AddComponent<MobileBloomCS>();
            bloom.bloomShader = MobileBloomShader.Register("Test/MobileBloomPicture");
            var bloomed = Shoot(loop, pass, "bloom");
            // The glow spreads light round the cube onto the sky beside it.
            var glowing = Count(bloomed, 540, 250, 200, 30, (r, g, b) => r > 90 && g > 90);
            // The sky's red and green of 0.12 and 0.16 are about 30 and 40 out of 255, below the
            // limit of 90, so unlit sky isn't counted. The region holds 200 x 30 = 6000 pixels, of
            // which bloom must lift more than 400.
            var plain = Count(sharp, 540, 250, 200, 30, (r, g, b) => r > 90 && g > 90);
            Assert.True(glowing > plain + 400, $"{glowing} bright pixels with bloom, {plain} without");
            loop.Quit();
        }
        window.Dispose();
    }

    /// <summary>
    /// Compares the red of horizontal neighbours on every second row. The last column reads x + 1 =
    /// 1180, so the picture must be at least 1181 wide and 619 high.
    /// </summary>
    private static int Edges(Texture2D image)
    {
        var n = 0;
        for (var y = 100; y < 620; y += 2)
        for (var x = 100; x < 1180; x++)
            if (Math.Abs(At(image, x, y).R - At(image, x + 1, y).R) > 40) n++;
        return n;
    }
}
