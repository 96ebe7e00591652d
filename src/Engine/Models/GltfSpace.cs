using System.Numerics;

namespace Engine;

/// <summary>
/// glTF is right-handed and the engine left-handed: mirroring the z axis maps one onto the other. Both put a
/// face's front where (b - a) x (c - a) points; mirroring turns that product inwards, so each triangle's last two
/// corners swap. Texture rows start at the top in glTF and at the bottom here.
/// </summary>
internal static class GltfSpace
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>Mirroring flips the bitangent's side, hence the handedness sign.</summary>
    public static Vector4 Tangent(Vector4 t) => new(t.X, t.Y, -t.Z, -t.W);

    public static Matrix4x4 Matrix(Matrix4x4 m) => Mirror * m * Mirror;

    public static Vector2 Uv(Vector2 uv) => new(uv.X, 1f - uv.Y);

    /// <summary>The triangle list with each triangle's winding turned.</summary>
    public static int[] Triangles(IList<uint> indices, int offset)
    {
        var result = new int[indices.Count - indices.Count % 3];
        for (var t = 0; t < result.Length; t += 3)
        {
            result[t] = (int)indices[t] + offset;
            result[t + 1] = (int)indices[t + 2] + offset;
            result[t + 2] = (int)indices[t + 1] + offset;
        }
        return result;
    }
}
