using System.Numerics;
using Engine;

/// <summary>The geometry shared by planar reflections and mirrors: the mirror matrix and the camera-space clip plane.</summary>
public static class PlaneReflection
{
    /// <summary>The plane through <paramref name="point"/> with normal <paramref name="normal"/>, pushed out by <paramref name="offset"/>: (n, −n·p − offset).</summary>
    public static Vector4 Plane(Vector3 point, Vector3 normal, float offset) => new(normal, -Vector3.Dot(normal, point) - offset);

    /// <summary>The world-space mirror in <paramref name="plane"/>, as a row-vector matrix.</summary>
    public static Matrix4x4 Matrix(Vector4 plane)
    {
        var (x, y, z, d) = (plane.X, plane.Y, plane.Z, plane.W);
        return new Matrix4x4(
            1 - 2 * x * x, -2 * x * y, -2 * x * z, 0,
            -2 * y * x, 1 - 2 * y * y, -2 * y * z, 0,
            -2 * z * x, -2 * z * y, 1 - 2 * z * z, 0,
            -2 * d * x, -2 * d * y, -2 * d * z, 1);
    }

    /// <summary>The plane through <paramref name="point"/> (moved out by <paramref name="offset"/>) in the space of <paramref name="view"/>, facing the kept side.</summary>
    public static Vector4 CameraSpacePlane(Matrix4x4 view, Vector3 point, Vector3 normal, float offset, float side = 1f)
    {
        var p = Vector3.Transform(point + normal * offset, view);
        var n = Vector3.Normalize(Vector3.TransformNormal(normal, view)) * side;
        return new Vector4(n, -Vector3.Dot(p, n));
    }

    /// <summary>Copies what shapes the picture from <paramref name="from"/>; targets, masks and matrices stay.</summary>
    public static void CopyLens(Camera from, Camera to)
    {
        to.ClearFlags = from.ClearFlags;
        to.BackgroundColor = from.BackgroundColor;
        to.NearClipPlane = from.NearClipPlane;
        to.FarClipPlane = from.FarClipPlane;
        to.Orthographic = from.Orthographic;
        to.FieldOfView = from.FieldOfView;
        to.OrthographicSize = from.OrthographicSize;
    }

    /// <summary>Draws <paramref name="camera"/> now with front and back faces swapped, as a mirrored view needs.</summary>
    public static void RenderMirrored(Camera camera)
    {
        var culling = GL.InvertCulling;
        GL.InvertCulling = true;
        try
        {
            camera.Render();
        }
        finally
        {
            GL.InvertCulling = culling;
        }
    }
}
