namespace Engine.UI;

/// <summary>Cuts triangles to an axis-aligned rectangle, interpolating colour and texture coordinates at the cuts.</summary>
internal static class MeshClipper
{
    public static void Clip(VertexHelper source, Rect clip, VertexHelper output)
    {
        output.Clear();
        var vertices = source.Vertices;
        var indices = source.Indices;
        var polygon = _polygon ??= new List<UIVertex>(8);
        var next = _next ??= new List<UIVertex>(8);
        for (var t = 0; t + 2 < indices.Count; t += 3)
        {
            polygon.Clear();
            polygon.Add(vertices[indices[t]]);
            polygon.Add(vertices[indices[t + 1]]);
            polygon.Add(vertices[indices[t + 2]]);
            for (var edge = 0; edge < 4 && polygon.Count > 0; edge++)
            {
                ClipEdge(polygon, next, edge, clip);
                (polygon, next) = (next, polygon);
            }
            if (polygon.Count < 3) continue;
            var start = output.CurrentVertCount;
            foreach (var v in polygon) output.AddVert(v);
            for (var i = 1; i + 1 < polygon.Count; i++) output.AddTriangle(start, start + i, start + i + 1);
        }
    }

    // a polygon has at most seven corners here (a triangle cut by four edges): the two kept lists never grow again
    [ThreadStatic] private static List<UIVertex>? _polygon, _next;

    private static void ClipEdge(List<UIVertex> input, List<UIVertex> output, int edge, Rect clip)
    {
        output.Clear();
        for (var i = 0; i < input.Count; i++)
        {
            var a = input[i];
            var b = input[(i + 1) % input.Count];
            var da = Distance(a, edge, clip);
            var db = Distance(b, edge, clip);
            if (da >= 0) output.Add(a);
            if ((da >= 0) != (db >= 0)) output.Add(UIVertex.Lerp(a, b, da / (da - db)));
        }
    }

    // Positive inside the edge's half-plane.
    private static float Distance(UIVertex v, int edge, Rect clip) => edge switch
    {
        0 => v.Position.X - clip.XMin,
        1 => clip.XMax - v.Position.X,
        2 => v.Position.Y - clip.YMin,
        _ => clip.YMax - v.Position.Y,
    };
}
