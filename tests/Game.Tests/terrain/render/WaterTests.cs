/*
 * Checks the water's wave generation, shader globals, foam ramp and placement ahead of the camera.
 * MakeWater fills a Water component on an inactive object and then activates it, which publishes
 * the globals that several tests read back. Tests about drawing call Frame, which returns the
 * recorded draw lists, and pick the list of their own camera and the items by material name. The
 * recorder is created with the test instance and disposed after the test.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.Util;

namespace Game.Tests.terrain.render;

[Collection(EngineLoopCollection.Name)]
public sealed class WaterTests : IDisposable
{
    private readonly RecordedFrames _frames = new(1920, 1080);

    public void Dispose() => _frames.Dispose();

    /// <summary>
    /// The material names are what the tests search the draw lists for. The two-pixel ramp runs
    /// from black to white, so its middle is grey, which the foam test relies on.
    /// </summary>
    private static WaterResources Resources()
    {
        var shader = Shader.Find(BuiltinShaders.UnlitTexture)!;
        var ramp = new Texture2D(2, 1);
        ramp.SetPixels([Color.Black, Color.White]);
        ramp.Apply();
        return new WaterResources
        {
            defaultSeaMaterial = new Material(shader) { Name = "sea" },
            defaultAbsorptionMaterial = new Material(shader) { Name = "absorption" },
            defaultWaterMeshes = [Water.FlatSquare("sea tile", 10f)],
            defaultFoamRamp = ramp,
        };
    }

    private static Water MakeWater(WaterSurfaceData? surface, WaterSettingsData? settings = null, bool userMesh = false)
    {
        var go = new GameObject("water");
        // Keeps the component from waking until its data, resources and mesh choice are set.
        go.SetActive(false);
        var water = go.AddComponent<Water>();
        water.surfaceData = surface;
        water.settingsData = settings;
        water.resources = Resources();
        water._userMesh = userMesh;
        go.SetActive(true);
        return water;
    }

    private IReadOnlyList<DrawList> Frame() => _frames.Frame();

    [Fact]
    public void Basic_waves_are_the_same_on_every_run_and_leave_the_shared_random_sequence_as_it_was()
    {
        var random = RandomGenerator.Shared;
        var before = random.State;
        // The starting seed is overwritten by the saved state, so this copy foretells the next
        // number of the shared generator without advancing it.
        var expectedNext = new RandomGenerator(0) { State = before }.NextUInt();
        var data = new WaterSurfaceData();
        var first = GerstnerWaves.Of(data);
        var second = GerstnerWaves.Of(data);
        // If either call to Of had drawn from the shared generator or reseeded it, this number
        // would differ.
        Assert.Equal(expectedNext, random.NextUInt());

        Assert.Equal(first, second);
        Assert.Equal(6, first.Length);
        // Wave i has the share p = 0.5 + i / 6 and draws its three numbers from the seed moved on by i.
        for (var i = 0; i < 6; i++)
        {
            // The share grows from 0.5 for wave 0 to about 1.33 for wave 5. Wave 0 thus has a base
            // of 1.5 x 0.5 = 0.75 for its first value, which the random factor spreads over 0.6 to
            // 0.9.
            var p = 0.5f + i / 6f;
            var own = new RandomGenerator(3234 + i);
            // Arguments are evaluated from left to right, so the three draws happen in the order
            // the generator must use; swapping two of them would change the numbers.
            var expected = new Wave(1.5f * p * own.Range(0.8f, 1.2f), 45f + own.Range(-90f, 90f), 5f * p * own.Range(0.6f, 1.4f), Vector2.Zero, false);
            Assert.Equal(expected, first[i]);
        }
        Assert.NotEqual(GerstnerWaves.Generate(data._basicWaveSettings, 1), first);
    }

    [Fact]
    public void The_wave_table_holds_ten_wave_entries_then_ten_origins_and_the_globals_follow_the_data()
    {
        var surface = new WaterSurfaceData { _customWaves = true, _waterMaxVisibility = 25f };
        surface._waves.Add(new Wave(1f, 30f, 4f, new Vector2(3, 4), true));
        surface._waves.Add(new Wave(3f, 60f, 8f, Vector2.Zero, false));
        var water = MakeWater(surface);
        water.Transform.Position = new Vector3(0, 2, 0);
        // The water was moved after it had been enabled, so it is switched off and on to publish
        // its globals again.
        water.Enabled = false;
        water.Enabled = true;

        var table = Shader.GetGlobalVectorArray("waveData");
        Assert.Equal(20, table.Length);
        // A wave entry holds its first three numbers in order and the flag as 1 or 0 in w.
        Assert.Equal(new Vector4(1, 30, 4, 1), table[0]);
        Assert.Equal(new Vector4(3, 60, 8, 0), table[1]);
        // The origin of wave i is stored at 10 + i, so wave 0 finds its (3, 4) here; unused places
        // such as entry 2 stay zero.
        Assert.Equal(new Vector4(3, 4, 0, 0), table[10]);
        Assert.Equal(Vector4.Zero, table[2]);
        Assert.Equal(2f, Shader.GetGlobalFloat("_WaveCount"));
        // The mean of the two waves' first values: (1 + 3) / 2 = 2.
        Assert.Equal(2f, Shader.GetGlobalFloat("_MaxWaveHeight"));
        Assert.Equal(2f, Shader.GetGlobalFloat("_WaveHeight"));
        Assert.Equal(25f, Shader.GetGlobalFloat("_MaxDepth"));
        // No settings were passed to MakeWater, and the water then uses planar reflection, so its
        // keyword is on and the cubemap one off.
        Assert.True(Shader.IsKeywordEnabled("_REFLECTION_PLANARREFLECTION"));
        Assert.False(Shader.IsKeywordEnabled("_REFLECTION_CUBEMAP"));
        Assert.True(water.Reflections!.Enabled);
    }

    /// <summary>
    /// Columns are the waves put in, the waves kept and their mean height. Twelve shows the cut,
    /// and none must give a mean of 0.
    /// </summary>
    public static TheoryData<int, int, float> WaveCounts => new()
    {
        { 0, 0, 0f },
        { 10, 10, 1f },
        { 12, 10, 1f },
    };

    [Theory]
    [MemberData(nameof(WaveCounts))]
    public void More_than_ten_waves_are_cut_to_ten_and_none_give_a_flat_surface(int authored, int kept, float mean)
    {
        var surface = new WaterSurfaceData { _customWaves = true };
        for (var i = 0; i < authored; i++) surface._waves.Add(new Wave(1f, 0f, 1f, Vector2.Zero, false));
        var water = MakeWater(surface);
        Assert.Equal(kept, water.Waves.Count);
        Assert.Equal(mean, water.MaxWaveHeight);
        // Averaging no waves would divide zero by zero and send NaN to the shaders.
        Assert.False(float.IsNaN(Shader.GetGlobalFloat("_MaxWaveHeight")));
        Assert.Equal(kept, Shader.GetGlobalFloat("_WaveCount"));
    }

    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 6.25f)]
    [InlineData(13f, 12.5f)]
    public void Water_follows_the_camera_in_whole_grid_steps_towards_zero(float aheadX, float expectedX)
    {
        // The point ahead is cut to steps of 6.25 towards zero and the last argument is added. -3
        // / 6.25 is -0.48 and becomes step 0, where rounding down would give -6.25; 13 / 6.25 is
        // 2.08 and gives 12.5. The height comes out as -0.25 although the camera is at 5.
        var at = Water.Placement(new Vector3(aheadX, 5, -10), Vector3.UnitZ, new Vector3(1, 0, 2));
        Assert.Equal(new Vector3(expectedX + 1, -0.25f, 2), at);
    }

    /// <summary>
    /// Kind 0 reads the black-to-white ramp from Resources, grey at its middle, and kind 2 gives
    /// black. Kind 7 matches no case and leaves the row clear.
    /// </summary>
    public static TheoryData<int, Color> FoamKinds => new()
    {
        { 0, new Color(0.5f, 0.5f, 0.5f) },
        { 2, Color.Black },
        { 7, default },
    };

    [Theory]
    [MemberData(nameof(FoamKinds))]
    public void The_foam_row_of_the_ramp_follows_the_foam_kind(int foamType, Color middle)
    {
        var surface = new WaterSurfaceData();
        surface._foamSettings.foamType = foamType;
        MakeWater(surface);
        var ramp = (Texture2D)Shader.GetGlobalTexture("_AbsorptionScatteringRamp")!;
        Assert.Equal((128, 4), (ramp.Width, ramp.Height));
        // Column 64 of 128 is the middle of the ramp, and row 2 is the foam row.
        var foam = ramp.GetPixel(64, 2);
        Assert.Equal(middle.R, foam.R, 1);
        // Alpha tells opaque black from a row that was not written, since both have zero red. One
        // decimal leaves room for the rounding of stored colours.
        Assert.Equal(middle.A, foam.A, 1);
        Assert.Equal(default, ramp.GetPixel(64, 3));
    }

    [Fact]
    public void Each_camera_gets_the_water_meshes_ahead_of_it_and_a_user_mesh_gets_only_the_camera_globals()
    {
        var camera = new GameObject("main").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(7, 5, -10);
        MakeWater(new WaterSurfaceData(), new WaterSettingsData { refType = ReflectionType.Cubemap });
        var main = Frame().Single(l => ReferenceEquals(l.Camera.Source, camera));
        var sea = main.Items.Single(i => i.Material.Name == "sea");
        // x = 7 is cut to one step of 6.25, and the point ahead of z = -10 lands in step 0.
        Assert.Equal(new Vector3(6.25f, -0.25f, 0f), sea.LocalToWorld.Translation);
        Assert.False(sea.Lighting.CastShadows);
        Assert.Single(main.Items, i => i.Material.Name == "absorption");

        // Destroyed at once, so that the first water's meshes can't turn up in the next frame and
        // hide a failure of the user mesh case.
        Engine.Object.DestroyImmediate(Engine.Object.FindObjectOfType<Water>()!.GameObject);
        camera.Transform.Rotation = Rotations.Euler(0, 0, 30);
        MakeWater(new WaterSurfaceData(), userMesh: true);
        main = Frame().Single(l => ReferenceEquals(l.Camera.Source, camera));
        Assert.DoesNotContain(main.Items, i => i.Material.Name is "sea" or "absorption");
        // The global still follows the camera's turn about its z axis even though the water drew
        // nothing itself.
        Assert.Equal(30f, Shader.GetGlobalFloat("_CameraRoll"), 3);
    }

    [Fact]
    public void The_aligned_object_snaps_under_the_point_ahead_of_each_camera_and_the_simple_water_gets_its_values()
    {
        var camera = new GameObject("main").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(-3f, 4f, 3f);
        var follower = new GameObject("follower").AddComponent<MainCameraAlign>();
        var simple = new GameObject("simple water");
        simple.AddComponent<MeshFilter>().SharedMesh = Water.FlatSquare("simple", 1f);
        var shared = new Material(Shader.Find(BuiltinShaders.UnlitTexture)!);
        simple.AddComponent<MeshRenderer>().SharedMaterial = shared;
        // Switched off before SimpleWaterParam is added, so that its values are set by the time it
        // wakes.
        simple.SetActive(false);
        var values = simple.AddComponent<SimpleWaterParam>();
        values.Disturb1Power = 0.4f;
        values.DiffuseUVClamp = 0.9f;
        simple.SetActive(true);

        Frame();
        // x = -3 is cut to 0. Without looking ahead z = 3 would also give 0; 12.5 shows that the
        // point used lies at least 9.5 further along the view.
        Assert.Equal(new Vector3(0f, -0.25f, 12.5f), follower.Transform.Position);
        // The values must be on the renderer's own material and not on the shared one, which other
        // objects could be using.
        var own = simple.GetComponent<Renderer>()!.Material!;
        Assert.Equal((0.4f, 0.9f), (own.GetFloat("_Disturb1Power"), own.GetFloat("_DiffuseUVClamp")));
        Assert.False(shared.HasProperty("_Disturb1Power"));
    }
}
