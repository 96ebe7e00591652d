namespace Engine.Rendering.Raylib;

/// <summary>
/// One drawable piece of a submesh: the mesh vertices it uses and its triangles indexed into them. Device
/// indices are 16-bit, so a submesh using more vertices than they address is split into several pieces,
/// each still drawn with indices.
/// </summary>
internal sealed class MeshPartLayout
{
    /// <summary>Vertices one piece may use, so every index fits 16 bits.</summary>
    public const int MostVertices = ushort.MaxValue;

    private MeshPartLayout(int[] sources, ushort[] indices)
    {
        Sources = sources;
        Indices = indices;
    }

    /// <summary>For each vertex of the piece, the mesh vertex it copies.</summary>
    public int[] Sources { get; }

    /// <summary>Whole triangles, as indices into <see cref="Sources"/>.</summary>
    public ushort[] Indices { get; }

    [ThreadStatic] private static Dictionary<int, ushort>? _remap;
    [ThreadStatic] private static List<int>? _sources;
    [ThreadStatic] private static List<ushort>? _indices;

    /// <summary>The pieces of a submesh's triangles, in triangle order; none for a submesh without triangles.</summary>
    public static List<MeshPartLayout> Split(ReadOnlySpan<int> triangles, int mostVertices = MostVertices)
    {
        var parts = new List<MeshPartLayout>();
        // Meshes whose triangles change are split again on every change: the working tables are kept for the next.
        var remap = _remap ??= new Dictionary<int, ushort>();
        var sources = _sources ??= new List<int>();
        var indices = _indices ??= new List<ushort>();
        remap.Clear();
        sources.Clear();
        indices.Clear();
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var fresh = (remap.ContainsKey(a) ? 0 : 1) + (b == a || remap.ContainsKey(b) ? 0 : 1) +
                        (c == a || c == b || remap.ContainsKey(c) ? 0 : 1);
            if (sources.Count + fresh > mostVertices)
            {
                parts.Add(new MeshPartLayout([.. sources], [.. indices]));
                remap.Clear();
                sources.Clear();
                indices.Clear();
            }
            for (var k = 0; k < 3; k++)
            {
                var vertex = triangles[t + k];
                if (!remap.TryGetValue(vertex, out var local))
                {
                    local = (ushort)sources.Count;
                    remap.Add(vertex, local);
                    sources.Add(vertex);
                }
                indices.Add(local);
            }
        }
        if (indices.Count > 0) parts.Add(new MeshPartLayout([.. sources], [.. indices]));
        return parts;
    }

    /// <summary>
    /// Splits triangles that make one piece straight into that piece's own buffers, allocating nothing: the device
    /// copy of a mesh whose triangles change every frame is refilled this way. False when they need more vertices
    /// or indices than the buffers hold; what was written is then of no use.
    /// </summary>
    public static bool TrySplitInto(ReadOnlySpan<int> triangles, Span<int> sources, Span<ushort> indices, out int sourceCount,
        out int indexCount)
    {
        var remap = _remap ??= new Dictionary<int, ushort>();
        remap.Clear();
        sourceCount = 0;
        indexCount = triangles.Length - triangles.Length % 3;
        if (indexCount > indices.Length || sources.Length > MostVertices) return false;
        for (var i = 0; i < indexCount; i++)
        {
            var vertex = triangles[i];
            if (!remap.TryGetValue(vertex, out var local))
            {
                if (sourceCount == sources.Length) return false;
                local = (ushort)sourceCount;
                remap.Add(vertex, local);
                sources[sourceCount++] = vertex;
            }
            indices[i] = local;
        }
        return true;
    }
}
