using System.Numerics;
using Engine;

/// <summary>
/// Swaps an object's mesh for a generated one whose vertices all sit at the origin: the glow or flame shader
/// places them itself from the second texture coordinates, which carry the corners scaled by the object's size.
/// The earlier mesh comes back, and the generated one is released, when the component goes.
/// </summary>
public abstract class GeneratedGlowMesh : Behaviour
{
    public MeshFilter? mesh_filter;
    public Mesh? mesh;
    private Mesh? _generated;

    protected abstract Vector2[] Corners { get; }
    protected abstract int[] Triangles { get; }

    /// <summary>The second texture coordinate of the corner at <paramref name="uv"/> for an object of world scale (sx, sy).</summary>
    protected abstract Vector2 Offset(Vector2 uv, float sx, float sy);

    protected override void Start()
    {
        base.Start();
        mesh_filter = GameObject.GetComponent<MeshFilter>();
        if (mesh_filter == null) return;
        mesh = mesh_filter.SharedMesh;
        var scale = Transform.LossyScale;
        var corners = Corners;
        _generated = new Mesh("flame quad z")
        {
            Vertices = new Vector3[corners.Length],
            Uv = corners,
            Uv2 = corners.Select(uv => Offset(uv, scale.X, scale.Y)).ToArray(),
            Triangles = Triangles,
        };
        mesh_filter.SharedMesh = _generated;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (mesh_filter && mesh && ReferenceEquals(mesh_filter!.SharedMesh, _generated)) mesh_filter.SharedMesh = mesh;
        if (_generated) DestroyImmediate(_generated);
        _generated = null;
    }
}

/// <summary>A glow disc: a fan of eight triangles around the centre, widened by <see cref="fScale"/>.</summary>
public class GenBloomExtData : GeneratedGlowMesh
{
    public static readonly Vector2[] uv =
    [
        new(0.5f, 0.5f), new(1f, 0.5f), new(0.8535534f, 0.8535534f), new(0.5f, 1f), new(0.1464466f, 0.8535534f),
        new(0f, 0.5f), new(0.1464467f, 0.1464466f), new(0.5f, 0f), new(0.8535535f, 0.1464467f),
    ];

    public static readonly int[] indices = [0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 5, 0, 5, 6, 0, 6, 7, 0, 7, 8, 0, 8, 1];

    public float fScale = 2f;

    protected override Vector2[] Corners => uv;
    protected override int[] Triangles => indices;

    protected override Vector2 Offset(Vector2 corner, float sx, float sy) =>
        new(sx * fScale * (corner.X - 0.5f) + corner.X, sy * fScale * (corner.Y - 0.5f) + corner.Y);
}

/// <summary>A flame quad of the object's world size.</summary>
public class GenFlameExtData : GeneratedGlowMesh
{
    public static readonly Vector2[] uv = [new(0f, 0f), new(1f, 1f), new(1f, 0f), new(0f, 1f)];

    public static readonly int[] indices = [0, 1, 2, 1, 0, 3];

    protected override Vector2[] Corners => uv;
    protected override int[] Triangles => indices;

    protected override Vector2 Offset(Vector2 corner, float sx, float sy) => new(sx * (corner.X - 0.5f) + corner.X, sy * (corner.Y - 0.5f) + corner.Y);
}
