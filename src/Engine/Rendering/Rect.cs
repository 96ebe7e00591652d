/*
 * Stores rectangles as a corner plus a size and derives the far edges on each read, so moving the
 * corner moves the whole rectangle. Sizes are not checked: zero or negative ones are kept as
 * given.
 */
using System.Numerics;

namespace Engine;

/// <summary>A rectangle by its lower-left corner and size (screen and viewport space have y up).</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Position => new(X, Y);
    public readonly Vector2 Size => new(Width, Height);

    /// <summary>
    /// Left and lower edges are inside, right and upper ones are not: with X 0 and Width 10, 0 is
    /// in and 10 is out. A zero or negative size contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 point) => point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;

    public readonly bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{X}, y:{Y}, width:{Width}, height:{Height})";
}

/// <summary>A rectangle of whole pixels by its lower-left corner and size.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    /// <summary>
    /// X 2 and Width 3 give 5, one past the last covered pixel, 4.
    /// </summary>
    public int XMax => X + Width;
    public int YMax => Y + Height;
}
