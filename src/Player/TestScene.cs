/*
 * Builds a small fixed scene in code that exercises lit, textured and vertex-coloured shading and
 * rendering into a texture. Build sets up the main camera and sun, then the lit shapes, then a
 * checker board, a coloured cube and a monitor quad showing what a second camera sees. Shape makes
 * the visible objects and leaves rotation and scale to Build, Checker paints the board's texture,
 * and Spin keeps one cube turning afterwards.
 */
using System.Numerics;
using Engine;

namespace Player;

/// <summary>The first scene until the boot sequence exists: a plane, a cube and a sphere under one sun.</summary>
internal static class TestScene
{
    public static void Build()
    {
        // Looked up before any object is created, so a missing lit shader throws with nothing half
        // built.
        var lit = Shader.Find(BuiltinShaders.Lit) ?? throw new InvalidOperationException("The built-in lit shader is missing.");

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var view = camera.AddComponent<Camera>();
        view.ClearFlags = Engine.Rendering.CameraClearFlags.SolidColor;
        view.BackgroundColor = new Color(0.35f, 0.45f, 0.6f);
        camera.Transform.Position = new Vector3(0, 3, -6);
        camera.Transform.LookAt(new Vector3(0, 0.5f, 0));

        var sun = new GameObject("Directional Light");
        sun.AddComponent<Light>().Type = LightType.Directional;
        sun.Transform.Rotation = Rotations.Euler(50, -30, 0);

        Shape("Ground", PrimitiveMeshes.Plane(), new Color(0.55f, 0.6f, 0.55f), Vector3.Zero, lit);
        var cube = Shape("Cube", PrimitiveMeshes.Cube(), new Color(0.85f, 0.25f, 0.2f), new Vector3(-1.5f, 0.5f, 0), lit);
        cube.Transform.Rotation = Rotations.Euler(0, 35, 0);
        cube.AddComponent<Spin>();
        var sphere = Shape("Sphere", PrimitiveMeshes.Sphere(), new Color(0.2f, 0.45f, 0.9f), new Vector3(1.2f, 0.6f, 0.3f), lit);
        sphere.Transform.LocalScale = new Vector3(1.2f);
        // The centre height is half the vertical scale, 0.75 for 1.5, so a unit cube stands on the
        // ground at y = 0; change both together.
        Shape("Pillar", PrimitiveMeshes.Cube(), new Color(0.95f, 0.8f, 0.3f), new Vector3(0.2f, 0.75f, 2.2f), lit)
            .Transform.LocalScale = new Vector3(0.5f, 1.5f, 0.5f);

        // One of each remaining built-in shader: a checker texture, vertex colours, and a render texture fed by a
        // second camera that looks down on the scene.
        var board = Shape("Checker Board", PrimitiveMeshes.Quad(), Color.White, new Vector3(-3.2f, 1.1f, 1.5f), Shader.Find(BuiltinShaders.UnlitTexture)!);
        // Shape makes a new material on each call, so setting the texture through SharedMaterial
        // changes this board alone.
        board.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = Checker();
        board.Transform.Rotation = Rotations.Euler(0, -30, 0);
        board.Transform.LocalScale = new Vector3(1.6f);

        var rainbow = PrimitiveMeshes.Cube();
        // Adding 0.5 turns coordinates from -0.5 to 0.5 into channels from 0 to 1: a corner at
        // (-0.5, 0.5, 0.5) becomes (0, 1, 1), cyan.
        rainbow.Colors = rainbow.Vertices.Select(v => new Color(v.X + 0.5f, v.Y + 0.5f, v.Z + 0.5f)).ToArray();
        Shape("Vertex Colour Cube", rainbow, Color.White, new Vector3(3.2f, 0.4f, 1.2f), Shader.Find(BuiltinShaders.VertexColor)!)
            .Transform.LocalScale = new Vector3(0.8f);

        var feed = new RenderTexture(256, 256, 16) { Name = "Overhead Feed" };
        var overhead = new GameObject("Overhead Camera").AddComponent<Camera>();
        // The lower depth orders this camera ahead of the main one, so the feed is drawn before
        // the monitor shows it.
        overhead.Depth = -1;
        overhead.TargetTexture = feed;
        overhead.ClearFlags = Engine.Rendering.CameraClearFlags.SolidColor;
        overhead.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        overhead.Orthographic = true;
        overhead.OrthographicSize = 4;
        overhead.Transform.Position = new Vector3(0, 10, 0);
        overhead.Transform.Rotation = Rotations.Euler(90, 0, 0);
        var monitor = Shape("Monitor", PrimitiveMeshes.Quad(), Color.White, new Vector3(2.6f, 1.6f, 3.2f), Shader.Find(BuiltinShaders.UnlitTexture)!);
        monitor.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = feed;
        monitor.Transform.Rotation = Rotations.Euler(0, 20, 0);
        monitor.Transform.LocalScale = new Vector3(1.4f);
    }

    /// <summary>
    /// Squares are 8 pixels wide and the parity of x / 8 + y / 8 picks the colour: (9, 3) gives 1,
    /// dark, and (9, 9) gives 2, white.
    /// </summary>
    private static Texture2D Checker()
    {
        var texture = new Texture2D(64, 64) { Name = "Checker", FilterMode = FilterMode.Point };
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++)
            texture.SetPixel(x, y, ((x / 8 + y / 8) & 1) == 0 ? Color.White : new Color(0.15f, 0.15f, 0.2f));
        // A red corner marks the bottom-left, so a flipped upload shows.
        for (var y = 0; y < 8; y++) for (var x = 0; x < 8; x++) texture.SetPixel(x, y, Color.Red);
        // Comes after both loops, because SetPixel only edits the pixels that Apply then uploads.
        texture.Apply();
        return texture;
    }

    private static GameObject Shape(string name, Mesh mesh, Color color, Vector3 position, Shader shader)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { Color = color, Name = name };
        go.Transform.Position = position;
        return go;
    }

    /// <summary>Turns the cube so that consecutive frames differ.</summary>
    private sealed class Spin : Behaviour
    {
        /// <summary>
        /// Scaling by the frame's time keeps the speed at 45 degrees a second whatever the frame
        /// rate: 0.75 degrees a frame at 60 frames a second.
        /// </summary>
        protected override void Update() => Transform.Rotate(Vector3.UnitY, 45f * Time.DeltaTime);
    }
}
