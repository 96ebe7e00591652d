using System.Numerics;

namespace Engine.Tweens;

/// <summary>
/// Moves a point along a path through waypoints at an even speed by distance. The path starts where the
/// point stands when the tween starts; an incremental loop moves the whole path on by its end-to-start offset.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _waypoints;

    public PathTween(Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> waypoints, float duration,
        PathType pathType = PathType.Linear, int resolution = 10)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Count == 0) throw new ArgumentException("A path tween needs at least one waypoint.", nameof(waypoints));
        _waypoints = [.. waypoints];
        PathType = pathType;
        Resolution = resolution;
    }

    public PathType PathType { get; }

    public int Resolution { get; }

    /// <summary>The path from the start point through the waypoints; none before the tween starts.</summary>
    public SplinePath? Path { get; private set; }

    protected override void CaptureStart() => Path = new SplinePath([_getter(), .. _waypoints], PathType, false, Resolution);

    protected override void Apply(float progress, int loop)
    {
        var path = Path!;
        var point = path.EvaluateAtDistance(progress * path.Length);
        if (loop > 0) point += (path.Evaluate(path.MaxPosition) - path.Evaluate(0f)) * loop;
        _setter(point);
    }
}
