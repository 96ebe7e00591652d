using System.Numerics;
using Engine;
using Engine.Assets;

namespace MapSample;

/// <summary>
/// The map's ground: a 128 x 128 relief whose height texture carries the ground colour (rgb) and height (alpha),
/// a grass control map, day and night light maps, the chunk and grass materials, the grass field's block meshes
/// and its asset, and the ground kinds.
/// </summary>
internal static class Content
{
    public const string MapName = "scene_grassland01";
    public const string Bundle = "terrain/" + MapName + ".bundle";
    public const float Size = 128f;
    public const float Strength = 14f;
    private const int HeightSize = 256;
    private const int ControlSize = 64;

    /// <summary>Relief from 0 to 1: rolling hills, a ridge along the far side and a valley through the middle.</summary>
    public static float Height(float x, float z)
    {
        float u = x / Size, v = z / Size;
        float hills = 0.18f * MathF.Sin(u * 9.1f + 0.6f) * MathF.Cos(v * 7.3f - 0.4f) + 0.08f * MathF.Sin(u * 23f + v * 17f);
        float ridge = 0.55f * MathF.Pow(Math.Clamp(v - 0.55f, 0f, 1f) / 0.45f, 1.6f);
        float valley = -0.25f * MathF.Exp(-MathF.Pow((u - 0.45f - 0.15f * MathF.Sin(v * 6f)) / 0.12f, 2f));
        return Math.Clamp(0.35f + hills + ridge + valley, 0f, 1f);
    }

    private static Color Ground(float h, float grass)
    {
        var sand = new Color(0.72f, 0.66f, 0.46f);
        var meadow = new Color(0.30f, 0.50f, 0.18f);
        var rock = new Color(0.50f, 0.46f, 0.42f);
        var c = h < 0.2f ? Color.Lerp(sand, meadow, h / 0.2f) : h < 0.6f ? meadow : Color.Lerp(meadow, rock, Math.Clamp((h - 0.6f) / 0.25f, 0f, 1f));
        return Color.Lerp(c, new Color(0.24f, 0.44f, 0.14f), grass * 0.3f);
    }

    /// <summary>Grass density 0 to 1: the meadows between sand and rock, in patches.</summary>
    public static float Density(float x, float z)
    {
        float h = Height(x, z);
        float band = Math.Clamp((h - 0.15f) / 0.1f, 0f, 1f) * Math.Clamp((0.62f - h) / 0.1f, 0f, 1f);
        float patches = 0.6f + 0.4f * MathF.Sin(x * 0.19f) * MathF.Sin(z * 0.23f + 1f);
        return band * patches;
    }

    /// <summary>
    /// Whether the whole control cell centred at (x, z), and a margin of half a cell around it, stands clear of the
    /// lake: blades are seeded anywhere in a cell and the field's weight is filtered across cells, so a cell that
    /// only reaches the water must stay bare.
    /// </summary>
    private static bool DryCell(float x, float z, float cell)
    {
        const float clearance = 0.3f;
        float lowest = (WaterContent.Level + clearance) / Strength;
        for (int j = -2; j <= 2; j++)
            for (int i = -2; i <= 2; i++)
                if (Height(x + i * cell * 0.5f, z + j * cell * 0.5f) < lowest) return false;
        return true;
    }

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var height = new Texture2D(HeightSize, HeightSize);
        var pixels = new Color[HeightSize * HeightSize];
        for (int z = 0; z < HeightSize; z++)
            for (int x = 0; x < HeightSize; x++)
            {
                float wx = (x + 0.5f) * Size / HeightSize, wz = (z + 0.5f) * Size / HeightSize;
                float h = Height(wx, wz);
                var c = Ground(h, Density(wx, wz));
                pixels[z * HeightSize + x] = new Color(c.R, c.G, c.B, h);
            }
        height.SetPixels(pixels);
        File.WriteAllBytes(Path.Combine(folder, "ground.png"), height.EncodeToPNG());

        var control = new Texture2D(ControlSize, ControlSize);
        var cells = new Color[ControlSize * ControlSize];
        for (int z = 0; z < ControlSize; z++)
            for (int x = 0; x < ControlSize; x++)
            {
                float wx = (x + 0.5f) * Size / ControlSize, wz = (z + 0.5f) * Size / ControlSize;
                float d = DryCell(wx, wz, Size / ControlSize) ? Density(wx, wz) : 0f;
                // red weights the field's blade height: short on the meadows and gone on sand and rock, so the
                // ground, the characters' feet and what lies on the ground show through
                cells[z * ControlSize + x] = new Color(d, d, 0f, 1f);
            }
        control.SetPixels(cells);
        File.WriteAllBytes(Path.Combine(folder, "grass_control.png"), control.EncodeToPNG());

        WriteLightmap(folder, "t_" + MapName + "_lightmap-0_comp_light", night: false);
        WriteLightmap(folder, "t_" + MapName + "_lightmap-0_night", night: true);
        WriteSky(folder);

        File.WriteAllText(Path.Combine(folder, "terrain_chunk.mat"), """
            { "shader": "Tavirell UniversalRP/terrain/terrain_5layers",
              "vectors": { "_TerrainParam1": [0, 8, 0, 0], "_LayersTile": [4, 4, 8, 8] }, "floats": { "_Exposure": 1.05 } }

            """);
        File.WriteAllText(Path.Combine(folder, "grass_field.mat"), $$"""
            { "shader": "Tavirell UniversalRP/MassCogon", "enableInstancing": true, "floats": { "_BladeWidth": 2, "_BladeHeight": 0.3 },
              "textures": { "_CogonWeight": { "asset": "{{Bundle}}", "name": "grass_control" } } }

            """);

        var asset = new MassCogonAsset { Name = "grass_blocks" };
        var blocks = new List<MassCogonAsset.Block>();
        (float start, float lod, float end, float spacing)[] rings = [(0f, 6f, 14f, 0.4f), (14f, 14f, 30f, 0.8f)];
        for (int i = 0; i < rings.Length; i++)
        {
            var (start, lod, end, spacing) = rings[i];
            var builder = new CogonBlockBuilder(1.5f) { startRadius = start, lodRadius = lod, endRadius = end, spacing = spacing, chaos = new Vector2(0.13f, -0.21f) * (i + 1) };
            var mesh = builder.BuildBlades()[0].Mesh;
            var name = "grass_block_" + i;
            File.WriteAllBytes(Path.Combine(folder, name + ".mesh"), MeshFormat.Write(mesh));
            AssetReferences.Remember(mesh, new AssetAddress(Bundle, name));
            blocks.Add(new MassCogonAsset.Block { mesh = mesh, start = start, end = end, stride = spacing * 2f, chaos = builder.chaos });
        }
        asset.blocks = [.. blocks];
        File.WriteAllBytes(Path.Combine(folder, "grass_blocks.asset"), asset.ToBytes());

        // The seeded grass takes the ground's box from this invisible mesh: flat corners under a box as high as the
        // relief, set outright since a mesh's own box covers only the corners its triangles use.
        var box = new Mesh("seed_ground")
        {
            Vertices = [new(0, 0, 0), new(Size, 0, 0), new(0, 0, Size), new(Size, 0, Size)],
            Triangles = [0, 2, 1, 1, 2, 3],
            Bounds = new Bounds(new Vector3(Size / 2f, Strength / 2f, Size / 2f), new Vector3(Size, Strength, Size)),
        };
        File.WriteAllBytes(Path.Combine(folder, "seed_ground.mesh"), MeshFormat.Write(box));

        var area = new TerrainAreaData
        {
            Name = "area",
            bounds = new Bounds(new Vector3(Size / 2f, Strength / 2f, Size / 2f), new Vector3(Size, Strength, Size)),
            scale_x = 0.5f,
            scale_z = 0.5f,
            width = 64,
            height = 64,
            types = new byte[64 * 32],
        };
        for (int r = 0; r < 64; r++)
            for (int c = 0; c < 64; c++)
            {
                float h = Height(c * 2f, r * 2f);
                int kind = h < 0.18f ? (int)TerrainAreaTypes.TerrainType.Sand
                    : h < 0.6f ? (int)TerrainAreaTypes.TerrainType.Grass : (int)TerrainAreaTypes.TerrainType.Stone;
                area.types[r * 32 + c / 2] |= (byte)(kind << (4 * (c % 2)));
            }
        File.WriteAllBytes(Path.Combine(folder, "area.asset"), area.ToBytes());
    }

    /// <summary>The map's sky material over its day picture, and the day and night pictures the day-night switch loads by name.</summary>
    private static void WriteSky(string folder)
    {
        var day = SkyPicture(night: false);
        var dayName = MapName + "_skybox";
        File.WriteAllBytes(Path.Combine(folder, dayName + ".png"), day);
        // the switch asks for the day sky as "t_" and the name of the texture the material held
        WriteOwnBundle(folder, "t_" + dayName, day);
        WriteOwnBundle(folder, "t_" + MapName + "_skybox_night", SkyPicture(night: true));
        File.WriteAllText(Path.Combine(folder, "sky.mat"), $$"""
            { "shader": "Skybox/Panoramic", "textures": { "_Tex": { "asset": "{{Bundle}}", "name": "{{dayName}}" } } }

            """);
    }

    // A wrapped-around picture, longitude across and latitude up: by day blue over a pale horizon, at night deep
    // blue with a few stars.
    private static byte[] SkyPicture(bool night)
    {
        const int width = 256, height = 128;
        var sky = new Texture2D(width, height);
        var pixels = new Color[width * height];
        var stars = new Random(7);
        for (int y = 0; y < height; y++)
        {
            float up = Math.Clamp((y + 0.5f) / height * 2f - 1f, 0f, 1f);
            var c = night
                ? Color.Lerp(new Color(0.06f, 0.08f, 0.18f), new Color(0.01f, 0.015f, 0.05f), MathF.Sqrt(up))
                : Color.Lerp(new Color(0.80f, 0.86f, 0.92f), new Color(0.30f, 0.52f, 0.85f), MathF.Sqrt(up));
            for (int x = 0; x < width; x++) pixels[y * width + x] = c;
        }
        if (night)
            for (int i = 0; i < 160; i++)
                pixels[stars.Next(height / 2 + 4, height) * width + stars.Next(width)] = new Color(0.9f, 0.9f, 0.8f);
        sky.SetPixels(pixels);
        return sky.EncodeToPNG();
    }

    // the light-map switch loads each picture by its name, as a bundle of its own in the bundles' texture group
    private static void WriteOwnBundle(string folder, string name, byte[] png)
    {
        var own = Path.Combine(folder, "..", "..", "texture", name);
        Directory.CreateDirectory(own);
        File.WriteAllBytes(Path.Combine(own, name + ".png"), png);
    }

    private static void WriteLightmap(string folder, string name, bool night)
    {
        const int size = 64;
        var map = new Texture2D(size, size);
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                if (!night)
                {
                    pixels[y * size + x] = new Color(0.55f, 0.53f, 0.5f);
                    continue;
                }
                // moonlight, with the warm pools of three lamps along the valley
                var c = new Color(0.07f, 0.09f, 0.2f);
                foreach (var lamp in (Vector2[])[new(0.45f, 0.3f), new(0.5f, 0.55f), new(0.38f, 0.75f)])
                {
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f) / size, lamp);
                    float glow = MathF.Exp(-d * d * 400f);
                    c = new Color(c.R + 0.6f * glow, c.G + 0.42f * glow, c.B + 0.15f * glow);
                }
                pixels[y * size + x] = c;
            }
        map.SetPixels(pixels);
        var png = map.EncodeToPNG();
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), png);
        WriteOwnBundle(folder, name, png);
    }
}
