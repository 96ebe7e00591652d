using System.Numerics;

namespace Engine;

/// <summary>
/// A flat hit area in its object's x-y plane. Points are tested in the object's local space, so the area moves,
/// turns and scales with its transform; <see cref="Offset"/> shifts it within that space.
/// </summary>
public abstract class Collider2D : Behaviour
{
    [SerializeField] private Vector2 _offset;

    public Vector2 Offset { get => _offset; set => _offset = value; }

    /// <summary>Whether the world point (its z ignored by the plane) lies inside the area.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        var local = Transform.InverseTransformPoint(new Vector3(worldPoint, Transform.Position.Z));
        return ContainsLocal(new Vector2(local.X, local.Y) - _offset);
    }

    protected abstract bool ContainsLocal(Vector2 point);
}

/// <summary>A round hit area; the edge counts as inside.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] private float _radius = 0.5f;

    public float Radius { get => _radius; set => _radius = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A radius cannot be negative."); }

    protected override bool ContainsLocal(Vector2 point) => point.LengthSquared() <= _radius * _radius;
}

/// <summary>A hit area of one or more closed outlines (even-odd rule, so an inner outline cuts a hole).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] private List<Vector2[]> _paths = [[new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]];

    public int PathCount => _paths.Count;

    public Vector2[] Points { get => GetPath(0); set => SetPath(0, value); }

    public Vector2[] GetPath(int index) => (uint)index < _paths.Count ? (Vector2[])_paths[index].Clone() : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Sets outline <paramref name="index"/>, adding outlines up to it when needed.</summary>
    public void SetPath(int index, Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (_paths.Count <= index) _paths.Add([]);
        _paths[index] = (Vector2[])points.Clone();
    }

    protected override bool ContainsLocal(Vector2 point)
    {
        var inside = false;
        foreach (var path in _paths)
        {
            for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
            {
                var (a, b) = (path[i], path[j]);
                if ((a.Y > point.Y) != (b.Y > point.Y) && point.X < (b.X - a.X) * (point.Y - a.Y) / (b.Y - a.Y) + a.X)
                    inside = !inside;
            }
        }
        return inside;
    }
}
