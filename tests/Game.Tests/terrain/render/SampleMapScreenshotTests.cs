/*
 * Poses the sample map in a real window and saves a picture after each pose, driving the loop and
 * the backend by hand. One test does it all: it moves the camera, changes fog or light maps, lets
 * some frames pass and then captures. The poses build on each other, since fog and light changes
 * are not undone between pictures, so reordering them alters the later ones. The test checks that
 * each picture was written, not how it looks.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Game.Tests.Platform;
using Game.Tests.Util;
using GameCommon.Res;
using GameWorld.Map;

namespace Game.Tests.terrain.render;

/// <summary>The sample map drawn in a real window, saved for looking at: relief, waving grass, fog and night light maps.</summary>
[Collection(EngineLoopCollection.Name)]
public sealed class SampleMapScreenshotTests
{
    public static string Folder { get; } = Path.Combine(Path.GetTempPath(), "terrain-screenshots");

    /// <summary>
    /// Hands ChangeLightMap a texture that is already in memory as if its load had finished, so
    /// running it has nothing to do.
    /// </summary>
    private sealed class MapAsset : Asset
    {
        public MapAsset(object texture) => asset = texture;

        public override void Run()
        {
        }

        public override System.Collections.IEnumerator RunAsync()
        {
            yield break;
        }
    }

    [NeedsDisplayFact]
    public void The_sample_map_draws_relief_waving_grass_fog_and_night_light_maps()
    {
        var loop = new EngineLoop();
        var window = new RaylibBackend(1280, 720, "terrain screenshot");
        Graphics.UseBackend(window);
        var pass = new RenderPass(loop);
        var fog = RenderSettings.FogColor;
        var lightmaps = LightmapSettings.Lightmaps;
        try
        {
            using var map = new SampleMap();
            RenderSettings.FogColor = new Color(0.72f, 0.78f, 0.84f);
            var camera = map.Find<Camera>("Main Camera");
            // the host stands where the camera looks, so the world bends away around it
            Shader.SetGlobalVector("_HostPos", new Vector4(64f, 0f, 30f, 0f));
            Directory.CreateDirectory(Folder);

            // Each step ticks the loop and then shows the result. At the default step, 40 frames
            // are about 1.3 seconds of loop time.
            void Frames(int count, float step = 1f / 30f)
            {
                for (int i = 0; i < count; i++)
                {
                    loop.Tick(step);
                    pass.Present();
                }
            }
            void Save(string name)
            {
                var path = Path.Combine(Folder, name + ".png");
                // A picture left by an earlier run would satisfy the existence check below.
                // File.Delete does not throw when the file is missing, as long as its folder
                // exists.
                File.Delete(path);
                Engine.ScreenCapture.CaptureScreenshot(path);
                Frames(1);
                Assert.True(File.Exists(path), path);
            }

            Frames(40);
            Save("relief");
            // close to the grass at two moments of its waving
            camera.Transform.SetPositionAndRotation(new Vector3(60f, 9f, 22f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.35f, 0f));
            Frames(10);
            Save("grass_wave_a");
            // With the frame that Save runs itself, the two grass pictures are 28 frames apart,
            // about 0.93 seconds of waving.
            Frames(27);
            Save("grass_wave_b");

            var heightFog = map.Find<HeightFog>("Height fog");
            heightFog.StartDensity = 0.9f;
            heightFog.StartDist = 0f;
            heightFog.StartHeight = 10f;
            heightFog.Apply();
            camera.Transform.SetPositionAndRotation(new Vector3(64f, 24f, -10f), Quaternion.CreateFromYawPitchRoll(0f, 0.35f, 0f));
            Frames(3);
            Save("fog");

            heightFog.StartDensity = 0.2f;
            heightFog.Apply();
            var night = map.Find<ChangeLightMap>("Day and night");
            night.ChangeToNight(SampleMap.Name, 1);
            night.OnLightmapLoaded(new Dictionary<string, Asset?>
            {
                [ChangeLightMap.NightLightmapIndex(SampleMap.Name, 0)] = new MapAsset(map.Asset<Texture2D>("t_scene_grassland01_lightmap-0_night")),
            });
            camera.BackgroundColor = new Color(0.05f, 0.06f, 0.12f);
            RenderSettings.FogColor = new Color(0.08f, 0.1f, 0.18f);
            Frames(3);
            Save("night_lightmaps");
        }
        finally
        {
            // The map has already been disposed here, as its using ends with the try block. The
            // fog colour and light maps were read before it loaded, so its own values are not what
            // is put back.
            RenderSettings.FogColor = fog;
            LightmapSettings.Lightmaps = lightmaps;
            pass.Dispose();
            loop.Quit();
            Graphics.UseBackend(new NullRenderBackend());
        }
    }
}
