using System.Numerics;
using Engine;
using GameCommon.Collections;
using GameCommon.Res;

/// <summary>
/// Scatters grass blades over its ground object when the scene starts, one static mesh a frame: a control map
/// gives the density (green) and height (red) per texel, a terrain texture the ground colour (rgb) and height (a).
/// Each blade's vertices all sit at its root; the grass shader builds the blade from the normal (shape) and uv
/// (facing).
/// </summary>
public class CogonSeeding : Behaviour
{
    public const string ShaderName = "Tavirell UniversalRP/MassCogon";
    public const string ShaderBundleName = "MassCogon";
    public const int MaxVertices = 10000;
    public const int MaxIndices = 21420;

    private static readonly Vector3[] Template5 =
        [new(0, 1, 0.1f), new(-0.015f, 0.5f, 0.025f), new(0.015f, 0.5f, 0.025f), new(-0.021f, 0, 0), new(0.021f, 0, 0)];
    private static readonly Vector3[] Template7 =
    [
        new(0, 1, 0.1f), new(-0.015f, 0.67f, 0.04489f), new(0.015f, 0.67f, 0.04489f), new(-0.021f, 0.33f, 0.01089f),
        new(0.021f, 0.33f, 0.01089f), new(-0.024f, 0, 0), new(0.024f, 0, 0),
    ];
    private static readonly int[] BladeIndices = [0, 1, 2, 2, 1, 4, 1, 3, 4, 4, 3, 5, 4, 5, 6];
    private static Shader? s_Shader;

    /// <summary>One mesh under construction.</summary>
    public sealed class COGON
    {
        public readonly Vector3[] vertices = new Vector3[MaxVertices];
        public readonly Vector3[] normals = new Vector3[MaxVertices];
        public readonly Vector2[] uvs = new Vector2[MaxVertices];
        public readonly Color32[] colors = new Color32[MaxVertices];
        public readonly int[] indices = new int[MaxIndices];
        public int vertexCount;
        public int indexCount;
        public int bladeCount;
        public Bounds unit_aabb;
    }

    public Texture2D? terrain;
    public Texture2D? control;
    public int num_cogon = 99999;
    public Color color2 = new(0.44f, 0.48f, 0.06f, 1f);
    public float max_height = 1.5f;
    public float min_height = 0.5f;
    public float lod_height = 0.7f;
    public float pow_factor = 3f;
    public bool bSameTime;

    /// <summary>The draws behind the blades; tests seed it for a repeatable field.</summary>
    public RandomGenerator random = RandomGenerator.Shared;

    private int m_Remaining;
    private Color[]? m_Terrain;
    private Color[]? m_Control;
    private int m_TerrainWidth;
    private int m_TerrainHeight;
    private int m_ControlWidth;
    private int m_ControlHeight;
    private float damping;
    private List<GameObject>? m_Hidden;
    private int unit;
    private int unit_re;
    private int unit_x;
    private int unit_y;
    private Bounds unit_aabb;
    private Bounds trn_aabb;
    private Material? m_Material;
    private float m_LastHeightFactor = 1f;
    private bool m_Refused;

    public float Damping => damping;
    public int Remaining => m_Remaining;
    public Material? GrassMaterial => m_Material;

    protected override void Start()
    {
        m_Refused = !ReadMaps();
        if (m_Refused)
        {
            Enabled = false;
            return;
        }
        trn_aabb = GetComponent<MeshRenderer>()?.Bounds ?? new Bounds(Transform.Position, Vector3.Zero);
        UpdateUnitBox();
        s_Shader ??= ResourceManager.ShaderFindMobile(ShaderName, ShaderBundleName) as Shader ?? Shader.Find(ShaderName);
        m_Material = new Material(s_Shader ?? Shader.Find(BuiltinShaders.VertexColor)!) { Name = "cogon" };
        if (bSameTime) m_Hidden = [];
    }

    /// <summary>Reads both maps; a map that cannot seed (no pixels, a wrong pixel count, no blades asked) is refused with an error.</summary>
    private bool ReadMaps()
    {
        if (num_cogon <= 0)
        {
            Debug.LogError($"[Cogon] num_cogon {num_cogon} must be above 0; nothing is seeded");
            return false;
        }
        if (control == null || terrain == null)
        {
            // a map left out of the scene was named when the scene loaded; this says only what it costs
            Debug.LogWarning($"[Cogon] no {(control == null ? "control" : "ground")} map: nothing is seeded");
            return false;
        }
        // The control texture stays referenced (not dropped) so that a refresh can seed the map again.
        m_Control = control.GetPixels();
        m_ControlWidth = control.Width;
        m_ControlHeight = control.Height;
        if (m_Control.Length == 0)
        {
            Debug.LogError("[Cogon] control map is empty");
            return false;
        }
        if (m_Control.Length != m_ControlWidth * m_ControlHeight)
        {
            // Units past the pixels would read outside the map; the map is refused before any blade is placed.
            Debug.LogError("[Cogon] control map is less than it's dimension.");
            return false;
        }
        m_Terrain = terrain.GetPixels();
        m_TerrainWidth = terrain.Width;
        m_TerrainHeight = terrain.Height;
        if (m_Terrain.Length != m_TerrainWidth * m_TerrainHeight || m_Terrain.Length == 0)
        {
            Debug.LogError("[Cogon] terrain map is less than it's dimension.");
            return false;
        }
        m_Remaining = num_cogon;
        float sum = 0f;
        foreach (var c in m_Control) sum += c.G;
        damping = sum / num_cogon;
        unit = unit_re = unit_x = unit_y = 0;
        return true;
    }

    protected override void Update()
    {
        if (m_Remaining >= 1)
        {
            m_Remaining -= GenerateBatch(m_Remaining);
            return;
        }
        if (m_Hidden is { Count: > 0 })
        {
            foreach (var go in m_Hidden) go.SetActive(true);
            m_Hidden.Clear();
            return;
        }
        Enabled = false;
        m_Terrain = null;
        m_Control = null;
    }

    /// <summary>
    /// Authoring: throws away the seeded grass and seeds the map again from the first unit, reading both maps'
    /// pixels anew; the ground's box stays as it was found at start.
    /// </summary>
    public void RefreshCogon()
    {
        foreach (var go in GameObject.FindGameObjectsWithTag(MassCogonBlock.GrassTag))
        {
            if (go.Name.StartsWith("MassCogon(", StringComparison.Ordinal)) Engine.Object.DestroyImmediate(go);
        }
        Enabled = true;
        m_Refused = !ReadMaps();
        if (m_Refused)
        {
            Enabled = false;
            return;
        }
        UpdateUnitBox();
        if (bSameTime) m_Hidden = [];
    }

    /// <summary>Authoring: one more mesh while blades remain.</summary>
    public void GenerateCogonMesh()
    {
        if (!m_Refused && m_Control != null && m_Remaining >= 1) m_Remaining -= GenerateBatch(m_Remaining);
    }

    /// <summary>Authoring: seeds the whole target count at once, mesh after mesh.</summary>
    public void GenerateInArea()
    {
        if (m_Refused || m_Control == null) return;
        m_Remaining = num_cogon;
        while (m_Remaining >= 1)
        {
            int made = GenerateBatch(m_Remaining);
            if (made <= 0) break;
            m_Remaining -= made;
        }
    }

    /// <summary>The texel index of Morton number <paramref name="n"/>: even bits give the column, odd bits the row.</summary>
    public static (int x, int y) Deinterleave(int n)
    {
        int x = 0, y = 0;
        for (int b = 0; b < 11; b++)
        {
            x |= ((n >> (2 * b)) & 1) << b;
            y |= ((n >> (2 * b + 1)) & 1) << b;
        }
        return (x, y);
    }

    private void UpdateUnitBox()
    {
        var size = trn_aabb.Size;
        var min = trn_aabb.Min;
        float cx = size.X / m_ControlWidth, cz = size.Z / m_ControlHeight;
        var corner = new Vector3(min.X + cx * unit_x, 0f, min.Z + cz * unit_y);
        unit_aabb.SetMinMax(corner, corner + new Vector3(cx, 0f, cz));
    }

    /// <summary>The next root for a clump of <paramref name="n"/> blades; false once the map is used up.</summary>
    private bool NextPosition(int n, out Vector3 position, out float heightFactor)
    {
        var control = m_Control!;
        while (control[unit_re].G <= 0f)
        {
            float leftover = control[unit_re].G;
            // Morton numbers of a map that is not a square power of two skip texels outside it.
            do
            {
                unit++;
                if (unit >= MortonSpan(m_ControlWidth, m_ControlHeight))
                {
                    position = Vector3.Zero;
                    heightFactor = 1f;
                    return false;
                }
                (unit_x, unit_y) = Deinterleave(unit);
            }
            while (unit_x >= m_ControlWidth || unit_y >= m_ControlHeight);
            unit_re = unit_y * m_ControlWidth + unit_x;
            control[unit_re].G += leftover;
            UpdateUnitBox();
        }
        position = new Vector3(random.Range(unit_aabb.Min.X, unit_aabb.Max.X), 0f, random.Range(unit_aabb.Min.Z, unit_aabb.Max.Z));
        heightFactor = control[unit_re].R;
        control[unit_re].G -= damping * n;
        return true;
    }

    private static int MortonSpan(int width, int height)
    {
        int side = 1;
        while (side < width || side < height) side <<= 1;
        return side * side;
    }

    private (float y, Color colour) GroundAt(Vector3 p)
    {
        var size = trn_aabb.Size;
        var min = trn_aabb.Min;
        float fx = (p.X - min.X) / size.X * m_TerrainWidth;
        float fz = (p.Z - min.Z) / size.Z * m_TerrainHeight;
        int ix = (int)MathF.Floor(fx), iz = (int)MathF.Floor(fz);
        int cx = Math.Clamp(ix, 0, m_TerrainWidth - 1), cz = Math.Clamp(iz, 0, m_TerrainHeight - 1);
        int x0 = Math.Max(cx - 1, 0), x1 = Math.Min(cx + 1, m_TerrainWidth - 1);
        int z0 = Math.Max(cz - 1, 0), z1 = Math.Min(cz + 1, m_TerrainHeight - 1);
        var t = m_Terrain!;
        float wx = fx - ix, wz = fz - iz;
        float a00 = t[z0 * m_TerrainWidth + x0].A, a10 = t[z0 * m_TerrainWidth + x1].A;
        float a01 = t[z1 * m_TerrainWidth + x0].A, a11 = t[z1 * m_TerrainWidth + x1].A;
        float h = (a00 * (1 - wx) + a10 * wx) * (1 - wz) + (a01 * (1 - wx) + a11 * wx) * wz;
        var c = t[z0 * m_TerrainWidth + x0];
        return (min.Y + h * (trn_aabb.Max.Y - min.Y), new Color(c.R, c.G, c.B, 1f));
    }

    /// <summary>Adds one blade at <paramref name="root"/>; false, adding nothing, when the batch has no room for 7 more vertices.</summary>
    public bool AddBlade(COGON b, Vector3 root, Color colour, float heightFactor)
    {
        if (b.vertexCount + 7 > MaxVertices - 1) return false;
        b.unit_aabb.Encapsulate(root);
        float t = MathF.Pow(random.Value * heightFactor, pow_factor);
        float height = min_height + (max_height - min_height) * Math.Clamp(t, 0f, 1f);
        var template = height < lod_height ? Template5 : Template7;
        float angle = b.bladeCount % 3 * (120f + random.Range(-30f, 30f)) * MathF.PI / 180f;
        var facing = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        int first = b.vertexCount;
        for (int k = 0; k < template.Length; k++)
        {
            var c = k == 0 && random.Value <= 0.1f ? color2 : colour;
            float shade = (template[k].Z * 10f + 1f) * 0.5f;
            Color32 c32 = c;
            b.vertices[b.vertexCount] = root;
            b.normals[b.vertexCount] = new Vector3(template[k].X, template[k].Y * height, template[k].Z);
            b.uvs[b.vertexCount] = facing;
            b.colors[b.vertexCount++] = new Color32((byte)(c32.R * shade), (byte)(c32.G * shade), (byte)(c32.B * shade), c32.A);
        }
        for (int i = 0; i < BladeIndices.Length; i++) b.indices[b.indexCount + i] = first + BladeIndices[i];
        b.indexCount += template.Length == 5 ? 9 : 15;
        b.bladeCount++;
        return true;
    }

    /// <summary>One frame's mesh for up to <paramref name="wanted"/> blades; returns how many it holds (all when the map is used up).</summary>
    public int GenerateBatch(int wanted)
    {
        var b = new COGON();
        b.unit_aabb.SetMinMax(trn_aabb.Max, trn_aabb.Min);
        int placed = 0;
        var previous = Vector3.Zero;
        while (placed < wanted)
        {
            int n = (int)(previous.X + previous.Y + previous.Z) % 8 < 5 ? 1 : 3;
            if (!NextPosition(n, out var position, out float factor))
            {
                m_LastHeightFactor = 1f;
                Finish(b);
                return wanted;
            }
            m_LastHeightFactor = factor;
            var (y, colour) = GroundAt(position);
            var root = new Vector3(position.X, y, position.Z);
            bool fits = true;
            for (int i = 0; i < n && fits; i++) fits = AddBlade(b, root, colour, factor);
            if (!fits) break;
            placed += n;
            previous = position;
        }
        Finish(b);
        return b.bladeCount;
    }

    private void Finish(COGON b)
    {
        var go = new GameObject("MassCogon(" + unit + ")") { Tag = MassCogonBlock.GrassTag };
        // The blade roots are world positions: the object keeps an identity world placement under the ground.
        go.Transform.SetParent(Transform, true);
        var mesh = new Mesh("Cogon")
        {
            Vertices = b.vertices.Resize(b.vertexCount),
            Normals = b.normals.Resize(b.vertexCount),
            Uv = b.uvs.Resize(b.vertexCount),
            Colors = ToColors(b.colors, b.vertexCount),
            Triangles = b.indices.Resize(b.indexCount),
        };
        var box = b.unit_aabb;
        if (b.bladeCount > 0)
        {
            box.SetMinMax(box.Min, box.Max + new Vector3(0f, m_LastHeightFactor, 0f));
            mesh.Bounds = box;
        }
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.SharedMaterial = m_Material;
        if (m_Hidden != null)
        {
            go.SetActive(false);
            m_Hidden.Add(go);
        }
    }

    private static Color[] ToColors(Color32[] colors, int count)
    {
        var result = new Color[count];
        for (int i = 0; i < count; i++) result[i] = colors[i];
        return result;
    }
}
