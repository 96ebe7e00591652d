/*
 * Stores a colour in four bytes and widens it to Color by dividing by 255, so 255 becomes exactly
 * 1. Color's conversion back rounds to nearest, which returns the same bytes. Lerp blends the
 * bytes directly.
 */
using System.Globalization;

namespace Engine;

/// <summary>An RGBA colour with one byte per channel.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        // With t in 0..1, Mix stays between its two ends and its cast cannot overflow.
        t = Mathf.Clamp01(t);
        return new Color32(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R}, {G}, {B}, {A})");

    /// <summary>
    /// The difference is an int, so it may be negative. The cast drops the fraction: 0 to 255 at
    /// 0.5 gives 127.
    /// </summary>
    private static byte Mix(byte a, byte b, float t) => (byte)(a + (b - a) * t);
}
