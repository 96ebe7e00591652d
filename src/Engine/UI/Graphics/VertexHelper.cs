using System.Numerics;

namespace Engine.UI;

/// <summary>The vertex and triangle lists a graphic fills and its mesh modifiers change before they become a mesh.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = [];
    private readonly List<int> _indices = [];

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default) =>
        _vertices.Add(new UIVertex(position, color, uv0, uv1));

    public void AddTriangle(int a, int b, int c)
    {
        var count = _vertices.Count;
        if ((uint)a >= count || (uint)b >= count || (uint)c >= count)
            throw new ArgumentOutOfRangeException(nameof(a), $"A triangle ({a}, {b}, {c}) uses a vertex outside the {count} added.");
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>Adds four vertices (lower-left, upper-left, upper-right, lower-right) as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("A quad has four vertices.", nameof(quad));
        var start = _vertices.Count;
        foreach (var v in quad) _vertices.Add(v);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>An axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with its uv corners.</summary>
    public void AddRect(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        Span<UIVertex> quad =
        [
            new(new Vector3(min.X, min.Y, 0), color, new Vector2(uvMin.X, uvMin.Y)),
            new(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y)),
            new(new Vector3(max.X, max.Y, 0), color, new Vector2(uvMax.X, uvMax.Y)),
            new(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)),
        ];
        AddUIVertexQuad(quad);
    }

    public UIVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, UIVertex vertex) => _vertices[index] = vertex;

    public int GetIndex(int i) => _indices[i];

    /// <summary>The vertices and triangles, for modifiers that rebuild the stream.</summary>
    public void GetStream(List<UIVertex> vertices, List<int> indices)
    {
        vertices.Clear(); vertices.AddRange(_vertices);
        indices.Clear(); indices.AddRange(_indices);
    }

    public void SetStream(IReadOnlyList<UIVertex> vertices, IReadOnlyList<int> indices)
    {
        foreach (var i in indices)
            if ((uint)i >= vertices.Count) throw new ArgumentException($"Index {i} is outside the {vertices.Count} vertices.", nameof(indices));
        _vertices.Clear(); _vertices.AddRange(vertices);
        _indices.Clear(); _indices.AddRange(indices);
    }

    internal List<UIVertex> Vertices => _vertices;

    internal List<int> Indices => _indices;

    /// <summary>Writes the lists into <paramref name="mesh"/> (positions, colours, uv0); the second uv set stays
    /// here, as the device meshes carry one.</summary>
    public void FillMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        var count = _vertices.Count;
        var positions = new Vector3[count];
        var colors = new Color[count];
        var uvs = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var v = _vertices[i];
            positions[i] = v.Position;
            colors[i] = v.Color;
            uvs[i] = v.Uv0;
        }
        mesh.Vertices = positions;
        mesh.Colors = colors;
        mesh.Uv = uvs;
        mesh.Triangles = _indices.ToArray();
    }
}
