using System.Numerics;

namespace Engine;

/// <summary>A ball around <see cref="Center"/>; its radius grows with the largest axis scale of the transform.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    private readonly SphereShape _shape = new();

    /// <summary>In the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    public float Radius { get => _radius; set { _radius = AtLeastZero(value, "radius"); ShapeChanged(); } }

    internal override Shape Shape => _shape;

    internal override void UpdateShape(Matrix4x4 localToWorld)
    {
        var scale = AxisScale(localToWorld);
        _shape.Set(Vector3.Transform(_center, localToWorld), _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
    }
}
