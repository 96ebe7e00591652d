using System.Numerics;

namespace Engine;

public enum PrimitiveType
{
    Sphere,
    Cube,
    Plane,
    Quad,
}

/// <summary>Unit-sized shapes built on the CPU: cube and quad of side 1, sphere of diameter 1, plane of 10 x 10.</summary>
public static class PrimitiveMeshes
{
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    public static Mesh Cube()
    {
        var b = new Builder();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // u (right) and v (up) as seen from the front of the face.
            Vector3 u, v;
            if (n.Y != 0) { u = Vector3.UnitX; v = Vector3.Cross(u, n); }
            else { u = Vector3.Cross(n, Vector3.UnitY); v = Vector3.UnitY; }
            b.Quad(n * 0.5f, u * 0.5f, v * 0.5f, n, Vector2.Zero, Vector2.One);
        }
        return b.Build("Cube");
    }

    public static Mesh Quad()
    {
        var b = new Builder();
        b.Quad(Vector3.Zero, Vector3.UnitX * 0.5f, Vector3.UnitY * 0.5f, -Vector3.UnitZ, Vector2.Zero, Vector2.One);
        return b.Build("Quad");
    }

    /// <summary>Faces up; 10 x 10 cells so per-vertex lighting has something to work with.</summary>
    public static Mesh Plane()
    {
        const int cells = 10;
        const float size = 10f;
        var b = new Builder();
        var step = size / cells;
        for (var z = 0; z < cells; z++)
        for (var x = 0; x < cells; x++)
        {
            var centre = new Vector3(-size / 2 + (x + 0.5f) * step, 0, -size / 2 + (z + 0.5f) * step);
            var uv0 = new Vector2(x / (float)cells, z / (float)cells);
            b.Quad(centre, Vector3.UnitX * step / 2, Vector3.UnitZ * step / 2, Vector3.UnitY, uv0, uv0 + new Vector2(1f / cells));
        }
        return b.Build("Plane");
    }

    public static Mesh Sphere(int slices = 24, int stacks = 16)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var i = 0; i <= stacks; i++)
        {
            var theta = MathF.PI * i / stacks;
            for (var j = 0; j <= slices; j++)
            {
                var phi = 2 * MathF.PI * j / slices;
                positions.Add(new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * 0.5f);
                uvs.Add(new Vector2(j / (float)slices, 1 - i / (float)stacks));
            }
        }
        var indices = new List<int>();
        var row = slices + 1;
        for (var i = 0; i < stacks; i++)
        for (var j = 0; j < slices; j++)
        {
            int a = i * row + j, b = a + 1, c = a + row + 1, d = a + row;
            AddOutward(positions, indices, a, b, c);
            AddOutward(positions, indices, a, c, d);
        }
        var mesh = new Mesh("Sphere") { Vertices = positions.ToArray() };
        mesh.Uv = uvs.ToArray();
        mesh.Normals = positions.Select(Vector3.Normalize).ToArray();
        mesh.Triangles = indices.ToArray();
        return mesh;
    }

    // Pole rows collapse to a point; their empty triangles are dropped, the rest wind to face outward.
    private static void AddOutward(List<Vector3> p, List<int> indices, int a, int b, int c)
    {
        var n = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (n.LengthSquared() < 1e-12f) return;
        var outward = Vector3.Dot(n, p[a] + p[b] + p[c]) > 0;
        indices.AddRange(outward ? [a, b, c] : [a, c, b]);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uvs = [];
        private readonly List<int> _indices = [];

        /// <summary>A quad at centre with half-axes u (right) and v (up) seen from its front, so that cross(v, u) = normal.</summary>
        public void Quad(Vector3 centre, Vector3 u, Vector3 v, Vector3 normal, Vector2 uvMin, Vector2 uvMax)
        {
            var first = _positions.Count;
            _positions.AddRange([centre - u - v, centre - u + v, centre + u + v, centre + u - v]);
            _uvs.AddRange([uvMin, new Vector2(uvMin.X, uvMax.Y), uvMax, new Vector2(uvMax.X, uvMin.Y)]);
            for (var i = 0; i < 4; i++) _normals.Add(normal);
            _indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name) { Vertices = _positions.ToArray() };
            mesh.Normals = _normals.ToArray();
            mesh.Uv = _uvs.ToArray();
            mesh.Triangles = _indices.ToArray();
            return mesh;
        }
    }
}
