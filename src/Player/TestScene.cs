using System.Numerics;
using Engine;

namespace Player;

/// <summary>The first scene until the boot sequence exists: a plane, a cube and a sphere under one sun.</summary>
internal static class TestScene
{
    public static void Build()
    {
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
        Shape("Pillar", PrimitiveMeshes.Cube(), new Color(0.95f, 0.8f, 0.3f), new Vector3(0.2f, 0.75f, 2.2f), lit)
            .Transform.LocalScale = new Vector3(0.5f, 1.5f, 0.5f);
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
        protected override void Update() => Transform.Rotate(Vector3.UnitY, 45f * Time.DeltaTime);
    }
}
