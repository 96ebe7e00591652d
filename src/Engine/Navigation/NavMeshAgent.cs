/*
 * Follows a path that NavMesh.CalculatePath fills in: SetDestination requests it from the object's
 * current position, and Update spends each frame's travel on its corners in turn. _path and
 * _corner form one state: _corner is the index of the corner being walked to, and it goes back to
 * 0 when the path is cleared. Coming within the stopping distance clears the path, so hasPath is
 * false from then on while destination keeps its value.
 */
using System.Numerics;

namespace Engine;

/// <summary>Moves its object along a path on the navigation mesh at a speed, stopping within a distance of the destination.</summary>
public sealed class NavMeshAgent : Behaviour
{
    [SerializeField] private float _speed = 3.5f;
    [SerializeField] private float _stoppingDistance;
    [SerializeField] private int _agentTypeID;
    [SerializeField] private int _areaMask = NavMesh.AllAreas;

    private readonly NavMeshPath _path = new();
    private int _corner;

    public float speed { get => _speed; set => _speed = MathF.Max(0f, value); }
    public float stoppingDistance { get => _stoppingDistance; set => _stoppingDistance = MathF.Max(0f, value); }
    public int agentTypeID { get => _agentTypeID; set => _agentTypeID = value; }
    public int areaMask { get => _areaMask; set => _areaMask = value; }
    public bool isStopped { get; set; }
    public bool hasPath => _path.corners.Length > 0;
    public NavMeshPath path => _path;
    public Vector3 destination { get; private set; }
    public NavMeshPathStatus pathStatus => _path.status;

    /// <summary>The distance left along the path's corners.</summary>
    public float remainingDistance
    {
        // The current leg is measured from the object, the later ones from corner to corner: 1 to
        // the next corner, then legs of 3 and 2, give 6.
        get
        {
            if (!hasPath) return 0f;
            var corners = _path.corners;
            float d = Vector3.Distance(Transform.Position, corners[_corner]);
            for (int i = _corner + 1; i < corners.Length; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
            return d;
        }
    }

    private NavMeshQueryFilter Filter => new() { agentTypeID = _agentTypeID, areaMask = _areaMask };

    public bool SetDestination(Vector3 target)
    {
        destination = target;
        _corner = 0;
        if (!NavMesh.CalculatePath(Transform.Position, target, Filter, _path)) return false;
        // Corner 0 is the path's own start, the mesh point nearest to the agent, so walking begins
        // at corner 1.
        _corner = _path.corners.Length > 1 ? 1 : 0;
        return true;
    }

    public void ResetPath()
    {
        _path.ClearCorners();
        _corner = 0;
    }

    /// <summary>Puts the agent on the mesh point nearest to the position.</summary>
    public bool Warp(Vector3 position)
    {
        if (!NavMesh.SamplePosition(position, out var hit, NavMesh.StandHeight, Filter)) return false;
        Transform.Position = hit.position;
        ResetPath();
        return true;
    }

    protected internal override void Update()
    {
        if (isStopped || !hasPath) return;
        float step = _speed * Time.DeltaTime;
        var corners = _path.corners;
        var position = Transform.Position;
        while (step > 0f && _corner < corners.Length)
        {
            if (remainingDistance <= _stoppingDistance)
            {
                ResetPath();
                break;
            }
            var to = corners[_corner];
            float gap = Vector3.Distance(position, to);
            bool last = _corner == corners.Length - 1;
            // Only the last leg is shortened: a gap of 3 with a stopping distance of 1 allows 2.
            float allowed = last ? MathF.Max(0f, gap - _stoppingDistance) : gap;
            if (step < allowed)
            {
                // Here 0 < step < allowed <= gap, so gap is not zero.
                position += (to - position) / gap * step;
                break;
            }
            position = last ? position + (gap > 0f ? (to - position) / gap * allowed : Vector3.Zero) : to;
            step -= allowed;
            // Stored inside the loop because remainingDistance, tested on the next pass, reads
            // Transform.Position.
            Transform.Position = position;
            if (last)
            {
                ResetPath();
                break;
            }
            _corner++;
        }
        Transform.Position = position;
    }
}
