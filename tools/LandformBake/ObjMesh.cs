/*
 * Reads the vertex and face lines of an OBJ file into a vertex list and a flat list of zero-based
 * indices, three to a triangle. Read goes through the file once and resolves each face against the
 * vertices read so far, so a vertex must come before the faces that use it.
 */
using System.Globalization;
using System.Numerics;

namespace LandformBake;

/// <summary>The positions and faces of a Wavefront OBJ file, faces split into triangle fans.</summary>
internal sealed class ObjMesh
{
    public List<Vector3> Vertices { get; } = new();
    public List<int> Triangles { get; } = new();

    public static ObjMesh Read(string path)
    {
        var mesh = new ObjMesh();
        // Counts blank and comment lines too, so the number in an error is the real line in the
        // file.
        int number = 0;
        foreach (var raw in File.ReadLines(path))
        {
            number++;
            var parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (parts.Length == 0 || parts[0].StartsWith('#')) continue;
            try
            {
                // A missing coordinate throws IndexOutOfRangeException, reported below with path
                // and line. Lines of other kinds are skipped.
                if (parts[0] == "v") mesh.Vertices.Add(new Vector3(Number(parts[1]), Number(parts[2]), Number(parts[3])));
                else if (parts[0] == "f") mesh.AddFace(parts.Skip(1).Select(mesh.Index).ToArray());
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                throw new InvalidDataException($"{path}:{number}: {e.Message}", e);
            }
        }
        return mesh;
    }

    private static float Number(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>A face corner "v", "v/t", "v//n" or "v/t/n"; negative numbers count back from the last vertex.</summary>
    private int Index(string corner)
    {
        int v = int.Parse(corner.Split('/')[0], CultureInfo.InvariantCulture);
        // With 4 vertices, 1 gives 0 and -1 gives 3; 0 gives -1 and is refused below.
        int index = v < 0 ? Vertices.Count + v : v - 1;
        if (index < 0 || index >= Vertices.Count) throw new ArgumentOutOfRangeException(nameof(corner), $"vertex {v} does not exist");
        return index;
    }

    private void AddFace(int[] corners)
    {
        if (corners.Length < 3) throw new FormatException("a face needs three corners");
        // Corners 0 1 2 3 become 0 1 2 and 0 2 3, so the winding is kept.
        for (int k = 2; k < corners.Length; k++) Triangles.AddRange([corners[0], corners[k - 1], corners[k]]);
    }
}
