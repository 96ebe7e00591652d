using System.Numerics;

namespace Engine.UI;

/// <summary>A run of quads (four vertices each, lower-left, upper-left, upper-right, lower-right) in a mesh's own
/// layout, with the box around them, so writing it into a mesh is three block copies.</summary>
internal readonly ref struct QuadRun
{
    public QuadRun(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color32> colors, ReadOnlySpan<Vector2> uvs, Bounds bounds)
    {
        if (positions.Length % 4 != 0 || colors.Length != positions.Length || uvs.Length != positions.Length)
            Ragged(positions.Length, colors.Length, uvs.Length);
        Positions = positions;
        Colors = colors;
        Uvs = uvs;
        Bounds = bounds;
    }

    public ReadOnlySpan<Vector3> Positions { get; }
    public ReadOnlySpan<Color32> Colors { get; }
    public ReadOnlySpan<Vector2> Uvs { get; }

    /// <summary>The box around all the positions; empty when there are none.</summary>
    public Bounds Bounds { get; }

    public int VertexCount => Positions.Length;

    // Kept out of the constructor, which is made for every graphic built and is small enough to inline without it.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void Ragged(int positions, int colors, int uvs) =>
        throw new ArgumentException($"A quad run has four positions, colours and uvs a quad, not {positions}, {colors} and {uvs}.");
}

/// <summary>What a straight write of quads left in a mesh: its index storage, how many of its leading indices hold
/// the quad pattern, and the mesh's index and content versions after it.</summary>
internal record struct QuadWriteMark(int[]? Triangles, int PatternLength, int IndexVersion, int ContentVersion);
