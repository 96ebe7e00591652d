using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Screen-point questions about rectangles. Screen points are pixels from the lower-left corner, y up.</summary>
public static class RectTransformUtility
{
    /// <summary>The world point on the rectangle's plane under a screen point; false when the ray misses the plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        if (camera == null)
        {
            world = new Vector3(screenPoint, rect.Transform.Position.Z);
            return true;
        }
        var near = camera.ScreenToWorldPoint(new Vector3(screenPoint, camera.NearClipPlane));
        var far = camera.ScreenToWorldPoint(new Vector3(screenPoint, camera.FarClipPlane));
        var normal = Vector3.TransformNormal(Vector3.UnitZ, rect.Transform.LocalToWorldMatrix);
        var direction = far - near;
        var denominator = Vector3.Dot(normal, direction);
        if (MathF.Abs(denominator) < 1e-8f)
        {
            world = default;
            return false;
        }
        var t = Vector3.Dot(normal, rect.Transform.Position - near) / denominator;
        world = near + direction * t;
        return t >= 0f;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            local = default;
            return false;
        }
        var p = rect.Transform.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && Inside(rect.Rect, local);

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world) =>
        camera == null ? new Vector2(world.X, world.Y) : ToVector2(camera.WorldToScreenPoint(world));

    // Inclusive edges, so that a point on a shared border hits the topmost of two touching rectangles.
    internal static bool Inside(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}
