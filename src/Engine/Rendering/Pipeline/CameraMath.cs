using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// View and projection matrices in the row-vector convention of System.Numerics (clip = v * M), for a
/// left-handed camera space looking down +z. Clip depth runs from -1 (near) to 1 (far), as the device expects.
/// </summary>
public static class CameraMath
{
    /// <summary>World to camera space: the inverse of the camera's rotation and position (scale plays no part).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Quaternion.Normalize(rotation)));

    /// <param name="fieldOfView">Vertical, in degrees.</param>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        CheckPlanes(near, far);
        var sy = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            sy / aspect, 0, 0, 0,
            0, sy, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <param name="size">Half the view's height in world units.</param>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        if (far == near) throw new ArgumentException("Near and far clip planes must differ.");
        return new Matrix4x4(
            1f / (size * aspect), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>
    /// <paramref name="projection"/> with its near plane moved onto <paramref name="clipPlane"/> (camera space), keeping
    /// the far plane as near as it can; the usual oblique-frustum construction, in our row-vector layout.
    /// </summary>
    public static Matrix4x4 Oblique(Matrix4x4 projection, Vector4 clipPlane)
    {
        // Columns of the row-vector matrix are the rows of the textbook one.
        var inverse = Matrix4x4.Invert(projection, out var inv) ? inv : throw new ArgumentException("The projection cannot be inverted.");
        var corner = Vector4.Transform(new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f), inverse);
        var scaled = clipPlane * (2f / Vector4.Dot(clipPlane, corner));
        var m = projection;
        m.M13 = scaled.X - m.M14;
        m.M23 = scaled.Y - m.M24;
        m.M33 = scaled.Z - m.M34;
        m.M43 = scaled.W - m.M44;
        return m;
    }

    /// <summary>World point to viewport space: x and y from 0 to 1 across the view, z the distance in front of the camera.</summary>
    public static Vector3 WorldToViewport(CameraView camera, float aspect, Vector3 world) =>
        WorldToViewport(camera.ViewMatrix, camera.ProjectionMatrix(aspect), world);

    /// <summary>As above, with the camera's matrices already worked out.</summary>
    public static Vector3 WorldToViewport(Matrix4x4 view, Matrix4x4 projection, Vector3 world)
    {
        var local = Vector3.Transform(world, view);
        var clip = Vector4.Transform(new Vector4(local, 1), projection);
        var w = clip.W == 0 ? 1e-7f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, local.Z);
    }

    /// <summary>Viewport point (z = distance in front of the camera) back to the world.</summary>
    public static Vector3 ViewportToWorld(CameraView camera, float aspect, Vector3 viewport)
    {
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        Vector3 local;
        if (camera.Orthographic)
        {
            local = new Vector3(nx * camera.OrthographicSize * aspect, ny * camera.OrthographicSize, viewport.Z);
        }
        else
        {
            var halfHeight = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * viewport.Z;
            local = new Vector3(nx * halfHeight * aspect, ny * halfHeight, viewport.Z);
        }
        return camera.Position + Vector3.Transform(local, Quaternion.Normalize(camera.Rotation));
    }

    private static void CheckPlanes(float near, float far)
    {
        if (near <= 0) throw new ArgumentException($"Near clip plane must be above 0 for a perspective camera, not {near}.");
        if (far <= near) throw new ArgumentException($"Far clip plane {far} must lie beyond the near plane {near}.");
    }
}
