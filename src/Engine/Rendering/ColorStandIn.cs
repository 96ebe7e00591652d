/*
 * A four-channel float colour compared by value, with a few ready-made constants; channels are
 * stored as given, without clamping.
 */
namespace Engine;

// Temporary until the engine math lands its colour type; same shape so callers do not change.
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    /// <summary>
    /// Leaving out alpha gives an opaque colour, whereas default(Color) skips this constructor and
    /// equals clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0);
    public static Color green => new(0, 1, 0);
    public static Color blue => new(0, 0, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Compares channels exactly, without tolerance, so 0.5 and 0.5004 differ although ToString
    /// shows both as 0.500.
    /// </summary>
    public bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})";
}
