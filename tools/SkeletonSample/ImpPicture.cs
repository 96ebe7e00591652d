/*
 * Paints the sample character's atlas picture pixel by pixel and encodes it as PNG. Png gives
 * Paint a shading function for each region; Paint calls it at every pixel centre of the region,
 * and the function layers shapes through Ellipse and Blend. The Regions table sets where each part
 * is painted and also supplies the rectangles of the atlas JSON, so it must describe the finished
 * picture exactly.
 */
using System.Numerics;
using Engine;

namespace SkeletonSample;

/// <summary>The imp's atlas picture: its body, head (eyes open and shut), arm and tail painted with soft edges.</summary>
internal static class ImpPicture
{
    /// <summary>
    /// Side of the square picture; Paint also turns rows over with it, so every region has to fit
    /// inside.
    /// </summary>
    public const int Size = 128;

    /// <summary>Regions in pixels from the picture's top-left corner.</summary>
    public static readonly (string Name, int X, int Y, int Width, int Height)[] Regions =
    [
        ("body", 0, 0, 48, 64),
        ("head", 48, 0, 48, 48),
        ("head_blink", 48, 48, 48, 48),
        ("arm", 96, 0, 16, 48),
        ("tail", 0, 64, 64, 32),
    ];

    private static readonly Color Skin = new(0.86f, 0.34f, 0.24f);
    private static readonly Color Limb = new(0.66f, 0.22f, 0.18f);
    private static readonly Color Belly = new(0.98f, 0.72f, 0.45f);
    private static readonly Color Dark = new(0.18f, 0.08f, 0.1f);
    private static readonly Color Horn = new(0.95f, 0.92f, 0.8f);

    public static byte[] Png()
    {
        var picture = new Texture2D(Size, Size) { Name = "sample_imp" };
        var pixels = new Color[Size * Size];
        Paint(pixels, "body", p => Ellipse(p, new Vector2(24, 34), new Vector2(22, 29), Skin, Ellipse(p, new Vector2(24, 40), new Vector2(13, 18), Belly, default)));
        Paint(pixels, "head", p => Head(p, open: true));
        Paint(pixels, "head_blink", p => Head(p, open: false));
        Paint(pixels, "arm", p => Ellipse(p, new Vector2(8, 40), new Vector2(7, 7), Dark, Ellipse(p, new Vector2(8, 22), new Vector2(6, 21), Limb, default)));
        Paint(pixels, "tail", p =>
        {
            // A strip that narrows to a dark spade at the tip, drawn across the region.
            var half = 9f - p.X / 64f * 6f;
            var strip = MathF.Abs(p.Y - 16f) < half ? Blend(default, Skin, Math.Clamp(half - MathF.Abs(p.Y - 16f), 0f, 1f)) : default;
            return Ellipse(p, new Vector2(56, 16), new Vector2(8, 10), Dark, strip);
        });
        picture.SetPixels(pixels);
        picture.Apply();
        return picture.EncodeToPNG();
    }

    /// <summary>
    /// Each call lays its shape over the result so far, so the horns cover the face. Only the eyes
    /// depend on the open flag, which keeps the outline still during a blink.
    /// </summary>
    private static Color Head(Vector2 p, bool open)
    {
        var head = Ellipse(p, new Vector2(24, 26), new Vector2(19, 19), Skin, default);
        head = Ellipse(p, new Vector2(9, 8), new Vector2(5, 8), Horn, head);
        head = Ellipse(p, new Vector2(39, 8), new Vector2(5, 8), Horn, head);
        foreach (var x in new[] { 17f, 31f })
            head = open ? Ellipse(p, new Vector2(x, 24), new Vector2(3.5f, 4.5f), Dark, head) : Ellipse(p, new Vector2(x, 25), new Vector2(4f, 1.2f), Dark, head);
        return Ellipse(p, new Vector2(24, 35), new Vector2(7, 2.5f), Dark, head);
    }

    // Pixel centres within the region, y counted down from the region's top as the atlas counts.
    private static void Paint(Color[] pixels, string region, Func<Vector2, Color> shade)
    {
        // Single throws if the name is missing from the table or stands there twice.
        var (_, rx, ry, width, height) = Regions.Single(r => r.Name == region);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            pixels[(Size - 1 - (ry + y)) * Size + rx + x] = shade(new Vector2(x + 0.5f, y + 0.5f));
    }

    /// <summary>
    /// Nested calls paint from the inside out, since the inner result is passed as the colour
    /// beneath.
    /// </summary>
    private static Color Ellipse(Vector2 p, Vector2 centre, Vector2 radius, Color colour, Color under)
    {
        var d = (p - centre) / radius;
        // Roughly the distance in pixels to the outline, positive inside, and exact for a circle.
        // With radius 7, a point 6.5 from the centre gets coverage 1, one at 7 gets 0.5 and one at
        // 7.5 gets 0.
        var edge = (1f - d.Length()) * MathF.Min(radius.X, radius.Y);
        return Blend(under, colour, Math.Clamp(edge + 0.5f, 0f, 1f));
    }

    private static Color Blend(Color under, Color over, float coverage)
    {
        // Alpha is not premultiplied, so colours are weighted by their alpha and divided by the
        // total. Half coverage over a transparent pixel gives alpha 0.5 with the full colour,
        // which keeps dark fringes off the edges.
        var a = coverage + under.A * (1f - coverage);
        // Nothing covers the pixel, and the division below would be by zero.
        if (a <= 0f) return default;
        var rgb = (new Vector3(over.R, over.G, over.B) * coverage + new Vector3(under.R, under.G, under.B) * under.A * (1f - coverage)) / a;
        return new Color(rgb.X, rgb.Y, rgb.Z, a);
    }
}
