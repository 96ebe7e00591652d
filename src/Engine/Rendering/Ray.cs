/*
 * Normalises the direction once, in the constructor, so GetPoint can treat its argument as a
 * length; equality compares components exactly, with no tolerance.
 */
using System.Numerics;

namespace Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray : IEquatable<Ray>
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // Normalising a zero vector would give NaN, so it becomes +Z; default(Ray) skips this
        // constructor and keeps a zero direction.
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public bool Equals(Ray other) => Origin == other.Origin && Direction == other.Direction;
    public override bool Equals(object? obj) => obj is Ray r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(Origin, Direction);
    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
