using System.Numerics;
using Engine;

/// <summary>The arrays of a plane mesh while it is being built.</summary>
internal sealed class PlaneGeometry(int vertexCount, int indexCount)
{
    public Vector3[] Positions { get; } = new Vector3[vertexCount];
    public Vector3[] Normals { get; } = new Vector3[vertexCount];
    public Vector2[] Uv { get; } = new Vector2[vertexCount];

    /// <summary>Light-map coordinates: x / width, z / height.</summary>
    public Vector2[] Uv2 { get; } = new Vector2[vertexCount];

    public int[] Triangles { get; } = new int[indexCount];

    public Mesh ToMesh(string name) => new(name)
    {
        Vertices = Positions,
        Normals = Normals,
        Uv = Uv,
        Uv2 = Uv2,
        Triangles = Triangles,
    };
}
