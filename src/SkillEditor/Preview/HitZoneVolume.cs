using System.Numerics;
using Engine;
using xml.cfg.skill;

namespace SkillEditor;

/// <summary>
/// Whether a standing body (an upright cylinder) touches the space a hit zone's mesh encloses. The engine's mesh
/// colliders are surfaces, so a body wholly inside a zone would never meet one: the zone is taken as the solid
/// its outline sweeps between its floor and ceiling.
/// </summary>
public static class HitZoneVolume
{
    /// <param name="zoneFrame">The hit mesh's transform: the zone's frame in the world.</param>
    /// <param name="foot">The body's lowest centre point, in the world.</param>
    public static bool Touches(HitZone zone, Transform zoneFrame, Vector3 foot, float radius, float height)
    {
        if (!Matrix4x4.Invert(zoneFrame.LocalToWorldMatrix, out Matrix4x4 toZone))
            return false;
        Vector3 low = Vector3.Transform(foot, toZone), high = Vector3.Transform(foot + new Vector3(0f, height, 0f), toZone);
        (float bottom, float top) = HitZoneMesh.Heights(zone);
        if (Math.Max(low.Y, high.Y) < bottom || Math.Min(low.Y, high.Y) > top)
            return false;
        var centre = new Vector2(low.X, low.Z);
        Vector2[] outline = HitZoneMesh.Outline(zone);
        return Inside(outline, centre) || Distance(outline, centre) <= radius;
    }

    /// <summary>Even-odd crossing count of a ray towards +x.</summary>
    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            Vector2 a = polygon[i], b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y))
                inside = !inside;
        }
        return inside;
    }

    private static float Distance(Vector2[] polygon, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            Vector2 a = polygon[j], ab = polygon[i] - a;
            float t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = Math.Min(best, Vector2.Distance(p, a + t * ab));
        }
        return best;
    }
}
