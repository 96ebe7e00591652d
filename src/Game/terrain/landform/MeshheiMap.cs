using System.Numerics;
using Engine;

namespace Landform;

/// <summary>
/// Measures the ground by a ray straight down from high above onto the scene's ground meshes (a mesh filter
/// with a renderer on the layers "Landform" and "LayerGround"): the topmost surface under a point.
/// </summary>
public class MeshheiMap : Behaviour
{
    private const float RayStart = 1000f;

    public int m_LayerLandformGround;

    protected override void Awake() => m_LayerLandformGround = LayerMask.GetMask("Landform", "LayerGround");

    public int GetLayerMask() => m_LayerLandformGround;

    public float GetHeight(Vector3 position) => Cast(position, out var hit, out _) ? hit : LandformMath.MIN_HEIGHT;

    public Vector3 GetNormalVector(Vector3 position) => Cast(position, out _, out var normal) ? normal : Vector3.UnitY;

    private bool Cast(Vector3 position, out float height, out Vector3 normal)
    {
        height = float.MinValue;
        normal = Vector3.UnitY;
        bool any = false;
        var origin = new Vector3(position.X, RayStart, position.Z);
        foreach (var filter in FindObjectsOfType<MeshFilter>())
        {
            var mesh = filter.SharedMesh;
            if (mesh == null || !new LayerMask(m_LayerLandformGround).Contains(filter.GameObject.Layer) || filter.GetComponent<MeshRenderer>() == null) continue;
            var world = filter.Transform.LocalToWorldMatrix;
            var vertices = mesh.Vertices;
            var triangles = mesh.Triangles;
            for (int i = 0; i + 2 < triangles.Length; i += 3)
            {
                Vector3 a = Vector3.Transform(vertices[triangles[i]], world);
                Vector3 b = Vector3.Transform(vertices[triangles[i + 1]], world);
                Vector3 c = Vector3.Transform(vertices[triangles[i + 2]], world);
                if (!DownHit(origin, a, b, c, out float y) || y <= height) continue;
                height = y;
                var n = Vector3.Cross(b - a, c - a);
                normal = Vectors.Normalized(n.Y < 0f ? -n : n);
                any = true;
            }
        }
        return any;
    }

    /// <summary>Where a vertical line through the origin meets the triangle, below the origin.</summary>
    internal static bool DownHit(Vector3 origin, Vector3 a, Vector3 b, Vector3 c, out float y)
    {
        y = 0f;
        float d1 = Side(a, b, origin), d2 = Side(b, c, origin), d3 = Side(c, a, origin);
        bool negative = d1 < 0f || d2 < 0f || d3 < 0f, positive = d1 > 0f || d2 > 0f || d3 > 0f;
        if (negative && positive) return false;
        var n = Vector3.Cross(b - a, c - a);
        if (MathF.Abs(n.Y) < 1e-9f) return false;
        y = a.Y - (n.X * (origin.X - a.X) + n.Z * (origin.Z - a.Z)) / n.Y;
        return y <= origin.Y;
    }

    private static float Side(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Z - a.Z) - (b.Z - a.Z) * (p.X - a.X);
}
