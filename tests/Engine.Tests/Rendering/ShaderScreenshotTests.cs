/*
 * Renders three scenes in a window and saves each as a picture: a height-mapped plane under
 * additive quads, a grid of instanced quads, and a decal projected onto bumpy ground. Meshes and
 * textures are computed here, so no asset files are needed. Each test sets up its camera and
 * objects first, runs frames, and saves last. The pictures are judged by eye, so a change to the
 * shapes or colours alters what a viewer sees without failing an assertion here.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Platform;

namespace Engine.Tests.Rendering;

/// <summary>
/// Pictures, for a person to look at, of what the shader system adds: a plane raised by a height texture in its
/// vertex stage, and additive quads glowing over a lit scene.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class ShaderScreenshotTests
{
    /// <summary>
    /// The mesh's own y is ignored: the red channel of the height texture, times _HeightScale,
    /// replaces it. The unscaled height goes on to the fragment stage to choose the colour.
    /// </summary>
    private const string HeightVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform sampler2D _HeightTex;
        uniform float _HeightScale;
        out float fragHeight;
        void main()
        {
            float h = texture(_HeightTex, vertexTexCoord).r;
            fragHeight = h;
            gl_Position = mvp * vec4(vertexPosition.x, h * _HeightScale, vertexPosition.z, 1.0);
        }
        """;

    private const string HeightFragment = """
        #version 330
        in float fragHeight;
        uniform vec4 _LowColor;
        uniform vec4 _HighColor;
        out vec4 finalColor;
        void main() { finalColor = mix(_LowColor, _HighColor, fragHeight); }
        """;

    [NeedsDisplayFact]
    public void A_height_texture_raises_a_plane_and_additive_quads_glow_over_a_scene()
    {
        using var window = new ScreenshotWindow(1280, 720, "Shader screenshot");
        var camera = ScreenshotWindow.MainCamera(new Color(0.08f, 0.09f, 0.14f));
        camera.Transform.Position = new Vector3(0, 9, -14);
        camera.Transform.Rotation = Rotations.Euler(35f, 0f, 0f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);

        // The material below never sets _HeightScale, so the declared 3 applies and the surface
        // lies between 0 and 3, inside the bounds that Grid gives its mesh.
        var terrain = Shader.FromAsset(new ShaderAsset("Test/HeightPlane", HeightVertex, HeightFragment)
        {
            Properties =
            [
                new ShaderPropertyEntry { name = "_HeightTex", type = "Texture", texture = "black" },
                new ShaderPropertyEntry { name = "_HeightScale", type = "Float", value = new Vector4(3, 0, 0, 0) },
            ],
        });
        var ground = new Material(terrain);
        ground.SetTexture("_HeightTex", Hills(64));
        ground.SetColor("_LowColor", new Color(0.15f, 0.35f, 0.2f));
        ground.SetColor("_HighColor", new Color(0.9f, 0.85f, 0.7f));
        Place("Terrain", Grid(48, 16f), ground, Vector3.Zero);

        var additive = Shader.Create("Test/AdditiveGlow", [], RenderQueues.Transparent, RenderState.Additive with { Cull = CullMode.Off });
        for (var i = 0; i < 7; i++)
        {
            var glow = new Material(additive);
            glow.Color = Color.HSVToRGB(i / 7f, 0.8f, 0.6f);
            // Spreads seven quads over a full turn, about 51 degrees apart, on an ellipse 3.5 wide
            // and 2 deep from its centre. At 4 units in size they overlap, which lets the additive
            // colours build up.
            var angle = i * MathF.Tau / 7f;
            var quad = Place($"Glow {i}", PrimitiveMeshes.Quad(), glow, new Vector3(MathF.Cos(angle) * 3.5f, 4.5f, MathF.Sin(angle) * 2f));
            quad.Transform.LocalScale = new Vector3(4f);
            // The same 35 degree pitch as the camera, so the quads face it squarely.
            quad.Transform.Rotation = Rotations.Euler(35f, 0f, 0f);
        }

        window.Frames(3);
        window.Save("height-plane-and-additive-quads");
    }

    /// <summary>
    /// gl_InstanceID indexes the colour array, whose fixed size of 100 is the most instances this
    /// shader can colour. The instance matrix is applied before mvp, so it places each quad in the
    /// world.
    /// </summary>
    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 _InstanceColor[100];
        out vec4 fragColor;
        void main()
        {
            fragColor = _InstanceColor[gl_InstanceID];
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    private const string InstancedFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    [NeedsDisplayFact]
    public void One_instanced_call_draws_a_grid_of_quads_each_in_its_own_colour()
    {
        using var window = new ScreenshotWindow(640, 640, "Instancing screenshot");
        var camera = ScreenshotWindow.MainCamera(new Color(0.1f, 0.1f, 0.1f));
        camera.Transform.Position = new Vector3(0, 0, -14);
        var material = new Material(Shader.FromAsset(new ShaderAsset("Test/InstancedColour", InstancedVertex, InstancedFragment)));
        var matrices = new Matrix4x4[100];
        var colours = new Vector4[100];
        for (var i = 0; i < 100; i++)
        {
            // System.Numerics applies matrices from left to right: scale, then turn, then move.
            // The other order would swing the quads around the origin. Instance 0 lands at (-4.5,
            // -4.5) and instance 99 at (4.5, 4.5), centring the grid.
            matrices[i] = Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateRotationZ(i * 0.1f) * Matrix4x4.CreateTranslation(i % 10 - 4.5f, i / 10 - 4.5f, 0);
            var c = Color.HSVToRGB(i / 100f, 0.7f, 0.95f);
            colours[i] = new Vector4(c.R, c.G, c.B, 1);
        }
        var block = new MaterialPropertyBlock();
        block.SetVectorArray("_InstanceColor", colours);
        for (var frame = 0; frame < 3; frame++)
        {
            // A queued instanced draw lasts one frame, so it is issued again ahead of each frame.
            Graphics.DrawMeshInstanced(PrimitiveMeshes.Quad(), 0, material, matrices, properties: block);
            window.Frames(1);
        }
        // The loop's last frame used up its draw, so the frame that is saved needs one of its own.
        Graphics.DrawMeshInstanced(PrimitiveMeshes.Quad(), 0, material, matrices, properties: block);
        window.Save("instanced-quads");
    }

    [NeedsDisplayFact]
    public void A_projector_lays_a_ring_decal_over_uneven_ground()
    {
        using var window = new ScreenshotWindow(1280, 720, "Projector screenshot");
        var camera = ScreenshotWindow.MainCamera(new Color(0.5f, 0.65f, 0.8f));
        camera.Transform.Position = new Vector3(0, 8, -11);
        camera.Transform.Rotation = Rotations.Euler(38f, 0f, 0f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);

        var ground = new Material(Shader.Find(BuiltinShaders.Lit)!) { Color = new Color(0.45f, 0.6f, 0.35f) };
        var mesh = Grid(60, 16f);
        var vertices = mesh.Vertices;
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            // The waves stay within 0.6 + 0.3 = 0.9 above or below zero, low enough for the
            // projector's range to hold the whole surface.
            vertices[i] = v with { Y = 0.6f * MathF.Sin(v.X * 0.9f) * MathF.Cos(v.Z * 0.7f) + 0.3f * MathF.Sin(v.X * 2.3f + v.Z) };
        }
        // The edited array is assigned back before normals and bounds are recalculated, since both
        // depend on the new heights. Grid's own bounds start at y = 0 and would leave out the
        // hollows.
        mesh.Vertices = vertices;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        Place("Ground", mesh, ground, Vector3.Zero);
        var rock = Place("Rock", PrimitiveMeshes.Sphere(), new Material(Shader.Find(BuiltinShaders.Lit)!) { Color = new Color(0.6f, 0.55f, 0.5f) }, new Vector3(1.2f, 0.4f, 0.5f));
        rock.Transform.LocalScale = new Vector3(1.6f, 1.2f, 1.6f);

        var decal = new Material(Shader.Find(BuiltinShaders.ProjectorDecal)!);
        decal.SetTexture("_ShadowTex", Ring(128));
        decal.SetColor("_TintColor", new Color(1f, 0.3f, 0.2f, 0.9f));
        var projector = new GameObject("Skill range").AddComponent<Projector>();
        projector.Transform.Position = new Vector3(0, 6, 0);
        // A pitch of 90 degrees aims the projector straight down. From y = 6 its far plane at 12
        // reaches y = -6, well below the lowest ground.
        projector.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        projector.Orthographic = true;
        projector.OrthographicSize = 3.5f;
        projector.FarClipPlane = 12f;
        projector.Material = decal;

        window.Frames(3);
        window.Save("projector-decal");
    }

    /// <summary>
    /// Paints a white decal whose shape is only in the alpha channel, so the material's tint
    /// decides the colour.
    /// </summary>
    private static Texture2D Ring(int size)
    {
        var texture = new Texture2D(size, size) { Name = "ring", WrapMode = TextureWrapMode.Clamp };
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Distance from the centre to the middle of the texel, where 1 is the middle of an
            // edge. The ring peaks at 0.85 and fades to nothing 1/14, about 0.07, to either side;
            // inside it the fill is 0.25.
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r)) / r;
            var ring = System.Math.Clamp(1f - MathF.Abs(d - 0.85f) * 14f, 0f, 1f);
            var fill = d < 0.85f ? 0.25f : 0f;
            var arrow = MathF.Abs(x - r) < 4 && y > r ? 1f : 0f;
            // Taking the largest of the three lets the shapes overlap without their alphas adding
            // up.
            texture.SetPixel(x, y, new Color(1, 1, 1, MathF.Max(MathF.Max(ring, fill), arrow)));
        }
        texture.Apply();
        return texture;
    }

    private static Texture2D Hills(int size)
    {
        var texture = new Texture2D(size, size) { Name = "hills", WrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Dividing by size - 1 makes the first and last texels exactly 0 and 1.
            float u = x / (size - 1f), v = y / (size - 1f);
            var h = 0.5f + 0.5f * MathF.Sin(u * 9f) * MathF.Cos(v * 7f);
            var bump = MathF.Exp(-((u - 0.5f) * (u - 0.5f) + (v - 0.6f) * (v - 0.6f)) * 18f);
            // Waves and bump together can reach 0.45 + 0.6 = 1.05, hence the clamp.
            var value = System.Math.Clamp(h * 0.45f + bump * 0.6f, 0f, 1f);
            texture.SetPixel(x, y, new Color(value, value, value));
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Builds a flat square grid centred on the origin, with cells + 1 vertices along each side and
    /// texture coordinates from 0 to 1. With a size of 16, x and z run from -8 to 8.
    /// </summary>
    private static Mesh Grid(int cells, float size)
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var z = 0; z <= cells; z++)
        for (var x = 0; x <= cells; x++)
        {
            vertices.Add(new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size));
            uvs.Add(new Vector2(x / (float)cells, z / (float)cells));
        }
        var triangles = new List<int>();
        for (var z = 0; z < cells; z++)
        for (var x = 0; x < cells; x++)
        {
            // Vertices are stored row by row, so c is one row beyond a. With 2 cells, the first
            // cell has a = 0, b = 1, c = 3, d = 4 and gives triangles 0, 3, 1 and 1, 3, 4, both
            // wound the same way so that they face the same side.
            int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
            triangles.AddRange([a, c, b, b, c, d]);
        }
        var mesh = new Mesh("grid") { Vertices = [.. vertices], Uv = [.. uvs], Triangles = [.. triangles] };
        mesh.RecalculateNormals();
        // The vertex stage raises the surface; the bounds must hold it for culling.
        mesh.Bounds = new Bounds(new Vector3(0, 2, 0), new Vector3(size, 4, size));
        return mesh;
    }

    private static GameObject Place(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }


}
