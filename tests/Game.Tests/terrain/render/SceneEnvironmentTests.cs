/*
 * Checks the components that set a scene's look through process-wide state: height fog, ground
 * lighting, camera culling, weather and the switch between day and night light maps and sky. Most
 * tests build a component on a new object, act on it, and read back the global shader values,
 * RenderSettings or LightmapSettings. For the light-map switch no real load is awaited: a test
 * reads the names the switcher asked for and then calls its loaded handlers itself, in the order
 * it wants to try.
 */
using System.Numerics;
using Engine;
using Game.Tests.Util;
using GameCommon.Res;
using GameWorld.Map;

namespace Game.Tests.terrain.render;

[Collection(EngineLoopCollection.Name)]
public sealed class SceneEnvironmentTests : IDisposable
{
    private static readonly int FogParamId = Shader.PropertyToID("HeightFogParam");
    private readonly EngineLoop _loop = new(() => 0d);
    /// <summary>
    /// xUnit makes a new instance for each test, so these three fields hold the settings as they
    /// were just before it, and Dispose writes them back.
    /// </summary>
    private readonly bool _fog = RenderSettings.Fog;
    private readonly Material? _sky = RenderSettings.Skybox;
    private readonly LightmapData[] _lightmaps = LightmapSettings.Lightmaps;

    public void Dispose()
    {
        RenderSettings.Fog = _fog;
        RenderSettings.Skybox = _sky;
        LightmapSettings.Lightmaps = _lightmaps;
        // the light-map switches queue loads with the process-wide asset core; the next test's loop must not run them
        Engine.Object.DestroyImmediate(GameCommon.Res.AssetManager.Instance.GameObject);
        _loop.Quit();
    }

    /// <summary>
    /// The object is inactive while the component is added, so the fog is first enabled with its
    /// priority and density already set. Otherwise it would come on with its default values and
    /// could publish those first.
    /// </summary>
    private static HeightFog Fog(float priority, float density)
    {
        var go = new GameObject("fog");
        go.SetActive(false);
        var fog = go.AddComponent<HeightFog>();
        fog.priority = priority;
        fog.StartDensity = density;
        go.SetActive(true);
        return fog;
    }

    [Fact]
    public void Only_the_highest_priority_fog_publishes_and_hands_over_when_disabled()
    {
        // Clears what an earlier test published, so the values read below must come from the fogs
        // made here.
        Shader.SetGlobalVector(FogParamId, Vector4.Zero);
        var low = Fog(1f, 0.2f);
        var high = Fog(5f, 0.7f);
        // Only the density was set by the test. The 0.1, 40 and 0 are the component's own
        // defaults.
        Assert.Equal(new Vector4(0.7f, 0.1f, 40f, 0f), Shader.GetGlobalVector("HeightFogParam"));
        low.StartDensity = 0.25f;
        // The lower fog's edit must not reach the shaders while the other is on, but it must not
        // be lost either: 0.25 appears once the higher fog is disabled.
        low.Apply();
        Assert.Equal(0.7f, Shader.GetGlobalVector("HeightFogParam").X);
        high.Enabled = false;
        Assert.Equal(new Vector4(0.25f, 0.1f, 40f, 0f), Shader.GetGlobalVector("HeightFogParam"));
    }

    [Fact]
    public void Edits_reach_the_shaders_each_frame_only_while_the_engine_fog_is_on()
    {
        var fog = Fog(100f, 0.4f);
        fog.StartHeight = 12f;
        RenderSettings.Fog = false;
        _loop.Tick(0.1f);
        // The Z part is the start height. It still reads the default 40 that was published when
        // the fog was enabled, since the tick ran with the engine fog off.
        Assert.Equal(40f, Shader.GetGlobalVector("HeightFogParam").Z);
        RenderSettings.Fog = true;
        _loop.Tick(0.1f);
        Assert.Equal(12f, Shader.GetGlobalVector("HeightFogParam").Z);
    }

    [Fact]
    public void Scripts_set_the_fog_at_once_even_with_the_engine_fog_off_and_read_it_back()
    {
        RenderSettings.Fog = false;
        var fog = Fog(300f, 0.1f);
        LuaHelper.SetFogParameters(fog.GameObject, 0.6f, 0.2f, 15f, 30f);
        // Read without a tick in between and with the engine fog off, so the call itself must have
        // published the values.
        Assert.Equal(new Vector4(0.6f, 0.2f, 15f, 30f), Shader.GetGlobalVector("HeightFogParam"));
        Assert.Equal(new Vector4(0.6f, 0.2f, 15f, 30f), LuaHelper.GetFogParameters(fog.GameObject));
        var plain = new GameObject("no fog");
        // An object without a fog reads as all zeros. Writing to it, or to null, must neither
        // throw nor change what the real fog published, so the density stays 0.6 below.
        Assert.Equal(Vector4.Zero, LuaHelper.GetFogParameters(plain));
        LuaHelper.SetFogParameters(plain, 1f, 1f, 1f, 1f);
        LuaHelper.SetFogParameters(null, 1f, 1f, 1f, 1f);
        Assert.Equal(0.6f, Shader.GetGlobalVector("HeightFogParam").X);
    }

    [Fact]
    public void The_fog_cache_does_not_outlive_its_scene()
    {
        var fog = Fog(200f, 0.33f);
        Assert.Equal(0.33f, Shader.GetGlobalVector("HeightFogParam").X);
        // the next map's scene starts from a fresh global table
        _loop.Quit();
        var next = new EngineLoop(() => 0d);
        try
        {
            // Zeroing the value makes a skipped write visible. The new fog has the same priority
            // and density as the old one, so a cache that survived the scene would see no change
            // and leave the zero in place.
            Shader.SetGlobalVector(FogParamId, Vector4.Zero);
            var again = Fog(200f, 0.33f);
            Assert.NotSame(fog.GameObject.Scene, again.GameObject.Scene);
            Assert.Equal(0.33f, Shader.GetGlobalVector("HeightFogParam").X);
        }
        finally
        {
            // Only the second loop is ended here. Dispose quits the first one again, so Quit has
            // to bear being called twice.
            next.Quit();
        }
    }

    [Fact]
    public void Ground_lighting_layer_cull_and_weather_follow_their_scene()
    {
        var gi = new Texture2D(2, 2);
        var env = new GameObject("env");
        // Kept inactive until the texture and its scale and offset are set, because they are
        // published when the component is enabled and no tick follows before they are read.
        env.SetActive(false);
        var environment = env.AddComponent<GameEnvironment>();
        environment.terrainGI = gi;
        environment.terrainGIScaleOffset = new Vector4(2, 2, 1, 1);
        env.SetActive(true);
        Assert.Same(gi, Shader.GetGlobalTexture("_TerrainGI"));
        Assert.Equal(new Vector4(2, 2, 1, 1), Shader.GetGlobalVector("_TerrainGI_ST"));
        // Disabling puts plain white in place of the texture, so the shaders do not keep sampling
        // the lighting of a scene that has gone.
        environment.Enabled = false;
        Assert.Same(Texture2D.WhiteTexture, Shader.GetGlobalTexture("_TerrainGI"));

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        // All 32 layers start at 7, so that leftovers show up in the count of zeros below.
        camera.LayerCullDistances = Enumerable.Repeat(7f, 32).ToArray();
        cameraObject.Transform.SetPositionAndRotation(new Vector3(4, 5, 6), Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f));
        // The camera is not handed to the set or to the weather. Both have to find it themselves.
        var set = new GameObject("set").AddComponent<SceneSet>();
        set.LayerCull = 9;
        set.CullDistances = 50f;
        var weather = new GameObject("rain").AddComponent<SceneWeather>();
        _loop.Tick(0.1f);
        var distances = camera.LayerCullDistances;
        Assert.Equal(50f, distances[9]);
        // One layer at 50 and 31 at zero means the whole array was replaced, not just the entry
        // for layer 9.
        Assert.Equal(31, distances.Count(d => d == 0f));
        Assert.Equal(new Vector3(4, 5, 6), weather.Transform.Position);
        Assert.Equal(cameraObject.Transform.Rotation, weather.Transform.Rotation);
    }

    [Fact]
    public void Ambient_colour_is_written_on_the_shared_material()
    {
        var material = new Material(Shader.Create("Test/ambient", []));
        var go = new GameObject("tree");
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        go.AddComponent<AmbientColorControl>().AmbientColor = new Color(0.1f, 0.2f, 0.3f);
        _loop.Tick(0.1f);
        // Read from the material object the test made. Had the component written to a copy for its
        // renderer, this one would still lack the colour.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), material.GetColor("AmbientLight"));
    }

    [Fact]
    public void Night_and_day_ask_for_their_sky_and_at_most_eight_light_maps()
    {
        var sky = new Material(Shader.Find(BuiltinShaders.SkyboxPanoramic)!);
        // The switcher works from the texture's name: a sky called "sky_day" is later asked for as
        // "t_sky_day".
        sky.SetTexture("_Tex", new Texture2D(1, 1) { Name = "sky_day" });
        RenderSettings.Skybox = sky;
        var switcher = new GameObject("switch").AddComponent<ChangeLightMap>();

        switcher.ChangeToDay("m1", 2);
        Assert.Equal(["t_m1_lightmap-0_comp_light", "t_m1_lightmap-1_comp_light"], switcher.RequestedLightmaps);
        // Twelve maps are asked for, but the requests stop at eight, slots 0 to 7.
        switcher.ChangeToNight("m1", 12);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => $"t_m1_lightmap-{i}_night"), switcher.RequestedLightmaps);
        // the night sky has arrived; a second night switch must still remember the day's sky
        sky.SetTexture("_Tex", new Texture2D(1, 1) { Name = "m1_skybox_night" });
        // A count of zero empties the request list, so the eight names of the previous switch must
        // not linger.
        switcher.ChangeToNight("m1", 0);
        Assert.Empty(switcher.RequestedLightmaps);
        switcher.ChangeToDay("m1", 1);
        Assert.Equal(["t_m1_lightmap-0_comp_light"], switcher.RequestedLightmaps);
        Assert.Equal("t_sky_day", switcher.RequestedSky);
        Assert.Equal("t_sky_day", ChangeLightMap.DaySkyIndex("sky_day"));
        // An empty name is not treated as a special case: the prefix alone comes back.
        Assert.Equal("t_", ChangeLightMap.DaySkyIndex(""));
    }

    // the map's day picture did not load, so its sky is drawn plain: night shows the night picture, and day plain again
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sky_shown_without_its_day_picture_is_plain_again_by_day(bool prepared)
    {
        var sky = new Material(Shader.Find(BuiltinShaders.SkyboxPanoramic)!);
        RenderSettings.Skybox = sky;
        var switcher = new GameObject("switch").AddComponent<ChangeLightMap>();
        // Prepare is called with the day's look still showing. Both ways, prepared or not, must
        // lead to the same result.
        if (prepared) switcher.Prepare("m6", 0);

        switcher.ChangeToNight("m6", 0);
        // Stands for the arrival of the night picture. The material had no picture of its own
        // until now, and that absence is what the switcher has to remember for the day.
        switcher.OnSkyBixLoaded(new Texture2D(1, 1) { Name = "t_m6_skybox_night" });
        Assert.Equal("t_m6_skybox_night", sky.GetTexture("_Tex")!.Name);
        switcher.ChangeToDay("m6", 0);
        // no "t_White" asked for: the plain picture is the shader's own, no bundle's
        Assert.Null(switcher.RequestedSky);
        Assert.Same(Texture2D.WhiteTexture, sky.GetTexture("_Tex"));
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("unloaded")]
    public void The_light_maps_and_sky_a_map_switched_to_go_with_it_and_the_next_switch_applies_again(string leaving)
    {
        // Kept in a variable so that the test can later check for this very texture, not just one
        // of the same name.
        var daySky = new Texture2D(1, 1) { Name = "sky_day" };
        var sky = new Material(Shader.Find(BuiltinShaders.SkyboxPanoramic)!);
        sky.SetTexture("_Tex", daySky);
        RenderSettings.Skybox = sky;
        // a map before this one left its night light maps behind
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = new Texture2D(1, 1) }];
        var map = new GameObject("Day and night");
        var switcher = map.AddComponent<ChangeLightMap>();
        // Adding the component is enough to clear the list, before any switch is asked for.
        Assert.Empty(LightmapSettings.Lightmaps);

        switcher.ChangeToNight("m4", 1);
        var night = new Texture2D(1, 1);
        // The key has to be the name that was asked for, as the switcher finds each slot's map by
        // it.
        switcher.OnLightmapLoaded(new Dictionary<string, Asset?> { ["t_m4_lightmap-0_night"] = new TextureAsset(night) });
        switcher.OnSkyBixLoaded(new Texture2D(1, 1) { Name = "t_m4_skybox_night" });
        Assert.Same(night, Assert.Single(LightmapSettings.Lightmaps).LightmapColor);
        Assert.Equal("t_m4_skybox_night", sky.GetTexture("_Tex")!.Name);

        // Hiding keeps the component alive for another round, while destroying removes it at once.
        // Either way the light maps must be gone and the day's sky back without a tick.
        if (leaving == "hidden") map.SetActive(false);
        else Engine.Object.DestroyImmediate(map);
        Assert.Empty(LightmapSettings.Lightmaps);
        Assert.Same(daySky, sky.GetTexture("_Tex"));
        // A destroyed object cannot be shown again, so only the hidden case goes on.
        if (leaving == "unloaded") return;

        // shown again by day, as its script starts: the same night switch asks and applies once more
        map.SetActive(true);
        Assert.Empty(LightmapSettings.Lightmaps);
        Assert.Empty(switcher.RequestedLightmaps);
        // The same map, look and count as before hiding. If the switcher still took the night look
        // as current, it could skip the request and the scene would stay unlit.
        switcher.ChangeToNight("m4", 1);
        Assert.Equal(["t_m4_lightmap-0_night"], switcher.RequestedLightmaps);
        Assert.Equal("t_m4_skybox_night", switcher.RequestedSky);
        switcher.OnLightmapLoaded(new Dictionary<string, Asset?> { ["t_m4_lightmap-0_night"] = new TextureAsset(night) });
        Assert.Same(night, Assert.Single(LightmapSettings.Lightmaps).LightmapColor);
        // the day sky remembered is the map's own, not the night one it showed before it was hidden
        switcher.ChangeToDay("m4", 1);
        Assert.Equal("t_sky_day", switcher.RequestedSky);
    }

    // A switch to a look of no light maps loads none and leaves the scene's in place, whether the look was prepared
    // ahead or not.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_switch_to_no_light_maps_keeps_the_scene_s(bool prepared)
    {
        // No sky, so this test is about light maps alone.
        RenderSettings.Skybox = null;
        var switcher = new GameObject("switch").AddComponent<ChangeLightMap>();
        var baked = new Texture2D(1, 1);
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = baked }];
        if (prepared) switcher.Prepare("m5", 0);

        switcher.ChangeToNight("m5", 0);
        // Compares the texture itself, so a list cleared and filled with another entry would fail
        // too.
        Assert.Same(baked, Assert.Single(LightmapSettings.Lightmaps).LightmapColor);
        switcher.ChangeToDay("m5", 0);
        Assert.Same(baked, Assert.Single(LightmapSettings.Lightmaps).LightmapColor);
        Assert.Empty(switcher.RequestedLightmaps);
    }

    [Fact]
    public void A_scene_without_a_sky_asks_for_no_sky_texture_but_still_for_its_light_maps()
    {
        // Without a skybox material there is nothing to put a sky picture on, so the request stays
        // null for night and day. The light maps do not depend on it.
        RenderSettings.Skybox = null;
        var switcher = new GameObject("switch").AddComponent<ChangeLightMap>();
        switcher.ChangeToNight("m3", 1);
        Assert.Null(switcher.RequestedSky);
        Assert.Equal(["t_m3_lightmap-0_night"], switcher.RequestedLightmaps);
        switcher.ChangeToDay("m3", 1);
        Assert.Null(switcher.RequestedSky);
        Assert.Equal(["t_m3_lightmap-0_comp_light"], switcher.RequestedLightmaps);
    }

    [Fact]
    public void A_missing_light_map_keeps_its_slot_so_later_maps_stay_in_place()
    {
        using var log = new LogCapture();
        // Notices are kept for the whole process, so one left by another test could be taken for
        // this one's below.
        Notices.Clear();
        var switcher = new GameObject("switch").AddComponent<ChangeLightMap>();
        switcher.ChangeToNight("m2", 3);
        // Two different colours, so their average matches neither: (0.1 + 0.3) / 2 = 0.2 for red,
        // and likewise 0.3 for green and 0.4 for blue.
        var maps = new[] { Plain(new Color(0.1f, 0.2f, 0.3f)), Plain(new Color(0.3f, 0.4f, 0.5f)) };
        switcher.OnLightmapLoaded(new Dictionary<string, Asset?>
        {
            ["t_m2_lightmap-0_night"] = new TextureAsset(maps[0]),
            ["t_m2_lightmap-2_night"] = new TextureAsset(maps[1]),
        });
        var applied = LightmapSettings.Lightmaps;
        // Three were asked for and two came, yet the list has three entries. Renderers refer to
        // light maps by index, so closing the gap would light them with the wrong map.
        Assert.Equal(3, applied.Length);
        Assert.Same(maps[0], applied[0].LightmapColor);
        // at night the empty slot takes the average of the night maps that came
        AssertColour(new Color(0.2f, 0.3f, 0.4f), applied[1].LightmapColor);
        Assert.Same(maps[1], applied[2].LightmapColor);
        // This form of Single counts the entries equal to the given message, so it must appear
        // exactly once. Other errors would not fail it.
        Assert.Single(log.Errors, "[Map] The light map \"t_m2_lightmap-1_night\" (texture/t_m2_lightmap-1_night.bundle) did not load: light-map slot 1 is left empty, so what it lights is drawn with the night's average light");
        Assert.True(Notices.TryTake(out var notice));
        Assert.Equal("Missing: t_m2_lightmap-1_night (texture/t_m2_lightmap-1_night.bundle) did not load; the game goes on without it.", notice);
    }

    // The map's only light map did not load: at night its slot takes the night sky's average light, whichever of the
    // two arrives first; with no sky to give light it stays empty, and by day an empty slot is drawn as the day is.
    [Theory]
    [InlineData("night, sky after the maps", true, true, true)]
    [InlineData("night, sky before the maps", true, true, false)]
    [InlineData("night, no sky", true, false, false)]
    [InlineData("day", false, true, false)]
    public void A_missing_only_light_map_at_night_is_lit_by_the_night_sky_s_average(string _, bool night, bool withSky, bool skyLast)
    {
        using var log = new LogCapture();
        Notices.Clear();
        RenderSettings.Skybox = withSky ? new Material(Shader.Find(BuiltinShaders.SkyboxPanoramic)!) : null;
        var nightSky = new Texture2D(2, 1) { Name = "t_m5_skybox_night" };
        // Averages to (0.1, 0.1, 0.3): red (0.0 + 0.2) / 2, green (0.1 + 0.1) / 2 and blue (0.2 +
        // 0.4) / 2. Neither pixel has that colour, so copying one of them would fail.
        nightSky.SetPixels([new Color(0.0f, 0.1f, 0.2f), new Color(0.2f, 0.1f, 0.4f)]);
        var switcher = new GameObject("switch").AddComponent<ChangeLightMap>();
        // an empty entry of the scene's list before the switch, which another look may hold too
        var shared = new LightmapData();
        LightmapSettings.Lightmaps = [shared];
        if (night) switcher.ChangeToNight("m5", 1);
        else switcher.ChangeToDay("m5", 1);

        // The sky's arrival is placed before or after the maps. When it comes last, the slot is
        // already empty and has to be filled afterwards.
        if (withSky && !skyLast) switcher.OnSkyBixLoaded(nightSky);
        // An empty result means that the one map asked for did not load.
        switcher.OnLightmapLoaded(new Dictionary<string, Asset?>());
        if (withSky && skyLast) switcher.OnSkyBixLoaded(nightSky);

        var slot = Assert.Single(LightmapSettings.Lightmaps);
        if (night && withSky) AssertColour(new Color(0.1f, 0.1f, 0.3f), slot.LightmapColor);
        else Assert.Null(slot.LightmapColor);
        // The night light must go into an entry of the switcher's own. Writing into the old entry
        // would change every other list that holds it.
        Assert.Null(shared.LightmapColor);
        // The missing map is reported once in all four cases, whether or not its slot could be
        // filled.
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// A texture of one pixel, so its average is exactly the colour given.
    /// </summary>
    private static Texture2D Plain(Color colour)
    {
        var texture = new Texture2D(1, 1);
        texture.SetPixel(0, 0, colour);
        return texture;
    }

    /// <summary>
    /// Reads the first pixel only, which is enough for textures of a single colour. Each channel
    /// may be off by less than 0.01, to allow for rounding, and alpha is not compared.
    /// </summary>
    private static void AssertColour(Color expected, Texture2D? texture)
    {
        Assert.NotNull(texture);
        var got = texture.GetPixel(0, 0);
        Assert.True(MathF.Abs(got.R - expected.R) < 0.01f && MathF.Abs(got.G - expected.G) < 0.01f && MathF.Abs(got.B - expected.B) < 0.01f,
            $"expected {expected}, read {got}");
    }

    [Fact]
    public void Rain_effects_that_are_present_are_shown_and_hidden()
    {
        var switcher = new GameObject("switch").AddComponent<ChangeLightMap>();
        switcher.LightingEffect = new GameObject("lightning");
        switcher.RainEffect = new GameObject("rain");
        // Both objects start active, so hiding them first shows that the call has an effect, and
        // the second call then has something to turn back on.
        switcher.SetRain(false);
        Assert.False(switcher.LightingEffect.ActiveSelf);
        Assert.False(switcher.RainEffect.ActiveSelf);
        switcher.SetRain(true);
        Assert.True(switcher.RainEffect.ActiveSelf);
    }

    /// <summary>
    /// Carries a finished texture into OnLightmapLoaded. The handlers are called directly, so
    /// neither way of running it has any work to do.
    /// </summary>
    private sealed class TextureAsset : Asset
    {
        public TextureAsset(object texture) => asset = texture;

        public override void Run()
        {
        }

        public override System.Collections.IEnumerator RunAsync()
        {
            yield break;
        }
    }
}
