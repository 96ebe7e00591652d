using System.Numerics;

namespace Engine;

/// <summary>An off-mesh connection between two points (in this object's space) that the surface above it adds when it builds.</summary>
public sealed class NavMeshLink : Behaviour
{
    [SerializeField] private Vector3 _startPoint;
    [SerializeField] private Vector3 _endPoint = new(0f, 0f, 2.5f);
    [SerializeField] private bool _bidirectional = true;
    [SerializeField] private float _costModifier = 1f;

    public Vector3 startPoint { get => _startPoint; set => _startPoint = value; }
    public Vector3 endPoint { get => _endPoint; set => _endPoint = value; }
    public bool bidirectional { get => _bidirectional; set => _bidirectional = value; }

    /// <summary>Factor on the link's length in path costs.</summary>
    public float costModifier { get => _costModifier; set => _costModifier = value; }
}
