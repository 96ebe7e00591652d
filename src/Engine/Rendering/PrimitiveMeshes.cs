using System.Numerics;

namespace Engine;

public enum PrimitiveType
{
    Sphere,
    Cube,
    Plane,
    Quad,
    Capsule,
    Cylinder,
}

/// <summary>
/// Unit-sized shapes built on the CPU: cube and quad of side 1, sphere of diameter 1, plane of 10 x 10, and
/// capsule and cylinder of diameter 1 and height 2 standing on the Y axis.
/// </summary>
public static class PrimitiveMeshes
{
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Cylinder => Cylinder(),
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
        var rings = Enumerable.Range(0, stacks + 1).Select(i =>
        {
            var theta = MathF.PI * i / stacks;
            return Ring.Round(MathF.Sin(theta), MathF.Cos(theta), 0.5f, 0f, 1 - i / (float)stacks);
        });
        return new Lathe(slices).Section(rings).Build("Sphere");
    }

    /// <summary>Two half-spheres of radius 0.5 joined by a straight side one unit long.</summary>
    public static Mesh Capsule(int slices = 24, int capStacks = 8)
    {
        var rings = new List<Ring>();
        for (var i = 0; i <= capStacks; i++) rings.Add(CapRing(i, 0.5f));
        for (var i = capStacks; i <= 2 * capStacks; i++) rings.Add(CapRing(i, -0.5f));
        return new Lathe(slices).Section(rings).Build("Capsule");

        Ring CapRing(int i, float centre)
        {
            var theta = MathF.PI * i / (2 * capStacks);
            var y = centre + 0.5f * MathF.Cos(theta);
            return Ring.Round(MathF.Sin(theta), MathF.Cos(theta), 0.5f, centre, 0.5f + y / 2);
        }
    }

    /// <summary>A straight side with flat caps; the caps' texture is laid flat across them.</summary>
    public static Mesh Cylinder(int slices = 24)
    {
        var top = Vector2.UnitY;
        var side = Vector2.UnitX;
        return new Lathe(slices)
            .Section([new Ring(0f, 1f, top, 0f, true), new Ring(0.5f, 1f, top, 0f, true)])
            .Section([new Ring(0.5f, 1f, side, 1f, false), new Ring(0.5f, -1f, side, 0f, false)])
            .Section([new Ring(0.5f, -1f, -top, 0f, true), new Ring(0f, -1f, -top, 0f, true)])
            .Build("Cylinder");
    }

    /// <summary>
    /// One circle of a shape turned about the Y axis: its radius and height, the normal's outward and upward
    /// parts, and the texture's v (or, when <paramref name="Flat"/>, the texture laid flat across the circle).
    /// </summary>
    private readonly record struct Ring(float Radius, float Y, Vector2 Normal, float V, bool Flat)
    {
        /// <summary>A ring of a sphere of <paramref name="radius"/> centred at height <paramref name="centre"/>, at the angle whose sine and cosine are given.</summary>
        public static Ring Round(float sin, float cos, float radius, float centre, float v) =>
            new(radius * sin, centre + radius * cos, new Vector2(sin, cos), v, false);
    }

    /// <summary>Builds shapes turned about the Y axis from sections of rings; each section has vertices of its own, so sections meet at hard edges.</summary>
    private sealed class Lathe(int slices) : VertexLists
    {
        public Lathe Section(IEnumerable<Ring> rings)
        {
            var first = _positions.Count;
            var count = 0;
            foreach (var ring in rings)
            {
                for (var j = 0; j <= slices; j++)
                {
                    var phi = 2 * MathF.PI * j / slices;
                    var (cos, sin) = (MathF.Cos(phi), MathF.Sin(phi));
                    _positions.Add(new Vector3(ring.Radius * cos, ring.Y, ring.Radius * sin));
                    _normals.Add(Vector3.Normalize(new Vector3(ring.Normal.X * cos, ring.Normal.Y, ring.Normal.X * sin)));
                    _uvs.Add(ring.Flat ? new Vector2(0.5f + ring.Radius * cos, 0.5f + ring.Radius * sin) : new Vector2(j / (float)slices, ring.V));
                }
                count++;
            }
            var row = slices + 1;
            for (var i = 0; i + 1 < count; i++)
            for (var j = 0; j < slices; j++)
            {
                int a = first + i * row + j, b = a + 1, c = a + row + 1, d = a + row;
                AddOutward(_positions, _indices, a, b, c);
                AddOutward(_positions, _indices, a, c, d);
            }
            return this;
        }
    }

    // Rows that collapse to a point (poles, cap centres) give empty triangles, which are dropped; the rest wind to face outward.
    private static void AddOutward(List<Vector3> p, List<int> indices, int a, int b, int c)
    {
        var n = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (n.LengthSquared() < 1e-12f) return;
        var outward = Vector3.Dot(n, p[a] + p[b] + p[c]) > 0;
        indices.AddRange(outward ? [a, b, c] : [a, c, b]);
    }

    /// <summary>The vertex data a shape is built up in, made into a mesh at the end.</summary>
    private abstract class VertexLists
    {
        protected readonly List<Vector3> _positions = [];
        protected readonly List<Vector3> _normals = [];
        protected readonly List<Vector2> _uvs = [];
        protected readonly List<int> _indices = [];

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name) { Vertices = _positions.ToArray() };
            mesh.Normals = _normals.ToArray();
            mesh.Uv = _uvs.ToArray();
            mesh.Triangles = _indices.ToArray();
            return mesh;
        }
    }

    private sealed class Builder : VertexLists
    {

        /// <summary>A quad at centre with half-axes u (right) and v (up) seen from its front, so that cross(v, u) = normal.</summary>
        public void Quad(Vector3 centre, Vector3 u, Vector3 v, Vector3 normal, Vector2 uvMin, Vector2 uvMax)
        {
            var first = _positions.Count;
            _positions.AddRange([centre - u - v, centre - u + v, centre + u + v, centre + u - v]);
            _uvs.AddRange([uvMin, new Vector2(uvMin.X, uvMax.Y), uvMax, new Vector2(uvMax.X, uvMin.Y)]);
            for (var i = 0; i < 4; i++) _normals.Add(normal);
            _indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
    }
}
