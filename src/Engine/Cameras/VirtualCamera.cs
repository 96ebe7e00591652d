using System.Numerics;

namespace Engine.Cameras;

/// <summary>
/// A virtual camera that stands at its own transform, or at an offset from its follow target, or on a dolly
/// path at a distance along it; and that looks along its transform, or along the path, or at its look-at
/// target. It moves its own transform to where it stands, so what it shows can be seen in the scene.
/// </summary>
public sealed class VirtualCamera : VirtualCameraBase
{
    [SerializeField] private LensSettings _lens = new();
    [SerializeField] private Vector3 _followOffset = new(0f, 0f, -10f);
    [SerializeField] private bool _followInTargetSpace;
    [SerializeField] private Vector3 _lookAtOffset;
    [SerializeField] private CameraPath? _path;
    [SerializeField] private float _pathDistance;

    public LensSettings Lens { get => _lens; set => _lens = value; }

    /// <summary>Where the camera stands from its follow target: along the world axes, or the target's own with <see cref="FollowInTargetSpace"/>.</summary>
    public Vector3 FollowOffset { get => _followOffset; set => _followOffset = value; }
    public bool FollowInTargetSpace { get => _followInTargetSpace; set => _followInTargetSpace = value; }

    /// <summary>The point aimed at, from the look-at target's position along the world axes.</summary>
    public Vector3 LookAtOffset { get => _lookAtOffset; set => _lookAtOffset = value; }

    /// <summary>The dolly path the camera rides on; it then ignores its follow target.</summary>
    public CameraPath? Path { get => _path; set => _path = value; }

    /// <summary>How far along <see cref="Path"/> the camera stands.</summary>
    public float PathDistance { get => _pathDistance; set => _pathDistance = value; }

    public override void UpdateCameraState(float deltaTime)
    {
        var transform = Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        if (_path != null)
        {
            float pathPosition = _path.PositionAtDistance(_pathDistance);
            position = _path.EvaluatePosition(pathPosition);
            rotation = _path.EvaluateOrientation(pathPosition);
        }
        else if (Follow is { } follow)
        {
            position = follow.Position + (_followInTargetSpace ? Vector3.Transform(_followOffset, follow.Rotation) : _followOffset);
        }
        if (LookAt is { } lookAt)
        {
            var direction = lookAt.Position + _lookAtOffset - position;
            if (direction.LengthSquared() > 1e-10f) rotation = Rotations.LookRotation(direction, Vectors.Up);
        }
        transform.SetPositionAndRotation(position, rotation);
        State = new CameraState(position, rotation, _lens);
    }
}
