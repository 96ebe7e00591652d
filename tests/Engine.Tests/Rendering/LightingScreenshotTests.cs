/*
 * Renders one staged scene through a real window and saves it twice, with bloom as the only
 * setting changed between the pictures. The test body asserts nothing about the pixels: it fails
 * only if something throws, and the result is judged by eye in Folder. Sky and light-map textures
 * are computed here, while placing objects, running frames and writing pictures come from
 * ScreenshotScene. The backend and light maps are process-wide, so the finally block and the
 * settings scope put them back for later tests.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Tests.Platform;
using static Engine.Tests.Rendering.ScreenshotScene;

namespace Engine.Tests.Rendering;

/// <summary>
/// Pictures, for a person to look at, of one scene with a sky, fog, a cube shadowing the lit ground, a
/// light-mapped floor, a point light and a bright ball, with bloom on and off.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class LightingScreenshotTests
{
    public static string Folder { get; } = Path.Combine(Path.GetTempPath(), "lighting-screenshots");

    [NeedsDisplayFact]
    public void A_sky_fog_shadow_light_map_and_bloom_scene_renders()
    {
        // Must come before the scene assigns its light maps, because it remembers the current ones
        // when constructed. Declared outside the try, it is disposed after the finally block has
        // run.
        using var settings = new LightingSettingsScope();
        var window = new RaylibBackend(1280, 720, "Lighting screenshot");
        Graphics.UseBackend(window);
        var loop = new EngineLoop();
        var renderPass = new RenderPass(loop);
        try
        {
            var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 6, -16);
            camera.Transform.Rotation = Rotations.Euler(18f, 0f, 0f);
            camera.RenderPostProcessing = true;
            var sky = new Material(Shader.Find(BuiltinShaders.SkyboxPanoramic)!);
            sky.SetTexture("_Tex", SkyPicture(256, 128));
            RenderSettings.Skybox = sky;
            RenderSettings.AmbientLight = new Color(0.25f, 0.27f, 0.32f);
            RenderSettings.Fog = true;
            RenderSettings.FogMode = FogMode.Linear;
            RenderSettings.FogColor = new Color(0.62f, 0.68f, 0.78f);
            RenderSettings.FogStartDistance = 15f;
            RenderSettings.FogEndDistance = 70f;

            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.Shadows = LightShadows.Soft;
            sun.ShadowStrength = 0.8f;
            sun.Color = new Color(1f, 0.95f, 0.85f);
            sun.Transform.Rotation = Rotations.Euler(45f, 35f, 0f);
            var lamp = new GameObject("Lamp").AddComponent<Light>();
            lamp.Type = LightType.Point;
            lamp.Color = new Color(1f, 0.5f, 0.2f);
            lamp.Intensity = 3f;
            lamp.Range = 6f;
            lamp.Transform.Position = new Vector3(-5f, 1.5f, -3f);

            Place("Ground", PrimitiveMeshes.Plane(), Lit(new Color(0.55f, 0.6f, 0.5f)), new Vector3(0, 0, 20)).Transform.LocalScale = new Vector3(8, 1, 8);
            Place("Block", PrimitiveMeshes.Cube(), Lit(new Color(0.8f, 0.3f, 0.25f)), new Vector3(-2, 1.5f, 0)).Transform.LocalScale = new Vector3(2, 3, 2);
            var floorMesh = PrimitiveMeshes.Plane();
            // The light map is read through the second UV set, so the plane's first set is reused
            // for it.
            floorMesh.Uv2 = floorMesh.Uv;
            // Raised 0.02 above the ground plane, since two surfaces at the same height would
            // flicker against each other.
            var floor = Place("Baked floor", floorMesh, Lit(Color.White), new Vector3(5, 0.02f, -2));
            floor.Transform.LocalScale = new Vector3(0.6f, 1, 0.6f);
            var baked = floor.GetComponent<MeshRenderer>()!;
            // Points at the single entry put in LightmapSettings.Lightmaps below; an index outside
            // that array would draw the floor unbaked.
            baked.LightmapIndex = 0;
            baked.ReceiveShadows = false;
            LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = BakedPicture(64) }];
            var ball = Place("Bright ball", PrimitiveMeshes.Sphere(), new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { Color = new Color(1f, 1f, 0.9f) }, new Vector3(2, 2.5f, 3));
            ball.Transform.LocalScale = new Vector3(1.5f);

            var profile = new VolumeProfile { Name = "scene" };
            var bloom = profile.Add<Bloom>();
            bloom.Intensity.Override(2.5f);
            // The ball's unlit colour (1, 1, 0.9) lies above 0.8, so it is bright enough to bloom
            // whatever the lights do.
            bloom.Threshold.Override(0.8f);
            profile.Add<Vignette>().Intensity.Override(0.35f);
            // The volume shares this profile object, so switching bloom.Active later reaches it
            // without building a new one. The vignette stays on in both pictures.
            new GameObject("s_postprocessvolume").AddComponent<Volume>().SharedProfile = profile;

            Frames(loop, renderPass, 3);
            Save(loop, renderPass, "scene-bloom-on");
            bloom.Active = false;
            // Fresh frames are run after the switch so that the second picture shows the new
            // state.
            Frames(loop, renderPass, 2);
            Save(loop, renderPass, "scene-bloom-off");
        }
        finally
        {
            renderPass.Dispose();
            // The window is still the current backend here, so another takes its place before it
            // is disposed.
            Graphics.UseBackend(new NullRenderBackend());
            window.Dispose();
        }
    }

    /// <summary>
    /// A new material per call, so each object's colour can differ without touching the others.
    /// </summary>
    private static Material Lit(Color colour) => new(Shader.Find(BuiltinShaders.Lit)!) { Color = colour };

    // Blue overhead fading to a pale horizon, darker ground below it.
    private static Texture2D SkyPicture(int width, int height)
    {
        var texture = new Texture2D(width, height) { Name = "sky" };
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            // Maps rows to -1 at the bottom and 1 at the top. With 128 rows, row 63 gives about
            // -0.008 and row 64 about 0.008, so the horizon falls between them.
            var up = y / (height - 1f) * 2f - 1f;
            // The square root brings the blue in quickly above the horizon: a quarter of the way
            // up, the blend is already half done. Below it the fade is linear.
            var colour = up >= 0
                ? Color.Lerp(new Color(0.75f, 0.8f, 0.88f), new Color(0.2f, 0.4f, 0.8f), MathF.Sqrt(up))
                : Color.Lerp(new Color(0.6f, 0.62f, 0.6f), new Color(0.3f, 0.3f, 0.28f), -up);
            texture.SetPixel(x, y, colour);
        }
        texture.Apply();
        return texture;
    }

    // A baked pool of warm light in the middle, dim at the edges, with a checker of contact darkening.
    private static Texture2D BakedPicture(int size)
    {
        var texture = new Texture2D(size, size) { Name = "lightmap-0" };
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Offsets from the centre, -0.5 to 0.5 on both axes.
            float u = x / (size - 1f) - 0.5f, v = y / (size - 1f) - 0.5f;
            // Close to 1 in the middle, about 0.08 halfway along an edge (exp(-2.5)) and about
            // 0.007 in a corner (exp(-5)).
            var pool = MathF.Exp(-(u * u + v * v) * 10f);
            // Squares of 8 pixels, so a 64-pixel map gets an 8 x 8 checker.
            var check = ((x / 8 + y / 8) % 2 == 0) ? 1f : 0.8f;
            // Red gains more from the pool than blue: the middle of a light square comes to about
            // (1.3, 1.0, 0.65), while the corners stay slightly blue.
            texture.SetPixel(x, y, new Color((0.2f + pool * 1.1f) * check, (0.2f + pool * 0.8f) * check, (0.25f + pool * 0.4f) * check));
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// This method hides the statically imported Save, so the call has to name its class.
    /// </summary>
    private static void Save(EngineLoop loop, RenderPass renderPass, string name) => ScreenshotScene.Save(loop, renderPass, Folder, name);
}
