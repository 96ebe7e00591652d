using System.Numerics;

namespace Engine;

/// <summary>
/// glTF is right-handed and the engine left-handed: mirroring the z axis maps one onto the other and turns
/// glTF's counter-clockwise front faces into the engine's clockwise ones, so indices keep their order.
/// Texture rows start at the top in glTF and at the bottom here.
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
}
