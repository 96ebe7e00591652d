/*
 * Carries a colour as four floats and converts it to and from linear light, HSV, Vector4 and
 * bytes. Arithmetic works channel by channel, alpha included, and may leave 0..1; only the
 * conversion to Color32 clamps the channels. The struct does not record which space its values are
 * in, so the caller must apply Linear and Gamma in matching pairs.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>An RGBA colour with float channels, nominally 0..1, in gamma (sRGB) space.</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    /// <summary>
    /// This is 255, 235, 4 in bytes, so it does not equal (1, 1, 0).
    /// </summary>
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f);
    public static Color Cyan => new(0f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// The weights add up to 1, so white gives 1 and pure green 0.587; the stored channels are used
    /// without converting them to linear.
    /// </summary>
    public readonly float Grayscale => 0.299f * R + 0.587f * G + 0.114f * B;

    public readonly float MaxColorComponent => MathF.Max(MathF.Max(R, G), B);

    /// <summary>The colour converted from sRGB to linear space (alpha unchanged).</summary>
    public readonly Color Linear => new(ToLinear(R), ToLinear(G), ToLinear(B), A);

    /// <summary>The colour converted from linear to sRGB space (alpha unchanged).</summary>
    public readonly Color Gamma => new(ToGamma(R), ToGamma(G), ToGamma(B), A);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Hue, saturation and value, each 0..1.</summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        var max = rgb.MaxColorComponent;
        var min = MathF.Min(MathF.Min(rgb.R, rgb.G), rgb.B);
        var delta = max - min;
        v = max;
        s = max > 0f ? delta / max : 0f;
        // A grey has no hue, and the divisions below would be by zero.
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }
        float sector;
        // Hue is counted in sixths of the circle from the strongest channel. Magenta gives (0 - 1)
        // / 1 = -1, a sixth below zero, which Repeat wraps to about 0.833.
        if (max == rgb.R) sector = (rgb.G - rgb.B) / delta;
        else if (max == rgb.G) sector = 2f + (rgb.B - rgb.R) / delta;
        else sector = 4f + (rgb.R - rgb.G) / delta;
        h = Mathf.Repeat(sector / 6f, 1f);
    }

    /// <summary>
    /// Alpha comes out as 1, since HSV carries none.
    /// </summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        if (s <= 0f) return new Color(v, v, v);
        var scaled = Mathf.Repeat(h, 1f) * 6f;
        // The remainder sends a scaled value of exactly 6 back to sector 0.
        var sector = (int)MathF.Floor(scaled) % 6;
        var f = scaled - MathF.Floor(scaled);
        var p = v * (1f - s);
        // For h 0.25 with s and v at 1, scaled is 1.5, so the sector is 1, f and q are 0.5 and p
        // is 0, giving (0.5, 1, 0).
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);
    public static Color operator *(float f, Color a) => a * f;
    public static Color operator /(Color a, float f) => new(a.R / f, a.G / f, a.B / f, a.A / f);

    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public static implicit operator Vector4(Color c) => new(c.R, c.G, c.B, c.A);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Each channel rounded to the nearest byte after clamping to 0..1.</summary>
    public static implicit operator Color32(Color c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Channels compare exactly, with no tolerance, so colours reached by different arithmetic may
    /// differ.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");

    /// <summary>
    /// Clamping comes before the cast, as a float outside the byte range has no defined result.
    /// Halves round to even: 0.5 gives 127.5, then 128.
    /// </summary>
    private static byte ToByte(float channel) => (byte)MathF.Round(Mathf.Clamp01(channel) * 255f);

    /// <summary>
    /// Small and negative values take the straight segment, so Pow never sees a negative base.
    /// </summary>
    private static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static float ToGamma(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
}
