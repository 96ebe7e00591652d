using System.Numerics;
using Engine;

namespace SkillEditor;

/// <summary>Simple shapes the preview draws with: stand-in bodies, hit-zone meshes, a bullet with its trail.</summary>
public static class PreviewShapes
{
    public static GameObject Shape(string name, Mesh mesh, Color color, string shader = BuiltinShaders.Lit)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(shader)!) { Name = name, Color = color };
        return go;
    }

    /// <summary>A capsule of the model's collider size, standing on the ground: the body of a model without a mesh asset.</summary>
    public static GameObject StandIn(string name, float height, float radius, Color color)
    {
        var root = new GameObject(name);
        var body = Shape("Body", PrimitiveMeshes.Capsule(), color);
        body.Transform.SetParent(root.Transform, false);
        // The unit capsule is 2 high and 1 wide, centred on its origin.
        body.Transform.LocalScale = new Vector3(radius * 2f, height / 2f, radius * 2f);
        body.Transform.LocalPosition = new Vector3(0f, height / 2f, 0f);
        var nose = Shape("Facing", PrimitiveMeshes.Cube(), new Color(0.95f, 0.95f, 0.95f));
        nose.Transform.SetParent(root.Transform, false);
        nose.Transform.LocalScale = new Vector3(radius * 0.5f, radius * 0.3f, radius * 0.5f);
        nose.Transform.LocalPosition = new Vector3(0f, height * 0.8f, radius);
        return root;
    }

    /// <summary>A glowing ball trailing a fading ribbon: the look of a flying spawned object.</summary>
    public static void DressBullet(GameObject body, float radius)
    {
        var ball = Shape("Ball", PrimitiveMeshes.Sphere(), new Color(1f, 0.85f, 0.3f), BuiltinShaders.UnlitColor);
        ball.Transform.SetParent(body.Transform, false);
        ball.Transform.LocalScale = new Vector3(Math.Max(0.1f, radius) * 2f);
        var trail = body.AddComponent<TrailRenderer>();
        trail.Time = 0.35f;
        trail.StartWidth = Math.Max(0.1f, radius) * 1.6f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 0.7f, 0.2f, 0.9f);
        trail.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        trail.SharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitTransparent)!) { Name = "Trail" };
    }
}
