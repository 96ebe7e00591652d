/*
 * Builds three test exhibits when the object awakes. Shape does the common work of parenting,
 * placing and giving a material, and hands back the renderer so that Awake can set a texture or
 * add a component. Checker paints the board's texture in code, so no image file is needed.
 */
using Engine;
using Engine.Rendering;

namespace Player;

/// <summary>
/// Puts one of each remaining built-in shader under its object: a checker-textured board, a cube with vertex
/// colours, and a monitor showing what an overhead camera draws into a render texture.
/// </summary>
public sealed class ShaderShowcase : Behaviour
{
    protected override void Awake()
    {
        var board = Shape("Checker Board", PrimitiveMeshes.Quad(), BuiltinShaders.UnlitTexture, new(-3.2f, 1.1f, 1.5f), -30, 1.6f);
        board.SharedMaterial!.MainTexture = Checker();

        var rainbow = PrimitiveMeshes.Cube();
        // Half a unit is added to each coordinate to get a colour channel: a corner at (-0.5, 0.5,
        // 0.5) becomes (0, 1, 1), cyan.
        rainbow.Colors = rainbow.Vertices.Select(v => new Color(v.X + 0.5f, v.Y + 0.5f, v.Z + 0.5f)).ToArray();
        var cube = Shape("Vertex Colour Cube", rainbow, BuiltinShaders.VertexColor, new(3.2f, 0.4f, 1.2f), 20, 0.8f);
        cube.GameObject.AddComponent<Spin>().DegreesPerSecond = -30f;

        // The camera draws into this texture and the monitor's material reads the same one;
        // nothing else links the two.
        var feed = new RenderTexture(256, 256, 16) { Name = "Overhead Feed" };
        var overhead = new GameObject("Overhead Camera").AddComponent<Camera>();
        overhead.Transform.SetParent(Transform, false);
        overhead.Depth = -1;
        overhead.TargetTexture = feed;
        overhead.ClearFlags = CameraClearFlags.SolidColor;
        overhead.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        overhead.Orthographic = true;
        overhead.OrthographicSize = 4;
        overhead.Transform.Position = new(0, 10, 0);
        overhead.Transform.Rotation = Rotations.Euler(90, 0, 0);
        Shape("Monitor", PrimitiveMeshes.Quad(), BuiltinShaders.UnlitTexture, new(2.6f, 1.6f, 3.2f), 20, 1.4f).SharedMaterial!.MainTexture = feed;
    }

    private MeshRenderer Shape(string name, Mesh mesh, string shader, System.Numerics.Vector3 position, float yaw, float scale)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        go.Transform.Position = position;
        go.Transform.Rotation = Rotations.Euler(0, yaw, 0);
        go.Transform.LocalScale = new(scale);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        // A material per shape keeps the checker off the monitor, though both use the same shader.
        // The name must be a registered shader's.
        renderer.SharedMaterial = new Material(Engine.Shader.Find(shader)!) { Name = name };
        return renderer;
    }

    // A red bottom-left square shows a flipped upload at a glance.
    private static Texture2D Checker()
    {
        // Squares are 8 pixels wide: x / 8 + y / 8 is 1 at pixel (8, 0), odd and so dark, and 2 at
        // (8, 8), so white.
        var texture = new Texture2D(64, 64) { Name = "Checker", FilterMode = FilterMode.Point };
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++)
            texture.SetPixel(x, y, x < 8 && y < 8 ? Color.Red : ((x / 8 + y / 8) & 1) == 0 ? Color.White : new Color(0.15f, 0.15f, 0.2f));
        texture.Apply();
        return texture;
    }
}
