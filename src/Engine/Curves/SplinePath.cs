using System.Numerics;

namespace Engine;

/// <summary>How a path runs between its points.</summary>
public enum PathType
{
    /// <summary>Straight lines from point to point.</summary>
    Linear,

    /// <summary>A smooth curve through every point.</summary>
    CatmullRom,
}

/// <summary>
/// A path through points, measured two ways: the path position counts points (0 at the first, 1 at the second;
/// a looped path returns to the first at the point count) and the distance counts length along the path.
/// Distances are found through a table of <see cref="Resolution"/> samples per stretch between two points.
/// </summary>
public sealed class SplinePath
{
    private readonly Vector3[] _points;
    private readonly float[] _distances;

    public SplinePath(IReadOnlyList<Vector3> points, PathType type = PathType.CatmullRom, bool looped = false, int resolution = 20)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        if (resolution < 1) throw new ArgumentOutOfRangeException(nameof(resolution), resolution, "A path's resolution is at least 1.");
        _points = [.. points];
        Type = type;
        Looped = looped && _points.Length > 1;
        Resolution = resolution;
        int samples = Segments * resolution;
        _distances = new float[samples + 1];
        var previous = Evaluate(0f);
        for (int i = 1; i <= samples; i++)
        {
            var point = Evaluate((float)i / resolution);
            _distances[i] = _distances[i - 1] + Vector3.Distance(previous, point);
            previous = point;
        }
    }

    public PathType Type { get; }

    public bool Looped { get; }

    /// <summary>Samples per stretch between two points.</summary>
    public int Resolution { get; }

    public int PointCount => _points.Length;

    public float MinPosition => 0f;

    public float MaxPosition => Segments;

    public float Length => _distances[^1];

    private int Segments => Looped ? _points.Length : Math.Max(0, _points.Length - 1);

    /// <summary>Clamps a position to the path, or wraps it round a looped one.</summary>
    public float StandardizePosition(float position)
    {
        if (Segments == 0 || float.IsNaN(position)) return 0f;
        if (!Looped) return Math.Clamp(position, 0f, Segments);
        float wrapped = position % Segments;
        return wrapped < 0f ? wrapped + Segments : wrapped;
    }

    /// <summary>The point at a path position.</summary>
    public Vector3 Evaluate(float position)
    {
        if (Segments == 0) return _points[0];
        position = StandardizePosition(position);
        int segment = Math.Min((int)MathF.Floor(position), Segments - 1);
        float t = position - segment;
        var p1 = Point(segment);
        var p2 = Point(segment + 1);
        if (Type == PathType.Linear) return Vector3.Lerp(p1, p2, t);
        var p0 = Point(segment - 1);
        var p3 = Point(segment + 2);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The direction of travel at a path position (unit length; zero on a one-point path).</summary>
    public Vector3 Tangent(float position)
    {
        const float step = 1e-3f;
        float a = Looped ? position - step : MathF.Max(MinPosition, position - step);
        float b = Looped ? position + step : MathF.Min(MaxPosition, position + step);
        return Vectors.Normalized(Evaluate(b) - Evaluate(a));
    }

    /// <summary>The path position at a distance from the start (clamped, or wrapped on a looped path).</summary>
    public float PositionAtDistance(float distance)
    {
        if (Length <= 0f) return 0f;
        distance = Looped ? ((distance % Length) + Length) % Length : Math.Clamp(distance, 0f, Length);
        int hi = Array.BinarySearch(_distances, distance);
        if (hi >= 0) return (float)hi / Resolution;
        hi = ~hi;
        if (hi >= _distances.Length) return MaxPosition;
        int lo = hi - 1;
        float span = _distances[hi] - _distances[lo];
        float share = span > 0f ? (distance - _distances[lo]) / span : 0f;
        return (lo + share) / Resolution;
    }

    /// <summary>The distance from the start to a path position.</summary>
    public float DistanceAtPosition(float position)
    {
        position = StandardizePosition(position);
        float sample = position * Resolution;
        int lo = Math.Min((int)MathF.Floor(sample), _distances.Length - 1);
        if (lo >= _distances.Length - 1) return Length;
        return _distances[lo] + (_distances[lo + 1] - _distances[lo]) * (sample - lo);
    }

    public Vector3 EvaluateAtDistance(float distance) => Evaluate(PositionAtDistance(distance));

    private Vector3 Point(int index)
    {
        int n = _points.Length;
        if (Looped) return _points[((index % n) + n) % n];
        if (index < 0) return 2f * _points[0] - _points[1];
        if (index >= n) return 2f * _points[n - 1] - _points[n - 2];
        return _points[index];
    }
}
