using System.Numerics;

namespace Engine;

/// <summary>
/// Authoring markers: line segments in world space, each with its colour, that an authoring view draws over the
/// scene. Points are given in the space of <see cref="matrix"/> and drawn in <see cref="color"/>, both kept until
/// changed; <see cref="Clear"/> empties the list when the view has drawn it. Main thread only.
/// </summary>
public static class Gizmos
{
    private static readonly List<(Vector3 From, Vector3 To, Color Color)> s_Lines = [];

    public static Matrix4x4 matrix { get; set; } = Matrix4x4.Identity;

    public static Color color { get; set; } = Color.White;

    /// <summary>The segments drawn since the last <see cref="Clear"/>, in world space.</summary>
    public static IReadOnlyList<(Vector3 From, Vector3 To, Color Color)> Lines => s_Lines;

    public static void DrawLine(Vector3 from, Vector3 to) =>
        s_Lines.Add((Vector3.Transform(from, matrix), Vector3.Transform(to, matrix), color));

    public static void Clear() => s_Lines.Clear();
}
