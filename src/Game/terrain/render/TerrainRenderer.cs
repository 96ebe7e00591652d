/*
 * Start makes three shared plane meshes, a low-detail material and one renderer for each chunk
 * named by the groups' neighbour bits, filed into m_Partitions. The height texture and low
 * material must be ready before the chunks are made, because the material copies and partition
 * meshes take them over. Update then publishes the ground light map every frame and, once the
 * camera has travelled far enough, lets Reevaluate walk m_Partitions and swap objects, materials
 * and meshes. OnEnable and OnDisable set and reset the global shader values that other ground
 * shaders read.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using GameCommon.Res;

/// <summary>
/// The map's visible ground: flat grid chunks that the terrain shaders raise by the height texture, built once at
/// start under "fake terrain" and switched between three levels of detail as the camera moves. Chunks are
/// grouped two by two into partitions; a far partition shows one low-detail mesh over its four chunks.
/// </summary>
public partial class TerrainRenderer : Behaviour
{
    /// <summary>One authored group of up to 4 x 4 chunks, named "prefix_row_column" after its first chunk.</summary>
    [Serializable]
    public struct CHUNKINFO
    {
        public string name;
        public bool castShadow;
        public Material? material;
        /// <summary>
        /// Counted from the light map that LightmapBase finds, not from the start of the scene's
        /// list.
        /// </summary>
        public int lightmapIndex;
        /// <summary>
        /// Scale (xy) covers one chunk, and offset (zw) belongs to the group's first chunk;
        /// CreateChunks steps the offset for the others.
        /// </summary>
        public Vector4 lightmapScaleOffset;
        /// <summary>
        /// Place of the first chunk under the root. Y is ignored, since the height texture supplies
        /// the height.
        /// </summary>
        public Vector3 position;
        /// <summary>
        /// Bit mask of the chunks present: bit i stands for row i / 4 and column i % 4 of the
        /// group, so 0x21 (bits 0 and 5) gives the first chunk and the one diagonally next to it.
        /// </summary>
        public uint neighbour;
        public int[] layers;
    }

    [Serializable]
    public struct TEXTURELAYER
    {
        public Texture2D? texture;
        public float size;
    }

    public struct CHUNK
    {
        public MeshRenderer renderer;
        public MeshFilter meshfilter;
        /// <summary>
        /// The runtime copy from RuntimeMaterial, shared by all chunks with the same source
        /// material; Reevaluate puts it back when the chunk is no longer far.
        /// </summary>
        public Material uniqueMtl;
        /// <summary>
        /// Mirrors what the renderer holds, so that Reevaluate assigns on change alone; set both
        /// together or the swap is skipped.
        /// </summary>
        public Material currMtl;
        public Mesh currMesh;
    }

    public struct PARTITION
    {
        /// <summary>
        /// Parent of the detailed chunks; null marks a partition in which no chunk was built.
        /// </summary>
        public GameObject? go;
        public GameObject goBig;
        /// <summary>
        /// Its bounds serve as the box of the whole partition in the distance test, also while
        /// goBig is switched off.
        /// </summary>
        public MeshRenderer mrBigger;
        /// <summary>
        /// Four slots, filled in order of creation up to count, so the index says nothing about a
        /// chunk's place.
        /// </summary>
        public CHUNK[] chunks;
        public int count;
    }

    public const string LowShaderName = "Hidden/qe_terrain_low";
    public const string LowShaderBundleName = "qe_terrain_low";
    public const string ChunkShaderName = "Tavirell UniversalRP/terrain/terrain_5layers";

    /// <summary>Horizontal camera travel (squared) below which the level of detail is not looked at again.</summary>
    private const float ReevaluateDistanceSq = 20f;

    private static readonly int TerrainParam1Id = Shader.PropertyToID("_TerrainParam1");
    private static readonly int LayersTileId = Shader.PropertyToID("_LayersTile");
    private static readonly int ExposureId = Shader.PropertyToID("_Exposure");
    private static readonly int HeightTexId = Shader.PropertyToID("_HeightTex");
    private static readonly int TerrainGIId = Shader.PropertyToID("_TerrainGI");
    private static readonly int TerrainGISTId = Shader.PropertyToID("_TerrainGI_ST");
    private static readonly int QETerrainPositionId = Shader.PropertyToID("_QE_TerrainPosition");
    private static readonly int QETerrainHeightTexId = Shader.PropertyToID("_QE_TerrainHeightTex");
    private static readonly int QETerrainHeightTexSTId = Shader.PropertyToID("_QE_TerrainHeightTex_ST");

    /// <summary>
    /// Negative means that Start looks the layer up by name.
    /// </summary>
    public int layerGround = -1;
    public Texture2D? tex;
    public Texture2D? texColor;
    public Texture2D? texLight;
    public Texture2D? texGI;
    /// <summary>
    /// Maps world xz to the height texture's uv as xz * (X, Y) + (Z, W); a scale of 1/512 spans 512
    /// units.
    /// </summary>
    public Vector4 ScaleOffset = new(1f, 1f, 0f, 0f);
    /// <summary>
    /// Height of the ground, above the terrain's own position, where the height texture's alpha is
    /// 1.
    /// </summary>
    public float Strength = 1f;
    public Vector2Int block;
    public float chunkSide = 32f;
    public Vector2 LightmapScale = Vector2.One;
    /// <summary>
    /// Lowest (X) and highest (Y) ground height, used for the mesh boxes.
    /// </summary>
    public Vector2 HeightRange;
    public TEXTURELAYER[] TextureLayers = [];
    public CHUNKINFO[] chunks = [];
    public Shader? shaderTrnLow;
    public Texture2D? firstLightmap;
    public Camera? mainCam;

    private Material? m_LowMaterial;
    private Texture2D? m_StandInHeights;
    private PARTITION[] m_Partitions = [];
    private Mesh? m_Mesh32;
    private Mesh? m_Joint16;
    private Mesh? m_Joint32;
    private Vector3 m_LastCameraPos;
    /// <summary>
    /// Runtime copies by the instance id of their source, so chunks with one source also share one
    /// copy.
    /// </summary>
    private readonly Dictionary<int, Material> m_Materials = [];

    /// <summary>The partitions as built, row by row of partitions.</summary>
    public ReadOnlySpan<PARTITION> Partitions => m_Partitions;

    public Material? LowDetailMaterial => m_LowMaterial;
    public Mesh? NearMesh => m_Mesh32;
    public Mesh? JointMesh16 => m_Joint16;
    public Mesh? JointMesh32 => m_Joint32;

    protected override void OnEnable()
    {
        // set even without a height map, so what reads the ground's heights never samples another terrain's
        Shader.SetGlobalTexture(QETerrainHeightTexId, Heights);
        var p = Transform.Position;
        Shader.SetGlobalVector(QETerrainPositionId, new Vector4(p, Strength));
        Shader.SetGlobalVector(QETerrainHeightTexSTId, ScaleOffset);
        if (texGI != null)
        {
            Shader.SetGlobalTexture(TerrainGIId, texGI);
            Shader.SetGlobalVector(TerrainGISTId, ScaleOffset);
        }
    }

    protected override void OnDisable()
    {
        Shader.SetGlobalVector(QETerrainPositionId, Vector4.Zero);
        Shader.SetGlobalVector(QETerrainHeightTexSTId, new Vector4(1f, 1f, 0f, 0f));
        Shader.SetGlobalTexture(TerrainGIId, Texture2D.BlackTexture);
        Shader.SetGlobalVector(TerrainGISTId, new Vector4(1f, 1f, 0f, 0f));
        // Also forgets what was published, so the first PublishGroundLightmap after enabling again
        // writes the globals instead of returning early.
        WithdrawGroundLightmap();
    }

    protected override void Start()
    {
        if (layerGround < 0) layerGround = LayerMask.NameToLayer("LayerGround");
        // Without a ground layer in the layer table the chunks stay on the terrain's own layer.
        if (layerGround < 0) layerGround = GameObject.Layer;
        int lightmapBase = LightmapBase();
        if (!mainCam) mainCam = ClientMainCamera();
        // A shader set on the component wins; then the bundle, the lookup by name and the built-in
        // unlit shader are tried in turn.
        shaderTrnLow ??= ResourceManager.ShaderFindMobile(LowShaderName, LowShaderBundleName) as Shader
                         ?? Shader.Find(LowShaderName) ?? Shader.Find(BuiltinShaders.UnlitTexture)!;

        var root = new GameObject("fake terrain");
        root.Transform.SetParent(Transform, false);
        root.Transform.LocalPosition = Vector3.Zero;

        // The cast truncates, so sides from 64 up to just under 96 take the larger meshes and
        // other sides the smaller. In both branches the near and joint meshes span the same side:
        // 32 * 2 = 16 * 4 = 64, or 32 * 1 = 16 * 2 = 32.
        if ((int)(chunkSide / 32f) == 2)
        {
            m_Mesh32 = MakePlane.CreatePlane("plane_32x32_L2", 32, 32, 2, 2);
            m_Joint16 = MakePlane.CreatePlaneJoint("plane_16x16_L2_Joint", 16, 16, 4, 4);
            m_Joint32 = MakePlane.CreatePlaneJoint("plane_32x32_L2_Joint", 32, 32, 2, 2);
        }
        else
        {
            m_Mesh32 = MakePlane.CreatePlane("plane_32x32", 32, 32, 1, 1);
            m_Joint16 = MakePlane.CreatePlaneJoint("plane_16x16_Joint", 16, 16, 2, 2);
            m_Joint32 = MakePlane.CreatePlaneJoint("plane_32x32_Joint", 32, 32, 1, 1);
        }

        // Halves are rounded up so an odd edge gets its own partition: 5 x 3 chunks need 3 * 2 =
        // 6. A negative block size gives an empty array.
        m_Partitions = new PARTITION[Math.Max(0, (block.Y + 1) / 2) * Math.Max(0, (block.X + 1) / 2)];

        // The vertex stage raises the flat meshes, so their boxes must cover the raised surface.
        var bounds = m_Mesh32.Bounds;
        var min = bounds.Min;
        var max = bounds.Max;
        // All three meshes get this same box, so a chunk's bounds centre, which Reevaluate
        // measures from, stays put when its mesh is swapped.
        bounds.SetMinMax(new Vector3(min.X, HeightRange.X, min.Z), new Vector3(max.X, HeightRange.Y, max.Z));
        m_Mesh32.Bounds = bounds;
        m_Joint16.Bounds = bounds;
        m_Joint32.Bounds = bounds;

        if (tex == null)
        {
            // Must precede the materials below, which read Heights; the global is set again
            // because OnEnable may have published the clear texture.
            m_StandInHeights = GroundShapedHeights();
            Shader.SetGlobalTexture(QETerrainHeightTexId, Heights);
        }
        m_LowMaterial = new Material(shaderTrnLow) { Name = "terrain low" };
        ApplyCommonProperties(m_LowMaterial, texLight, 1f);
        // The low material takes its exposure from the first group that uses the chunk shader, so
        // far ground matches the near ground's brightness setting.
        foreach (var info in chunks)
        {
            if (info.material is { } source && source && source.Shader.Name == ChunkShaderName)
            {
                if (source.HasProperty(ExposureId)) m_LowMaterial.SetFloat(ExposureId, source.GetFloat(ExposureId));
                break;
            }
        }

        foreach (var info in chunks) CreateChunks(root.Transform, info, lightmapBase + info.lightmapIndex);
        // Must run before publishing, which reads the index found here.
        FindGroundLightmap(lightmapBase);
        PublishGroundLightmap();
    }

    /// <summary>
    /// Finds where this terrain's light maps begin in the scene's list. If firstLightmap sits at 3,
    /// a group's index 1 becomes 4; with none set or none matching, the base is 0.
    /// </summary>
    private int LightmapBase()
    {
        if (firstLightmap == null) return 0;
        var maps = LightmapSettings.Lightmaps;
        for (int i = 0; i < maps.Length; i++)
        {
            if (maps[i]?.LightmapColor is { } color && color.GetInstanceID() == firstLightmap.GetInstanceID()) return i;
        }
        return 0;
    }

    /// <summary>
    /// With a running client its camera is used even when that is null; Camera.Main serves only
    /// when there is no client.
    /// </summary>
    internal static Camera? ClientMainCamera() => Game.Client.Current is { } client ? client.MainCamera : Camera.Main;

    /// <summary>
    /// The height map, or for a terrain whose map did not load a plain stand-in (see <see cref="GroundShapedHeights"/>):
    /// heights are read from the alpha, and the renderer's white stand-in would raise the whole ground to its top
    /// height, over the camera, leaving the water under it to fill the view.
    /// </summary>
    private Texture2D Heights => tex != null ? tex : m_StandInHeights ?? Texture2D.ClearTexture;

    /// <summary>
    /// Heights taken from the map's walkable ground, so a terrain without its height map still lies where the
    /// characters walk, above the water; flat at the terrain's base where the map has no ground.
    /// </summary>
    private Texture2D? GroundShapedHeights()
    {
        // Null makes Heights fall back to the clear texture; the checks also keep the divisions
        // below from dividing by zero.
        if (Landform.Landform.current is not { } ground || ScaleOffset.X <= 0f || ScaleOffset.Y <= 0f || Strength <= 0f) return null;
        // About one texel per world unit, capped at StandInSize: a scale of 1/128 gives 128
        // texels, 1/512 gives 256.
        int width = Math.Clamp((int)MathF.Ceiling(1f / ScaleOffset.X), 1, StandInSize), height = Math.Clamp((int)MathF.Ceiling(1f / ScaleOffset.Y), 1, StandInSize);
        var heights = new Texture2D(width, height) { Name = "ground heights (stand-in)" };
        var origin = Transform.Position;
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            // the texel's centre in the world, by the shader's mapping uv = xz * scale + offset
            float wx = ((x + 0.5f) / width - ScaleOffset.Z) / ScaleOffset.X, wz = ((y + 0.5f) / height - ScaleOffset.W) / ScaleOffset.Y;
            // Asks from the top of the height range, then makes the answer relative to the
            // terrain. Ground at 35 with the terrain at 10 and Strength 100 stores an alpha of
            // 0.25.
            float h = ground.GetGroundHeight(new Vector3(wx, HeightRange.Y + origin.Y, wz)) - origin.Y;
            heights.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(h / Strength, 0f, 1f)));
        }
        heights.Apply();
        return heights;
    }

    private const int StandInSize = 256;

    private void ApplyCommonProperties(Material m, Texture? t, float baseSize)
    {
        m.MainTexture = t;
        m.MainTextureScale = new Vector2(ScaleOffset.X, ScaleOffset.Y);
        m.MainTextureOffset = Vector2.Zero;
        m.SetTexture(HeightTexId, Heights);
        m.SetTextureScale("_HeightTex", new Vector2(ScaleOffset.X, ScaleOffset.Y));
        m.SetTextureOffset("_HeightTex", new Vector2(ScaleOffset.Z, ScaleOffset.W));
        m.SetVector(TerrainParam1Id, new Vector4(Strength, baseSize, 0f, 0f));
    }

    private Material? RuntimeMaterial(Material? source)
    {
        if (source == null || !source) return null;
        if (m_Materials.TryGetValue(source.GetInstanceID(), out var copy)) return copy;
        copy = new Material(source) { Name = source.Name };
        // Read before ApplyCommonProperties, which overwrites the whole vector; otherwise the
        // authored base size in Y would be lost.
        float baseSize = copy.GetVector(TerrainParam1Id).Y;
        var layersTile = copy.GetVector(LayersTileId);
        ApplyCommonProperties(copy, texColor, baseSize);
        copy.SetVector(LayersTileId, layersTile);
        m_Materials[source.GetInstanceID()] = copy;
        return copy;
    }

    /// <summary>The first chunk's row and column from "prefix_row_column"; false for any other form.</summary>
    public static bool TryParseGroupName(string? name, out int row, out int column)
    {
        // "ground_4_8" gives row 4, column 8. Signs and spaces are refused, so the results can't
        // be negative. Row may already be set when the column fails, so use them only on true.
        row = column = 0;
        if (string.IsNullOrEmpty(name)) return false;
        int first = name.IndexOf('_');
        if (first < 0) return false;
        var rest = name.AsSpan(first + 1);
        int second = rest.IndexOf('_');
        if (second < 0) return false;
        return int.TryParse(rest[..second], NumberStyles.None, CultureInfo.InvariantCulture, out row)
               && int.TryParse(rest[(second + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out column);
    }

    private void CreateChunks(Transform root, CHUNKINFO g, int lightmapIndex)
    {
        var material = RuntimeMaterial(g.material);
        if (!TryParseGroupName(g.name, out int r0, out int c0))
        {
            // A group whose name gives no first chunk would land at a wrong place; it is left out whole.
            Debug.LogError($"[TerrainRenderer] chunk group \"{g.name}\" is not named prefix_row_column; its chunks are left out");
            return;
        }
        int partitionsAcross = (block.X + 1) / 2;
        var s = g.lightmapScaleOffset;
        for (int i = 0; i < 16; i++)
        {
            if ((g.neighbour & (1u << i)) == 0) continue;
            int r = r0 + i / 4, c = c0 + i % 4;
            // Without this check a column past the edge could be filed under the next row's
            // partition, and a row past it could index beyond the array.
            if (r >= block.Y || c >= block.X)
            {
                Debug.LogError($"[TerrainRenderer] chunk {r}_{c} of group \"{g.name}\" lies outside the {block.X}x{block.Y} terrain; it is left out");
                continue;
            }
            // With 5 chunks across there are 3 partitions a row, so chunk (3, 4) goes to 3 * 1 + 2
            // = 5.
            int p = partitionsAcross * (r / 2) + c / 2;
            // By reference, because PARTITION is a struct and a copy would lose the new objects
            // and count.
            ref var partition = ref m_Partitions[p];
            if (partition.go == null)
                InitPartition(ref partition, root, chunkSide * (c & ~1), chunkSide * (r & ~1), p.ToString(CultureInfo.InvariantCulture));

            var go = new GameObject(string.Format(CultureInfo.InvariantCulture, "chunk_{0}_{1}", r, c)) { Layer = layerGround };
            go.Transform.SetParent(partition.go!.Transform, false);
            go.Transform.LocalPosition = new Vector3(g.position.X + chunkSide * (i % 4), 0f, g.position.Z + chunkSide * (i / 4));
            var filter = go.AddComponent<MeshFilter>();
            filter.SharedMesh = m_Mesh32;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            renderer.LightmapIndex = lightmapIndex;
            // Each step moves the offset by one chunk's scale: with scale 0.25 and offset 0, bit 6
            // (row 1, column 2) gets offset (0.5, 0.25).
            renderer.LightmapScaleOffset = new Vector4(s.X, s.Y, s.X * (i % 4) + s.Z, s.Y * (i / 4) + s.W);
            renderer.ShadowCastingMode = g.castShadow ? ShadowCastingMode.On : ShadowCastingMode.Off;
            // The four slots suffice as long as no chunk is named by two groups.
            partition.chunks[partition.count++] = new CHUNK
            {
                renderer = renderer,
                meshfilter = filter,
                uniqueMtl = material!,
                currMtl = material!,
                currMesh = m_Mesh32!,
            };
        }
    }

    private void InitPartition(ref PARTITION partition, Transform parent, float x, float z, string name)
    {
        var go = new GameObject(name) { Layer = layerGround };
        go.Transform.SetParent(parent, false);
        // Stays at the root's origin because chunk positions are already given in the root's
        // space.
        go.Transform.LocalPosition = Vector3.Zero;
        var big = new GameObject(name + "_Bigger") { Layer = layerGround };
        big.SetActive(false);
        big.Transform.SetParent(parent, false);
        big.Transform.LocalPosition = new Vector3(x, 0f, z);
        // Doubled in x and z to cover two by two chunks; y stays 1 so that the box keeps the true
        // height range.
        big.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        big.AddComponent<MeshFilter>().SharedMesh = m_Joint32;
        var renderer = big.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = m_LowMaterial;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        partition = new PARTITION { go = go, goBig = big, mrBigger = renderer, chunks = new CHUNK[4], count = 0 };
    }

    protected override void Update()
    {
        PublishGroundLightmap();
        // A camera other than the client's main one is kept while it is enabled and active;
        // otherwise the main one takes over.
        if (!mainCam || (mainCam != ClientMainCamera() && (!mainCam!.Enabled || !mainCam.GameObject.ActiveInHierarchy)))
            mainCam = ClientMainCamera();
        if (!mainCam) return;
        var p = mainCam!.Transform.Position;
        float dx = p.X - m_LastCameraPos.X, dz = p.Z - m_LastCameraPos.Z;
        // Height is ignored. Moving 3 and 3 gives 18 and is skipped, 4 and 2 gives 20 and counts;
        // the stored position changes only after a pass, so slow movement adds up.
        if (dx * dx + dz * dz < ReevaluateDistanceSq) return;
        Reevaluate(p);
        m_LastCameraPos = p;
    }

    private void Reevaluate(Vector3 p)
    {
        float shadow = QualitySettings.ShadowDistance;
        // Limits are squared to compare with squared distances. With chunkSide 32 and shadow
        // distance 40, d1 is 48 and far 20736 (144 units), while d2 is 40 and jointFrom 3200
        // (about 57 units).
        float d1 = Math.Max(shadow, 1.5f * chunkSide);
        float d2 = Math.Max(shadow, chunkSide);
        float far = 9f * d1 * d1;
        float jointFrom = 2f * d2 * d2;
        for (int k = 0; k < m_Partitions.Length; k++)
        {
            ref var partition = ref m_Partitions[k];
            if (partition.go == null) continue;
            var b = partition.mrBigger.Bounds;
            var min = b.Min;
            var max = b.Max;
            // Picks the box corner nearest the camera, so a partition turns far only when all of
            // it is beyond the limit. For a box from 0 to 64, a camera at -200 measures from 0.
            float tx = p.X < b.Center.X ? min.X : max.X;
            float tz = p.Z < b.Center.Z ? min.Z : max.Z;
            bool isFar = Sq(p.X - tx) + Sq(p.Z - tz) > far;
            if (partition.goBig.ActiveSelf != isFar) partition.goBig.SetActive(isFar);
            if (partition.go.ActiveSelf == isFar) partition.go.SetActive(!isFar);
            // Hidden chunks keep their last mesh and material; they are brought up to date in the
            // same pass that shows them again.
            if (isFar) continue;
            for (int i = 0; i < partition.count; i++)
            {
                ref var chunk = ref partition.chunks[i];
                var centre = chunk.renderer.Bounds.Center;
                float d = Sq(p.X - centre.X) + Sq(p.Z - centre.Z);
                Material material;
                Mesh mesh;
                // Possible inside a near partition, because this measures to the chunk's centre
                // and not to the partition's nearest corner.
                if (d > far)
                {
                    material = m_LowMaterial!;
                    mesh = m_Joint16!;
                }
                else
                {
                    material = chunk.uniqueMtl;
                    mesh = d > jointFrom ? m_Joint16! : m_Mesh32!;
                }
                if (!ReferenceEquals(chunk.currMtl, material))
                {
                    chunk.renderer.SharedMaterial = material;
                    chunk.currMtl = material;
                }
                if (!ReferenceEquals(chunk.currMesh, mesh))
                {
                    chunk.meshfilter.SharedMesh = mesh;
                    chunk.currMesh = mesh;
                }
            }
        }
    }

    private static float Sq(float v) => v * v;
}
