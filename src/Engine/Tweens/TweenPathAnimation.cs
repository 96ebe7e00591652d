using System.Numerics;

namespace Engine.Tweens;

/// <summary>An authored move of its own object through waypoints, from wherever it stands when the tween starts.</summary>
public sealed class TweenPathAnimation : TweenAnimationBase
{
    [SerializeField] private List<Vector3> _waypoints = [];
    [SerializeField] private PathType _pathType;
    [SerializeField] private bool _isLocal;

    public List<Vector3> Waypoints { get => _waypoints; set => _waypoints = value ?? []; }
    public PathType PathType { get => _pathType; set => _pathType = value; }

    /// <summary>The waypoints are in the parent's space.</summary>
    public bool IsLocal { get => _isLocal; set => _isLocal = value; }

    protected override Tween? CreateTween()
    {
        if (_waypoints.Count == 0) return null;
        return _isLocal
            ? Transform.LocalPathTo(_waypoints, Duration, _pathType)
            : Transform.PathTo(_waypoints, Duration, _pathType);
    }
}
