using System.Numerics;

namespace Engine.Cameras;

/// <summary>
/// A dolly path for cameras and moving objects: a smooth path through waypoints given in its own object's
/// space. Path positions count waypoints; distances are measured along the path in world units.
/// </summary>
public sealed class CameraPath : Behaviour
{
    [SerializeField] private List<Vector3> _waypoints = [];
    [SerializeField] private bool _looped;
    [SerializeField] private int _resolution = 20;
    [SerializeField] private PathType _pathType = PathType.CatmullRom;
    private SplinePath? _spline;
    private Matrix4x4 _splineMatrix;

    /// <summary>The waypoints in the path object's space; set a new list after changing them.</summary>
    public IReadOnlyList<Vector3> Waypoints
    {
        get => _waypoints;
        set
        {
            _waypoints = [.. value];
            _spline = null;
        }
    }

    public bool Looped { get => _looped; set { _looped = value; _spline = null; } }

    /// <summary>Samples per stretch between two waypoints, for the distance table.</summary>
    public int Resolution { get => _resolution; set { _resolution = Math.Max(1, value); _spline = null; } }

    public PathType PathType { get => _pathType; set { _pathType = value; _spline = null; } }

    public float PathLength => Spline?.Length ?? 0f;

    public float MinPosition => 0f;

    public float MaxPosition => Spline?.MaxPosition ?? 0f;

    /// <summary>The world point at a path position; the object's own position without waypoints.</summary>
    public Vector3 EvaluatePosition(float position) => Spline?.Evaluate(position) ?? Transform.Position;

    public Vector3 EvaluatePositionAtDistance(float distance) => EvaluatePosition(PositionAtDistance(distance));

    /// <summary>The world rotation looking along the path at a path position, upright.</summary>
    public Quaternion EvaluateOrientation(float position)
    {
        var tangent = Spline?.Tangent(position) ?? Vector3.Zero;
        return tangent.LengthSquared() > 0f ? Rotations.LookRotation(tangent, Vectors.Up) : Transform.Rotation;
    }

    public float PositionAtDistance(float distance) => Spline?.PositionAtDistance(distance) ?? 0f;

    public float DistanceAtPosition(float position) => Spline?.DistanceAtPosition(position) ?? 0f;

    /// <summary>The spline in world space, built again when the waypoints or the path object have moved.</summary>
    private SplinePath? Spline
    {
        get
        {
            if (_waypoints.Count == 0) return null;
            var matrix = Transform.LocalToWorldMatrix;
            if (_spline == null || matrix != _splineMatrix)
            {
                _spline = new SplinePath([.. _waypoints.Select(w => Vector3.Transform(w, matrix))], _pathType, _looped, Math.Max(1, _resolution));
                _splineMatrix = matrix;
            }
            return _spline;
        }
    }
}
