/*
 * Checks how the terrain renderer builds chunks, picks a mesh and material by camera distance and
 * publishes shader globals, and how area types are read by position. Row builds a one-row terrain
 * and runs its first frame; the distance tests then move the camera, tick the loop again and
 * compare what is shown. Shadow distance, light maps and shader globals are static state, so the
 * class sits in the engine collection, whose tests xUnit doesn't run in parallel with each other.
 * Dispose puts the shadow distance back, and tests that replace the light maps restore them in a
 * finally block.
 */
using System.Numerics;
using Engine;
using Game.Tests.Util;

namespace Game.Tests.terrain.render;

[Collection(EngineLoopCollection.Name)]
public sealed class TerrainRendererTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the setting as it was
    /// before the constructor lowers it to 50.
    /// </summary>
    private readonly float _shadowDistance = QualitySettings.ShadowDistance;
    private readonly Camera _camera;
    private readonly Shader _low = Shader.Create("Test/terrain low", []);
    /// <summary>
    /// These defaults are easy to recognise, so a test can tell which numbers were carried over
    /// from a source material and which the terrain wrote itself.
    /// </summary>
    private readonly Shader _chunkShader = Shader.Create(TerrainRenderer.ChunkShaderName,
        [ShaderProperty.Vector("_TerrainParam1", new Vector4(0, 8, 0, 0)), ShaderProperty.Vector("_LayersTile", new Vector4(2, 3, 4, 5)), ShaderProperty.Float("_Exposure", 1.7f)]);

    public TerrainRendererTests()
    {
        // The expected cut-offs follow from this 50: a chunk keeps the near mesh up to a squared
        // distance of 2 x 50 x 50 = 5000, about 70.7 units, and low detail starts beyond 3 x 50 =
        // 150.
        QualitySettings.ShadowDistance = 50f;
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        _camera = go.AddComponent<Camera>();
    }

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it even after a failed assert, so
    /// the lowered shadow distance doesn't reach the next test.
    /// </summary>
    public void Dispose()
    {
        QualitySettings.ShadowDistance = _shadowDistance;
        _loop.Quit();
    }

    /// <summary>One row of 8 chunks of side 32 in two groups of four, the camera on the row's centre line.</summary>
    private TerrainRenderer Row(float chunkSide = 32f, params TerrainRenderer.CHUNKINFO[] groups)
    {
        var go = new GameObject("terrain");
        // The object stays inactive while its fields are filled; otherwise the component would
        // wake before it had its shader, block and chunks.
        go.SetActive(false);
        var terrain = go.AddComponent<TerrainRenderer>();
        terrain.shaderTrnLow = _low;
        terrain.layerGround = 3;
        terrain.chunkSide = chunkSide;
        // Eight columns by one row. A partition covers two by two places, so this row makes four
        // partitions holding two chunks each.
        terrain.block = new Vector2Int(8, 1);
        terrain.HeightRange = new Vector2(-2f, 30f);
        terrain.Strength = 12f;
        var material = new Material(_chunkShader);
        // The two numbers in a group's name are the row and column where it starts, so g_0_4
        // begins at column 4, which is x = 128 for a side of 32.
        terrain.chunks = groups.Length > 0 ? groups :
        [
            Group("g_0_0", material, Vector3.Zero),
            Group("g_0_4", material, new Vector3(4 * chunkSide, 0, 0)),
        ];
        go.SetActive(true);
        // starts run on the next frame; the camera sits at the origin, so nothing is evaluated yet
        _loop.Tick(0.1f);
        return terrain;
    }

    /// <summary>
    /// Bit n of neighbour stands for the chunk at row n / 4, column n % 4 of the group. The default
    /// 0b1111 therefore fills columns 0 to 3 of its first row, and 0 builds nothing.
    /// </summary>
    private static TerrainRenderer.CHUNKINFO Group(string name, Material? material, Vector3 position, uint neighbour = 0b1111) =>
        new() { name = name, material = material, position = position, neighbour = neighbour, layers = [] };

    /// <summary>
    /// With z at 16, the middle of a 32-wide row, the distance to a chunk's centre is just the
    /// difference in x; the height of 20 doesn't enter the distances the tests work with.
    /// </summary>
    private void CameraAt(float x) => _camera.Transform.Position = new Vector3(x, 20f, 16f);

    /// <summary>
    /// Fits the one-row terrain only, where a partition holds two neighbouring columns: column 5 is
    /// chunk 1 of partition 2.
    /// </summary>
    private static TerrainRenderer.CHUNK Chunk(TerrainRenderer terrain, int column) =>
        terrain.Partitions[column / 2].chunks[column % 2];

    /// <summary>
    /// Each camera position is the chunk's centre minus the wanted distance. 60 squared is 3600,
    /// under 5000, so near; 120 squared is 14400, over it but within 150 units, so joint; 160 lies
    /// beyond 150, so low.
    /// </summary>
    public static TheoryData<float, string> Distances => new()
    {
        // chunk 5 sits at x 160 to 192, its centre at 176
        { 176f - 60f, "near" },
        { 176f - 120f, "joint" },
        { 176f - 160f, "low" },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void A_chunk_takes_the_mesh_and_material_of_its_distance(float cameraX, string expected)
    {
        var terrain = Row();
        CameraAt(cameraX);
        _loop.Tick(0.1f);
        var chunk = Chunk(terrain, 5);
        // Joint and low share a mesh and differ only in material, so both have to be compared to
        // tell the three cases apart.
        var (mesh, material) = expected switch
        {
            "near" => (terrain.NearMesh, chunk.uniqueMtl),
            "joint" => (terrain.JointMesh16, chunk.uniqueMtl),
            _ => (terrain.JointMesh16, terrain.LowDetailMaterial),
        };
        Assert.Same(mesh, chunk.meshfilter.SharedMesh);
        Assert.Same(material, chunk.renderer.SharedMaterial);
        // Partition 2 starts at x = 128, so even the farthest camera, at x = 16, is only 112 from
        // its edge, under 150. It still shows single chunks although chunk 5 already uses the low
        // detail material.
        Assert.True(terrain.Partitions[2].go!.ActiveSelf);
        Assert.False(terrain.Partitions[2].goBig.ActiveSelf);
    }

    [Fact]
    public void A_partition_beyond_three_times_the_shadow_distance_shows_its_low_detail_mesh()
    {
        var terrain = Row();
        CameraAt(16f);
        _loop.Tick(0.1f);
        // partition 3 spans x 192 to 256: its nearest corner is 176 away, beyond 150
        Assert.False(terrain.Partitions[3].go!.ActiveSelf);
        Assert.True(terrain.Partitions[3].goBig.ActiveSelf);
        Assert.Same(terrain.JointMesh32, terrain.Partitions[3].goBig.GetComponent<MeshFilter>()!.SharedMesh);
        // A partition is two chunks wide, so one chunk-sized mesh is doubled in x and z while its
        // height stays as it is.
        Assert.Equal(new Vector3(2, 1, 2), terrain.Partitions[3].goBig.Transform.LocalScale);
        // The camera stands inside partition 0, which must keep its chunks in the same frame.
        Assert.True(terrain.Partitions[0].go!.ActiveSelf);
    }

    [Fact]
    public void A_drifting_camera_is_looked_at_again_only_on_the_fifth_frame_after_the_last_look()
    {
        var terrain = Row();
        // chunk 5 starts 70.5 away (32-cell mesh) and crosses 2 x 50^2 on the first step away
        float x = 176f - 70.5f;
        CameraAt(x);
        // This tick makes the look from which the five frames are counted. 70.5 squared is about
        // 4970, still under 5000.
        _loop.Tick(0.1f);
        Assert.Same(terrain.NearMesh, Chunk(terrain, 5).meshfilter.SharedMesh);
        for (int frame = 1; frame <= 5; frame++)
        {
            CameraAt(x - frame);
            _loop.Tick(0.1f);
            // On frame 1 the distance is 71.5, squared about 5112, so the near mesh is already out
            // of date; it must stay through frame 4 and change on frame 5.
            var expected = frame < 5 ? terrain.NearMesh : terrain.JointMesh16;
            Assert.Same(expected, Chunk(terrain, 5).meshfilter.SharedMesh);
        }
    }

    [Fact]
    public void A_camera_near_the_origin_is_not_looked_at_on_the_first_frame()
    {
        var terrain = Row();
        // From here partition 3 is 189 away, beyond 150, so a look would have switched it to its
        // low detail mesh.
        _camera.Transform.Position = new Vector3(3f, 50f, 3f);
        _loop.Tick(0.1f);
        // nothing was evaluated: every partition still shows its chunks, far ones included
        Assert.True(terrain.Partitions[3].go!.ActiveSelf);
        Assert.False(terrain.Partitions[3].goBig.ActiveSelf);
    }

    [Fact]
    public void Chunks_are_built_once_with_shared_meshes_materials_and_light_map_places()
    {
        var first = new Texture2D(1, 1) { Name = "lm0" };
        var lightmaps = LightmapSettings.Lightmaps;
        // The terrain's first map sits at index 1 rather than 0, so the amount added to a group's
        // own index becomes visible.
        LightmapSettings.Lightmaps = [new LightmapData(), new LightmapData { LightmapColor = first }];
        try
        {
            var source = new Material(_chunkShader);
            var go = new GameObject("terrain");
            go.SetActive(false);
            var terrain = go.AddComponent<TerrainRenderer>();
            terrain.shaderTrnLow = _low;
            terrain.block = new Vector2Int(4, 4);
            terrain.firstLightmap = first;
            terrain.Strength = 12f;
            terrain.ScaleOffset = new Vector4(0.5f, 0.25f, 0.1f, 0.2f);
            terrain.chunks =
            [
                Group("a_0_0", source, Vector3.Zero, 0b0000_0000_0010_0001) with { lightmapIndex = 2, lightmapScaleOffset = new Vector4(0.25f, 0.5f, 0.01f, 0.02f), castShadow = true },
                Group("b_2_2", source, new Vector3(64, 0, 64), 0),
            ];
            go.SetActive(true);
            _loop.Tick(0.1f);

            var fake = go.Transform.Find("fake terrain")!;
            var partition = terrain.Partitions[0];
            Assert.Equal(2, partition.count);
            Assert.Equal("0", partition.go!.Name);
            Assert.Equal("0_Bigger", partition.goBig.Name);
            Assert.Same(fake, partition.go.Transform.Parent);
            // bit 0: row 0 column 0; bit 5: row 1 column 1
            var (a, b) = (partition.chunks[0], partition.chunks[1]);
            Assert.Equal("chunk_0_0", a.renderer.GameObject.Name);
            Assert.Equal("chunk_1_1", b.renderer.GameObject.Name);
            // Nothing sets chunkSide in this test, so the step of 32 is the component's own
            // default.
            Assert.Equal(new Vector3(32, 0, 32), b.renderer.Transform.LocalPosition);
            // firstLightmap is found at index 1 and the group's own index 2 is added to it: 1 + 2
            // = 3.
            Assert.Equal(3, a.renderer.LightmapIndex);
            // The offset moves on by one scale step per column and row: 0.01 + 1 x 0.25 = 0.26 and
            // 0.02 + 1 x 0.5 = 0.52.
            Assert.Equal(new Vector4(0.25f, 0.5f, 0.26f, 0.52f), b.renderer.LightmapScaleOffset);
            Assert.Equal(ShadowCastingMode.On, a.renderer.ShadowCastingMode);
            // Chunks with the same source material share one copy of it, and the terrain's values
            // go into that copy instead of the source.
            Assert.Same(a.uniqueMtl, b.uniqueMtl);
            Assert.NotSame(source, a.uniqueMtl);
            // Strength replaces x, while the 8 in y comes through from the source material.
            Assert.Equal(new Vector4(12, 8, 0, 0), a.uniqueMtl.GetVector("_TerrainParam1"));
            Assert.Equal(new Vector4(2, 3, 4, 5), a.uniqueMtl.GetVector("_LayersTile"));
            Assert.Equal(new Vector4(0.5f, 0.25f, 0.1f, 0.2f), a.uniqueMtl.GetVector("_HeightTex_ST"));
            // the empty group made no partition
            Assert.Null(terrain.Partitions[3].go);
            // The low detail material also gets Strength in x, but its y is 1 where the chunks
            // keep 8; _Exposure is taken over from the source.
            Assert.Equal(new Vector4(12, 1, 0, 0), terrain.LowDetailMaterial!.GetVector("_TerrainParam1"));
            Assert.Equal(1.7f, terrain.LowDetailMaterial.GetFloat("_Exposure"));
            Assert.Equal(-0f, terrain.NearMesh!.Bounds.Min.Y);
        }
        finally
        {
            LightmapSettings.Lightmaps = lightmaps;
        }
    }

    [Fact]
    public void The_ground_publishes_the_light_map_its_chunks_use_now_for_what_grows_on_it()
    {
        var (day, night) = (new Texture2D(1, 1) { Name = "day" }, new Texture2D(1, 1) { Name = "night" });
        var lightmaps = LightmapSettings.Lightmaps;
        LightmapSettings.Lightmaps = [];
        try
        {
            var material = new Material(_chunkShader);
            // two groups of four chunks laying one map out across the row: chunk c at u = c / 8
            var terrain = Row(32f,
                Group("g_0_0", material, Vector3.Zero) with { lightmapScaleOffset = new Vector4(0.125f, 1f, 0f, 0f) },
                Group("g_0_4", material, new Vector3(128, 0, 0)) with { lightmapScaleOffset = new Vector4(0.125f, 1f, 0.5f, 0f) });
            // A chunk's scale of 0.125 times eight columns is 1, and the second group's offset of
            // 0.5 is 4 x 0.125, so both groups agree on one mapping for the whole row.
            Assert.Equal(new Vector4(1f, 1f, 0f, 0f), Shader.GetGlobalVector("_QE_TerrainLightmap_ST"));
            Assert.Equal(0f, Shader.GetGlobalFloat("_QE_TerrainLightmapOn")); // no light maps yet: plain lighting

            // The texture in the same slot is swapped while the terrain runs, so the global has to
            // follow the list on the next frame and not keep the map found first.
            foreach (var map in new[] { night, day })
            {
                LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = map }];
                _loop.Tick(0.1f);
                Assert.Equal(1f, Shader.GetGlobalFloat("_QE_TerrainLightmapOn"));
                Assert.Same(map, Shader.GetGlobalTexture("_QE_TerrainLightmap"));
            }

            // No tick runs before the check, so disabling has to clear the switch at once.
            terrain.Enabled = false;
            Assert.Equal(0f, Shader.GetGlobalFloat("_QE_TerrainLightmapOn"));

            // groups on different maps have no one mapping: what grows there keeps its plain lighting
            Shader.SetGlobalFloat("_QE_TerrainLightmapOn", 1f);
            LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = day }, new LightmapData { LightmapColor = night }];
            Row(32f, Group("g_0_0", material, Vector3.Zero), Group("g_0_4", material, new Vector3(128, 0, 0)) with { lightmapIndex = 1 });
            _loop.Tick(0.1f);
            // The switch was set to 1 by hand above, so this 0 must have been written by the new
            // terrain and can't be left over from the disabled one.
            Assert.Equal(0f, Shader.GetGlobalFloat("_QE_TerrainLightmapOn"));
        }
        finally
        {
            LightmapSettings.Lightmaps = lightmaps;
        }
    }

    [Theory]
    [InlineData(64f, "plane_32x32_L2", "plane_16x16_L2_Joint", "plane_32x32_L2_Joint")]
    [InlineData(48f, "plane_32x32", "plane_16x16_Joint", "plane_32x32_Joint")]
    [InlineData(32f, "plane_32x32", "plane_16x16_Joint", "plane_32x32_Joint")]
    public void The_chunk_side_picks_the_mesh_set(float side, string near, string joint16, string joint32)
    {
        var terrain = Row(side);
        Assert.Equal(near, terrain.NearMesh!.Name);
        Assert.Equal(joint16, terrain.JointMesh16!.Name);
        Assert.Equal(joint32, terrain.JointMesh32!.Name);
        // The vertical bounds come from the HeightRange of -2 to 30 that Row sets, whichever mesh
        // set was picked.
        Assert.Equal(-2f, terrain.JointMesh16.Bounds.Min.Y);
        Assert.Equal(30f, terrain.JointMesh32.Bounds.Max.Y);
    }

    /// <summary>
    /// An accepted name ends in two non-negative whole numbers, row then column, that lie inside
    /// the block. The text before them is free, as chunk_0_4 shows.
    /// </summary>
    [Theory]
    [InlineData("g", false)]
    [InlineData("g_1", false)]
    [InlineData("g_x_2", false)]
    [InlineData("g_-1_2", false)]
    [InlineData("g_1_", false)]
    [InlineData("g_0_3", true)]
    [InlineData("g_3_0", false)]  // row 3 lies outside the one-row terrain
    [InlineData("chunk_0_4", true)]
    public void A_badly_named_group_is_left_out_with_an_error(string name, bool valid)
    {
        // Capture has to start before Row, because the error is logged while Row brings the
        // terrain up.
        using var log = new LogCapture();
        // 0b1 asks for a single chunk, so the total over the partitions is 1 for an accepted name
        // and 0 for a refused one.
        var terrain = Row(32f, Group(name, new Material(_chunkShader), Vector3.Zero, 0b1));
        int built = 0;
        foreach (var p in terrain.Partitions) built += p.count;
        Assert.Equal(valid ? 1 : 0, built);
        Assert.Equal(valid ? 0 : 1, log.Errors.Count(e => e.Contains(name, StringComparison.Ordinal)));
    }

    [Fact]
    public void Shader_globals_follow_the_enabled_state()
    {
        var height = new Texture2D(2, 2);
        var gi = new Texture2D(2, 2);
        var go = new GameObject("terrain");
        go.SetActive(false);
        go.Transform.Position = new Vector3(1, 2, 3);
        var terrain = go.AddComponent<TerrainRenderer>();
        terrain.shaderTrnLow = _low;
        terrain.tex = height;
        terrain.texGI = gi;
        terrain.Strength = 9f;
        terrain.ScaleOffset = new Vector4(0.5f, 0.5f, 1f, 1f);
        go.SetActive(true);
        // Activation alone publishes these values; no frame has been ticked yet.
        Assert.Same(height, Shader.GetGlobalTexture("_QE_TerrainHeightTex"));
        // The object's position fills x, y and z, and Strength travels in w.
        Assert.Equal(new Vector4(1, 2, 3, 9), Shader.GetGlobalVector("_QE_TerrainPosition"));
        Assert.Equal(terrain.ScaleOffset, Shader.GetGlobalVector("_QE_TerrainHeightTex_ST"));
        Assert.Same(gi, Shader.GetGlobalTexture("_TerrainGI"));
        terrain.Enabled = false;
        // Once disabled, the globals go back to neutral values: zero position and strength, unit
        // scale without offset, and a black texture.
        Assert.Equal(Vector4.Zero, Shader.GetGlobalVector("_QE_TerrainPosition"));
        Assert.Equal(new Vector4(1, 1, 0, 0), Shader.GetGlobalVector("_QE_TerrainHeightTex_ST"));
        Assert.Same(Texture2D.BlackTexture, Shader.GetGlobalTexture("_TerrainGI"));
        Assert.Equal(new Vector4(1, 1, 0, 0), Shader.GetGlobalVector("_TerrainGI_ST"));
    }

    [Theory]
    [InlineData(0.1f, 0.1f, 0)]   // row 0 column 0: low nibble of byte 0
    [InlineData(1.0f, 0.0f, 1)]   // column 1: high nibble of byte 0
    [InlineData(2.0f, 1.0f, 7)]   // width 3 rows are 2 bytes: column 2 of row 1 is the low nibble of byte 3
    [InlineData(0.5f, 0.0f, 0)]   // 0.5 rounds to even: column 0
    [InlineData(1.5f, 0.0f, 5)]   // 1.5 rounds to even: column 2
    [InlineData(-0.6f, 0.0f, 0)]  // left of the grid
    [InlineData(3.0f, 0.0f, 0)]   // beyond the last column
    [InlineData(0.0f, 2.0f, 0)]   // beyond the last row
    public void Area_types_read_the_nearest_cell_two_to_a_byte(float x, float z, int expected)
    {
        // A centre of 10 with a size of 20 puts the low corner at x = 0, z = 0, and with a scale
        // of 1 a position reads directly as column and row. For example, -0.6 rounds to column -1,
        // falls outside and gives 0.
        var data = new TerrainAreaData
        {
            types = [0x10, 0x05, 0x32, 0x07],
            bounds = new Bounds(new Vector3(10, 0, 10), new Vector3(20, 4, 20)),
            scale_x = 1f,
            scale_z = 1f,
            width = 3,
            height = 2,
        };
        var types = new GameObject("area").AddComponent<TerrainAreaTypes>();
        types.data = data;
        // A height of 99 is far outside the bounds, which span -2 to 2, so the answer depends on x
        // and z alone.
        Assert.Equal((TerrainAreaTypes.TerrainType)expected, types.GetAreaType(new Vector3(x, 99f, z)));
        types.data = null;
        Assert.Equal(TerrainAreaTypes.TerrainType.Default, types.GetAreaType(new Vector3(x, 0f, z)));
    }
}
