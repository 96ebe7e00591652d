/*
 * Runs whole frames against a backend that records draws instead of showing them, then inspects
 * the shader values and the order of steps it received. Each test sets up global render settings,
 * cubes and lights, calls Frame, and reads the outcome through DrawOf (values of one object's
 * draw) or Draws (the sequence of cameras and draws). Records are those of the last frame, so a
 * changed setting shows only after another Frame. The loop, backend, pass and camera are built
 * anew for each test, and Dispose restores the process-wide state.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Sky, fog, light maps, local lights, the sun's shadow map and layer cull distances, as the recording backend sees them.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class LightingStateTests : IDisposable
{
    /// <summary>
    /// A field initialiser, so the light maps and shadow distance are remembered before the
    /// constructor or a test can change them.
    /// </summary>
    private readonly LightingSettingsScope _settings = new();
    private readonly EngineLoop _loop = new();
    /// <summary>
    /// Without RecordDraws there would be nothing for DrawOf and Draws to read.
    /// </summary>
    private readonly NullRenderBackend _backend = new(640, 360) { RecordDraws = true };
    private readonly RenderPass _pass;
    private readonly Camera _camera;

    public LightingStateTests()
    {
        Graphics.UseBackend(_backend);
        _pass = new RenderPass(_loop);
        _camera = new GameObject("main").AddComponent<Camera>();
        // Ten units back on z, which the culling distances further down are measured from.
        _camera.Transform.Position = new Vector3(0, 0, -10);
    }

    public void Dispose()
    {
        _pass.Dispose();
        _settings.Dispose();
        Graphics.UseBackend(new NullRenderBackend());
    }

    private static Material Lit() => new(Shader.Find(BuiltinShaders.Lit)!);

    /// <summary>
    /// Without a material of its own each cube gets a new lit one. The object's name is what DrawOf
    /// and Draws identify it by, so names must be unique within a test.
    /// </summary>
    private static MeshRenderer Cube(string name, Vector3 position = default, Material? material = null)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material ?? Lit();
        go.Transform.Position = position;
        return renderer;
    }

    /// <summary>
    /// The loop ticks before the pass presents, so the frame shows the scene as it is after the
    /// update.
    /// </summary>
    private void Frame()
    {
        _loop.Tick(1f / 60);
        _pass.Present();
    }

    /// <summary>
    /// Takes the last match because a shadow caster is drawn twice, first into the shadow map and
    /// then by the main camera, and the lighting values of interest belong to the second. Throws if
    /// the object was not drawn at all.
    /// </summary>
    private RecordedDraw DrawOf(string name) => _backend.LastFrameDraws.Last(d => d.Item.Source is Component c && c.GameObject.Name == name);

    /// <summary>
    /// Keeps camera and draw steps in recorded order and drops other kinds; the prefix keeps a
    /// camera from being mistaken for an object of the same name.
    /// </summary>
    private string[] Draws() => _backend.LastFrameSteps.Where(s => s.Kind is "draw" or "camera").Select(s => s.Kind == "draw" ? s.Detail : "camera " + s.Detail).ToArray();

    private static Texture2D Map(string name) => new(4, 4) { Name = name };

    /// <summary>
    /// The number is the expected fourth component of _FogParams: 0 whenever fog is off, whatever
    /// the mode, otherwise 1, 2 or 3 for the mode.
    /// </summary>
    public static TheoryData<bool, FogMode, float> FogCases => new()
    {
        { false, FogMode.Linear, 0f },
        { true, FogMode.Linear, 1f },
        { true, FogMode.Exponential, 2f },
        { true, FogMode.ExponentialSquared, 3f },
    };

    [Theory]
    [MemberData(nameof(FogCases))]
    public void Fog_switch_mode_colour_and_distances_reach_the_lit_draw(bool on, FogMode mode, float expectedMode)
    {
        RenderSettings.Fog = on;
        RenderSettings.FogMode = mode;
        RenderSettings.FogColor = new Color(0.1f, 0.2f, 0.3f);
        RenderSettings.FogStartDistance = 5f;
        RenderSettings.FogEndDistance = 50f;
        RenderSettings.FogDensity = 0.04f;
        Cube("box");
        Frame();
        var values = DrawOf("box").Values;
        // Start, end and density are sent in all four cases, even with fog off; only the last
        // component tells the shader which of them apply.
        Assert.Equal(new Vector4(5f, 50f, 0.04f, expectedMode), values["_FogParams"]);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 1f), values["_FogColor"]);
    }

    [Fact]
    public void Renderers_sample_their_light_map_over_the_second_uv_set_and_follow_a_switched_set()
    {
        var floor = Cube("floor");
        floor.LightmapIndex = 1;
        floor.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0f);
        var unbaked = Cube("unbaked", new Vector3(2, 0, 0));
        var outside = Cube("outside", new Vector3(-2, 0, 0));
        // Beyond the two entries of the set, so this renderer must come out unbaked, just like one
        // whose index was never set.
        outside.LightmapIndex = 5;
        var day = new[] { new LightmapData { LightmapColor = Map("day-0") }, new LightmapData { LightmapColor = Map("day-1"), LightmapDir = Map("day-1-dir") } };
        LightmapSettings.Lightmaps = day;
        // Edits the caller's array after it was assigned. The floor still samples day-1 below,
        // which shows that the setter took a copy.
        day[1] = new LightmapData { LightmapColor = Map("edited") };
        Frame();

        var values = DrawOf("floor").Values;
        Assert.Equal(1f, values["_LightmapOn"]);
        Assert.Equal("day-1", ((Texture)values["_LightmapTex"]!).Name);
        Assert.Equal("day-1-dir", ((Texture)values["_LightmapDirTex"]!).Name);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0f), values["_LightmapST"]);
        Assert.Equal(0f, DrawOf("unbaked").Values["_LightmapOn"]);
        Assert.Equal(0f, DrawOf("outside").Values["_LightmapOn"]);

        // Only the set changes; the floor keeps index 1 and must pick up the new entry at that
        // place.
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = Map("night-0") }, new LightmapData { LightmapColor = Map("night-1") }];
        Frame();
        Assert.Equal("night-1", ((Texture)DrawOf("floor").Values["_LightmapTex"]!).Name);

        // A shorter set (a missing night map shifted the rest down) leaves the renderer unbaked rather than failing.
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = Map("night-1") }];
        Frame();
        Assert.Equal(0f, DrawOf("floor").Values["_LightmapOn"]);
    }

    [Fact]
    public void A_sky_camera_draws_the_sky_material_after_the_opaque_queue_and_a_colour_camera_does_not()
    {
        RenderSettings.Skybox = new Material(Shader.Find(BuiltinShaders.SkyboxPanoramic)!);
        Cube("wall");
        // The glass uses a transparent shader, so it has to come after the sky: drawn earlier, it
        // would be painted over or blend with an empty background.
        Cube("glass", new Vector3(0, 0, -2), new Material(Shader.Find(BuiltinShaders.UnlitTransparent)!));
        Frame();
        Assert.Equal(["camera main -> screen, clear Skybox", "wall", "sky", "glass"], Draws());

        // The skybox material is still set; the camera's clear flags alone must keep it from being
        // drawn.
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        Frame();
        Assert.DoesNotContain("sky", Draws());
    }

    [Fact]
    public void Sky_ambient_mode_takes_the_sky_tint_and_flat_mode_the_ambient_colour()
    {
        var sky = new Material(Shader.Find(BuiltinShaders.SkyboxPanoramic)!);
        sky.SetColor("_Tint", new Color(0.2f, 0.4f, 0.6f));
        RenderSettings.Skybox = sky;
        RenderSettings.AmbientLight = new Color(0.1f, 0.1f, 0.1f);
        Cube("box");
        Frame();
        // A sky is present, but the ambient mode is still flat, so its tint must not leak in.
        Assert.Equal(new Vector4(0.1f, 0.1f, 0.1f, 1f), DrawOf("box").Values["_AmbientColor"]);
        RenderSettings.AmbientMode = AmbientMode.Skybox;
        Frame();
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 1f), DrawOf("box").Values["_AmbientColor"]);
    }

    [Fact]
    public void The_sun_draws_casters_into_a_shadow_map_that_receivers_sample()
    {
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Shadows = LightShadows.Soft;
        sun.ShadowStrength = 0.7f;
        // Pitched by 60 degrees, so the light falls at a slant rather than along the horizon.
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 3, 0);
        Cube("caster", new Vector3(0, 1, 0));
        var floor = Cube("floor");
        floor.ShadowCastingMode = ShadowCastingMode.Off;
        var lit = Cube("unshadowed", new Vector3(2, 0, 0));
        // Turns off receiving only; this cube still casts and is expected in the shadow pass.
        lit.ReceiveShadows = false;
        var ghost = Cube("ghost", new Vector3(-2, 0, 0));
        // The reverse case: drawn into the shadow map but never by the main camera.
        ghost.ShadowCastingMode = ShadowCastingMode.ShadowsOnly;
        Frame();

        var steps = Draws();
        Assert.Equal("camera shadow map -> shadow map, clear Depth", steps[0]);
        var main = Array.IndexOf(steps, "camera main -> screen, clear Skybox");
        // Everything between the two camera steps is the shadow pass. Names are sorted because the
        // order of casters does not matter, and the floor is missing since its casting is off.
        Assert.Equal(["caster", "ghost", "unshadowed"], steps[1..main].Order().ToArray());
        Assert.DoesNotContain("ghost", steps[main..]);
        var floorValues = DrawOf("floor").Values;
        Assert.Equal(1f, floorValues["_ShadowOn"]);
        Assert.Equal("shadow map", ((Texture)floorValues["_ShadowMap"]!).Name);
        // The first component carries the sun's shadow strength.
        Assert.Equal(0.7f, ((Vector4)floorValues["_ShadowParams"]!).X);
        Assert.Equal(0f, DrawOf("unshadowed").Values["_ShadowOn"]);

        // A distance of zero drops the whole shadow pass, and receivers must be told so, or they
        // would sample a map that was not drawn this frame. The settings scope restores the
        // distance.
        QualitySettings.ShadowDistance = 0f;
        Frame();
        Assert.DoesNotContain("camera shadow map -> shadow map, clear Depth", Draws());
        Assert.Equal(0f, DrawOf("floor").Values["_ShadowOn"]);
    }

    [Fact]
    public void Each_object_takes_the_strongest_local_lights_that_reach_it()
    {
        Cube("box");
        // Six point lights with intensities 1 to 6 at the same spot, so only intensity can rank
        // them.
        for (var i = 0; i < 6; i++)
        {
            var point = new GameObject($"point{i}").AddComponent<Light>();
            point.Type = LightType.Point;
            point.Range = 20f;
            point.Intensity = 1f + i;
            point.Transform.Position = new Vector3(0, 3, 0);
        }
        // The strongest light of all, but 30 units away with a range of 2; it must be left out
        // rather than take a place.
        var far = new GameObject("far").AddComponent<Light>();
        far.Type = LightType.Point;
        far.Intensity = 100f;
        far.Range = 2f;
        far.Transform.Position = new Vector3(0, 30, 0);
        var spot = new GameObject("spot").AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.SpotAngle = 60f;
        spot.Intensity = 50f;
        spot.Transform.Position = new Vector3(0, 2, 0);
        Frame();

        var values = DrawOf("box").Values;
        Assert.Equal(4f, values["_LocalLightCount"]);
        var colours = ((Vector4[])values["_LocalLightColor"]!).Select(c => c.X).ToArray();
        // Eight lights compete for four places: the spot at 50, then points 6, 5 and 4. Red equals
        // the intensity here because the lights keep their default colour.
        Assert.Equal([50f, 6f, 5f, 4f], colours);
        var spots = (Vector4[])values["_LocalLightSpot"]!;
        // The cone is sent as the cosine of half its angle: 60 degrees gives cos 30, about 0.866.
        // Point lights get -1, which no cosine falls below.
        Assert.Equal(MathF.Cos(MathF.PI / 6), spots[0].W, 4);
        Assert.Equal(-1f, spots[1].W);
    }

    [Fact]
    public void Layer_cull_distances_drop_far_items_of_their_layer_only()
    {
        var near = Cube("near", new Vector3(0, 0, 20));
        var far = Cube("far", new Vector3(0, 0, 60));
        var other = Cube("other", new Vector3(0, 0, 80));
        // From the camera at z = -10, near is 30 units away, far 70 and other 90; the first two
        // share layer 8 and other stays on its default layer.
        near.GameObject.Layer = far.GameObject.Layer = 8;
        var distances = new float[32];
        distances[8] = 40f;
        _camera.LayerCullDistances = distances;
        // Changed after assignment: had the camera kept this array, near would be culled at a
        // distance of 1 as well.
        distances[8] = 1f;
        Frame();
        // With 40 for layer 8, near stays and far goes. Other is the most distant but survives, as
        // the zero entry of its layer sets no limit.
        Assert.Equal(["camera main -> screen, clear Skybox", "near", "other"], Draws());
        // The array needs one entry for each of the 32 layers; a shorter one is refused when
        // assigned.
        Assert.Throws<ArgumentException>(() => _camera.LayerCullDistances = new float[8]);
    }
}
