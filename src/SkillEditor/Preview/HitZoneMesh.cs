using System.Numerics;
using Engine;
using xml.cfg.skill;

namespace SkillEditor;

/// <summary>
/// The preview's mesh of a hit zone, in the caster's frame (z forward, y up): a box for a rectangle, a ring sector
/// in 10° steps for a cylinder, a wedge for a triangle; each standing from the zone's bottom to its top height.
/// </summary>
public static class HitZoneMesh
{
    /// <summary>The sector's angle: rounded down to a multiple of 10°, between 10° and 360°.</summary>
    public static int SectorAngle(float yangle) => Math.Clamp((int)MathF.Floor(yangle / 10f) * 10, 10, 360);

    public static Mesh Build(HitZone zone)
    {
        (float bottom, float top) = Heights(zone);
        return Prism(Outline(zone), p => new Vector3(p.X, bottom, p.Y), p => new Vector3(p.X, top, p.Y), zone.shape == HitZone.CYLINDER && zone.xlengthmin > 0f);
    }

    /// <summary>The zone's floor and ceiling; a zone without height still stands a little, so that it shows.</summary>
    public static (float Bottom, float Top) Heights(HitZone zone) => (zone.bottomheight, Math.Max(zone.topheight, zone.bottomheight + 0.05f));

    /// <summary>The zone's ground outline (x right, y forward), turned by its own angle and moved by its offset.</summary>
    public static Vector2[] Outline(HitZone zone)
    {
        Vector2[] outline = zone.shape switch
        {
            HitZone.CYLINDER => Sector(zone.xlengthmin, zone.xlength, SectorAngle(zone.yangle)),
            HitZone.TRIANGLE => [new(0f, 0f), new(zone.xlength / 2f, zone.zlength), new(-zone.xlength / 2f, zone.zlength)],
            _ => [new(-zone.xlength / 2f, 0f), new(zone.xlength / 2f, 0f), new(zone.xlength / 2f, zone.zlength), new(-zone.xlength / 2f, zone.zlength)],
        };
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, zone.yrotationangle * MathF.PI / 180f);
        return [.. outline.Select(p =>
        {
            Vector3 turned = Vector3.Transform(new Vector3(p.X, 0f, p.Y), turn);
            return new Vector2(turned.X + zone.xoffset, turned.Z + zone.zoffset);
        })];
    }

    /// <summary>The outline of a ring sector centred on the forward axis: the outer arc, then the inner arc back.</summary>
    private static Vector2[] Sector(float inner, float outer, int degrees)
    {
        int steps = degrees / 10;
        var points = new List<Vector2>();
        for (int i = 0; i <= steps; i++)
        {
            float a = (-degrees / 2f + i * 10f) * MathF.PI / 180f;
            points.Add(new Vector2(MathF.Sin(a), MathF.Cos(a)) * outer);
        }
        for (int i = steps; i >= 0; i--)
        {
            float a = (-degrees / 2f + i * 10f) * MathF.PI / 180f;
            points.Add(new Vector2(MathF.Sin(a), MathF.Cos(a)) * Math.Max(0f, inner));
        }
        return [.. points];
    }

    /// <summary>
    /// Side walls around the outline plus the two caps. A ring sector's caps are strips between its arcs; any other
    /// outline is convex and its caps are fans.
    /// </summary>
    private static Mesh Prism(Vector2[] outline, Func<Vector2, Vector3> low, Func<Vector2, Vector3> high, bool ring)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        int n = outline.Length;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = outline[i], b = outline[(i + 1) % n];
            int v = vertices.Count;
            vertices.AddRange([low(a), low(b), high(b), high(a)]);
            triangles.AddRange([v, v + 2, v + 1, v, v + 3, v + 2]);
        }
        foreach (bool upper in new[] { false, true })
        {
            Func<Vector2, Vector3> level = upper ? high : low;
            int v = vertices.Count;
            vertices.AddRange(outline.Select(level));
            var cap = new List<int>();
            if (ring)
            {
                int half = n / 2;
                for (int i = 0; i < half - 1; i++)
                    cap.AddRange([v + i, v + i + 1, v + n - 2 - i, v + i, v + n - 2 - i, v + n - 1 - i]);
            }
            else
            {
                for (int i = 1; i < n - 1; i++)
                    cap.AddRange([v, v + i, v + i + 1]);
            }
            if (!upper)
                for (int i = 0; i < cap.Count; i += 3)
                    (cap[i + 1], cap[i + 2]) = (cap[i + 2], cap[i + 1]);
            triangles.AddRange(cap);
        }
        var mesh = new Mesh("HitZone") { Vertices = [.. vertices], Triangles = [.. triangles] };
        mesh.RecalculateNormals();
        return mesh;
    }
}
